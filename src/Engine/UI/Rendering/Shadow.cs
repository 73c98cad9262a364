using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>Draws a copy of the graphic's triangles under it, moved by <see cref="EffectDistance"/> in <see cref="EffectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    private Color m_effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 m_effectDistance = new(1f, -1f);
    private bool m_useGraphicAlpha = true;

    [NotCloned]
    private readonly List<UIVertex> m_stream = [];

    [NotCloned]
    private readonly List<UIVertex> m_result = [];

    public Color EffectColor
    {
        get => m_effectColor;
        set
        {
            m_effectColor = value;
            Refresh();
        }
    }

    public Vector2 EffectDistance
    {
        get => m_effectDistance;
        set
        {
            // Far offsets are a mistake, not an effect: keep them within a sane range.
            m_effectDistance = Vector2.Clamp(value, new Vector2(-600f), new Vector2(600f));
            Refresh();
        }
    }

    /// <summary>The copy's alpha is multiplied by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha
    {
        get => m_useGraphicAlpha;
        set
        {
            m_useGraphicAlpha = value;
            Refresh();
        }
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        vertexHelper.GetUIVertexStream(m_stream);
        m_result.Clear();
        AddCopies(m_stream, m_result);
        m_result.AddRange(m_stream);
        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(m_result);
    }

    /// <summary>Appends the offset copies drawn under the original.</summary>
    protected virtual void AddCopies(List<UIVertex> source, List<UIVertex> target) => AddCopy(source, target, m_effectDistance);

    protected void AddCopy(List<UIVertex> source, List<UIVertex> target, Vector2 offset)
    {
        Color32 color = m_effectColor;
        foreach (var vertex in source)
        {
            var v = vertex;
            v.Position += new Vector3(offset, 0f);
            var c = color;
            if (m_useGraphicAlpha)
            {
                c = c with { A = (byte)(c.A * vertex.Color.A / 255) };
            }

            v.Color = c;
            target.Add(v);
        }
    }
}
