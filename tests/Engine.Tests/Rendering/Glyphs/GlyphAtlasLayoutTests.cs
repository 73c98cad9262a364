/*
 * Places several sets of glyph sizes with GlyphAtlasLayout and checks the rules for the result:
 * power-of-two sides, padding around each glyph, no overlap and little waste.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Rendering;

public sealed class GlyphAtlasLayoutTests
{
    /// <summary>
    /// The latin set mixes widths of 20 to 69 with heights of 70 to 94. Images of size 0 by 0 still
    /// get a position and padding of their own.
    /// </summary>
    public static TheoryData<string, (int, int)[]> Sets => new()
    {
        { "one glyph", [(10, 12)] },
        { "latin at 96 px", [.. Enumerable.Range(0, 95).Select(i => (20 + (i % 50), 70 + (i % 25)))] },
        { "one glyph wider than the rest", [(300, 10), .. Enumerable.Repeat((8, 8), 40)] },
        { "empty images", [(0, 0), (0, 0), (5, 5)] },
        { "many cjk glyphs", [.. Enumerable.Repeat((48, 48), 2048)] },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Glyphs_fit_without_touching_each_other_or_the_edges(string name, (int, int)[] glyphs)
    {
        _ = name;
        const int padding = 2;
        var layout = GlyphAtlasLayout.Place(glyphs, padding);

        Assert.True(System.Numerics.BitOperations.IsPow2(layout.Width) && System.Numerics.BitOperations.IsPow2(layout.Height));
        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        for (var i = 0; i < glyphs.Length; i++)
        {
            var (w, h) = glyphs[i];
            var (x, y) = layout.Positions[i];
            Assert.True(x >= padding && y >= padding && x + w + padding <= layout.Width && y + h + padding <= layout.Height);
            var cell = (x - padding, y - padding, x + w + padding, y + h + padding);
            // Cells include the padding, and the strict comparisons let them share an edge, so two
            // glyphs are always at least 2 + 2 = 4 pixels apart.
            Assert.DoesNotContain(cells, c => c.X0 < cell.Item3 && cell.Item1 < c.X1 && c.Y0 < cell.Item4 && cell.Item2 < c.Y1);
            cells.Add(cell);
        }

        // Roughly square, not a strip: the atlas wastes at most a few times the glyphs' area.
        long used = glyphs.Sum(g => (long)(g.Item1 + (2 * padding)) * (g.Item2 + (2 * padding)));
        // The floor of 64 * 64 = 4096 is for small sets: one 10 by 12 glyph uses 14 * 16 = 224
        // pixels, and five times that is only 1120.
        Assert.True((long)layout.Width * layout.Height <= System.Math.Max(64 * 64, used * 5), $"{layout.Width}x{layout.Height} for {used} px");
    }
}
