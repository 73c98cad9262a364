/*
 * Plays one video source at a time through VideoNative, with m_handle as the state the methods
 * share. Each opener closes the previous source, stops if the shim did not load, and passes the
 * native answer to Opened, which stores the handle and stream info. SetOutput belongs after a
 * successful open, because Opened resets the output size to the source's own. NextFrame, NextAudio
 * and Seek then work on the handle until Close clears it.
 */
namespace Tovrin.Engine;

/// <summary>The decoder over the video shim: one open file behind a handle, closed with the decoder.</summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>
    /// Zero means nothing is open; the methods test this before calling the shim.
    /// </summary>
    private uint m_handle;
    private VideoNative.Info m_info;
    private int m_outWidth;
    private int m_outHeight;
    private VideoPixelFormat m_format;
    private int m_channels = 2;

    /// <summary>Whether the shim loaded; when not, <see cref="Video"/> falls back to the null decoder.</summary>
    public static bool IsAvailable => VideoNative.LoadError is null;

    public (int Width, int Height) Size => (m_info.Width, m_info.Height);

    public double Length => m_info.DurationUs / 1e6;

    /// <summary>
    /// The rate is a fraction, so 30000 over 1001 gives about 29.97; it is 0 when either part is
    /// not positive, as after Close.
    /// </summary>
    public double FrameRate => m_info.FpsNum > 0 && m_info.FpsDen > 0 ? (double)m_info.FpsNum / m_info.FpsDen : 0;

    public bool HasVideo => m_info.HasVideo != 0;

    public bool HasAudio => m_info.HasAudio != 0;

    public bool Open(string path, out string error)
    {
        // Closing comes before the checks, so a failed open leaves nothing open rather than the
        // earlier file.
        Close();
        if (VideoNative.LoadError is { } loadError)
        {
            error = loadError;
            return false;
        }

        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            error = $"no video file {path}";
            return false;
        }

        return Opened(VideoNative.OpenFile(Path.GetFullPath(path), out var handle), handle, out error);
    }

    /// <summary>Opens a copy of the bytes (tests, the fuzzer).</summary>
    public bool OpenMemory(ReadOnlySpan<byte> data, out string error)
    {
        Close();
        if (VideoNative.LoadError is { } loadError)
        {
            error = loadError;
            return false;
        }

        return Opened(VideoNative.OpenMemory(data, out var handle), handle, out error);
    }

    /// <summary>Opens a camera by the shim's camera kind and name (the caller checked both).</summary>
    internal bool OpenCamera(int kind, string name, out string error)
    {
        Close();
        if (VideoNative.LoadError is { } loadError)
        {
            error = loadError;
            return false;
        }

        return Opened(VideoNative.OpenCamera(kind, name, out var handle), handle, out error);
    }

    public void SetOutput(int width, int height, int sampleRate, int channels)
    {
        m_outWidth = Math.Clamp(width, 1, VideoNative.MaxSide);
        m_outHeight = Math.Clamp(height, 1, VideoNative.MaxSide);
        m_channels = Math.Clamp(channels, 1, 2);
        if (m_handle != 0)
        {
            VideoNative.SetOutput(m_handle, m_outWidth, m_outHeight, Math.Clamp(sampleRate, 8000, VideoNative.MaxSampleRate), m_channels);
        }
    }

    public void SetPixelFormat(VideoPixelFormat format)
    {
        if (Enum.IsDefined(format))
        {
            m_format = format;
            if (m_handle != 0)
            {
                VideoNative.SetFormat(m_handle, format);
            }
        }
    }

    public VideoDecodeResult NextFrame(Span<byte> rgba, out double time)
    {
        time = 0;
        // An empty span passes the size check; any other must hold a whole frame, so 1920 by 1080
        // at 4 bytes a pixel needs 8,294,400. The cast to long keeps the product from overflowing
        // int.
        if (m_handle == 0 || !HasVideo || (!rgba.IsEmpty && rgba.Length < (long)m_outWidth * m_outHeight * m_format.BytesPerPixel()))
        {
            return VideoDecodeResult.Failed;
        }

        var answer = VideoNative.NextVideo(m_handle, rgba, out var pts);
        time = pts / 1e6;
        return answer switch
        {
            VideoNative.Ok => VideoDecodeResult.Frame,
            VideoNative.End => VideoDecodeResult.End,
            _ => VideoDecodeResult.Failed,
        };
    }

    public int NextAudio(Span<short> pcm, out double time)
    {
        time = 0;
        if (m_handle == 0 || !HasAudio)
        {
            return 0;
        }

        var answer = VideoNative.NextAudio(m_handle, pcm, m_channels, out var frames, out var pts);
        // long.MinValue marks a missing timestamp and becomes NaN, which callers must test with
        // double.IsNaN because comparing it with == is false.
        time = pts == long.MinValue ? double.NaN : pts / 1e6;
        return answer switch
        {
            VideoNative.Ok => frames,
            VideoNative.End => 0,
            _ => -1,
        };
    }

    /// <summary>
    /// The finite check precedes the cast to whole microseconds; 1.5 becomes 1,500,000 and negative
    /// times become 0.
    /// </summary>
    public bool Seek(double seconds) =>
        m_handle != 0 && double.IsFinite(seconds) && VideoNative.Seek(m_handle, (long)(Math.Max(0, seconds) * 1e6)) == VideoNative.Ok;

    public void Dispose() => Close();

    private bool Opened(int answer, uint handle, out string error)
    {
        if (answer != VideoNative.Ok)
        {
            error = VideoNative.Describe(answer);
            return false;
        }

        // Stored before GetInfo, so that Close can release the handle if that call fails.
        m_handle = handle;
        if (VideoNative.GetInfo(handle, out m_info) != VideoNative.Ok)
        {
            Close();
            error = "the video library lost the file";
            return false;
        }

        m_outWidth = Math.Max(1, m_info.Width);
        m_outHeight = Math.Max(1, m_info.Height);
        error = string.Empty;
        return true;
    }

    private void Close()
    {
        if (m_handle != 0)
        {
            VideoNative.Close(m_handle);
            m_handle = 0;
        }

        // Clearing the info makes HasVideo and HasAudio false and Length 0 while closed.
        m_info = default;
    }
}
