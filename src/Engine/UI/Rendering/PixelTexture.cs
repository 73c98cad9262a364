/*
 * Holds a fixed-size block of RGBA bytes that callers fill by pixel or as a whole. The size is
 * checked once at construction and cannot change afterwards. Each write that lands raises the
 * content version, so a reader can compare versions instead of bytes.
 */
namespace Tovrin.Engine.UI;

/// <summary>Pixels made in memory, 8-bit RGBA, rows from the top (white for untextured UI, generated pictures).</summary>
public sealed class PixelTexture : ITextureSource
{
    private readonly byte[] m_pixels;

    public PixelTexture(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // The long cast stops the product wrapping before the check. At the limit, 8192 x 8192
        // pixels need 268,435,456 bytes, which still fits the int arithmetic of the allocation
        // below.
        ArgumentOutOfRangeException.ThrowIfGreaterThan((long)width * height, 1L << 26);
        Name = name;
        Width = width;
        Height = height;
        m_pixels = new byte[width * height * 4];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public int ContentVersion { get; private set; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => m_pixels;

    public void SetPixel(int x, int y, Color32 color)
    {
        // A negative coordinate turns into a huge uint, so one comparison covers both ends. Writes
        // outside are dropped and leave the version alone.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        // With a width of 4, pixel (1, 2) starts at byte (2 * 4 + 1) * 4 = 36.
        int i = ((y * Width) + x) * 4;
        m_pixels[i] = color.R;
        m_pixels[i + 1] = color.G;
        m_pixels[i + 2] = color.B;
        m_pixels[i + 3] = color.A;
        ContentVersion++;
    }

    public void Fill(Color32 color)
    {
        for (int i = 0; i < m_pixels.Length; i += 4)
        {
            m_pixels[i] = color.R;
            m_pixels[i + 1] = color.G;
            m_pixels[i + 2] = color.B;
            m_pixels[i + 3] = color.A;
        }

        ContentVersion++;
    }

    public override string ToString() => $"PixelTexture {Name} {Width}x{Height}";
}
