using System.Buffers.Binary;

namespace Tovrin.Engine;

/// <summary>A PNG picture; its size is read from the header, the pixels are decoded by the renderer.</summary>
public sealed class TextureAsset : ContentAsset, ITextureSource
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private Texture2D? m_texture;

    public TextureAsset(string name, byte[] png)
        : base(name)
    {
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(Signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException($"texture \"{name}\" is not a PNG file");
        }

        Width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        Height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (Width <= 0 || Height <= 0)
        {
            throw new InvalidDataException($"texture \"{name}\" has no pixels");
        }

        Png = png;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A packaged picture never changes.</summary>
    public int ContentVersion => 0;

    public ReadOnlyMemory<byte> Png { get; }

    /// <summary>The picture as a texture materials can sample; one per asset, unloaded with it.</summary>
    public Texture2D Texture
    {
        get
        {
            m_texture ??= Texture2D.FromAsset(this);
            m_texture.IsUnloaded = IsUnloaded;
            return m_texture;
        }
    }

    internal void MarkTextureUnloaded()
    {
        if (m_texture is not null)
        {
            m_texture.IsUnloaded = true;
        }
    }
}
