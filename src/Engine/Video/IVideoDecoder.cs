namespace Tovrin.Engine;

/// <summary>
/// Turns a video file into pictures and sound for a <see cref="VideoPlayer"/>: opened once, then asked for the
/// next frame (converted to RGBA at the output size, or dropped when late) and the next sound, on the main thread.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Opens the file; false with a reason when it cannot.</summary>
    bool Open(string path, out string error);

    /// <summary>Frame size in pixels as the file holds it; (0, 0) without pictures.</summary>
    (int Width, int Height) Size { get; }

    /// <summary>Seconds; 0 when unknown.</summary>
    double Length { get; }

    /// <summary>Frames a second; 0 when unknown.</summary>
    double FrameRate { get; }

    bool HasVideo { get; }

    bool HasAudio { get; }

    /// <summary>The size frames come out at, and the sound's rate and channels (1 or 2).</summary>
    void SetOutput(int width, int height, int sampleRate, int channels);

    /// <summary>The pixels frames come out as (RGBA unless told).</summary>
    void SetPixelFormat(VideoPixelFormat format)
    {
    }

    /// <summary>The next frame into <paramref name="rgba"/> (width × height × 4 of the output); an empty span drops it.</summary>
    /// <remarks>The span holds width × height × the pixel format's bytes.</remarks>
    VideoDecodeResult NextFrame(Span<byte> rgba, out double time);

    /// <summary>Decodes sound into <paramref name="pcm"/> (interleaved); frames written, 0 at the end, -1 on a failure.</summary>
    int NextAudio(Span<short> pcm, out double time);

    /// <summary>Moves both streams back to <paramref name="seconds"/> (a loop starts over at 0).</summary>
    bool Seek(double seconds);
}

public enum VideoDecodeResult
{
    Frame,
    End,
    Failed,
}
