using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>Base of the components that rewrite their graphic's vertex stream; enabling or disabling one rebuilds the graphic.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    [NotCloned]
    private Graphic? m_graphic;

    /// <summary>The graphic on the same object.</summary>
    public Graphic? Graphic => m_graphic.IsAlive() ? m_graphic : m_graphic = GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vertexHelper);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();

    /// <summary>Marks the graphic for a rebuild after a setting changed.</summary>
    protected void Refresh() => Graphic?.SetVerticesDirty();
}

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
                c = c with { a = (byte)(c.a * vertex.Color.a / 255) };
            }

            v.Color = c;
            target.Add(v);
        }
    }
}

/// <summary>A shadow in four directions (both diagonals of <see cref="Shadow.EffectDistance"/>): a cheap outline.</summary>
public class Outline : Shadow
{
    protected override void AddCopies(List<UIVertex> source, List<UIVertex> target)
    {
        var d = EffectDistance;
        AddCopy(source, target, new Vector2(d.X, d.Y));
        AddCopy(source, target, new Vector2(d.X, -d.Y));
        AddCopy(source, target, new Vector2(-d.X, d.Y));
        AddCopy(source, target, new Vector2(-d.X, -d.Y));
    }
}
