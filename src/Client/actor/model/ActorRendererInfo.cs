using Tovrin.Engine;

/// <summary>
/// A group of a model's renderers and one scratch block of per-renderer material values: effects change a value
/// on each renderer whose material has the property, never the shared materials themselves.
/// </summary>
public class ActorRendererInfo
{
    public Renderer?[] m_Renderers;
    public MaterialPropertyBlock m_MatPropertyBlock = new();

    public ActorRendererInfo(Renderer?[] renderers) => m_Renderers = renderers ?? [];

    /// <summary>Any renderer of the group was seen by a camera in the last frame.</summary>
    public bool isVisible
    {
        get
        {
            foreach (var renderer in m_Renderers)
            {
                if (renderer.IsAlive() && renderer.IsVisible)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void SetRendererLayer(int layer)
    {
        foreach (var renderer in m_Renderers)
        {
            if (renderer.IsAlive())
            {
                renderer.Owner.Layer = layer;
            }
        }
    }

    // Static writers with the value handed through: a fade sets these every frame without a closure.
    public void SetMaterialFloat(string name, float value) => Set(name, value, static (block, n, v) => block.SetFloat(n, v));

    public void SetMaterialColor(string name, Color value) => Set(name, value, static (block, n, v) => block.SetColor(n, v));

    private void Set<T>(string name, T value, Action<MaterialPropertyBlock, string, T> write)
    {
        foreach (var renderer in m_Renderers)
        {
            if (!renderer.IsAlive() || renderer.SharedMaterial is not { } material || !material.HasProperty(name))
            {
                continue;
            }

            m_MatPropertyBlock.Clear();
            renderer.GetPropertyBlock(m_MatPropertyBlock);
            write(m_MatPropertyBlock, name, value);
            renderer.SetPropertyBlock(m_MatPropertyBlock);
        }
    }
}
