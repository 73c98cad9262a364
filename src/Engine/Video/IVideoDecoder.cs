namespace Tovrin.Engine;

/// <summary>
/// Turns a video file into frames for a <see cref="VideoPlayer"/>. The player asks it to open, then once a frame
/// to advance; the decoder answers whether frames remain.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Opens the file; false with a reason when it cannot.</summary>
    bool Open(string path, out string error);

    /// <summary>Frame size in pixels; (0, 0) for a decoder that draws nothing.</summary>
    (int Width, int Height) Size { get; }

    /// <summary>Seconds; 0 when unknown.</summary>
    double Length { get; }

    /// <summary>Moves playback on by <paramref name="seconds"/>; false when the video has ended.</summary>
    bool Advance(double seconds);

    /// <summary>The current frame as RGBA rows, or empty when there is none (the null decoder).</summary>
    ReadOnlySpan<byte> Frame { get; }
}
