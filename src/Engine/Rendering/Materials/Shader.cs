using System.Globalization;
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A GLSL 330 program by name with the render state it draws with. The source is one file: with a
/// <c>#pragma vertex</c> line it holds both stages, compiled once with <c>VERTEX</c> and once with
/// <c>FRAGMENT</c> defined; without one it is a fragment stage over the engine's standard vertex stage.
/// <c>#pragma queue</c> (a number, or Background, Geometry, AlphaTest, Transparent, Overlay), <c>#pragma blend</c>
/// (off, alpha, additive), <c>#pragma zwrite</c> (on, off) and <c>#pragma cull</c> (back, front, off) set the
/// render state; <c>#pragma lod</c> (a number, 0 when absent) is the shader's cost, and above the quality settings'
/// maximum (<see cref="QualitySettings.GlobalMaximumLOD"/>) it draws as its <c>#pragma fallback</c> shader, or not at all; every material keyword becomes a <c>#define</c> of its variant. Registering a source under a
/// name that exists updates that shader in place, so every material using it follows. A float or vec4 uniform
/// declared with a value (<c>uniform float _Alpha = 1.0;</c>) starts at it and goes back to it when a material
/// leaves it unset; others are zero (white for <c>_Color</c>).
/// </summary>
public sealed class Shader
{
    public const string LitName = "Tovrin/Lit";
    public const string UnlitName = "Tovrin/Unlit";
    public const string TransparentName = "Tovrin/Transparent";

    /// <summary>Skinned characters with their material effects.</summary>
    public const string CharacterName = "Tovrin/Character";

    /// <summary>What a shadow map's light view draws its casters with.</summary>
    public const string ShadowCasterName = "Tovrin/ShadowCaster";

    public const string BlobShadowName = "Tovrin/BlobShadow";

    private static readonly Owned<Dictionary<string, Shader>> s_shaders = EngineStatics.OwnNew(static () => new Dictionary<string, Shader>(StringComparer.Ordinal));
    private static readonly Owned<ShaderPropertySheet> s_globals = EngineStatics.OwnNew(static () => new ShaderPropertySheet());
    private static readonly Owned<HashSet<string>> s_globalKeywords = EngineStatics.OwnNew(static () => new HashSet<string>(StringComparer.Ordinal));

    private static readonly System.Text.RegularExpressions.Regex s_declaredDefault = new(
        @"^uniform\s+(?<type>float|vec4)\s+(?<name>\w+)\s*=\s*(?<value>[^;]+);", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    [ProcessWide("numbers shaders apart for the life of the process; caches keyed by them must never see one twice")]
    private static int s_nextId;

    private Shader(string name)
    {
        Name = name;
        Id = ++s_nextId;
    }

    public string Name { get; }

    /// <summary>Small and unique per shader, used to group draws.</summary>
    internal int Id { get; }

    public int RenderQueue { get; private set; } = RenderQueues.Geometry;

    public BlendMode Blend { get; private set; }

    public bool ZWrite { get; private set; } = true;

    public CullMode Cull { get; private set; }

    /// <summary>The shader's level of detail: how costly it is, against <see cref="QualitySettings.GlobalMaximumLOD"/>.</summary>
    public int MaximumLOD { get; private set; }

    /// <summary>The shader drawn in its place when its level of detail is above the maximum; none draws nothing.</summary>
    public string? Fallback { get; private set; }

    /// <summary>The source without its pragmas.</summary>
    public string Source { get; private set; } = string.Empty;

    /// <summary>True when the source holds its own vertex stage.</summary>
    public bool HasVertexStage { get; private set; }

    /// <summary>Counts source changes; programs compiled from an older version are rebuilt.</summary>
    public int Version { get; private set; }

    /// <summary>The values uniforms are declared with in the source, by property id.</summary>
    internal IReadOnlyDictionary<int, Vector4> Defaults { get; private set; } = new Dictionary<int, Vector4>();

    /// <summary>True while the source compiled the last time it was tried (null before any try).</summary>
    public bool? IsSupported { get; internal set; }

    /// <summary>The global shader state every draw starts from; materials and property blocks override it.</summary>
    internal static ShaderPropertySheet Globals => s_globals.Value;

    /// <summary>The shader of that name (the built-in lit, unlit and transparent ones included), or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (s_shaders.Value.TryGetValue(name, out var shader))
        {
            return shader;
        }

        var builtin = BuiltinSource(name);
        return builtin is null ? null : Register(name, builtin);
    }

