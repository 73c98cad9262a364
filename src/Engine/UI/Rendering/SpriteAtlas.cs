/*
 * Turns a JSON description into a fixed set of named sprites that share one texture. Parsing hands
 * the root element to a reader that resolves the texture first, because default rectangles and the
 * vertical flip need its size, and then builds the sprites one by one. Malformed entries and
 * repeated names throw InvalidDataException, so a caller gets a complete atlas or none. After that
 * the atlas only answers lookups.
 */
using System.Numerics;
using System.Text.Json;

namespace Tovrin.Engine.UI;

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

    /// <summary>
    /// Null is tested first because the dictionary throws on a null key; a null or unknown name
    /// both give null.
    /// </summary>
    public Sprite? GetSprite(string name) => name != null && m_sprites.TryGetValue(name, out var sprite) ? sprite : null;

    /// <summary>Reads the atlas; <paramref name="textures"/> resolves the texture name to the package's texture.</summary>
    public static SpriteAtlas Parse(string name, ReadOnlySpan<byte> json, Func<string, ITextureSource?> textures) =>
        ContentJson.Read($"atlas \"{name}\"", json, 16, root => Read(name, root, textures));

    /// <summary>
    /// Checks the root, then the texture, then the sprites, and constructs the atlas only once all
    /// of them have passed.
    /// </summary>
    private static SpriteAtlas Read(string name, JsonElement root, Func<string, ITextureSource?> textures)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"atlas \"{name}\" must be a JSON object");
        }

        string textureName = root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String
            ? t.GetString()!
            : throw new InvalidDataException($"atlas \"{name}\" names no \"texture\"");
        var texture = textures(textureName) ?? throw new InvalidDataException($"atlas \"{name}\": the texture \"{textureName}\" is not in the package");
        // One scale applies to the whole atlas, with 100 when the property is absent.
        // Sprite.Create also replaces a zero, negative or non-finite value with 100.
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? ContentJson.Single(p) : 100f;
        // Ordinal comparison makes names case-sensitive: "Button" and "button" are two sprites.
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        // A missing list is allowed and gives an atlas with no sprites; a list of another JSON
        // kind is an error.
        if (root.TryGetProperty("sprites", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"atlas \"{name}\": \"sprites\" must be an array");
            }

            foreach (var item in list.EnumerateArray())
            {
                var sprite = ReadSprite(name, item, texture, ppu);
                // TryAdd refuses a repeated name, where the indexer would silently let the later
                // sprite replace the earlier one.
                if (!sprites.TryAdd(sprite.Name, sprite))
                {
                    throw new InvalidDataException($"atlas \"{name}\" holds the sprite \"{sprite.Name}\" twice");
                }
            }
        }

        return new SpriteAtlas(name, texture, sprites);
    }

    private static Sprite ReadSprite(string atlas, JsonElement item, ITextureSource texture, float ppu)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException($"atlas \"{atlas}\": every sprite needs a \"name\"");
        }

        string spriteName = n.GetString()!;
        // Only an absent property takes the default, here the whole texture; one that is present
        // but malformed throws inside Numbers.
        var r = Numbers(atlas, spriteName, item, "rect", 4) ?? [0f, 0f, texture.Width, texture.Height];
        var b = Numbers(atlas, spriteName, item, "border", 4) ?? [0f, 0f, 0f, 0f];
        var pv = Numbers(atlas, spriteName, item, "pivot", 2) ?? [0.5f, 0.5f];
        // Rows count from the top in the file and from the bottom in texture space.
        var rect = new Rect(r[0], texture.Height - r[1] - r[3], r[2], r[3]);
        // On a texture 256 high, a file rectangle of [8, 16, 32, 64] arrives here with y = 256 -
        // 16 - 64 = 176. Sprite.Create clamps the rectangle to the texture and the borders to the
        // rectangle, so oversized entries shrink instead of failing.
        return Sprite.Create(spriteName, texture, rect, new Vector2(pv[0], pv[1]), ppu, new Vector4(b[0], b[1], b[2], b[3]));
    }

    /// <summary>
    /// Reads a property as exactly count finite numbers. Null means the property is absent, which
    /// lets the caller choose a default with ??.
    /// </summary>
    private static float[]? Numbers(string atlas, string sprite, JsonElement item, string property, int count)
    {
        if (!item.TryGetProperty(property, out var v))
        {
            return null;
        }

        // The kind is tested first because GetArrayLength and EnumerateArray throw on anything but
        // an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw new InvalidDataException($"atlas \"{atlas}\": \"{property}\" of \"{sprite}\" must be {count} numbers");
        }

        var values = v.EnumerateArray().Select(ContentJson.Single).ToArray();
        // Infinity or NaN is refused here, before it can enter the rectangle arithmetic and the
        // clamps.
        return values.All(float.IsFinite) ? values : throw new InvalidDataException($"atlas \"{atlas}\": \"{property}\" of \"{sprite}\" is not finite");
    }
}
