using System.Numerics;
using System.Text.Json;

namespace Tovrin.Engine;

/// <summary>
/// A scene of a scene package (asset kind "scene"): which template asset holds its objects (level and quality
/// roots, renderers, colliders, cameras, lights), its environment, its markers and, optionally, which asset holds
/// its baked navigation data (kind "navmesh"). The file is JSON:
/// <code>
/// { "template": "city_objects", "navmesh": "city_navmesh",
///   "environment": { "ambient": [r, g, b], "sky": [r, g, b], "sun": "Sun",
///                    "fog": { "mode": "Linear", "color": [r, g, b], "start": 40, "end": 160, "density": 0.01 } },
///   "markers": [ { "kind": "Portal", "id": 1, "target": 1002, "position": [x, y, z], "yaw": 0, "radius": 3 } ] }
/// </code>
/// </summary>
public sealed class SceneAsset : ContentAsset
{
    public const int MaxMarkers = 4096;

    public SceneAsset(string name, string template, string? navMesh, SceneEnvironment environment, IReadOnlyList<SceneMarker>? markers = null)
        : base(name)
    {
        Template = template;
        NavMesh = navMesh;
        Environment = environment;
        Markers = markers ?? [];
    }

    /// <summary>The template asset (this package's or a dependency's) of the scene's objects.</summary>
    public string Template { get; }

    /// <summary>The navigation data asset of this package, or none.</summary>
    public string? NavMesh { get; }

    public SceneEnvironment Environment { get; }

    /// <summary>The scene's spawn points, portals and character points.</summary>
    public IReadOnlyList<SceneMarker> Markers { get; }

    /// <summary>The first marker of a kind and id, or none.</summary>
    public SceneMarker? FindMarker(SceneMarkerKind kind, int id) => Markers.FirstOrDefault(m => m.Kind == kind && m.Id == id);

    /// <summary>Reads a scene description (what a package's "scene" asset holds); throws <see cref="InvalidDataException"/> with the reason.</summary>
    public static SceneAsset Read(string name, byte[] json) => Parse(name, json);

    internal static SceneAsset Parse(string name, byte[] json)
    {
        try
        {
            return ContentJson.Read($"scene \"{name}\"", json, 8, root => ReadRoot(name, root));
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException)
        {
            // A missing member (GetProperty) or a bad marker kind.
            throw new InvalidDataException($"scene \"{name}\" is out of shape: {e.Message}", e);
        }
    }

    private static SceneAsset ReadRoot(string name, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"scene \"{name}\" must be a JSON object");
        }

        var template = root.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } text
            ? text
            : throw new InvalidDataException($"scene \"{name}\" names no template");
        var navMesh = root.TryGetProperty("navmesh", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        var environment = root.TryGetProperty("environment", out var e) ? ReadEnvironment(name, e) : new SceneEnvironment();
        var markers = new List<SceneMarker>();
        if (root.TryGetProperty("markers", out var list))
        {
            foreach (var m in list.EnumerateArray())
            {
                if (markers.Count == MaxMarkers)
                {
                    throw new InvalidDataException($"scene \"{name}\" has more than {MaxMarkers} markers");
                }

                markers.Add(ReadMarker(name, m));
            }
        }

        return new SceneAsset(name, template, string.IsNullOrEmpty(navMesh) ? null : navMesh, environment, markers);
    }

    private static SceneEnvironment ReadEnvironment(string name, JsonElement e)
    {
        var env = new SceneEnvironment();
        if (e.TryGetProperty("ambient", out var ambient))
        {
            env = env with { Ambient = ReadColor(name, ambient) };
        }

        if (e.TryGetProperty("sky", out var sky))
        {
            env = env with { Sky = ReadColor(name, sky) };
        }

        if (e.TryGetProperty("sun", out var sun))
        {
            env = env with { Sun = sun.GetString() ?? string.Empty };
        }

        if (e.TryGetProperty("fog", out var fog) && fog.ValueKind == JsonValueKind.Object)
        {
            env = env with
            {
                Fog = true,
                FogMode = fog.TryGetProperty("mode", out var mode) ? Enum.Parse<FogMode>(mode.GetString() ?? string.Empty) : FogMode.Linear,
                FogColor = fog.TryGetProperty("color", out var color) ? ReadColor(name, color) : RenderSettings.DefaultFog,
                FogStart = fog.TryGetProperty("start", out var start) ? ContentJson.Single(start) : 0f,
                FogEnd = fog.TryGetProperty("end", out var end) ? ContentJson.Single(end) : 300f,
                FogDensity = fog.TryGetProperty("density", out var density) ? Math.Max(0f, ContentJson.Single(density)) : 0.01f,
            };
        }

        return env;
    }

    private static SceneMarker ReadMarker(string name, JsonElement m)
    {
        var kind = Enum.Parse<SceneMarkerKind>(m.GetProperty("kind").GetString() ?? string.Empty);
        var p = m.GetProperty("position").EnumerateArray().Select(x => ContentJson.Single(x)).ToArray();
        if (p.Length != 3)
        {
            throw new InvalidDataException($"scene \"{name}\": a marker's position must be 3 numbers");
        }

        return new SceneMarker(kind, m.GetProperty("id").GetInt32(),
            m.TryGetProperty("target", out var target) ? target.GetInt32() : 0,
            new Vector3(p[0], p[1], p[2]),
            m.TryGetProperty("yaw", out var yaw) ? ContentJson.Single(yaw) : 0f,
            m.TryGetProperty("radius", out var radius) ? Math.Max(0f, ContentJson.Single(radius)) : 1f);
    }

    private static Color ReadColor(string name, JsonElement value)
    {
        var n = value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().Select(x => ContentJson.Single(x)).ToArray() : [];
        return n.Length switch
        {
            3 => new Color(n[0], n[1], n[2]),
            4 => new Color(n[0], n[1], n[2], n[3]),
            _ => throw new InvalidDataException($"scene \"{name}\": a colour must be 3 or 4 numbers"),
        };
    }
}
