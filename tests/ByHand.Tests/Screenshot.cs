using System.Buffers.Binary;
using System.IO.Compression;

namespace Tovrin.Tests.ByHand;

/// <summary>
/// A screenshot as 8-bit RGB pixels, read from the PNG that <c>import -window root PNG24:file</c> writes (8-bit RGB
/// or RGBA, not interlaced: what that call gives; anything else is refused with its reason).
/// </summary>
public sealed class Screenshot
{
    private readonly byte[] m_rgb;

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

    public static Screenshot Read(string path)
    {
        var file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{path} is no PNG");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            if (length < 0 || at + 12L + length > file.Length)
            {
                throw new InvalidDataException($"{path}: chunk {type} runs past the end");
            }

            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    (int depth, int color, int interlace) = (data[8], data[9], data[12]);
                    channels = color switch { 2 => 3, 6 => 4, _ => 0 };
                    if (depth != 8 || channels == 0 || interlace != 0 || width <= 0 || height <= 0 || (long)width * height > 64L << 20)
                    {
                        throw new InvalidDataException($"{path}: {width}x{height}, depth {depth}, colour type {color}, interlace {interlace}; want 8-bit RGB(A), not interlaced");
                    }

                    break;
                case "IDAT":
                    compressed.Write(data);
                    break;
            }

            at += 12 + length;
        }

        if (channels == 0)
        {
            throw new InvalidDataException($"{path} has no header");
        }

        compressed.Position = 0;
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        var previous = new byte[stride];
        var line = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            var filter = inflate.ReadByte();
            inflate.ReadExactly(line);
            Unfilter(filter, line, previous, channels, path);
            for (var x = 0; x < width; x++)
            {
                line.AsSpan(x * channels, 3).CopyTo(rgb.AsSpan(((y * width) + x) * 3));
            }

            (previous, line) = (line, previous);
        }

        return new Screenshot(width, height, rgb);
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

    private static void Unfilter(int filter, byte[] line, byte[] previous, int bpp, string path)
    {
        for (var i = 0; i < line.Length; i++)
        {
            int left = i >= bpp ? line[i - bpp] : 0, up = previous[i], corner = i >= bpp ? previous[i - bpp] : 0;
            line[i] += filter switch
            {
                0 => 0,
                1 => (byte)left,
                2 => (byte)up,
                3 => (byte)((left + up) / 2),
                4 => Paeth(left, up, corner),
                _ => throw new InvalidDataException($"{path}: filter {filter}"),
            };
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }
}