    /// <summary>Adds a shader, or gives an existing one a new source. Throws <see cref="InvalidDataException"/> on a bad pragma.</summary>
    public static Shader Register(string name, string source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(source);
        var parsed = Parse(name, source);
        if (!s_shaders.Value.TryGetValue(name, out var shader))
        {
            shader = new Shader(name);
            s_shaders.Value.Add(name, shader);
        }

        shader.RenderQueue = parsed.Queue;
        shader.Blend = parsed.Blend;
        shader.ZWrite = parsed.ZWrite;
        shader.Cull = parsed.Cull;
        shader.MaximumLOD = parsed.Lod;
        shader.Fallback = parsed.Fallback;
        shader.Source = parsed.Body;
        shader.HasVertexStage = parsed.HasVertex;
        shader.Defaults = parsed.Defaults;
        shader.IsSupported = null;
        shader.Version++;
        return shader;
    }

    public static Shader Register(ShaderAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return Register(asset.Name, asset.Source);
    }

    public static int PropertyToID(string name) => ShaderPropertyIds.Get(name);

    /// <summary>
    /// The shader that draws for this one under the quality settings: itself within the maximum level of detail,
    /// else the first of its fallbacks within it; none when no fallback is (a loop of fallbacks ends there too).
    /// </summary>
    public Shader? InForce()
    {
        var maximum = QualitySettings.GlobalMaximumLOD;
        var shader = this;
        for (int hops = 0; hops < 8; hops++)
        {
            if (shader.MaximumLOD <= maximum)
            {
                return shader;
            }

            if (shader.Fallback is not { } fallback || Find(fallback) is not { } next)
            {
                return null;
            }

            shader = next;
        }

        return null;
    }

    public static void SetGlobalFloat(string name, float value) => s_globals.Value.SetFloat(PropertyToID(name), value);

    public static void SetGlobalFloat(int id, float value) => s_globals.Value.SetFloat(id, value);

    public static void SetGlobalVector(string name, Vector4 value) => s_globals.Value.SetVector(PropertyToID(name), value);

    public static void SetGlobalVector(int id, Vector4 value) => s_globals.Value.SetVector(id, value);

    public static void SetGlobalTexture(int id, Texture? value) => s_globals.Value.SetTexture(id, value);

    public static float GetGlobalFloat(int id) => s_globals.Value.TryGet(id, ShaderPropertyKind.Float, out var v, out _) ? v.X : 0f;

    public static void SetGlobalColor(string name, Color value) => s_globals.Value.SetColor(PropertyToID(name), value);

    public static void SetGlobalTexture(string name, Texture? value) => s_globals.Value.SetTexture(PropertyToID(name), value);

    public static float GetGlobalFloat(string name) =>
        s_globals.Value.TryGet(PropertyToID(name), ShaderPropertyKind.Float, out var v, out _) ? v.X : 0f;

    public static Vector4 GetGlobalVector(string name) =>
        s_globals.Value.TryGet(PropertyToID(name), ShaderPropertyKind.Vector, out var v, out _) ? v : default;

    /// <summary>Switches a keyword on for every shader (the game's global switches such as its shadow effect).</summary>
    public static void EnableKeyword(string keyword) => s_globalKeywords.Value.Add(keyword);

    public static void DisableKeyword(string keyword) => s_globalKeywords.Value.Remove(keyword);

