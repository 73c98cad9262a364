using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>Saves what the window's back buffer holds as a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>
    /// Reads the frame drawn so far (call before the buffers are swapped) and writes it to <paramref name="path"/>
    /// through a temporary file. raylib's own screenshot writes relative to the working directory; this takes any
    /// absolute path. False, with the reason logged, when it fails.
    /// </summary>
    public static bool Capture(string path)
    {
        var full = Path.GetFullPath(path);
        var png = ReadFrame(0, 0);
        if (png is null)
        {
            Log.Error($"Could not encode the screenshot for {full}");
            return false;
        }

        try
        {
            AtomicFile.Write(full, png);
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e) || e is ArgumentException)
        {
            Log.Error($"Could not save the screenshot to {full}: {e.Message}");
            return false;
        }

        Log.Info($"Screenshot saved to {full}");
        return true;
    }

    /// <summary>
    /// The frame drawn so far as PNG bytes, scaled to <paramref name="width"/> × <paramref name="height"/> unless
    /// either is 0; null when it could not be encoded.
    /// </summary>
    public static unsafe byte[]? ReadFrame(int width, int height)
    {
        // Draw calls wait in raylib's batch until the frame ends: flush them so the read-back sees them.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (width > 0 && height > 0 && (width != image.Width || height != image.Height))
            {
                ImageResize(&image, width, height);
            }

            return Encode(image);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>A transparent picture of the size as PNG bytes; needs no window.</summary>
    public static byte[]? Blank(int width, int height)
    {
        var image = GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            return Encode(image);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>RGBA pixels (rows from the top) as PNG bytes; needs no window. Null when they could not be encoded.</summary>
    public static unsafe byte[]? EncodeRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
        {
            return null;
        }

        fixed (byte* pixels = rgba)
        {
            return Encode(new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static unsafe byte[]? Encode(Image image)
    {
        var size = 0;
        byte* data;
        fixed (byte* type = ".png"u8)
        {
            data = (byte*)ExportImageToMemory(image, (sbyte*)type, &size);
        }

        if (data == null || size <= 0)
        {
            return null;
        }

        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            MemFree(data);
        }
    }
}
