/*
 * Checks the vertices, characters and lines a TextGenerator produces from a string and its
 * settings, using real fonts. A test takes the defaults from Settings, narrows or changes what it
 * needs, calls Populate and reads the results from the generator, which holds those of the latest
 * call. Character i owns vertices 4i to 4i + 3, and an extra closing character follows the text,
 * so the tests turn string indices straight into vertex indices. Expected positions are mostly
 * measured with GetPreferredWidth and GetPreferredHeight on the same fonts, since glyph sizes
 * depend on the fonts installed.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>
/// The text generator on the engine's fonts (Latin and CJK): four vertices per character in string order, tags,
/// placeholders, sizes, wrapping of mixed Chinese and Latin, truncation, best fit and the fallback glyph.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class TextGeneratorTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly TextGenerator m_generator = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The 1000 by 1000 area is large enough that short texts neither wrap nor get cut unless a
    /// test shrinks it. With the pivot at (0, 1) and upper-left alignment, lines start at x = 0 and
    /// go down from y = 0.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 1000, float height = 1000, bool rich = true, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap) => new()
    {
        Font = Font.Default,
        Color = Color.White,
        FontSize = 20,
        LineSpacing = 1f,
        RichText = rich,
        ScaleFactor = 1f,
        TextAnchor = TextAnchor.UpperLeft,
        HorizontalOverflow = wrap,
        VerticalOverflow = VerticalWrapMode.Truncate,
        GenerationExtents = new Vector2(width, height),
        Pivot = new Vector2(0f, 1f),
    };

    [Fact]
    public void The_engine_fonts_cover_latin_and_chinese()
    {
        // Checked first, so a machine without fonts fails with the remedy and not with a missing
        // letter.
        Assert.True(Font.Default.HasFaces, "no font found: scripts/system-deps installs fonts-dejavu-core and fonts-droid-fallback");
        Assert.True(Font.Default.HasCharacter('A'));
        Assert.True(Font.Default.HasCharacter('中'));
    }

    [Fact]
    public void Plain_text_gives_four_vertices_per_character_in_order_and_a_closing_quad()
    {
        m_generator.Populate("Hello", Settings());
        var v = m_generator.Verts;
        // Five letters and the closing quad.
        Assert.Equal(4 * 6, v.Count);
        for (int c = 0; c < 5; c++)
        {
            // Corners run clockwise from the top-left and y points up, unlike image quads, which
            // start at the bottom-left.
            var (tl, tr, br, bl) = (v[4 * c].Position, v[(4 * c) + 1].Position, v[(4 * c) + 2].Position, v[(4 * c) + 3].Position);
            Assert.True(tl.Y == tr.Y && bl.Y == br.Y && tl.Y > bl.Y, $"character {c} is not top-left, top-right, bottom-right, bottom-left");
            Assert.True(tl.X == bl.X && tr.X == br.X && tr.X > tl.X);
            if (c > 0)
            {
                Assert.True(tl.X > v[4 * (c - 1)].Position.X, "characters are not in string order left to right");
            }
        }

        // The closing quad is empty, where the pen ended.
        Assert.Equal(v[20].Position, v[23].Position);
        Assert.Equal(6, m_generator.CharacterCount);
        // The closing character's cursor is the pen position after the last letter: its cursor
        // plus its advance.
        Assert.Equal(m_generator.Characters[4].CursorPos.X + m_generator.Characters[4].CharWidth, m_generator.Characters[5].CursorPos.X, 3);
    }

    [Fact]
    public void Tag_characters_keep_their_empty_quads_and_colour_tags_colour_what_they_enclose()
    {
        const string text = "a<color=#ff000080>b</color>c";
        m_generator.Populate(text, Settings());
        var v = m_generator.Verts;
        Assert.Equal(4 * (text.Length + 1), v.Count);
        // The opening tag is 17 characters long and fills indices 1 to 17, which puts "b" at 18.
        for (int i = 1; i <= 17; i++)
        {
            Assert.True(Empty(v, i), $"tag character {i} ({text[i]}) draws something");
        }

        // The last "c" is searched for because the word "color" in both tags contains one too.
        int b = text.IndexOf('b'), c = text.LastIndexOf('c');
        Assert.False(Empty(v, b));
        Assert.Equal(new Color32(255, 0, 0, 128), v[4 * b].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), v[4 * c].Color);

        // Tags take no room: "c" follows "b" as if they were side by side.
        m_generator.Populate("abc", Settings());
        // Taken before the next Populate replaces the vertices; "c" is character 2 here, so its
        // top-left corner is vertex 8.
        float plain = m_generator.Verts[8].Position.X;
        m_generator.Populate(text, Settings());
        Assert.True(MathF.Abs(plain - m_generator.Verts[4 * c].Position.X) < 1e-3f,
            string.Join(" ", m_generator.Characters.Select(x => x.CursorPos.X.ToString("0.0"))));
    }

    /// <summary>
    /// The rows are an opening tag never closed, a closing tag never opened, and a colour value
    /// that can't be read.
    /// </summary>
    [Theory]
    [InlineData("<b>bold")]
    [InlineData("bold</b>")]
    [InlineData("<color=nope>x</color>")]
    public void A_tag_without_its_pair_or_value_shows_as_typed(string text)
    {
        m_generator.Populate(text, Settings());
        Assert.False(Empty(m_generator.Verts, text.IndexOf('<')), "the '<' of a broken tag was hidden");
    }

    [Fact]
    public void Rich_text_off_shows_tags_as_characters()
    {
        m_generator.Populate("<b>x</b>", Settings(rich: false));
        Assert.False(Empty(m_generator.Verts, 0));
    }

    [Fact]
    public void Size_bold_and_italic_tags_change_the_glyphs()
    {
        m_generator.Populate("b<size=40>b</size><i>b</i><b>W</b>W", Settings());
        var v = m_generator.Verts;
        // Height of a glyph's quad, from its top-left to its bottom-left corner.
        float Height(int i) => v[4 * i].Position.Y - v[(4 * i) + 3].Position.Y;
        // Character 10 is the "b" after the nine characters of the size tag. Going from 20 to 40
        // should double the height; 1.8 leaves room for glyph rounding.
        Assert.True(Height(10) > Height(0) * 1.8f, "the size tag did not enlarge the glyph");
        int italic = "b<size=40>b</size><i>".Length;
        // Leaning shows as a top-left corner to the right of the bottom-left one.
        Assert.True(v[4 * italic].Position.X > v[(4 * italic) + 3].Position.X, "the italic glyph does not lean");
        // The plain "W" comes five characters later: the bold "W" itself and the four of its
        // closing tag.
        int boldW = "b<size=40>b</size><i>b</i><b>".Length, plainW = boldW + 5;
        Assert.True(m_generator.Characters[boldW].CharWidth > m_generator.Characters[plainW].CharWidth, "bold is not wider");
    }

    [Fact]
    public void A_quad_tag_reserves_its_box_in_the_quad_of_its_first_character()
    {
        const string text = "x<quad name=item icon size=24 width=1.5/>y";
        m_generator.Populate(text, Settings());
        var v = m_generator.Verts;
        int tag = 1, y = text.IndexOf("/>", StringComparison.Ordinal) + 2;
        var box = new Vector2(v[(4 * tag) + 1].Position.X - v[4 * tag].Position.X, v[4 * tag].Position.Y - v[(4 * tag) + 3].Position.Y);
        // Height is the size, 24, and width is the size times the factor, 24 x 1.5 = 36. The name
        // and the bare word "icon" don't change the box.
        Assert.Equal(new Vector2(36, 24), box);
        for (int i = tag + 1; i < y; i++)
        {
            Assert.True(Empty(v, i));
        }

        // The box moves the pen by its full width, so "y" starts at its right edge.
        Assert.Equal(v[(4 * tag) + 1].Position.X, m_generator.Characters[y].CursorPos.X, 3);
    }

    /// <summary>
    /// The font size is 20, so a size of 50% gives a box 10 wide, and a width of 200% gives 40.
    /// </summary>
    [Theory]
    [InlineData("size=50%", 10f)]
    [InlineData("size=20 width=200%", 40f)]
    public void A_quad_tag_with_a_percentage_is_relative_to_the_text(string attributes, float width)
    {
        m_generator.Populate($"<quad {attributes}/>", Settings());
        var v = m_generator.Verts;
        Assert.Equal(width, v[1].Position.X - v[0].Position.X, 3);
    }

    [Fact]
    public void Preferred_width_is_the_advances_and_height_the_lines()
    {
        var settings = Settings();
        float one = m_generator.GetPreferredWidth("中", settings);
        float two = m_generator.GetPreferredWidth("中文", settings);
        // Both characters have the same full-width advance, so two measure exactly twice one.
        Assert.Equal(2 * one, two, 3);
        Assert.True(m_generator.GetPreferredWidth("AB", settings) > m_generator.GetPreferredWidth("A", settings));

        float line = m_generator.GetPreferredHeight("A", settings);
        Assert.Equal(2 * line, m_generator.GetPreferredHeight("A\nB", settings), 3);
        Assert.True(line >= 20f && line < 30f, $"a line of size 20 is {line} high");
    }

    [Fact]
    public void Mixed_chinese_and_latin_wraps_at_spaces_and_between_chinese_characters()
    {
        const string text = "Hello 世界你好 world";
        var settings = Settings();
        // The width is measured up to and including the second Chinese character, and one unit is
        // added so rounding can't push that character to the next line.
        float helloSpace = m_generator.GetPreferredWidth("Hello 世界", settings);
        settings.GenerationExtents = new Vector2(helloSpace + 1f, 1000f);
        m_generator.Populate(text, settings);

        var starts = m_generator.Lines.Select(l => l.StartCharIdx).ToArray();
        // The first line breaks between two Chinese characters without a space, at index 8. The
        // second holds the other two, and "world" no longer fits after them, so it starts the
        // third at index 11.
        Assert.Equal([0, text.IndexOf('你'), text.IndexOf('w')], starts);
        foreach (var info in m_generator.Characters)
        {
            // The limit is the rectangle's width plus 0.01 for rounding.
            Assert.True(info.CursorPos.X <= helloSpace + 1.01f);
        }

        // Lines go down the rectangle: each starts at the left edge, below the last.
        Assert.True(m_generator.Lines[1].TopY < m_generator.Lines[0].TopY);
        Assert.Equal(0f, m_generator.Characters[starts[1]].CursorPos.X, 3);
    }

    [Fact]
    public void Closing_punctuation_never_starts_a_line()
    {
        var settings = Settings();
        float two = m_generator.GetPreferredWidth("中文", settings);
        settings.GenerationExtents = new Vector2(two + 0.5f, 1000f);
        m_generator.Populate("中文，中文", settings);
        Assert.All(m_generator.Lines, l => Assert.NotEqual(2, l.StartCharIdx));
        // Two characters fit on a line, so a plain break would put the comma (index 2) at the
        // start of the second. The character before it moves down with it instead, giving lines of
        // 1, 2 and 2 characters.
        Assert.Equal([0, 1, 3], m_generator.Lines.Select(l => l.StartCharIdx));
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_inside_it()
    {
        var settings = Settings();
        settings.GenerationExtents = new Vector2(m_generator.GetPreferredWidth("WWW", settings) + 0.5f, 1000f);
        m_generator.Populate("WWWWWWW", settings);
        // Three letters fit and there is no space to break at, so seven split into 3, 3 and 1.
        Assert.Equal([0, 3, 6], m_generator.Lines.Select(l => l.StartCharIdx));
    }

    [Fact]
    public void Lines_below_the_rectangle_are_cut_off_when_truncating()
    {
        // At size 20 a line is at least 20 high, so three lines need 60 or more and can't fit in
        // 50.
        var settings = Settings(height: 50);
        m_generator.Populate("one\ntwo\nthree", settings);
        Assert.Equal(2, m_generator.LineCount);
        // The cut line loses its vertices as well: eight characters remain, line breaks included,
        // plus the closing quad.
        Assert.Equal(4 * ("one\ntwo\n".Length + 1), m_generator.VertexCount);

        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        m_generator.Populate("one\ntwo\nthree", settings);
        Assert.Equal(3, m_generator.LineCount);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var settings = Settings(width: 100, height: 40);
        settings.ResizeTextForBestFit = true;
        settings.ResizeTextMinSize = 8;
        settings.ResizeTextMaxSize = 40;
        m_generator.Populate("a long sentence that will not fit at forty", settings);
        int used = m_generator.FontSizeUsedForBestFit;
        Assert.InRange(used, 8, 20);

        // Proves the size is the largest: the text wrapped to the same width must fit at that size
        // and no longer fit one size up. The half unit over 40 allows for rounding.
        var check = settings;
        check.ResizeTextForBestFit = false;
        check.FontSize = used;
        Assert.True(m_generator.GetPreferredHeight("a long sentence that will not fit at forty", check) <= 40.5f);
        check.FontSize = used + 1;
        var bigger = m_generator.GetPreferredHeight("a long sentence that will not fit at forty", check);
        Assert.True(bigger > 40.5f, $"size {used + 1} also fits ({bigger})");

        m_generator.Populate("ok", settings);
        // A short text grows no further than ResizeTextMaxSize.
        Assert.Equal(40, m_generator.FontSizeUsedForBestFit);
    }

    [Fact]
    public void A_character_no_font_has_draws_the_fallback_glyph()
    {
        const int missing = 0x10FFFD;
        Assert.False(Font.Default.HasCharacter(missing));
        // The code point lies above 0xFFFF and takes two chars, so with "?" and the closing
        // character there are four quads.
        m_generator.Populate("?" + char.ConvertFromUtf32(missing), Settings());
        var v = m_generator.Verts;
        Assert.Equal(4 * 4, v.Count);
        Assert.False(Empty(v, 1));
        Assert.True(Empty(v, 2), "the second half of a surrogate pair draws something");
        // Vertices 1 and 5 are the top-right corners of the first two quads; equal texture
        // coordinates mean the missing character is drawn with the glyph of "?".
        Assert.Equal(v[1].Uv0, v[5].Uv0);
    }

    [Theory]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAnchor anchor)
    {
        var settings = Settings(width: 400, height: 200);
        settings.TextAnchor = anchor;
        // A centred pivot makes the rectangle run from -200 to 200 across and from -100 to 100 up,
        // which the expected values below are built on.
        settings.Pivot = new Vector2(0.5f, 0.5f);
        m_generator.Populate("Hi", settings);
        var lineWidth = m_generator.GetPreferredWidth("Hi", settings);
        float left = m_generator.Characters[0].CursorPos.X;
        float top = m_generator.Lines[0].TopY;
        Assert.Equal(anchor == TextAnchor.LowerRight ? 200f - lineWidth : -lineWidth / 2f, left, 2);
        float height = m_generator.Lines[0].Height;
        // The top of the line is at the rectangle's top, half a line above the middle, or one line
        // above the bottom. It is compared in whole units only, while the left edge is held to two
        // decimals.
        Assert.Equal(anchor switch { TextAnchor.UpperCenter => 100f, TextAnchor.MiddleCenter => height / 2f, _ => -100f + height }, top, 0);
    }

    /// <summary>
    /// A quad counts as empty when its four corners are exactly the same point, wherever that point
    /// is. The index may be that of the closing character, but not beyond.
    /// </summary>
    private static bool Empty(IList<UIVertex> v, int character)
    {
        var p = v[4 * character].Position;
        return v[(4 * character) + 1].Position == p && v[(4 * character) + 2].Position == p && v[(4 * character) + 3].Position == p;
    }
}
