using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;
using Mesh = Tovrin.Engine.Mesh;

namespace Tovrin.ContentBuilder.Scenes;

/// <summary>
/// Builds the demo scenes from the small descriptions in content/scenes/: "common.json" becomes the package the
/// scenes share (pictures, materials, unit meshes), every other file one scene package ("scenes/&lt;name&gt;.bundle")
/// holding the scene's description (environment and markers), its object template (level root with its three
/// detail roots, camera, sun, renderers, colliders, levels of detail), its own meshes and, when a baker is set,
/// its navigation data. Objects come from a few prefabs (blocks, houses, trees, pines, lamps, rocks, portals, the
/// plaza with its fountain) scaled from the shared unit meshes.
/// </summary>
public static class SceneBuilder
{
    public const string CommonFile = "common.json";

    private static readonly JsonDocumentOptions s_read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Writes the scene packages into the bundle folder; returns each package with its dependencies, for the manifest.
    /// <paramref name="bake"/> turns a scene's geometry into its navigation data; without it (or when it answers none)
    /// a scene has none.
    /// </summary>
    public static List<(string Package, IEnumerable<string> Dependencies)> Build(string sourceFolder, string bundleFolder,
        Func<SceneGeometry, byte[]?>? bake = null)
    {
        var written = new List<(string, IEnumerable<string>)>();
        if (!Directory.Exists(sourceFolder))
        {
            return written;
        }

        var commonFile = Path.Combine(sourceFolder, CommonFile);
        var common = File.Exists(commonFile) ? Read(commonFile) : throw new InvalidDataException($"{sourceFolder} has no {CommonFile}");
        var shared = BuildCommon(commonFile, common, bundleFolder);
        written.Add((shared.Package, []));
        foreach (var file in Directory.GetFiles(sourceFolder, "*.json").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) == CommonFile)
            {
                continue;
            }

            var package = new SceneFile(file, Read(file), shared, bake).Write(bundleFolder);
            written.Add((package, [shared.Package]));
        }

        return written;
    }

    internal static JsonObject Read(string file)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(file), documentOptions: s_read)?.AsObject()
                ?? throw new InvalidDataException($"{file}: empty");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }

    internal static string BundleOf(string path) => path.ToLowerInvariant() + ".bundle";

    private static Shared BuildCommon(string file, JsonObject source, string bundleFolder)
    {
        var package = BundleOf(Text(source, "package", file));
        var assets = new List<PackageAssetSource>();
        foreach (var (name, node) in Members(source, "textures"))
        {
            var t = node!.AsObject();
            var png = ProceduralTextures.Make(Text(t, "pattern", file), Int(t, "size", 64), Vec3(t, "color", Vector3.One),
                Float(t, "variation", 0.1f), Int(t, "seed", 1));
            assets.Add(new PackageAssetSource(name, AssetKinds.Texture, name + ".png", png));
        }

        var materials = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, node) in Members(source, "materials"))
        {
            var m = node!.AsObject();
            var json = new JsonObject { ["shader"] = Text(m, "shader", file) };
            if (m["color"] is JsonArray color)
            {
                json["color"] = color.DeepClone();
            }

            if (m["texture"] is JsonValue texture)
            {
                json["textures"] = new JsonObject { ["_MainTex"] = texture.GetValue<string>() };
            }

            assets.Add(new PackageAssetSource(name, AssetKinds.Material, name + ".json", Bytes(json)));
            materials.Add(name);
        }

        var meshes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, node) in Members(source, "meshes"))
        {
            var mesh = Shape(name, node!.AsObject(), file);
            assets.Add(new PackageAssetSource(name, AssetKinds.Mesh, name + ".glb", GlbWriter.Write(mesh)));
            meshes.Add(name);
        }

        PackageBuilder.WritePackage(Path.Combine(bundleFolder, package), package, assets);
        return new Shared(package, materials, meshes);
    }

    private static Mesh Shape(string name, JsonObject m, string file)
    {
        var shape = Text(m, "shape", file);
        return shape switch
        {
            "box" => MeshPrimitives.Box(Vec3(m, "size", Vector3.One), null, name),
            "pyramid" => Pyramid(name, Vec3(m, "size", Vector3.One)),
            "cylinder" => MeshPrimitives.Cylinder(Float(m, "radius", 0.5f), Float(m, "height", 1f), Int(m, "segments", 12), null, name),
            "cone" => MeshPrimitives.Cone(Float(m, "radius", 0.5f), Float(m, "height", 1f), Int(m, "segments", 12), null, name),
            "sphere" => MeshPrimitives.Sphere(Float(m, "radius", 0.5f), Int(m, "rings", 8), Int(m, "segments", 12), null, name),
            _ => throw new InvalidDataException($"{file}: mesh \"{name}\" has the unknown shape \"{shape}\""),
        };
    }

    /// <summary>A four-sided roof over a square base of the given size, standing on the origin.</summary>
    private static Mesh Pyramid(string name, Vector3 size)
    {
        var cone = MeshPrimitives.Cone(MathF.Sqrt(0.5f), 1f, 4, null, name);
        var turn = Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateScale(size);
        var vertices = cone.Vertices.ToArray().Select(v => Vector3.Transform(v, turn)).ToArray();
        var mesh = new Mesh(name);
        mesh.SetData(vertices, cone.Indices.ToArray());
        mesh.RecalculateNormals();
        return mesh;
    }

    internal static IEnumerable<(string Name, JsonNode? Node)> Members(JsonObject source, string key) =>
        source[key] is JsonObject obj ? obj.Select(p => (p.Key, p.Value)) : [];

    internal static string Text(JsonObject o, string key, string where) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : throw new InvalidDataException($"{where}: no \"{key}\"");

    internal static string? OptionalText(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    internal static float Float(JsonObject o, string key, float fallback) => o[key] is JsonValue v ? v.GetValue<float>() : fallback;

    internal static int Int(JsonObject o, string key, int fallback) => o[key] is JsonValue v ? v.GetValue<int>() : fallback;

    internal static Vector3 Vec3(JsonObject o, string key, Vector3 fallback)
    {
        if (o[key] is not JsonArray a)
        {
            return fallback;
        }

        return a.Count == 3 ? new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>())
            : throw new InvalidDataException($"\"{key}\" must be 3 numbers");
    }

    internal static Vector2 Vec2(JsonNode? node)
    {
        var a = node?.AsArray() ?? throw new InvalidDataException("a point is missing");
        return a.Count == 2 ? new Vector2(a[0]!.GetValue<float>(), a[1]!.GetValue<float>()) : throw new InvalidDataException("a point must be 2 numbers");
    }

    internal static byte[] Bytes(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, new JsonSerializerOptions { WriteIndented = true });

    internal static JsonArray Array3(Vector3 v) => [Round(v.X), Round(v.Y), Round(v.Z)];

    private static float Round(float v) => MathF.Round(v, 4);

    internal static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the scenes may name from the shared package.</summary>
    internal sealed record Shared(string Package, HashSet<string> Materials, HashSet<string> Meshes);
}
