namespace Tovrin.Engine;

/// <summary>
/// The decoder of a machine without a video decoder: any file that exists opens, has no frames and ends at once,
/// so whoever waits for a video (the start-up film, a video widget) goes on instead of waiting for ever.
/// </summary>
public sealed class NullVideoDecoder : IVideoDecoder
{
    public (int Width, int Height) Size => (0, 0);

    public double Length => 0;

    public ReadOnlySpan<byte> Frame => [];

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

    public bool Advance(double seconds) => false;

    public void Dispose()
    {
    }
}
