namespace Tovrin.Engine;

/// <summary>A shader's source text (GLSL 330), compiled by the renderer.</summary>
public sealed class ShaderAsset : ContentAsset
{
    public ShaderAsset(string name, string source)
        : base(name) => Source = source;

    public string Source { get; }
}