    public static bool IsKeywordEnabled(string keyword) => s_globalKeywords.Value.Contains(keyword);

    public static Color GetGlobalColor(string name)
    {
        var v = GetGlobalVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public override string ToString() => $"Shader {Name}";

    /// <summary>
    /// The two stages to compile for a keyword set: each keyword and the stage's name become defines after the
    /// version line, and the fragment stage gets the engine's fog helper (<c>applyFog</c>).
    /// </summary>
    internal (string Vertex, string Fragment) Compose(IReadOnlyList<string> keywords)
    {
        var defines = new System.Text.StringBuilder();
        foreach (var keyword in keywords)
        {
            defines.Append("#define ").Append(keyword).Append('\n');
        }

        var vertex = HasVertexStage
            ? Insert(Source, defines + "#define VERTEX\n")
            : Insert(s_standardVertex.Value, defines.ToString());
        var fragment = Insert(Source, defines + (HasVertexStage ? "#define FRAGMENT\n" : string.Empty) + s_fragmentPrelude.Value);
        return (vertex, fragment);
    }

    [ProcessWide("built-in source text, read once")]
    private static readonly Lazy<string> s_standardVertex = new(() => BuiltinSource("standard.vert") ?? throw new InvalidOperationException("the standard vertex stage is missing"));
    [ProcessWide("built-in source text, read once")]
    private static readonly Lazy<string> s_fragmentPrelude = new(() => BuiltinSource("fragment.prelude") ?? throw new InvalidOperationException("the fragment prelude is missing"));

    /// <summary>Puts text after the version line (which must come first in GLSL), adding one when the source has none.</summary>
    private static string Insert(string glsl, string text)
    {
        var start = glsl.IndexOf("#version", StringComparison.Ordinal);
        if (start < 0)
        {
            return "#version 330\n" + text + glsl;
        }

        var end = glsl.IndexOf('\n', start);
        return end < 0 ? glsl + "\n" + text : glsl[..(end + 1)] + text + glsl[(end + 1)..];
    }

    private static string? BuiltinSource(string name)
    {
        var file = name switch
        {
            LitName => "lit.glsl",
            UnlitName => "unlit.glsl",
            TransparentName => "transparent.glsl",
            CharacterName => "character.glsl",
            ParticleSystem.AdditiveShaderName or ParticleSystem.AlphaShaderName => "particles.glsl",
            ShadowCasterName => "shadowcaster.glsl",
            BlobShadowName => "blobshadow.glsl",
            Graphics.BlitShaderName => "blit.glsl",
            "standard.vert" => "standard.vert",
            "fragment.prelude" => "fragment.prelude",
            _ => null,
        };
        if (file is null)
        {
            return null;
        }

        var text = Embedded(file);
        // The blended surface is the lit one's body, and the shadow caster the character's, each under its own
        // version line and pragmas.
        var basis = name switch { TransparentName => "lit.glsl", ShadowCasterName => "character.glsl", _ => null };
        if (basis is not null && text is not null && Embedded(basis) is { } based)
        {
            var body = string.Join('\n', based.Split('\n').Where(static l => !l.TrimStart().StartsWith("#version", StringComparison.Ordinal)
                && !l.TrimStart().StartsWith("#pragma queue", StringComparison.Ordinal)));
            return text + body;
        }

        if (text is not null && name is ParticleSystem.AdditiveShaderName or ParticleSystem.AlphaShaderName)
        {
            // One particle source, blended two ways.
            return Insert(text, name == ParticleSystem.AdditiveShaderName ? "#pragma blend additive\n#define TOVRIN_ADDITIVE\n" : "#pragma blend alpha\n");
        }

        return text;
    }

    private static string? Embedded(string file)
    {
        using var stream = typeof(Shader).Assembly.GetManifestResourceStream("Tovrin.Engine.Shaders." + file);
        if (stream is null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static Parsed Parse(string name, string source)
    {
        var result = new Parsed { Queue = RenderQueues.Geometry, ZWrite = true, Defaults = [] };
        var body = new System.Text.StringBuilder(source.Length);
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var trimmed = line.Trim();
            if (!trimmed.StartsWith("#pragma ", StringComparison.Ordinal))
            {
                if (DeclaredDefault(trimmed) is var (property, declared))
                {
                    result.Defaults[PropertyToID(property)] = declared;
                }

                body.Append(line).Append('\n');
                continue;
            }

            var parts = trimmed["#pragma ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var value = parts.Length > 1 ? parts[1].ToLowerInvariant() : string.Empty;
            switch (parts.Length > 0 ? parts[0] : string.Empty)
            {
                case "vertex":
                    result.HasVertex = true;
                    break;
                case "queue":
                    result.Queue = Queue(name, parts.Length > 1 ? parts[1] : string.Empty);
                    break;
                case "blend":
                    result.Blend = value switch
                    {
                        "off" => BlendMode.Off,
                        "alpha" => BlendMode.Alpha,
                        "additive" => BlendMode.Additive,
                        _ => throw Bad(name, trimmed),
                    };
                    break;
                case "zwrite":
                    result.ZWrite = value switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => throw Bad(name, trimmed),
                    };
                    break;
                case "lod":
                    result.Lod = int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var lod)
                        ? lod : throw Bad(name, trimmed);
                    break;
                case "fallback":
                    result.Fallback = parts.Length > 1 ? string.Join(' ', parts[1..]) : throw Bad(name, trimmed);
                    break;
                case "cull":
                    result.Cull = value switch
                    {
                        "back" => CullMode.Back,
                        "front" => CullMode.Front,
                        "off" => CullMode.Off,
                        _ => throw Bad(name, trimmed),
                    };
                    break;
                default:
                    // Not ours: the GLSL compiler sees it.
                    body.Append(line).Append('\n');
                    break;
            }
        }

        result.Body = body.ToString();
        return result;
    }

    /// <summary>The name and value of a line "uniform float name = 1.0;" or "uniform vec4 name = vec4(a, b, c, d);".</summary>
    private static (string Name, Vector4 Value)? DeclaredDefault(string line)
    {
        var match = s_declaredDefault.Match(line);
        if (!match.Success)
        {
            return null;
        }

        var text = match.Groups["value"].Value.Trim();
        if (match.Groups["type"].Value == "float")
        {
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? (match.Groups["name"].Value, new Vector4(f, 0f, 0f, 0f)) : null;
        }

        if (!text.StartsWith("vec4(", StringComparison.Ordinal) || !text.EndsWith(')'))
        {
            return null;
        }

        var parts = text[5..^1].Split(',');
        var values = new float[4];
        for (int i = 0; i < 4; i++)
        {
            // vec4(x) fills all four.
            var part = parts.Length == 1 ? parts[0] : i < parts.Length ? parts[i] : string.Empty;
            if (parts.Length is not (1 or 4) || !float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }

        return (match.Groups["name"].Value, new Vector4(values[0], values[1], values[2], values[3]));
    }

    private static int Queue(string name, string value) => value switch
    {
        "Background" => RenderQueues.Background,
        "Geometry" => RenderQueues.Geometry,
        "AlphaTest" => RenderQueues.AlphaTest,
        "Transparent" => RenderQueues.Transparent,
        "Overlay" => RenderQueues.Overlay,
        _ when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 5000 => n,
        _ => throw Bad(name, "#pragma queue " + value),
    };

    private static InvalidDataException Bad(string name, string line) => new($"shader \"{name}\": \"{line}\" is not a render state this engine knows");

    private struct Parsed
    {
        public int Queue;
        public BlendMode Blend;
        public bool ZWrite;
        public CullMode Cull;
        public bool HasVertex;
        public int Lod;
        public string? Fallback;
        public string Body;
        public Dictionary<int, Vector4> Defaults;
    }
}
