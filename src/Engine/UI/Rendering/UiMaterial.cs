/*
 * Holds a shader name, an optional main texture and values in three dictionaries keyed by
 * case-sensitive name. Colours share the vector store and ints the float store, so setting one
 * replaces the other under the same name. Getters return a default for a name that was not set.
 * UiBatch compares materials by reference, so two instances with equal values do not batch
 * together.
 */
using System.Numerics;

namespace Tovrin.Engine.UI;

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

    public void SetColor(string name, Color color) => m_vectors[name] = new Vector4(color.R, color.G, color.B, color.A);

    public Color GetColor(string name) => m_vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Clear;

    public void SetVector(string name, Vector4 value) => m_vectors[name] = value;

    public Vector4 GetVector(string name) => m_vectors.TryGetValue(name, out var v) ? v : default;

    public void SetFloat(string name, float value) => m_floats[name] = value;

    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// Kept as a float, so it is exact only up to 16777216 in magnitude; 16777217 reads back as
    /// 16777216.
    /// </summary>
    public void SetInt(string name, int value) => m_floats[name] = value;

    /// <summary>
    /// The cast drops the fraction: 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetTexture(string name, ITextureSource texture) => m_textures[name] = texture;

    public ITextureSource? GetTexture(string name) => m_textures.GetValueOrDefault(name);

    internal IReadOnlyDictionary<string, Vector4> Vectors => m_vectors;

    internal IReadOnlyDictionary<string, float> Floats => m_floats;

    /// <summary>
    /// Looks only in the three stores, so setting MainTexture does not count.
    /// </summary>
    public bool HasProperty(string name) => m_vectors.ContainsKey(name) || m_floats.ContainsKey(name) || m_textures.ContainsKey(name);

    public override string ToString() => $"UiMaterial {ShaderName}";
}
