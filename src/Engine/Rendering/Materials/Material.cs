using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// How a surface draws: a shader by name, named properties (colours, floats, vectors, textures), keywords that pick
/// the shader's variant, and a render queue (-1 follows the shader's own queue). Renderers share materials;
/// <see cref="Renderer.Materials"/> gives a renderer its own copies.
/// </summary>
public sealed class Material
{
    public const int ShaderQueue = -1;

    private static readonly int s_colorId = Shader.PropertyToID("_Color");
    private static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");
    [ProcessWide("numbers materials apart for the life of the process; caches keyed by them must never see one twice")]
    private static int s_nextId;

    private readonly ShaderPropertySheet m_properties = new();
    private readonly List<string> m_keywords = [];
    private Shader? m_shader;
    private int m_renderQueue = ShaderQueue;

    public Material(Shader? shader, string name = "")
    {
        m_shader = shader;
        Name = name ?? string.Empty;
        Id = Interlocked.Increment(ref s_nextId);
        Color = Color.White;
    }

    /// <summary>A copy with the same shader, properties, keywords and queue.</summary>
    public Material(Material source)
        : this(source?.m_shader, source?.Name ?? string.Empty)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_properties.CopyFrom(source.m_properties);
        m_keywords.AddRange(source.m_keywords);
        m_renderQueue = source.m_renderQueue;
    }

    public string Name { get; set; }

    /// <summary>Unique per material, used to group draws.</summary>
    internal int Id { get; }

    /// <summary>Setting the shader (even the same one) drops a custom queue: the material then follows the shader's.</summary>
    public Shader? Shader
    {
        get => m_shader;
        set
        {
            m_shader = value;
            m_renderQueue = ShaderQueue;
            KeywordVersion++;
        }
    }

    /// <summary>The queue this material draws in: its own when set, else its shader's (Geometry without a shader).</summary>
    public int RenderQueue
    {
        get => m_renderQueue >= 0 ? m_renderQueue : m_shader?.RenderQueue ?? RenderQueues.Geometry;
        set => m_renderQueue = value < 0 ? ShaderQueue : Math.Min(value, 5000);
    }

    /// <summary>True when the queue was set on the material rather than taken from its shader.</summary>
    public bool HasCustomRenderQueue => m_renderQueue >= 0;

    public Color Color
    {
        get => GetColor(s_colorId);
        set => SetColor(s_colorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(s_mainTexId);
        set => SetTexture(s_mainTexId, value);
    }

    public IReadOnlyList<string> ShaderKeywords => m_keywords;

    internal ShaderPropertySheet Properties => m_properties;

    /// <summary>Counts keyword and shader changes (the variant to draw with).</summary>
    internal int KeywordVersion { get; private set; }

    public bool HasProperty(string name) => m_properties.Has(Shader.PropertyToID(name));

    public void SetFloat(string name, float value) => m_properties.SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => m_properties.SetFloat(id, value);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => m_properties.TryGet(id, ShaderPropertyKind.Float, out var v, out _) ? v.X : 0f;

    public void SetColor(string name, Color value) => m_properties.SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value) => m_properties.SetColor(id, value);

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id)
    {
        var v = GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetVector(string name, Vector4 value) => m_properties.SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => m_properties.SetVector(id, value);

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => m_properties.TryGet(id, ShaderPropertyKind.Vector, out var v, out _) ? v : default;

    public void SetTexture(string name, Texture? value) => m_properties.SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => m_properties.SetTexture(id, value);

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int id) => m_properties.TryGet(id, ShaderPropertyKind.Texture, out _, out var t) ? t : null;

    public void EnableKeyword(string keyword)
    {
        if (IsValidKeyword(keyword) && !m_keywords.Contains(keyword))
        {
            m_keywords.Add(keyword);
            m_keywords.Sort(StringComparer.Ordinal);
            KeywordVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (m_keywords.Remove(keyword))
        {
            KeywordVersion++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);

    public override string ToString() => $"Material {Name} ({m_shader?.Name ?? "no shader"})";

    /// <summary>Keywords become GLSL defines: letters, digits and underscores, not starting with a digit.</summary>
    private static bool IsValidKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword) || keyword.Length > 64 || char.IsAsciiDigit(keyword[0]))
        {
            Log.Warning($"Shader keyword \"{keyword}\" is not a valid name; ignored");
            return false;
        }

        foreach (var c in keyword)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                Log.Warning($"Shader keyword \"{keyword}\" is not a valid name; ignored");
                return false;
            }
        }

        return true;
    }
}
