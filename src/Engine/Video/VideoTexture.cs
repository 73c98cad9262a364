namespace Tovrin.Engine;

/// <summary>
/// The picture a video plays into: rows from the top in its <see cref="Format"/>, two buffers so the next frame is decoded beside the
/// shown one and swapped in when its time comes. A raw image shows it; the renderer re-uploads it when
/// <see cref="ContentVersion"/> moves, into the same GPU texture.
/// </summary>
public sealed class VideoTexture : ITextureSource
{
    /// <summary>The longest side a video is decoded at.</summary>
    public const int MaxSide = VideoNative.MaxSide;

    private byte[] m_front;
    private byte[] m_back;

    public VideoTexture(int width, int height, string name = "", VideoPixelFormat format = VideoPixelFormat.Rgba32)
    {
        if (width is < 1 or > VideoNative.MaxSide || height is < 1 or > VideoNative.MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a video texture side lies in 1..{VideoNative.MaxSide}");
        }

        Name = name;
        Width = width;
        Height = height;
        Format = Enum.IsDefined(format) ? format : VideoPixelFormat.Rgba32;
        m_front = new byte[width * height * Format.BytesPerPixel()];
        m_back = new byte[width * height * Format.BytesPerPixel()];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public VideoPixelFormat Format { get; }

    public int ContentVersion { get; private set; }

    /// <summary>Released textures are not drawn into any more; the renderer lets the GPU copy go.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The frame on show.</summary>
    public ReadOnlySpan<byte> Pixels => m_front;

    /// <summary>Where the next frame is decoded.</summary>
    internal Span<byte> Back => m_back;

    /// <summary>Shows the frame decoded into <see cref="Back"/>.</summary>
    internal void Present()
    {
        (m_front, m_back) = (m_back, m_front);
        ContentVersion++;
    }

    /// <summary>Blanks the picture (a stop).</summary>
    public void Clear()
    {
        Array.Clear(m_front);
        ContentVersion++;
    }

    /// <summary>Both buffers opaque black: the bars around a picture that does not fill the texture.</summary>
    internal void Blank()
    {
        foreach (var buffer in (ReadOnlySpan<byte[]>)[m_front, m_back])
        {
            if (Format == VideoPixelFormat.Rgb565)
            {
                Array.Clear(buffer);
            }
            else
            {
                System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(buffer.AsSpan()).Fill(BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu);
            }
        }

        ContentVersion++;
    }

    public void Release() => IsReleased = true;

    public override string ToString() => $"VideoTexture {Name} {Width}x{Height} {Format}";
}
