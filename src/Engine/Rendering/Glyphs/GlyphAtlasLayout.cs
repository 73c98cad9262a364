namespace Tovrin.Engine;

/// <summary>
/// Places glyph images in an atlas texture: shelves of glyphs sorted by height, each glyph with a free border of
/// <c>padding</c> pixels so filtering never bleeds a neighbour in. The width is the power of two that makes the
/// atlas roughly square; the height grows to whatever the glyphs need, so placing never fails.
/// </summary>
internal static class GlyphAtlasLayout
{
    public readonly record struct Result(int Width, int Height, (int X, int Y)[] Positions);

    public static Result Place(IReadOnlyList<(int Width, int Height)> glyphs, int padding)
    {
        long area = 0;
        var widest = 1;
        foreach (var (w, h) in glyphs)
        {
            area += (long)(w + (2 * padding)) * (h + (2 * padding));
            widest = Math.Max(widest, w + (2 * padding));
        }

        var width = (int)Math.Max(64, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area)))));
        var order = Enumerable.Range(0, glyphs.Count).OrderByDescending(i => glyphs[i].Height).ThenBy(i => i).ToArray();
        var positions = new (int X, int Y)[glyphs.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = glyphs[i];
            var cellW = w + (2 * padding);
            if (x + cellW > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            positions[i] = (x + padding, y + padding);
            x += cellW;
            shelf = Math.Max(shelf, h + (2 * padding));
        }

        var height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + shelf));
        return new Result(width, height, positions);
    }
}
