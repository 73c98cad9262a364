using Raylib_cs;

namespace Tovrin.Tests.Window;

/// <summary>A screenshot decoded on the CPU (no window needed), for checking its pixels.</summary>
internal sealed class Screenshot : IDisposable
{
    private readonly Image m_image;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        m_image = Raylib.LoadImage(path);
        Assert.True(Raylib.IsImageValid(m_image), $"{path} is not a readable image");
    }

    public int Width => m_image.Width;

    public int Height => m_image.Height;

    /// <summary>The pixels of a rectangle as 0xRRGGBB, row by row.</summary>
    public uint[] Region(int x0, int y0, int x1, int y1)
    {
        var pixels = new List<uint>();
        for (var y = y0; y < Math.Min(y1, Height); y++)
        {
            for (var x = x0; x < Math.Min(x1, Width); x++)
            {
                var c = Raylib.GetImageColor(m_image, x, y);
                pixels.Add((uint)((c.R << 16) | (c.G << 8) | c.B));
            }
        }

        return [.. pixels];
    }

    /// <summary>The mean colour of a rectangle, each channel in 0..1.</summary>
    public System.Numerics.Vector3 Average(int x0, int y0, int x1, int y1)
    {
        var pixels = Region(x0, y0, x1, y1);
        var sum = System.Numerics.Vector3.Zero;
        foreach (var p in pixels)
        {
            sum += new System.Numerics.Vector3((p >> 16) & 0xFF, (p >> 8) & 0xFF, p & 0xFF) / 255f;
        }

        return pixels.Length == 0 ? sum : sum / pixels.Length;
    }

    public int DistinctColours(int x0, int y0, int x1, int y1) => Region(x0, y0, x1, y1).Distinct().Count();

    /// <summary>Pixels of a rectangle bright enough to be glyph strokes (the three channels add up to more than 600).</summary>
    public int BrightPixels(int x0, int y0, int x1, int y1) =>
        Region(x0, y0, x1, y1).Count(static p => ((p >> 16) & 0xFF) + ((p >> 8) & 0xFF) + (p & 0xFF) > 600);

    public void Dispose() => Raylib.UnloadImage(m_image);
}
