using Raylib_cs;

namespace Tovrin.Tests.ByHand;

/// <summary>
/// A screenshot as 8-bit RGB pixels, read from the PNG that <c>import -window root PNG24:file</c> writes.
/// </summary>
public sealed class Screenshot
{
    private readonly byte[] m_rgb;

    // raylib reports every file it loads; the test's output keeps to its own lines.
    static Screenshot() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    private Screenshot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        m_rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 3;
            return (m_rgb[i], m_rgb[i + 1], m_rgb[i + 2]);
        }
    }

    /// <summary>Decodes the file with raylib's image loader (on the CPU; no window is needed).</summary>
    public static Screenshot Read(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (!Raylib.IsImageValid(image))
            {
                throw new InvalidDataException($"{path} is not a readable image");
            }

            var rgb = new byte[image.Width * image.Height * 3];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    var i = ((y * image.Width) + x) * 3;
                    (rgb[i], rgb[i + 1], rgb[i + 2]) = (c.R, c.G, c.B);
                }
            }

            return new Screenshot(image.Width, image.Height, rgb);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The part of the screen a window covers, in the window's own pixels.</summary>
    public Screenshot Crop(int left, int top, int width, int height)
    {
        left = Math.Clamp(left, 0, Width);
        top = Math.Clamp(top, 0, Height);
        width = Math.Clamp(width, 0, Width - left);
        height = Math.Clamp(height, 0, Height - top);
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            m_rgb.AsSpan((((top + y) * Width) + left) * 3, width * 3).CopyTo(rgb.AsSpan(y * width * 3));
        }

        return new Screenshot(width, height, rgb);
    }

    /// <summary>The mean colour of a rectangle.</summary>
    public (double R, double G, double B) Mean(int left, int top, int width, int height)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = Math.Max(0, top); y < Math.Min(Height, top + height); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(Width, left + width); x++)
            {
                var (pr, pg, pb) = this[x, y];
                r += pr;
                g += pg;
                b += pb;
                n++;
            }
        }

        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>The mean difference per channel (0-255) between two shots of the same size over a rectangle.</summary>
    public double Difference(Screenshot other, int left, int top, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(other);
        double sum = 0;
        var n = 0;
        for (var y = Math.Max(0, top); y < Math.Min(Math.Min(Height, other.Height), top + height); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(Math.Min(Width, other.Width), left + width); x++)
            {
                var (ar, ag, ab) = this[x, y];
                var (br, bg, bb) = other[x, y];
                sum += Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb);
                n += 3;
            }
        }

        return n == 0 ? 0 : sum / n;
    }
}
