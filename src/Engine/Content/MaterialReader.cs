/*
 * Turns a material's JSON into a Material in two steps, split by thread. Parse checks the JSON and
 * copies it into a plain MaterialSource without touching shaders or textures, so ContentPackage
 * can run it on a worker. Build then runs from ContentPackage.Finish on the main thread, where it
 * looks up the shader and resolves texture names through the callback it is given. Bad input in
 * either step ends in an exception, except an unknown shader, which Build only warns about.
 */
using System.Numerics;
using System.Text.Json;

namespace Tovrin.Engine;

/// <summary>A material description as read from its file, built into a <see cref="Material"/> on the main thread.</summary>
internal sealed class MaterialSource
{
    public string Name = "";
    public string Shader = "";
    public int RenderQueue = Material.ShaderQueue;
    /// <summary>
    /// Kept as a list in file order, so a name given twice stays twice and Build sets it twice.
    /// </summary>
    public List<(string Name, Vector4 Value)> Vectors = [];
    public List<(string Name, float Value)> Floats = [];
    public List<(string Name, string Asset)> Textures = [];
    public List<string> Keywords = [];
}

/// <summary>
/// Reads material files: <c>{"shader": "Tovrin/Lit", "renderQueue": -1, "color": [r, g, b, a], "colors": {...},
/// "vectors": {...}, "floats": {...}, "textures": {"_MainTex": "asset"}, "keywords": [...]}</c>; textures name
/// texture assets of the same package. Everything but the shader is optional.
/// </summary>
internal static class MaterialReader
{
    public static MaterialSource Parse(string name, byte[] json) =>
        ContentJson.Read($"material \"{name}\"", json, 8, root =>
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"material \"{name}\" must be a JSON object");
            }

            var source = new MaterialSource
            {
                Name = name,
                Shader = root.TryGetProperty("shader", out var shader) && shader.ValueKind == JsonValueKind.String
                    ? shader.GetString()!
                    : throw new InvalidDataException($"material \"{name}\" names no shader"),
            };
            if (root.TryGetProperty("renderQueue", out var queue))
            {
                // An absent key keeps the default, but a present one must be a 32-bit integer:
                // GetInt32 throws on null, a string or a fraction.
                source.RenderQueue = queue.GetInt32();
            }

            if (root.TryGetProperty("color", out var color))
            {
                // Added before the sections below, so a "_Color" entry in "colors" or "vectors" is
                // set after this one.
                source.Vectors.Add(("_Color", Vector(name, "color", color)));
            }

            foreach (var section in new[] { "colors", "vectors" })
            {
                foreach (var p in Members(name, root, section))
                {
                    source.Vectors.Add((p.Name, Vector(name, p.Name, p.Value)));
                }
            }

            foreach (var p in Members(name, root, "floats"))
            {
                source.Floats.Add((p.Name, ContentJson.Single(p.Value)));
            }

            foreach (var p in Members(name, root, "textures"))
            {
                // GetString gives null only for a JSON null, which is reported here; a number or
                // object makes GetString itself throw.
                source.Textures.Add((p.Name, p.Value.GetString() ?? throw new InvalidDataException($"material \"{name}\": texture \"{p.Name}\" must name an asset")));
            }

            if (root.TryGetProperty("keywords", out var keywords))
            {
                source.Keywords.AddRange(keywords.EnumerateArray().Select(k => k.GetString() ?? string.Empty));
            }

            return source;
        });

    /// <summary>A shader nobody has gives a material that draws nothing, with a warning, rather than a failed package.</summary>
    public static Material Build(MaterialSource source, Func<string, object?> assets)
    {
        var shader = Shader.Find(source.Shader);
        if (shader is null)
        {
            Log.Warning($"material \"{source.Name}\": no shader \"{source.Shader}\"; it draws nothing");
        }

        var material = new Material(shader, source.Name) { RenderQueue = source.RenderQueue };
        foreach (var (name, value) in source.Vectors)
        {
            material.SetVector(name, value);
        }

        foreach (var (name, value) in source.Floats)
        {
            material.SetFloat(name, value);
        }

        foreach (var (name, asset) in source.Textures)
        {
            // The callback is ContentPackage.ResolveAsset, which may decode the texture now,
            // searches loaded dependencies too, and throws when no package has the name. The last
            // arm therefore catches names that resolve to another kind of asset. A throw leaves
            // the material out of the package's loaded table, so a later load builds it again.
            material.SetTexture(name, assets(asset) switch
            {
                TextureAsset texture => texture.Texture,
                _ => throw new InvalidDataException($"material \"{source.Name}\": texture \"{name}\" names \"{asset}\", which is no texture of the package"),
            });
        }

        foreach (var keyword in source.Keywords)
        {
            material.EnableKeyword(keyword);
        }

        return material;
    }

    /// <summary>
    /// An absent section counts as empty. This is no iterator method, so a section of the wrong
    /// kind throws at the call, before any entry is read.
    /// </summary>
    private static IEnumerable<JsonProperty> Members(string name, JsonElement root, string section)
    {
        if (!root.TryGetProperty(section, out var value))
        {
            return [];
        }

        return value.ValueKind == JsonValueKind.Object
            ? value.EnumerateObject()
            : throw new InvalidDataException($"material \"{name}\": \"{section}\" must be an object");
    }

    private static Vector4 Vector(string name, string what, JsonElement value)
    {
        // A value that is no array becomes an empty one, so it fails the length check below with
        // the same message. Three numbers get a fourth of 1, in "vectors" as well as colors: [0.5,
        // 0.2, 0] becomes (0.5, 0.2, 0, 1).
        var n = value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().Select(ContentJson.Single).ToArray() : [];
        return n.Length switch
        {
            3 => new Vector4(n[0], n[1], n[2], 1f),
            4 => new Vector4(n[0], n[1], n[2], n[3]),
            _ => throw new InvalidDataException($"material \"{name}\": \"{what}\" must be 3 or 4 numbers"),
        };
    }
}
