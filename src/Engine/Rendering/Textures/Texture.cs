namespace Tovrin.Engine;

/// <summary>Something a material can sample: a picture or a camera's render target.</summary>
public abstract class Texture
{
    protected Texture(string name, int width, int height)
    {
        Name = name ?? string.Empty;
        Width = width;
        Height = height;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>A bias of the mip level chosen when sampling; kept for the code that tunes it (the backends draw without).</summary>
    public float MipMapBias { get; set; }

    /// <summary>Set once the content it came from was unloaded with its objects; it samples as white then.</summary>
    public bool IsUnloaded { get; internal set; }

    public override string ToString() => $"{GetType().Name} {Name} {Width}x{Height}";
}
