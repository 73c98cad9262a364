namespace Tovrin.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>Something a material can sample: a picture or a camera's render target.</summary>
public abstract class Texture
{
    protected Texture(string name, int width, int height)
    {
        this.name = name ?? string.Empty;
        this.width = width;
        this.height = height;
    }

    public string name { get; set; }

    public int width { get; }

    public int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Set once the content it came from was unloaded with its objects; it samples as white then.</summary>
    public bool IsUnloaded { get; internal set; }

    public override string ToString() => $"{GetType().Name} {name} {width}x{height}";
}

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

/// <summary>A picture a camera draws into (<see cref="Camera.targetTexture"/>), with a depth buffer.</summary>
public sealed class RenderTexture : Texture
{
    public const int MaxSize = 8192;

    public RenderTexture(int width, int height, string name = "")
        : base(name, Check(width), Check(height))
    {
    }

    /// <summary>Released textures are not drawn into any more; the GPU copy goes.</summary>
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;

    private static int Check(int size) => size is > 0 and <= MaxSize
        ? size
        : throw new ArgumentOutOfRangeException(nameof(size), size, $"a render texture side lies in 1..{MaxSize}");
}
