using System.Text.Json;

namespace Tovrin.Engine;

/// <summary>The look of a loaded scene: ambient light, the sky colour cameras clear to, fog and the lighting sun.</summary>
public sealed record SceneEnvironment
{
    public Color ambient { get; init; } = RenderSettings.DefaultAmbient;

    public Color sky { get; init; } = RenderSettings.DefaultSky;

    public bool fog { get; init; }

    public FogMode fogMode { get; init; } = FogMode.Linear;

    public Color fogColor { get; init; } = RenderSettings.DefaultFog;

    public float fogStart { get; init; }

    public float fogEnd { get; init; } = 300f;

    public float fogDensity { get; init; } = 0.01f;

    /// <summary>Path in the scene's template of the object whose light lights the scene; empty takes the first light.</summary>
    public string sun { get; init; } = string.Empty;

    /// <summary>Puts the environment into <see cref="RenderSettings"/>.</summary>
    public void Apply(Light? sunLight)
    {
        RenderSettings.ambientLight = ambient;
        RenderSettings.skyColor = sky;
        RenderSettings.fog = fog;
        RenderSettings.fogMode = fogMode;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.sun = sunLight;
    }
}

/// <summary>
/// A scene of a scene package (asset kind "scene"): which template asset holds its objects (level and quality
/// roots, renderers, colliders, markers, cameras, lights), its environment and, optionally, which asset holds its
/// baked navigation data (kind "navmesh"). The file is JSON:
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

    /// <summary>The scene's spawn points, portals and character points.</summary>
    public IReadOnlyList<SceneMarker> Markers { get; }

    /// <summary>The first marker of a kind and id, or none.</summary>
    public SceneMarker? FindMarker(SceneMarkerKind kind, int id) => Markers.FirstOrDefault(m => m.kind == kind && m.id == id);

    /// <summary>The template asset (same package) of the scene's objects.</summary>
    public string Template { get; }

    /// <summary>The navigation data asset (same package), or none.</summary>
    public string? NavMesh { get; }

    public SceneEnvironment Environment { get; }

    internal static SceneAsset Parse(string name, byte[] json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"scene \"{name}\" must be a JSON object");
            }

            var template = root.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } text
                ? text
                : throw new InvalidDataException($"scene \"{name}\" names no template");
            var navMesh = root.TryGetProperty("navmesh", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            var environment = new SceneEnvironment();
            if (root.TryGetProperty("environment", out var e))
            {
                environment = ReadEnvironment(name, e);
            }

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
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException)
        {
            throw new InvalidDataException($"scene \"{name}\" is out of shape: {e.Message}", e);
        }
    }

    private static SceneEnvironment ReadEnvironment(string name, JsonElement e)
    {
        var env = new SceneEnvironment();
        if (e.TryGetProperty("ambient", out var ambient))
        {
            env = env with { ambient = ReadColor(name, ambient) };
        }

        if (e.TryGetProperty("sky", out var sky))
        {
            env = env with { sky = ReadColor(name, sky) };
        }

        if (e.TryGetProperty("sun", out var sun))
        {
            env = env with { sun = sun.GetString() ?? string.Empty };
        }

        if (e.TryGetProperty("fog", out var fog) && fog.ValueKind == JsonValueKind.Object)
        {
            env = env with
            {
                fog = true,
                fogMode = fog.TryGetProperty("mode", out var mode) ? Enum.Parse<FogMode>(mode.GetString() ?? string.Empty) : FogMode.Linear,
                fogColor = fog.TryGetProperty("color", out var color) ? ReadColor(name, color) : RenderSettings.DefaultFog,
                fogStart = fog.TryGetProperty("start", out var start) ? Finite(name, start.GetSingle()) : 0f,
                fogEnd = fog.TryGetProperty("end", out var end) ? Finite(name, end.GetSingle()) : 300f,
                fogDensity = fog.TryGetProperty("density", out var density) ? Finite(name, density.GetSingle()) : 0.01f,
            };
        }

        return env;
    }

    private static SceneMarker ReadMarker(string name, JsonElement m)
    {
        var kind = Enum.Parse<SceneMarkerKind>(m.GetProperty("kind").GetString() ?? string.Empty);
        var p = m.GetProperty("position").EnumerateArray().Select(x => Finite(name, x.GetSingle())).ToArray();
        if (p.Length != 3)
        {
            throw new InvalidDataException($"scene \"{name}\": a marker's position must be 3 numbers");
        }

        return new SceneMarker(kind, m.GetProperty("id").GetInt32(),
            m.TryGetProperty("target", out var target) ? target.GetInt32() : 0,
            new System.Numerics.Vector3(p[0], p[1], p[2]),
            m.TryGetProperty("yaw", out var yaw) ? Finite(name, yaw.GetSingle()) : 0f,
            m.TryGetProperty("radius", out var radius) ? Math.Max(0f, Finite(name, radius.GetSingle())) : 1f);
    }

    private static float Finite(string name, float value) =>
        float.IsFinite(value) ? value : throw new InvalidDataException($"scene \"{name}\": a fog value is not a finite number");

    private static Color ReadColor(string name, JsonElement value)
    {
        var n = value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().Select(x => x.GetSingle()).ToArray() : [];
        return n.Length switch
        {
            3 => new Color(n[0], n[1], n[2]),
            4 => new Color(n[0], n[1], n[2], n[3]),
            _ => throw new InvalidDataException($"scene \"{name}\": a colour must be 3 or 4 numbers"),
        };
    }
}
