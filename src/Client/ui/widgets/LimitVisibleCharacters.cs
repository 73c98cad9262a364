using System.Text.RegularExpressions;
using Tovrin.Engine.UI;

/// <summary>
/// Shows only the first characters of a text, tags not counted: the typewriter effect. Whoever reveals the
/// text raises the count; the effect keeps no timer.
/// </summary>
public sealed partial class LimitVisibleCharacters : BaseMeshEffect
{
    // Each character is a quad of two triangles in the text's triangle list, tag characters included.
    private const int VerticesPerCharacter = 6;

    private readonly List<UIVertex> m_stream = [];
    private readonly List<UIVertex> m_visible = [];
    private int m_VisibleCharacterCount;

    /// <summary>How many characters show; a new count redraws the text, the same count does not.</summary>
    public int visibleCharacterCount
    {
        get => m_VisibleCharacterCount;
        set
        {
            if (m_VisibleCharacterCount != value)
            {
                m_VisibleCharacterCount = value;
                Refresh();
            }
        }
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActive() || Graphic is not Text text)
        {
            return;
        }

        m_stream.Clear();
        vertexHelper.GetUIVertexStream(m_stream);
        var shown = text.Content.AsSpan(0, Math.Min(text.Content.Length, m_stream.Count / VerticesPerCharacter));
        bool rich = text.SupportRichText;
        int tagged = 0;
        if (rich)
        {
            foreach (var tag in Tags().EnumerateMatches(shown))
            {
                tagged += tag.Length;
            }
        }

        if (m_VisibleCharacterCount >= shown.Length - tagged)
        {
            return;
        }

        m_visible.Clear();
        var tags = Tags().EnumerateMatches(shown);
        bool hasTag = rich && tags.MoveNext();
        for (int i = 0; i < shown.Length && m_visible.Count < VerticesPerCharacter * m_VisibleCharacterCount; i++)
        {
            if (hasTag && tags.Current.Index == i)
            {
                i += tags.Current.Length - 1;
                hasTag = tags.MoveNext();
                continue;
            }

            for (int v = 0; v < VerticesPerCharacter; v++)
            {
                m_visible.Add(m_stream[(i * VerticesPerCharacter) + v]);
            }
        }

        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(m_visible);
    }

    [GeneratedRegex("<b>|</b>|<i>|</i>|<size=.*?>|</size>|<color=.*?>|</color>|<material=.*?>|</material>", RegexOptions.CultureInvariant)]
    private static partial Regex Tags();
}
