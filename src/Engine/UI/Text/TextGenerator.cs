/*
 * Turns a string with optional rich text tags into positioned, textured quads, and measures the
 * size such a layout needs. Populate goes through Generate: Parse makes a record per UTF-16
 * character, Measure sets sizes and advances, BreakLines groups records into lines, and Emit
 * writes vertices, characters and lines. The preferred-size methods take the same path but stop
 * before Emit and read the line list. The steps share the instance's lists, so their order is
 * fixed and a generator holds one layout at a time. Populate reuses its result until the text,
 * settings or atlas generation changes, or a measurement, Invalidate or Reset drops it.
 */
using System.Globalization;
using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// Lays text out into quads. The vertex stream has four vertices per UTF-16 character of the string, in string
/// order, tag characters included: top-left, top-right, bottom-right, bottom-left. A character that shows nothing
/// (tag characters, line breaks, spaces, the second half of a surrogate pair) gets an empty quad at the pen; a quad
/// tag's box is the quad of the tag's first character. Four more vertices, an empty quad where the pen ends, close
/// the stream and are never drawn. Characters of lines cut off by the height are not in the stream. Positions are
/// pixels in the rectangle's space (divide by the scale factor for UI units); colour tags replace the colour.
/// Rich text tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb[aa] or a name&gt;, &lt;size=n&gt; (units), each with its
/// closing tag, &lt;material=n&gt; (no effect), and &lt;quad size=n width=w height=h .../&gt;. A tag that is not
/// closed, a closing tag without its opening one, and a tag opened while
/// <see cref="TextSettings.MaxTagDepth"/> are open (with its closing tag) show as typed. Lines break at spaces and around CJK
/// characters (never before closing punctuation nor after opening punctuation), or inside a word too long for a line.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Rightward shift per pixel above the baseline: a glyph top 20 pixels up moves about 4.25
    /// pixels right, and parts below the baseline move left.
    /// </summary>
    private const float ItalicSlant = 0.2126f;
    /// <summary>
    /// Share of the glyph size added both to the advance in Measure and to the quad's right edge in
    /// Emit, 2 pixels at size 50. The two uses must agree or widened glyphs would run into their
    /// neighbours.
    /// </summary>
    private const float FauxBoldWidening = 0.04f;

    // Sized by the first text laid out, not ahead of it: a panel holds hundreds of short labels, each with a generator
    // of its own. Kept as what a laid-out vertex holds (24 bytes), not as a mesh vertex (over 100): a label keeps its
    // layout, and a long text's would otherwise cost that much per tag character.
    private readonly List<LaidVertex> m_verts = [];
    /// <summary>
    /// A live view over m_verts, handed out once and kept, so m_verts may be cleared and refilled
    /// but not replaced.
    /// </summary>
    private readonly LaidVertices m_vertsView;
    /// <summary>
    /// One entry per laid-out record and a closing one, in step with m_verts, which has four
    /// vertices for each entry here.
    /// </summary>
    private readonly List<UICharInfo> m_characters = [];
    private readonly List<UILineInfo> m_lines = new(1);
    /// <summary>
    /// The index of a record is the index of its character in the string; line bounds and tag
    /// starts rely on it.
    /// </summary>
    private readonly List<Record> m_records = [];
    /// <summary>
    /// The lines of the latest BreakLines run, including those the height cuts off later. The
    /// preferred-size methods read their answer from here.
    /// </summary>
    private readonly List<Line> m_lineWork = new(8);
    /// <summary>
    /// Tags in string order. An opening tag stays in the list with Valid false when no closing tag
    /// is found, and Parse then treats it as text.
    /// </summary>
    private readonly List<TagInfo> m_tags = new(8);
    /// <summary>
    /// Indices into m_tags of the opening tags still waiting for their closing one, innermost last.
    /// </summary>
    private readonly List<int> m_openTags = new(8);
    private readonly List<Color32> m_colorStack = new(4);
    /// <summary>
    /// Sizes in pixels, already multiplied by the scale factor.
    /// </summary>
    private readonly List<float> m_sizeStack = new(4);
    private Font? m_font;
    /// <summary>
    /// The height source for a line without records, read by AddLine, so it has to be set before
    /// BreakLines runs.
    /// </summary>
    private float m_baseSizePx;
    private string? m_lastText;
    private TextGenerationSettings m_lastSettings;
    /// <summary>
    /// The atlas generation the texture coordinates were computed for; another generation means the
    /// cells may have moved.
    /// </summary>
    private int m_lastGeneration = -1;
    private bool m_valid;

    public TextGenerator() => m_vertsView = new LaidVertices(m_verts);

    /// <summary>
    /// The last layout's vertices (see the class notes for their order): a list of fixed size whose vertices take
    /// writes of their position (x and y), colour and first texture coordinates (u and v), as an effect that blanks a
    /// placeholder does.
    /// </summary>
    public IList<UIVertex> Verts => m_vertsView;

    public IList<UICharInfo> Characters => m_characters;

    public IList<UILineInfo> Lines => m_lines;

    /// <summary>
    /// Four times CharacterCount after a layout, the closing quad included.
    /// </summary>
    public int VertexCount => m_verts.Count;

    public int CharacterCount => m_characters.Count;

    /// <summary>Characters laid out (not cut off), not counting the closing entry.</summary>
    public int CharacterCountVisible => Math.Max(0, m_characters.Count - 1);

    /// <summary>
    /// Counts the lines that were emitted, not those cut off by the height.
    /// </summary>
    public int LineCount => m_lines.Count;

    /// <summary>The bounds of what was laid out, in pixels.</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>The size chosen by best fit (the font size when it is off).</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>How many characters its lists have room for.</summary>
    internal int RetainedCharacters => m_records.Capacity;

    /// <summary>Forgets the last layout so the next one runs again.</summary>
    public void Invalidate() => m_valid = false;

    /// <summary>Back to a generator that laid nothing out, keeping its lists' room for the next text.</summary>
    internal void Reset()
    {
        // Dropping the font and the text as well keeps an idle generator from holding them in
        // memory.
        m_valid = false;
        m_verts.Clear();
        m_characters.Clear();
        m_lines.Clear();
        m_records.Clear();
        m_lineWork.Clear();
        m_tags.Clear();
        m_openTags.Clear();
        m_colorStack.Clear();
        m_sizeStack.Clear();
        m_font = null;
        m_baseSizePx = 0f;
        m_lastText = null;
        m_lastSettings = default;
        m_lastGeneration = -1;
        RectExtents = default;
        FontSizeUsedForBestFit = 0;
    }

    /// <summary>Lays the text out; false when there is no font. The same text and settings again do nothing.</summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        var font = settings.Font;
        if (font is null)
        {
            // Without a font the old quads go too, so a caller that ignores the result draws
            // nothing stale.
            m_valid = false;
            m_verts.Clear();
            m_characters.Clear();
            m_lines.Clear();
            return false;
        }

        // The generation is part of the test because unchanged text still needs new texture
        // coordinates once the atlas has started over.
        if (m_valid && m_lastGeneration == font.Atlas.Generation && settings == m_lastSettings && string.Equals(text, m_lastText, StringComparison.Ordinal))
        {
            return true;
        }

        // Placing glyphs may make the atlas start over, which moves every cell: lay out again (at most twice).
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Taken before the run, so a restart in the middle shows: if it was 4 before and is 5
            // after, quads emitted early point at cells of the old atlas.
            int generation = font.Atlas.Generation;
            Generate(text, settings, emit: true);
            if (font.Atlas.Generation == generation)
            {
                break;
            }
        }

        m_lastText = text;
        m_lastSettings = settings;
        m_lastGeneration = font.Atlas.Generation;
        m_valid = true;
        return true;
    }

    /// <summary>The width the text needs on one line per paragraph, in pixels.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        // The settings are a struct passed by value, so the caller's copy is untouched. Without
        // wrapping, lines end only at line breaks.
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        if (!Measure(text, settings))
        {
            return 0f;
        }

        float width = 0f;
        foreach (var line in m_lineWork)
        {
            // Line widths leave out trailing spaces, so "ab  " asks for no more room than "ab".
            width = Math.Max(width, line.Width);
        }

        return width;
    }

    /// <summary>The height the text needs at the settings' width, in pixels.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        // Wrapping follows the settings here. An empty text still counts as one line, so its
        // height is that of a line at the base size.
        return Measure(text, settings) ? TotalHeight(settings.LineSpacing, m_lineWork.Count) : 0f;
    }

    // Lays the lines out without emitting vertices; the cached mesh no longer matches afterwards.
    private bool Measure(string? text, TextGenerationSettings settings)
    {
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        // Preferred sizes are those at the plain font size, whatever best fit would choose for the
        // rectangle.
        settings.ResizeTextForBestFit = false;
        if (settings.Font is null)
        {
            return false;
        }

        Generate(text ?? "", settings, emit: false);
        // Records and lines now describe the measured text, so the next Populate has to run in
        // full. Text measures with a second generator, which spares its mesh generator this.
        m_valid = false;
        return true;
    }

    /// <summary>
    /// Fullwidth forms fall in these ranges too, so a fullwidth comma (U+FF0C) counts as CJK and
    /// only NoBreakBefore keeps it off the start of a line.
    /// </summary>
    private static bool IsCjk(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF)
        || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x20000 && c <= 0x3FFFF);

    /// <summary>Punctuation that may not start a line.</summary>
    private static bool NoBreakBefore(int c) => c switch
    {
        ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '%' => true,
        '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '」' or '』' or '】' or '》' or '〉' or '…' or '·' or '～' => true,
        _ => false,
    };

    /// <summary>Punctuation that may not end a line.</summary>
    private static bool NoBreakAfter(int c) => c is '(' or '[' or '{' or '（' or '「' or '『' or '【' or '《' or '〈';

    /// <summary>
    /// A no-break space (U+00A0) is not listed, so lines do not break at it and it counts in a
    /// line's width.
    /// </summary>
    private static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000;

    /// <summary>
    /// Runs the steps in order; the font must not be null, which both callers check. With emit
    /// false it stops once m_lineWork is filled, without touching the vertices or placing glyphs in
    /// the atlas.
    /// </summary>
    private void Generate(string text, TextGenerationSettings settings, bool emit)
    {
        var font = settings.Font!;
        m_font = font;
        // A zero, negative, infinite or NaN scale counts as 1. Emit applies the same rule and has
        // to, or quads and line breaks would use different pixels.
        float scale = settings.ScaleFactor > 0f && float.IsFinite(settings.ScaleFactor) ? settings.ScaleFactor : 1f;
        var extents = settings.GenerationExtents * scale;
        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        m_records.EnsureCapacity(text.Length + 1);
        // Once is enough for all sizes tried below: text outside size tags gets SizePx 0, and
        // Measure puts the current base size in its place.
        Parse(text, settings, scale);

        float basePx = Math.Clamp(settings.FontSize, 0, 1000) * scale;
        if (settings.ResizeTextForBestFit && emit)
        {
            // The two limits may come in either order, and negative ones are raised to 0 at the
            // lower end.
            int lo = Math.Max(0, Math.Min(settings.ResizeTextMinSize, settings.ResizeTextMaxSize));
            int hi = Math.Max(settings.ResizeTextMinSize, settings.ResizeTextMaxSize);
            // Stays at the smallest size when nothing fits.
            int best = lo;
            // Binary search for the largest size that fits. From 10 to 40 it tries 25; if that
            // fits it tries 33, and if that does not, 29. The 31 sizes take at most five passes.
            // Text inside size tags keeps its size throughout.
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                m_baseSizePx = mid * scale;
                Measure(font, mid * scale);
                BreakLines(wrap, extents.X);
                // Half a pixel of slack absorbs rounding. With wrapping only the height decides;
                // without it the widest line has to fit as well.
                bool fits = TotalHeight(settings.LineSpacing, m_lineWork.Count) <= extents.Y + 0.5f && (wrap || MaxWidth() <= extents.X + 0.5f);
                if (fits)
                {
                    best = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }

            FontSizeUsedForBestFit = best;
            basePx = best * scale;
        }
        else
        {
            FontSizeUsedForBestFit = settings.FontSize;
        }

        // The search leaves records and lines at the last size it tried, which need not be the
        // best one, so both steps run again at the final size.
        m_baseSizePx = basePx;
        Measure(font, basePx);
        BreakLines(wrap, extents.X);
        if (!emit)
        {
            return;
        }

        int visibleLines = m_lineWork.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            visibleLines = 0;
            float top = 0f;
            foreach (var line in m_lineWork)
            {
                // A line is kept if its ascent and descent fit; the gap below it may fall outside.
                // With ascent 16, descent 4, gap 2, spacing 1 and a height of 42, the second line
                // ends at 22 + 20 = 42 and stays, the third is cut. The first line that does not
                // fit ends the count, even if a smaller one follows.
                if (top + line.Ascent + line.Descent > extents.Y + 0.5f)
                {
                    break;
                }

                top += line.Height * settings.LineSpacing;
                visibleLines++;
            }
        }

        Emit(font, settings, visibleLines);
    }

    private float MaxWidth()
    {
        float width = 0f;
        foreach (var line in m_lineWork)
        {
            width = Math.Max(width, line.Width);
        }

        return width;
    }

    /// <summary>
    /// Sums the first lines of m_lineWork with gap and line spacing, the last line's included. The
    /// count must not exceed the list's.
    /// </summary>
    private float TotalHeight(float lineSpacing, int lines)
    {
        float height = 0f;
        for (int i = 0; i < lines; i++)
        {
            height += m_lineWork[i].Height * lineSpacing;
        }

        return height;
    }

    /// <summary>One record per UTF-16 character: what it is and its style (colour, size, bold, italic).</summary>
    private void Parse(string text, TextGenerationSettings settings, float scale)
    {
        // Each branch below adds as many records as it consumes characters, which keeps record and
        // string indices equal.
        m_records.Clear();
        m_tags.Clear();
        if (settings.RichText)
        {
            FindTags(text);
        }

        m_colorStack.Clear();
        m_sizeStack.Clear();
        Color32 baseColor = settings.Color;
        bool baseBold = settings.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool baseItalic = settings.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        // Bold and italic are counted, not flagged, so in <b><b>x</b>y</b> the y is still bold.
        int bold = 0, italic = 0, tag = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // Tags that were never closed are passed over here, and their characters become
            // ordinary glyphs below.
            while (tag < m_tags.Count && (!m_tags[tag].Valid || m_tags[tag].Start < i))
            {
                tag++;
            }

            var style = new Record
            {
                Color = m_colorStack.Count > 0 ? m_colorStack[^1] : baseColor,
                SizePx = m_sizeStack.Count > 0 ? m_sizeStack[^1] : 0f,
                Bold = baseBold || bold > 0,
                Italic = baseItalic || italic > 0,
            };

            if (tag < m_tags.Count && m_tags[tag].Start == i)
            {
                var t = m_tags[tag];
                // The style was taken before the tag has its effect, so a tag's own characters,
                // and a quad's box, have the colour and size of the text around it.
                var first = style;
                first.Kind = t.Kind == TagKind.Quad ? RecordKind.Quad : RecordKind.Empty;
                // Only a size in units is scaled. At scale 2 a size of 20 becomes 40 pixels, while
                // a relative 1.5 and the -1 for "not given" stay as they are.
                first.QuadSize = t.Relative || t.Size < 0f ? t.Size : t.Size * scale;
                first.QuadWidth = t.Width;
                first.QuadRelative = t.Relative;
                m_records.Add(first);
                // The rest of the tag becomes empty records, so that it still has one per
                // character.
                for (int k = 1; k < t.Length; k++)
                {
                    m_records.Add(style with { Kind = RecordKind.Empty });
                }

                switch (t.Kind)
                {
                    case TagKind.Bold:
                        bold += t.Closing ? -1 : 1;
                        break;
                    case TagKind.Italic:
                        italic += t.Closing ? -1 : 1;
                        break;
                    case TagKind.Color when t.Closing:
                        // The stack cannot be empty: a closing tag is in the list only when paired
                        // with an earlier opening one, which pushed its colour. The latest open
                        // tag is paired first, so the top entry is the right one.
                        m_colorStack.RemoveAt(m_colorStack.Count - 1);
                        break;
                    case TagKind.Color:
                        m_colorStack.Add(t.Color);
                        break;
                    case TagKind.Size when t.Closing:
                        m_sizeStack.RemoveAt(m_sizeStack.Count - 1);
                        break;
                    case TagKind.Size:
                        m_sizeStack.Add(t.Size * scale);
                        break;
                }

                // The loop's own step then moves past the closing bracket.
                i += t.Length - 1;
                tag++;
                continue;
            }

            char c = text[i];
            int codepoint = c;
            // A pair gives two records, the glyph and an empty one, so an emoji beyond U+FFFF
            // takes two records and eight vertices.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                style.Kind = RecordKind.Glyph;
                style.Codepoint = codepoint;
                m_records.Add(style);
                m_records.Add(style with { Kind = RecordKind.Empty, Codepoint = 0 });
                i++;
                continue;
            }

            style.Codepoint = codepoint;
            // Other control characters and lone surrogates show nothing and have no width. A
            // carriage return is one of them, so "\r\n" breaks the line once.
            style.Kind = c == '\n' ? RecordKind.Newline
                : c == '\t' ? RecordKind.Tab
                : char.IsControl(c) || char.IsSurrogate(c) ? RecordKind.Empty
                : RecordKind.Glyph;
            m_records.Add(style);
        }
    }

    /// <summary>
    /// Finds the tags and pairs each closing tag with the latest open tag of its kind. An opening tag while
    /// <see cref="TextSettings.MaxTagDepth"/> tags are open is text, and so is the closing tag it would have had.
    /// </summary>
    private void FindTags(string text)
    {
        m_openTags.Clear();
        // The limit counts open tags of the paired kinds together, not each kind by itself.
        int maxDepth = TextSettings.MaxTagDepth;
        for (int i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i + 1))
        {
            if (!TryReadTag(text.AsSpan(i), out var tag))
            {
                // Only this bracket is passed over, so "<<b>" still finds the tag at index 1.
                continue;
            }

            tag.Start = i;
            // These stand alone: they are valid at once and do not count towards the depth.
            if (tag.Kind is TagKind.Quad or TagKind.Material)
            {
                tag.Valid = true;
                m_tags.Add(tag);
                i += tag.Length - 1;
                continue;
            }

            if (!tag.Closing)
            {
                if (m_openTags.Count >= maxDepth)
                {
                    // Left out of m_tags, so Parse sees its characters as ordinary text.
                    continue;
                }

                // The index the tag is about to get in m_tags. It stays invalid until its closing
                // tag turns up.
                m_openTags.Add(m_tags.Count);
                m_tags.Add(tag);
                i += tag.Length - 1;
                continue;
            }

            // Searches from the innermost open tag outwards and leaves tags of other kinds open,
            // so overlapping ones work: in <b><i>x</b>y</i> the y is italic only.
            for (int k = m_openTags.Count - 1; k >= 0; k--)
            {
                var open = m_tags[m_openTags[k]];
                if (open.Kind == tag.Kind)
                {
                    // The list holds structs and its indexer returns a copy, so the changed tag
                    // has to be written back.
                    m_tags[m_openTags[k]] = open with { Valid = true };
                    m_openTags.RemoveAt(k);
                    tag.Valid = true;
                    break;
                }
            }

            // A closing tag without a partner is not recorded, and its characters stay text.
            if (tag.Valid)
            {
                m_tags.Add(tag);
                i += tag.Length - 1;
            }
        }
    }

    /// <summary>
    /// Reads the tag at the start of the span, which must begin with '&lt;'. Names match in lower
    /// case only. On false the tag may be half filled and must not be used.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> s, out TagInfo tag)
    {
        tag = default;

        // A tag is at most 257 characters long: looking further for its end would make a text of many '<' quadratic.
        int end = s[..Math.Min(s.Length, 258)].IndexOf('>');
        // Refuses a missing bracket (-1), the empty "<>" (1), and anything longer than the limit.
        if (end < 2 || end > 256)
        {
            return false;
        }

        var body = s[1..end];
        // Counts both brackets: 3 for <b>.
        tag.Length = end + 1;
        if (body.StartsWith("/"))
        {
            tag.Closing = true;
            body = body[1..];
            tag.Kind = body switch
            {
                "b" => TagKind.Bold,
                "i" => TagKind.Italic,
                "color" => TagKind.Color,
                "size" => TagKind.Size,
                "material" => TagKind.None,
                _ => TagKind.None,
            };
            return tag.Kind != TagKind.None;
        }

        if (body is "b")
        {
            tag.Kind = TagKind.Bold;
            return true;
        }

        if (body is "i")
        {
            tag.Kind = TagKind.Italic;
            return true;
        }

        if (body.StartsWith("color="))
        {
            tag.Kind = TagKind.Color;
            // A colour that cannot be read makes the whole tag plain text.
            return TryParseHtmlColor(Unquote(body[6..]), out tag.Color);
        }

        if (body.StartsWith("size="))
        {
            tag.Kind = TagKind.Size;
            // The range test also refuses NaN, which the parser accepts, since comparisons with it
            // are false.
            return float.TryParse(Unquote(body[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out tag.Size) && tag.Size >= 0f && tag.Size <= 1000f;
        }

        if (body.StartsWith("material="))
        {
            tag.Kind = TagKind.Material;
            // The number has to be an integer for the tag to be recognised, but its value is
            // dropped.
            return int.TryParse(Unquote(body[9..]), NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
        }

        // Takes "quad/" alone or "quad" followed by a space, so a longer word that starts with
        // quad is not a tag.
        if (body.StartsWith("quad") && body.EndsWith("/") && (body.Length == 5 || body[4] == ' '))
        {
            tag.Kind = TagKind.Quad;
            // Keeps the space after "quad", which the keys below start with, and drops the final
            // slash.
            var attributes = body[4..^1];
            // -1 stands for no size given; Measure then uses the size of the surrounding text.
            tag.Size = -1f;
            tag.Width = 1f;
            float height = 1f;
            if (!ReadNumber(attributes, " size=", ref tag.Size, ref tag.Relative))
            {
                return false;
            }

            bool widthRelative = false, heightRelative = false;
            if (!ReadNumber(attributes, " width=", ref tag.Width, ref widthRelative) || !ReadNumber(attributes, " height=", ref height, ref heightRelative))
            {
                return false;
            }

            // A percentage width is a factor in hundredths; a percentage size is relative to the text's size.
            if (widthRelative)
            {
                tag.Width /= 100f;
            }

            if (heightRelative)
            {
                height /= 100f;
            }

            // From here on Width is the ratio of the box's width to its height. Size 20, width 1.5
            // and height 0.5 give a ratio of 3: a box 20 high and 60 wide at scale 1. A height of
            // 0 leaves the width as it is, avoiding a division by zero.
            tag.Width = height > 0f ? tag.Width / height : tag.Width;
            return tag.Width >= 0f && float.IsFinite(tag.Width);
        }

        return false;
    }

    /// <summary>Reads "key=number[%]" from the attributes when present; false when present but not a number.</summary>
    private static bool ReadNumber(ReadOnlySpan<char> attributes, string key, ref float value, ref bool percent)
    {
        int at = attributes.IndexOf(key.AsSpan(), StringComparison.Ordinal);
        if (at < 0)
        {
            // An absent key is no error: the caller's default stays in place.
            return true;
        }

        // The value ends at the next space, even inside quotes.
        var rest = attributes[(at + key.Length)..];
        int stop = rest.IndexOf(' ');
        var number = Unquote(stop < 0 ? rest : rest[..stop]);
        if (number.EndsWith("%"))
        {
            percent = true;
            number = number[..^1];
        }

        // The limits hold for the number as typed, before any percentage is worked out.
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || value < 0f || value > 10000f)
        {
            return false;
        }

        // Only the size is divided here, 150% giving 1.5; the caller divides width and height
        // itself.
        if (percent && key == " size=")
        {
            value /= 100f;
        }

        return true;
    }

    /// <summary>
    /// Strips one pair of equal quotes. A single or mismatched quote stays, and the value then
    /// fails to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    /// <summary>A colour text as rich text reads it: "#" and 3, 4, 6 or 8 hexadecimal digits, or a colour name.</summary>
    public static bool TryParseHtmlColor(ReadOnlySpan<char> s, out Color32 color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            // This number style takes no sign or spaces, so the digits are all that may follow the
            // '#'.
            if (hex.Length is not (6 or 8 or 3 or 4) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            {
                return false;
            }

            // Digits run red, green, blue, then alpha, which is 255 when absent. In the short
            // forms a digit times 17 equals the digit doubled: "#f80" gives 255, 136, 0, the same
            // as "#ff8800".
            color = hex.Length switch
            {
                8 => new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v),
                6 => new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255),
                4 => new Color32((byte)(((v >> 12) & 15) * 17), (byte)(((v >> 8) & 15) * 17), (byte)(((v >> 4) & 15) * 17), (byte)((v & 15) * 17)),
                _ => new Color32((byte)(((v >> 8) & 15) * 17), (byte)(((v >> 4) & 15) * 17), (byte)((v & 15) * 17), 255),
            };
            return true;
        }

        // Names match in lower case only; "Red" gives false, and a colour tag using it shows as
        // typed.
        uint? rgb = s switch
        {
            "black" => 0x000000,
            "white" => 0xFFFFFF,
            "red" => 0xFF0000,
            "green" => 0x008000,
            "lime" => 0x00FF00,
            "blue" => 0x0000FF,
            "yellow" => 0xFFFF00,
            "cyan" or "aqua" => 0x00FFFF,
            "magenta" or "fuchsia" => 0xFF00FF,
            "grey" or "gray" => 0x808080,
            "silver" => 0xC0C0C0,
            "maroon" => 0x800000,
            "olive" => 0x808000,
            "navy" => 0x000080,
            "teal" => 0x008080,
            "purple" => 0x800080,
            "orange" => 0xFFA500,
            "brown" => 0xA52A2A,
            "darkblue" => 0x0000A0,
            "lightblue" => 0xADD8E6,
            _ => null,
        };
        if (rgb is not uint value)
        {
            return false;
        }

        color = new Color32((byte)(value >> 16), (byte)(value >> 8), (byte)value, 255);
        return true;
    }

    /// <summary>Sizes and advances at this base size (pixels).</summary>
    private void Measure(Font font, float basePx)
    {
        // Gives direct access to the list's storage, so the structs can be changed in place. The
        // list must not grow or shrink while the span is in use.
        var records = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_records);
        // Negative until the first tab, so the space is looked up at most once per run, and only
        // for text with tabs.
        float spaceAdvance = -1f;
        for (int i = 0; i < records.Length; i++)
        {
            ref var r = ref records[i];
            // A size tag wins over the base size, so best fit resizes only the text outside such
            // tags.
            float size = r.SizePx > 0f ? r.SizePx : basePx;
            r.Size = size;
            switch (r.Kind)
            {
                case RecordKind.Glyph:
                    {
                        var lookup = font.Lookup(r.Codepoint, r.Bold);
                        r.Face = lookup.Face;
                        r.Advance = lookup.AdvancePerPixel * size;
                        r.FauxBold = lookup.FauxBold;
                        if (lookup.FauxBold)
                        {
                            // Makes room for the widening Emit gives the quad.
                            r.Advance += size * FauxBoldWidening;
                        }

                        break;
                    }

                case RecordKind.Tab:
                    if (spaceAdvance < 0f)
                    {
                        spaceAdvance = font.Lookup(' ', false).AdvancePerPixel;
                    }

                    // Four spaces wide wherever it stands; there are no tab stops.
                    r.Advance = spaceAdvance * size * 4f;
                    break;
                case RecordKind.Quad:
                    {
                        // A relative size multiplies the text size (1.5 at 20 pixels gives 30), a
                        // given one is already in pixels, and a negative one means the text size
                        // itself.
                        float height = r.QuadRelative ? r.QuadSize * size : r.QuadSize >= 0f ? r.QuadSize : size;
                        r.QuadHeightPx = height;
                        r.Advance = height * r.QuadWidth;
                        break;
                    }

                default:
                    r.Advance = 0f;
                    break;
            }
        }
    }

    /// <summary>
    /// Tells whether a new line may start at i + 1. It needs only the records, not their widths, so
    /// the answer is the same at each size.
    /// </summary>
    private bool CanBreakAfter(int i)
    {
        var r = m_records[i];
        if (r.Kind is RecordKind.Empty or RecordKind.Newline)
        {
            return false;
        }

        if (IsSpace(r.Codepoint) && r.Kind != RecordKind.Quad)
        {
            return true;
        }

        // Tag characters and second halves of pairs belong to their neighbours: look past them.
        int next = i + 1;
        while (next < m_records.Count && m_records[next].Kind == RecordKind.Empty)
        {
            next++;
        }

        if (next >= m_records.Count)
        {
            // Nothing visible follows, so a break here would only add an empty line.
            return false;
        }

        var n = m_records[next];
        if (n.Kind is RecordKind.Newline)
        {
            // The line break that follows ends the line by itself.
            return false;
        }

        // A quad behaves like a CJK character, with breaks allowed on both sides of it.
        bool cjkHere = r.Kind == RecordKind.Quad || IsCjk(r.Codepoint);
        bool cjkNext = n.Kind == RecordKind.Quad || IsCjk(n.Codepoint);
        // One CJK neighbour is enough: a line may break between two ideographs or between a Latin
        // letter and an ideograph, but not before "。" nor after "「".
        return (cjkHere || cjkNext) && !NoBreakBefore(n.Codepoint) && !NoBreakAfter(r.Codepoint);
    }

    /// <summary>Splits the records into lines (at most <paramref name="width"/> pixels when wrapping).</summary>
    private void BreakLines(bool wrap, float width)
    {
        // The lines cover the records without gaps or overlaps. There is at least one, and a text
        // ending in a line break gets an empty last line.
        m_lineWork.Clear();
        int count = m_records.Count;
        // lastBreak is the index the next line would start at, or -1 when this line has had no
        // chance to break yet.
        int start = 0, lastBreak = -1;
        float x = 0f;
        for (int i = 0; i < count; i++)
        {
            var r = m_records[i];
            if (r.Kind == RecordKind.Newline)
            {
                // The line break belongs to the line it ends.
                AddLine(start, i + 1);
                start = i + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }

            // Spaces may run past the edge without starting a new line; AddLine leaves them out of
            // the width if they end the line.
            bool space = r.Kind is RecordKind.Glyph or RecordKind.Tab && IsSpace(r.Codepoint);
            // The small tolerance keeps rounding from wrapping text that fits exactly. Asking for
            // content before i lets a character wider than the line stay on it, instead of leaving
            // an empty line above.
            if (wrap && !space && r.Advance > 0f && x + r.Advance > width + 0.01f && HasContentBefore(start, i))
            {
                // Without a chance to break on this line, the word is split at i. At width 50 with
                // 10-pixel characters, "aaa bbb" overflows at index 5 and breaks at 4, after the
                // space.
                int breakAt = lastBreak > start ? lastBreak : i;
                // The earlier glyph must lie after the line's start, or the line would end up
                // empty.
                if (breakAt == i && NoBreakBefore(r.Codepoint) && PreviousGlyph(start, i) is int previous && previous > start)
                {
                    // Closing punctuation takes the character before it onto the new line.
                    breakAt = previous;
                }

                AddLine(start, breakAt);
                start = breakAt;
                lastBreak = -1;
                x = 0f;
                // Records from the new start up to i were already passed, so their width and break
                // chances are counted again for the new line.
                for (int k = start; k < i; k++)
                {
                    x += m_records[k].Advance;
                    if (CanBreakAfter(k))
                    {
                        lastBreak = k + 1;
                    }
                }
            }

            x += r.Advance;
            if (CanBreakAfter(i))
            {
                lastBreak = i + 1;
            }
        }

        // Also runs when no records are left, which gives an empty text its one line.
        AddLine(start, count);
    }

    /// <summary>
    /// Spaces count as content, since they have an advance; tag characters do not.
    /// </summary>
    private bool HasContentBefore(int start, int i)
    {
        for (int k = start; k < i; k++)
        {
            if (m_records[k].Advance > 0f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Looks past tag characters, second halves of pairs and tabs; null when the line has no glyph
    /// or quad before i.
    /// </summary>
    private int? PreviousGlyph(int start, int i)
    {
        for (int k = i - 1; k >= start; k--)
        {
            if (m_records[k].Kind is RecordKind.Glyph or RecordKind.Quad)
            {
                return k;
            }
        }

        return null;
    }

    private void AddLine(int start, int end)
    {
        var font = m_font;
        float ascent = 0f, descent = 0f, gap = 0f, width = 0f, trailing = 0f;
        bool any = false;
        for (int k = start; k < end; k++)
        {
            var r = m_records[k];
            // A line break adds to the height only when it comes first, giving an empty line the
            // height of its own text size.
            if (r.Kind == RecordKind.Newline && any)
            {
                continue;
            }

            any = true;
            // Each record's size counts, tag characters included, so a line holding <size=10> is
            // at least as tall as the text around the tag requires.
            float a = font?.Ascent(r.Size) ?? r.Size * 0.8f;
            float d = font?.Descent(r.Size) ?? r.Size * 0.2f;
            if (r.Kind == RecordKind.Quad)
            {
                // A quad stands on the baseline, so it can raise the ascent but not the descent.
                a = Math.Max(a, r.QuadHeightPx);
            }

            ascent = Math.Max(ascent, a);
            descent = Math.Max(descent, d);
            gap = Math.Max(gap, font?.LineGap(r.Size) ?? 0f);
            width += r.Advance;
            bool blank = r.Advance == 0f || (r.Kind is RecordKind.Glyph or RecordKind.Tab && IsSpace(r.Codepoint));
            // Sums the blanks since the last visible record and starts over at the next one. For
            // "ab  " at 10 pixels each the width is 40, the trailing part 20, and the line keeps
            // 20, so right-aligned text ends at its last letter.
            trailing = blank ? trailing + r.Advance : 0f;
        }

        // Only an empty range gets here: an empty text, or the end of one that finishes with a
        // line break.
        if (!any)
        {
            float size = m_baseSizePx;
            ascent = font?.Ascent(size) ?? size * 0.8f;
            descent = font?.Descent(size) ?? size * 0.2f;
            gap = font?.LineGap(size) ?? 0f;
        }

        m_lineWork.Add(new Line(start, end, width - trailing, ascent, descent, ascent + descent + gap, gap));
    }

    /// <summary>
    /// Writes one character entry and one quad for each record of the visible lines, and nothing
    /// for the cut ones. Measure and BreakLines must have run at the final size.
    /// </summary>
    private void Emit(Font font, TextGenerationSettings settings, int visibleLines)
    {
        m_verts.Clear();
        m_characters.Clear();
        m_lines.Clear();
        m_verts.EnsureCapacity(m_records.Count * 4);
        m_characters.EnsureCapacity(m_records.Count + 1);
        var atlas = font.Atlas;
        float scale = settings.ScaleFactor > 0f && float.IsFinite(settings.ScaleFactor) ? settings.ScaleFactor : 1f;
        var extents = settings.GenerationExtents * scale;
        // The pivot is the origin and y grows upwards: extents of 200 by 100 with a pivot of 0.5,
        // 0.5 run from -100 to 100 and from -50 to 50.
        var rect = new Rect(-settings.Pivot.X * extents.X, -settings.Pivot.Y * extents.Y, extents.X, extents.Y);
        float blockHeight = TotalHeight(settings.LineSpacing, visibleLines);
        // Relies on the enum counting row by row, three to a row: value 5 gives row 1 and column
        // 2, centred vertically and aligned right.
        int row = (int)settings.TextAnchor / 3, column = (int)settings.TextAnchor % 3;
        float blockTop = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (blockHeight / 2f),
            _ => rect.YMin + blockHeight,
        };
        var blank = atlas.BlankUv;
        float top = blockTop;
        // The minimum starts above the maximum, which at the end shows that nothing was drawn.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // These starting values are what the closing entry uses when no line is visible.
        float penX = rect.XMin, baseline = blockTop;
        for (int li = 0; li < visibleLines; li++)
        {
            var line = m_lineWork[li];
            float lineX = column switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - (line.Width / 2f),
                _ => rect.XMax - line.Width,
            };
            baseline = top - line.Ascent;
            // Only whole lines at the end are dropped, so this start is an index into both the
            // string and the character list.
            m_lines.Add(new UILineInfo { StartCharIdx = line.Start, Height = (int)MathF.Ceiling(line.Height), TopY = top, Leading = line.Gap });
            penX = lineX;
            for (int i = line.Start; i < line.End; i++)
            {
                var r = m_records[i];
                m_characters.Add(new UICharInfo { CursorPos = new Vector2(penX, top), CharWidth = r.Advance });
                Color32 color = r.Color;
                // A negative face leaves the character without a glyph, and it gets an empty quad
                // below.
                if (r.Kind == RecordKind.Glyph && r.Face >= 0)
                {
                    int step = Font.SizeStep(r.Size);
                    var lookup = font.Lookup(r.Codepoint, r.Bold);
                    // This may make the atlas start over and move the cells already used; Populate
                    // notices by the generation and lays out again. A negative index falls through
                    // to the empty quad, and the pen still moves on.
                    int cellIndex = atlas.GetCell(lookup, step);
                    if (cellIndex >= 0)
                    {
                        var cell = atlas.Cell(cellIndex);
                        // The bitmap was made for the step's size and is scaled to the real one: a
                        // 30-pixel glyph from a step of 32 would be drawn at 0.9375.
                        float k = r.Size / step;
                        float x0 = penX + (cell.OffsetX * k), x1 = x0 + (cell.Width * k);
                        float yTop = baseline + (cell.Top * k), yBottom = yTop - (cell.Height * k);
                        if (r.FauxBold)
                        {
                            x1 += r.Size * FauxBoldWidening;
                        }

                        // Cell rows count from the top and v from the bottom, hence the 1 minus. A
                        // cell of 32 rows at Y 0 in an atlas 1024 high spans v from 0.96875 to 1.
                        var uvMin = new Vector2(cell.X / (float)atlas.Width, 1f - ((cell.Y + cell.Height) / (float)atlas.Height));
                        var uvMax = new Vector2((cell.X + cell.Width) / (float)atlas.Width, 1f - (cell.Y / (float)atlas.Height));
                        // The slant pivots on the baseline: each edge shifts by its own height
                        // above it, which is negative below.
                        float slantTop = r.Italic ? (yTop - baseline) * ItalicSlant : 0f;
                        float slantBottom = r.Italic ? (yBottom - baseline) * ItalicSlant : 0f;
                        AddQuad(new Vector2(x0 + slantTop, yTop), new Vector2(x1 + slantTop, yTop), new Vector2(x1 + slantBottom, yBottom), new Vector2(x0 + slantBottom, yBottom), uvMin, uvMax, color);
                        // The bounds take the upright box, without the italic slant.
                        minX = Math.Min(minX, x0);
                        maxX = Math.Max(maxX, x1);
                        minY = Math.Min(minY, yBottom);
                        maxY = Math.Max(maxY, yTop);
                        penX += r.Advance;
                        // Skips the empty quad below; a second quad would put the stream out of
                        // step with the characters.
                        continue;
                    }
                }
                else if (r.Kind == RecordKind.Quad)
                {
                    float x1 = penX + r.Advance, yTop = baseline + r.QuadHeightPx;
                    // Both texture corners are the same point, so the whole box samples a single
                    // spot of the atlas.
                    AddQuad(new Vector2(penX, yTop), new Vector2(x1, yTop), new Vector2(x1, baseline), new Vector2(penX, baseline), blank, blank, color);
                    minX = Math.Min(minX, penX);
                    maxX = Math.Max(maxX, x1);
                    minY = Math.Min(minY, baseline);
                    maxY = Math.Max(maxY, yTop);
                    penX += r.Advance;
                    continue;
                }

                AddEmpty(penX, baseline, blank, color);
                penX += r.Advance;
            }

            top -= line.Height * settings.LineSpacing;
        }

        // The closing quad: where the pen ended.
        m_characters.Add(new UICharInfo { CursorPos = new Vector2(penX, visibleLines > 0 ? m_lines[^1].TopY : blockTop), CharWidth = 0f });
        // Takes the label's own colour, whatever tags came last. Text.AddLayout leaves these four
        // vertices out of the mesh.
        AddEmpty(penX, baseline, blank, settings.Color);
        RectExtents = minX <= maxX ? Rect.MinMax(minX, minY, maxX, maxY) : new Rect(rect.XMin, blockTop, 0f, 0f);
    }

    /// <summary>
    /// uvMin belongs to the bottom-left corner and uvMax to the top-right one; the other two
    /// corners mix them.
    /// </summary>
    private void AddQuad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        m_verts.Add(new LaidVertex(topLeft, color, new Vector2(uvMin.X, uvMax.Y)));
        m_verts.Add(new LaidVertex(topRight, color, uvMax));
        m_verts.Add(new LaidVertex(bottomRight, color, new Vector2(uvMax.X, uvMin.Y)));
        m_verts.Add(new LaidVertex(bottomLeft, color, uvMin));
    }

    /// <summary>
    /// Four equal vertices cover no area but keep the count at four per character.
    /// </summary>
    private void AddEmpty(float x, float y, Vector2 uv, Color32 color)
    {
        var v = new LaidVertex(new Vector2(x, y), color, uv);
        m_verts.Add(v);
        m_verts.Add(v);
        m_verts.Add(v);
        m_verts.Add(v);
    }

    private readonly record struct LaidVertex(Vector2 Position, Color32 Color, Vector2 Uv)
    {
        public UIVertex ToVertex() => new(new Vector3(Position, 0f), Color, Uv);
    }

    /// <summary>The laid-out vertices as mesh vertices (default normal and tangent, the first texture channel), of fixed size.</summary>
    private sealed class LaidVertices(List<LaidVertex> verts) : IList<UIVertex>
    {
        public int Count => verts.Count;

        /// <summary>
        /// False because vertices can be overwritten, although none can be added or removed.
        /// </summary>
        public bool IsReadOnly => false;

        public UIVertex this[int index]
        {
            get => verts[index].ToVertex();
            // Drops the z, normal, tangent and other texture channels; reading the vertex back
            // gives the defaults. A write lasts until the next layout runs, and a Populate that
            // finds nothing changed keeps it.
            set => verts[index] = new LaidVertex(new Vector2(value.Position.X, value.Position.Y), value.Color, new Vector2(value.Uv0.X, value.Uv0.Y));
        }

        public int IndexOf(UIVertex item)
        {
            for (int i = 0; i < verts.Count; i++)
            {
                // Compares whole vertices, so an item with a z other than 0 is not found.
                if (Same(verts[i].ToVertex(), item))
                {
                    return i;
                }
            }

            return -1;
        }

        public bool Contains(UIVertex item) => IndexOf(item) >= 0;

        public void CopyTo(UIVertex[] array, int arrayIndex)
        {
            ArgumentNullException.ThrowIfNull(array);
            for (int i = 0; i < verts.Count; i++)
            {
                array[arrayIndex + i] = verts[i].ToVertex();
            }
        }

        public IEnumerator<UIVertex> GetEnumerator()
        {
            for (int i = 0; i < verts.Count; i++)
            {
                yield return verts[i].ToVertex();
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>
        /// A change in the count would break the rule of four vertices per character, so the
        /// members that resize the list throw.
        /// </summary>
        public void Insert(int index, UIVertex item) => throw new NotSupportedException("a layout's vertices are as many as its characters");

        public void RemoveAt(int index) => throw new NotSupportedException("a layout's vertices are as many as its characters");

        public void Add(UIVertex item) => throw new NotSupportedException("a layout's vertices are as many as its characters");

        public void Clear() => throw new NotSupportedException("a layout's vertices are as many as its characters");

        public bool Remove(UIVertex item) => throw new NotSupportedException("a layout's vertices are as many as its characters");

        private static bool Same(UIVertex a, UIVertex b) =>
            a.Position == b.Position && a.Color.Equals(b.Color) && a.Uv0 == b.Uv0 && a.Uv1 == b.Uv1 && a.Uv2 == b.Uv2 && a.Uv3 == b.Uv3
            && a.Normal == b.Normal && a.Tangent == b.Tangent;
    }

    private enum RecordKind : byte
    {
        Glyph,
        /// <summary>
        /// Takes no room and draws nothing, but holds its character's place.
        /// </summary>
        Empty,
        Newline,
        Tab,
        Quad,
    }

    private enum TagKind : byte
    {
        None,
        Bold,
        Italic,
        Color,
        Size,
        Material,
        Quad,
    }

    /// <summary>
    /// Parse fills in the kind, the style and the quad's attributes; Measure fills in Size, Face,
    /// FauxBold, Advance and QuadHeightPx, and does so again for each size best fit tries.
    /// </summary>
    private struct Record
    {
        public RecordKind Kind;
        public int Codepoint;
        public Color32 Color;
        /// <summary>
        /// The size tag's value in pixels, or 0 outside size tags.
        /// </summary>
        public float SizePx;
        /// <summary>
        /// The size in effect, from the tag or the base size.
        /// </summary>
        public float Size;
        public bool Bold;
        public bool Italic;
        public bool FauxBold;
        public int Face;
        public float Advance;
        /// <summary>
        /// Pixels, or a factor of the text size when QuadRelative is set, or negative when not
        /// given.
        /// </summary>
        public float QuadSize;
        /// <summary>
        /// The box's width divided by its height.
        /// </summary>
        public float QuadWidth;
        public bool QuadRelative;
        public float QuadHeightPx;
    }

    private struct TagInfo
    {
        public int Start;
        public int Length;
        public TagKind Kind;
        public bool Closing;
        /// <summary>
        /// Set on a paired tag's two ends, and on quad and material tags at once; Parse ignores the
        /// others.
        /// </summary>
        public bool Valid;
        public Color32 Color;
        /// <summary>
        /// In UI units, unlike the record's sizes; for a quad it may also be a factor (Relative) or
        /// -1.
        /// </summary>
        public float Size;
        public float Width;
        public bool Relative;
    }

    /// <summary>
    /// Covers the records from Start up to but not including End. Width leaves out trailing blanks,
    /// and Height is ascent, descent and gap before line spacing is applied.
    /// </summary>
    private readonly record struct Line(int Start, int End, float Width, float Ascent, float Descent, float Height, float Gap);
}
