using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Per-renderer property overrides applied on top of the shared material, so one material can draw many objects
/// with their own colours without being copied.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal ShaderPropertySheet Properties { get; } = new();

    public bool IsEmpty => Properties.Count == 0;

    public void SetFloat(string name, float value) => Properties.SetFloat(Shader.PropertyToID(name), value);

    public void SetColor(string name, Color value) => Properties.SetColor(Shader.PropertyToID(name), value);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(Shader.PropertyToID(name), value);

    public void SetTexture(string name, Texture? value) => Properties.SetTexture(Shader.PropertyToID(name), value);

    public float GetFloat(string name) =>
        Properties.TryGet(Shader.PropertyToID(name), ShaderPropertyKind.Float, out var v, out _) ? v.X : 0f;

    public Color GetColor(string name) =>
        Properties.TryGet(Shader.PropertyToID(name), ShaderPropertyKind.Vector, out var v, out _) ? new Color(v.X, v.Y, v.Z, v.W) : default;

    public void Clear() => Properties.Clear();

    public void CopyFrom(MaterialPropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Properties.CopyFrom(other.Properties);
    }
}
