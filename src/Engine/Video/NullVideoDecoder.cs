namespace Tovrin.Engine;

/// <summary>
/// The decoder of a machine where the video library cannot load: any file that exists opens, has no frames and
/// ends at once, so whoever waits for a video (the start-up film, a video widget) goes on instead of waiting for ever.
/// Given a length, it stands in for a film of that length that shows and sounds nothing.
/// </summary>
public sealed class NullVideoDecoder(double length = 0) : IVideoDecoder
{
    public (int Width, int Height) Size => (0, 0);

    public double Length => double.IsFinite(length) ? Math.Max(0, length) : 0;

    public double FrameRate => 0;

    public bool HasVideo => false;

    public bool HasAudio => false;

    public bool Open(string path, out string error)
    {
        error = string.Empty;
        if (File.Exists(path))
        {
            return true;
        }

        error = $"no video file {path}";
        return false;
    }

    public void SetOutput(int width, int height, int sampleRate, int channels)
    {
    }

    public VideoDecodeResult NextFrame(Span<byte> rgba, out double time)
    {
        time = 0;
        return VideoDecodeResult.End;
    }

    public int NextAudio(Span<short> pcm, out double time)
    {
        time = 0;
        return 0;
    }

    public bool Seek(double seconds) => true;

    public void Dispose()
    {
    }
}
