using System.Text;

namespace Tovrin.Engine;

/// <summary>
/// The codepoints a font atlas is built with. It starts with printable ASCII and grows with every text that needs
/// more, so the atlas is rebuilt only when a new glyph appears; past <see cref="MaxGlyphs"/> it starts over with the
/// current text's glyphs, which keeps the atlas texture bounded.
/// </summary>
internal sealed class GlyphSet
{
    public const int MaxGlyphs = 2048;

    private readonly HashSet<int> m_codepoints = [];
    private int[]? m_array;

    public GlyphSet() => AddAscii();

    public int Count => m_codepoints.Count;

    /// <summary>Changes each time the set changes; a font built for an older version must be rebuilt.</summary>
    public int Version { get; private set; }

    public bool Contains(int codepoint) => m_codepoints.Contains(codepoint);

    /// <summary>Adds the glyphs of <paramref name="text"/>; true when the set changed.</summary>
    public bool Add(string text)
    {
        var missing = Missing(text);
        if (missing.Count == 0)
        {
            return false;
        }

        if (m_codepoints.Count + missing.Count > MaxGlyphs)
        {
            m_codepoints.Clear();
            AddAscii();
            missing = Missing(text);
            // A single text beyond the cap keeps its first glyphs; the rest draw as the font's fallback.
            missing = [.. missing.Take(MaxGlyphs - m_codepoints.Count)];
        }

        m_codepoints.UnionWith(missing);
        m_array = null;
        Version++;
        return true;
    }

    /// <summary>The codepoints in ascending order.</summary>
    public int[] ToArray() => m_array ??= [.. m_codepoints.Order()];

    /// <summary>The text's glyphs not in the set yet, in the order they first appear.</summary>
    private List<int> Missing(string text)
    {
        var missing = new List<int>();
        HashSet<int>? seen = null;
        foreach (var rune in text.EnumerateRunes())
        {
            // Control characters (line breaks, tabs) are layout, not glyphs.
            var cp = rune.Value;
            if (!Rune.IsControl(rune) && !m_codepoints.Contains(cp) && (seen ??= []).Add(cp))
            {
                missing.Add(cp);
            }
        }

        return missing;
    }

    private void AddAscii()
    {
        for (var c = 32; c < 127; c++)
        {
            m_codepoints.Add(c);
        }
    }
}
