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
    public static unsafe bool Capture(string path)
    {
        var full = Path.GetFullPath(path);
        // Draw calls wait in raylib's batch until the frame ends: flush them so the read-back sees them.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* type = ".png"u8)
            {
                data = (byte*)ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (data == null || size <= 0)
            {
                Log.Error($"Could not encode the screenshot for {full}");
                return false;
            }

            try
            {
                AtomicFile.Write(full, new ReadOnlySpan<byte>(data, size));
            }
            finally
            {
                MemFree(data);
            }

            Log.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e) || e is ArgumentException)
        {
            Log.Error($"Could not save the screenshot to {full}: {e.Message}");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
