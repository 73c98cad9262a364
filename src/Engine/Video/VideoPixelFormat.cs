namespace Tovrin.Engine;

/// <summary>The pixels a video's frames are converted to.</summary>
public enum VideoPixelFormat
{
    /// <summary>4 bytes: red, green, blue, alpha.</summary>
    Rgba32 = 0,

    /// <summary>2 bytes, a little-endian word: 5 bits red (top), 6 green, 5 blue; half the memory and upload.</summary>
    Rgb565 = 1,
}

public static class VideoPixelFormats
{
    public static int BytesPerPixel(this VideoPixelFormat format) => format == VideoPixelFormat.Rgb565 ? 2 : 4;
}
