using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>Draws a copy of the graphic's triangles under it, moved by <see cref="EffectDistance"/> in <see cref="EffectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    private Color m_effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 m_effectDistance = new(1f, -1f);
    private bool m_useGraphicAlpha = true;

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

        // Scratch shared by every shadow: one per label would keep its largest text's triangles for good.
        var state = UiSystem.State;
        var stream = state.EffectStream;
        var result = state.EffectResult;
        vertexHelper.GetUIVertexStream(stream);
        result.Clear();
        AddCopies(stream, result);
        result.AddRange(stream);
        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(result);
        VertexHelper.TrimLarge(stream);
        VertexHelper.TrimLarge(result);
    }

    /// <summary>Appends the offset copies drawn under the original.</summary>
    protected virtual void AddCopies(List<UIVertex> source, List<UIVertex> target) => AddCopy(source, target, m_effectDistance);

    /// <summary>Appends a copy of the triangles moved by <paramref name="offset"/>, less those whose corners are one point (they draw nothing).</summary>
    protected void AddCopy(List<UIVertex> source, List<UIVertex> target, Vector2 offset)
    {
        Color32 color = m_effectColor;
        int whole = source.Count - (source.Count % 3);
        for (int i = 0; i < whole; i++)
        {
            if (i % 3 == 0 && source[i].Position == source[i + 1].Position && source[i].Position == source[i + 2].Position)
            {
                i += 2;
                continue;
            }

            var vertex = source[i];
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
