using System.Numerics;
using System.Text.Json;

namespace Tovrin.Engine.UI;

/// <summary>Pixels made in memory, 8-bit RGBA, rows from the top (white for untextured UI, generated pictures).</summary>
public sealed class PixelTexture : ITextureSource
{
    private readonly byte[] m_pixels;

    public PixelTexture(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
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
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        int i = ((y * Width) + x) * 4;
        m_pixels[i] = color.r;
        m_pixels[i + 1] = color.g;
        m_pixels[i + 2] = color.b;
        m_pixels[i + 3] = color.a;
        ContentVersion++;
    }

    public void Fill(Color32 color)
    {
        for (int i = 0; i < m_pixels.Length; i += 4)
        {
            m_pixels[i] = color.r;
            m_pixels[i + 1] = color.g;
            m_pixels[i + 2] = color.b;
            m_pixels[i + 3] = color.a;
        }

        ContentVersion++;
    }

    public override string ToString() => $"PixelTexture {Name} {Width}x{Height}";
}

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

/// <summary>
/// Sprites cut from one texture of the same package, read from JSON:
/// <c>{"texture": "common", "pixelsPerUnit": 100, "sprites": [{"name": "button", "rect": [x, y, w, h],
/// "border": [left, bottom, right, top], "pivot": [0.5, 0.5]}]}</c>, rectangles in pixels from the picture's
/// top-left corner, as picture editors show them.
/// </summary>
public sealed class SpriteAtlas : ContentAsset
{
    private readonly Dictionary<string, Sprite> m_sprites;

    private SpriteAtlas(string name, ITextureSource texture, Dictionary<string, Sprite> sprites)
        : base(name)
    {
        Texture = texture;
        m_sprites = sprites;
    }

    public ITextureSource Texture { get; }

    public int SpriteCount => m_sprites.Count;

    public IEnumerable<string> SpriteNames => m_sprites.Keys;

    public Sprite? GetSprite(string name) => name != null && m_sprites.TryGetValue(name, out var sprite) ? sprite : null;

    /// <summary>Reads the atlas; <paramref name="textures"/> resolves the texture name to the package's texture.</summary>
    public static SpriteAtlas Parse(string name, ReadOnlySpan<byte> json, Func<string, ITextureSource?> textures)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"atlas \"{name}\" must be a JSON object");
            }

            string textureName = root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String
                ? t.GetString()!
                : throw new InvalidDataException($"atlas \"{name}\" names no \"texture\"");
            var texture = textures(textureName) ?? throw new InvalidDataException($"atlas \"{name}\": the texture \"{textureName}\" is not in the package");
            float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
            var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            if (root.TryGetProperty("sprites", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                {
                    throw new InvalidDataException($"atlas \"{name}\": \"sprites\" must be an array");
                }

                foreach (var item in list.EnumerateArray())
                {
                    var sprite = ReadSprite(name, item, texture, ppu);
                    if (!sprites.TryAdd(sprite.Name, sprite))
                    {
                        throw new InvalidDataException($"atlas \"{name}\" holds the sprite \"{sprite.Name}\" twice");
                    }
                }
            }

            return new SpriteAtlas(name, texture, sprites);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"atlas \"{name}\" is out of shape: {e.Message}", e);
        }
    }

    private static Sprite ReadSprite(string atlas, JsonElement item, ITextureSource texture, float ppu)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException($"atlas \"{atlas}\": every sprite needs a \"name\"");
        }

        string spriteName = n.GetString()!;
        var r = Numbers(atlas, spriteName, item, "rect", 4) ?? [0f, 0f, texture.Width, texture.Height];
        var b = Numbers(atlas, spriteName, item, "border", 4) ?? [0f, 0f, 0f, 0f];
        var pv = Numbers(atlas, spriteName, item, "pivot", 2) ?? [0.5f, 0.5f];
        // Rows count from the top in the file and from the bottom in texture space.
        var rect = new Rect(r[0], texture.Height - r[1] - r[3], r[2], r[3]);
        return Sprite.Create(spriteName, texture, rect, new Vector2(pv[0], pv[1]), ppu, new Vector4(b[0], b[1], b[2], b[3]));
    }

    private static float[]? Numbers(string atlas, string sprite, JsonElement item, string property, int count)
    {
        if (!item.TryGetProperty(property, out var v))
        {
            return null;
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw new InvalidDataException($"atlas \"{atlas}\": \"{property}\" of \"{sprite}\" must be {count} numbers");
        }

        var values = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return values.All(float.IsFinite) ? values : throw new InvalidDataException($"atlas \"{atlas}\": \"{property}\" of \"{sprite}\" is not finite");
    }
}

/// <summary>
/// How a graphic is drawn when not with the built-in UI shader: a shader by name and named values. Graphics
/// with the same material and texture batch together.
/// </summary>
public sealed class UiMaterial
{
    private readonly Dictionary<string, Vector4> m_vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ITextureSource> m_textures = new(StringComparer.Ordinal);

    public UiMaterial(string shaderName) => ShaderName = shaderName ?? "";

    public string ShaderName { get; }

    public ITextureSource? MainTexture { get; set; }

    public void SetColor(string name, Color color) => m_vectors[name] = new Vector4(color.r, color.g, color.b, color.a);

    public Color GetColor(string name) => m_vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Clear;

    public void SetVector(string name, Vector4 value) => m_vectors[name] = value;

    public Vector4 GetVector(string name) => m_vectors.TryGetValue(name, out var v) ? v : default;

    public void SetFloat(string name, float value) => m_floats[name] = value;

    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => m_floats[name] = value;

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetTexture(string name, ITextureSource texture) => m_textures[name] = texture;

    public ITextureSource? GetTexture(string name) => m_textures.GetValueOrDefault(name);

    public bool HasProperty(string name) => m_vectors.ContainsKey(name) || m_floats.ContainsKey(name) || m_textures.ContainsKey(name);

    public override string ToString() => $"UiMaterial {ShaderName}";
}
