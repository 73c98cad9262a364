/*
 * Checks how GlyphSet grows from printable ASCII: Add tells whether the text brought new glyphs,
 * and Version lets a user of the set see that it changed.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Rendering;

public sealed class GlyphSetTests
{
    [Fact]
    public void Printable_ascii_is_there_from_the_start_and_needs_no_rebuild()
    {
        var set = new GlyphSet();

        // Newline and tab lie outside the 95 printable characters, yet they do not count as new.
        Assert.False(set.Add("Tovrin 0.1 (beta)!\n\t~"));
        Assert.Equal(0, set.Version);
        Assert.Equal(95, set.Count);
    }

    [Fact]
    public void New_glyphs_grow_the_set_once()
    {
        var set = new GlyphSet();

        Assert.True(set.Add("欢迎来到托夫林"));
        Assert.Equal(1, set.Version);
        Assert.Equal(95 + 7, set.Count);
        Assert.False(set.Add("托夫林"));
        // The emoji takes two chars but must enter as one code point.
        Assert.True(set.Add("林😀"));
        Assert.True(set.Contains(0x1F600));
        Assert.Equal(2, set.Version);
        Assert.Equal(set.ToArray().Order(), set.ToArray());
    }

    [Fact]
    public void Past_the_cap_the_set_starts_over_with_the_current_text()
    {
        var set = new GlyphSet();
        // Together with the 95 ASCII glyphs this fills the set exactly to its cap.
        var many = string.Concat(Enumerable.Range(0x4E00, GlyphSet.MaxGlyphs - 95).Select(c => (char)c));
        Assert.True(set.Add(many));
        Assert.Equal(GlyphSet.MaxGlyphs, set.Count);

        Assert.True(set.Add("A\uAC00"));
        // The 95 ASCII glyphs plus the one new character.
        Assert.Equal(96, set.Count);
        Assert.True(set.Contains(0xAC00));
        Assert.False(set.Contains(0x4E00));
    }
}
