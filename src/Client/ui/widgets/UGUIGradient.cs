using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Colours a text from a bottom colour to a top colour, by each vertex's height.</summary>
public sealed class UGUIGradient : BaseMeshEffect
{
    // One list for every gradient: meshes are modified one at a time on the main thread.
    [ProcessWide("scratch space of the main thread's mesh builds; cleared before every use")]
    private static readonly List<UIVertex> s_vertexList = [];

    public Color32 m_TopColor = new(255, 255, 255, 255);

    /// <summary>When set, both colours take the text's alpha at each mesh build.</summary>
    public bool m_UseTextAlpha;

    private Color32 m_BottomColor = new(0, 0, 0, 255);

    /// <summary>The top colour; a new one shows at the text's next mesh build.</summary>
    public Color32 TopColor
    {
        get => m_TopColor;
        set => m_TopColor = value;
    }

    /// <summary>The bottom colour; a new one shows at the text's next mesh build.</summary>
    public Color32 BottomColor
    {
        get => m_BottomColor;
        set => m_BottomColor = value;
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActive() || vertexHelper.CurrentVertCount == 0)
        {
            return;
        }

        s_vertexList.Clear();
        var vertex = default(UIVertex);
        float bottom = float.MaxValue, top = float.MinValue;
        for (int i = 0; i < vertexHelper.CurrentVertCount; i++)
        {
            vertexHelper.PopulateUIVertex(ref vertex, i);
            s_vertexList.Add(vertex);
            bottom = MathF.Min(bottom, vertex.Position.Y);
            top = MathF.Max(top, vertex.Position.Y);
        }

        if (m_UseTextAlpha && Graphic is Text text)
        {
            var alpha = (byte)(text.Color.A * 255f);
            m_TopColor = m_TopColor with { A = alpha };
            m_BottomColor = m_BottomColor with { A = alpha };
        }

        // A mesh of one height takes the bottom colour.
        float height = top - bottom;
        for (int i = 0; i < s_vertexList.Count; i++)
        {
            vertex = s_vertexList[i];
            float t = height > 0f ? Math.Clamp((vertex.Position.Y - bottom) / height, 0f, 1f) : 0f;
            vertex.Color = new Color32(Lerp(m_BottomColor.R, m_TopColor.R, t), Lerp(m_BottomColor.G, m_TopColor.G, t),
                Lerp(m_BottomColor.B, m_TopColor.B, t), Lerp(m_BottomColor.A, m_TopColor.A, t));
            vertexHelper.SetUIVertex(vertex, i);
        }
    }

    private static byte Lerp(byte from, byte to, float t) => (byte)(from + ((to - from) * t));
}
