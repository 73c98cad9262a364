namespace Tovrin.Engine;

/// <summary>
/// A picture: a PNG from content (decoded by the renderer when first drawn) or pixels given by code (row by
/// row from the top).
/// </summary>
public sealed class Texture2D : Texture
{
    private Texture2D(string name, int width, int height, ReadOnlyMemory<byte> png, Color32[]? pixels)
        : base(name, width, height)
    {
        Png = png;
        Pixels = pixels;
    }

    /// <summary>The PNG file, when the texture came from one.</summary>
    public ReadOnlyMemory<byte> Png { get; }

    /// <summary>The pixels, when the texture was made from them.</summary>
    public Color32[]? Pixels { get; }

    public static Texture2D FromAsset(TextureAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return new Texture2D(asset.Name, asset.Width, asset.Height, asset.Png, null);
    }

    public static Texture2D FromPixels(string name, int width, int height, Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
        {
            throw new ArgumentException($"{pixels.Length} pixels do not fill {width}x{height}", nameof(pixels));
        }

        return new Texture2D(name, width, height, default, pixels);
    }
}
