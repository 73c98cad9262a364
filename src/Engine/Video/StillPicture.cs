namespace Tovrin.Engine;

/// <summary>
/// One picture from a file the video library reads (JPEG, PNG, WebP, ...) or from a camera, scaled down to fit a
/// side and kept as PNG bytes: the engine's textures are PNG, whatever the picture came as.
/// </summary>
public static class StillPicture
{
    /// <summary>The largest picture file read.</summary>
    public const long MaxFileBytes = 16L << 20;

    // A camera's first frames are often dark while it adjusts: the picture is the one after these.
    private const int CameraWarmUpFrames = 3;

    /// <summary>The picture of an image file, or null with <paramref name="why"/> saying what failed.</summary>
    public static byte[]? FromFile(string path, int fitSide, out string why)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            why = "not a file path";
            return null;
        }

        if (!info.Exists || info.Length is 0 or > MaxFileBytes)
        {
            why = info.Exists ? "the picture is empty or too large" : "the picture is not there";
            return null;
        }

        using var decoder = new FfmpegVideoDecoder();
        return decoder.Open(info.FullName, out why) ? Grab(decoder, fitSide, 0, out why) : null;
    }

    /// <summary>A picture from the camera at <paramref name="device"/> ("/dev/video0"), or null with the reason.</summary>
    public static byte[]? FromCamera(string device, int fitSide, out string why)
    {
        if (!device.StartsWith("/dev/", StringComparison.Ordinal) || device.Contains("..", StringComparison.Ordinal) || device.Length > 256)
        {
            why = "not a camera device";
            return null;
        }

        return FromCameraOf(VideoNative.CameraV4l2, device, fitSide, out why);
    }

    /// <summary>
    /// A picture from a generated source ("testsrc=size=320x240") standing in for a camera, where a machine has none:
    /// one source of letters, digits and "=:.", no filter chain.
    /// </summary>
    public static byte[]? FromGeneratedCamera(string source, int fitSide, out string why)
    {
        if (source.Length is 0 or > 128 || !source.All(static c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '=' or ':' or '.'))
        {
            why = "not a generated source";
            return null;
        }

        return FromCameraOf(VideoNative.CameraGenerated, source, fitSide, out why);
    }

    private static byte[]? FromCameraOf(int kind, string name, int fitSide, out string why)
    {
        using var decoder = new FfmpegVideoDecoder();
        return decoder.OpenCamera(kind, name, out why) ? Grab(decoder, fitSide, CameraWarmUpFrames, out why) : null;
    }

    private static byte[]? Grab(FfmpegVideoDecoder decoder, int fitSide, int skip, out string why)
    {
        var (width, height) = decoder.Size;
        if (!decoder.HasVideo || width <= 0 || height <= 0)
        {
            why = "it holds no picture";
            return null;
        }

        // Scale down to fit, keeping the shape; never up.
        var scale = Math.Min(1.0, Math.Clamp(fitSide, 1, VideoNative.MaxSide) / (double)Math.Max(width, height));
        var outWidth = Math.Max(1, (int)Math.Round(width * scale));
        var outHeight = Math.Max(1, (int)Math.Round(height * scale));
        decoder.SetPixelFormat(VideoPixelFormat.Rgba32);
        decoder.SetOutput(outWidth, outHeight, 44100, 2);
        var rgba = new byte[outWidth * outHeight * 4];
        var got = false;
        for (var i = 0; i <= skip; i++)
        {
            var result = decoder.NextFrame(rgba, out _);
            if (result != VideoDecodeResult.Frame)
            {
                break;
            }

            got = true;
        }

        if (!got)
        {
            why = "no picture could be decoded";
            return null;
        }

        var png = Screenshot.EncodeRgba(outWidth, outHeight, rgba);
        why = png is null ? "the picture could not be encoded" : string.Empty;
        return png;
    }
}
