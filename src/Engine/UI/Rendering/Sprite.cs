using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// A part of a texture shown by an image: its rectangle in the texture (pixels from the lower-left corner), the
/// borders that stay unscaled when the image is sliced, the pivot and how many pixels make one UI unit.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, ITextureSource texture, Rect rect, Vector4 border, Vector2 pivot, float pixelsPerUnit)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public ITextureSource Texture { get; }

    /// <summary>The sprite's pixels in its texture, from the lower-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>Left, bottom, right and top borders in pixels.</summary>
    public Vector4 Border { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The texture coordinates of the whole sprite: x min, y min, x max, y max (v up).</summary>
    public Vector4 OuterUv => new(
        Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>The texture coordinates inside the borders.</summary>
    public Vector4 InnerUv => new(
        (Rect.XMin + Border.X) / Texture.Width, (Rect.YMin + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>
    /// A sprite on a texture. The rectangle is clamped to the texture and the borders to the rectangle, so a bad
    /// atlas entry shows a smaller picture instead of reading outside the texture.
    /// </summary>
    public static Sprite Create(string name, ITextureSource texture, Rect rect, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var clamped = Rect.MinMax(
            Math.Clamp(rect.XMin, 0f, texture.Width), Math.Clamp(rect.YMin, 0f, texture.Height),
            Math.Clamp(rect.XMax, 0f, texture.Width), Math.Clamp(rect.YMax, 0f, texture.Height));
        float bx = Math.Clamp(border.X, 0f, clamped.Width), bz = Math.Clamp(border.Z, 0f, clamped.Width - bx);
        float by = Math.Clamp(border.Y, 0f, clamped.Height), bw = Math.Clamp(border.W, 0f, clamped.Height - by);
        float ppu = float.IsFinite(pixelsPerUnit) && pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        return new Sprite(name ?? "", texture, clamped, new Vector4(bx, by, bz, bw), pivot ?? new Vector2(0.5f, 0.5f), ppu);
    }

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite FromTexture(string name, ITextureSource texture) =>
        Create(name, texture, new Rect(0f, 0f, texture.Width, texture.Height));

    public override string ToString() => $"Sprite {Name}";
}
