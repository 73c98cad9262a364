namespace Tovrin.Engine;

/// <summary>The kinds of value a shader property holds.</summary>
public enum ShaderPropertyKind : byte
{
    Float,
    Vector,
    Texture,
}
