namespace Tovrin.Engine.UI;

/// <summary>
/// The texture of a font's glyphs: cells are placed on shelves as texts ask for glyphs, each once per size step.
/// Placing happens here, without a window, from the font's metrics; the render backend rasterises each new cell
/// into its texture. Adding cells never moves the others; when the atlas must grow, or is full and starts over,
/// <see cref="Generation"/> changes and the font's texts rebuild.
/// </summary>
public sealed class GlyphAtlas : ITextureSource
{
    public const int AtlasWidth = 1024;
    public const int MaxHeight = 4096;
    private const int InitialHeight = 256;
    private const int Padding = 1;

    /// <summary>A corner kept empty: quads that show nothing point their texture coordinates here.</summary>
    private const int BlankSize = 2;

    private readonly Font m_font;
    private readonly List<GlyphCell> m_cells = [];
    private readonly Dictionary<long, int> m_index = [];
    private readonly List<Shelf> m_shelves = [];
    private int m_usedHeight;

    internal GlyphAtlas(Font font)
    {
        m_font = font;
        Height = InitialHeight;
        m_usedHeight = BlankSize + Padding;
    }

    public int Width => AtlasWidth;

    public int Height { get; private set; }

    public int ContentVersion { get; private set; }

    /// <summary>Changes when cells moved (the atlas grew or started over): texture coordinates made before are stale.</summary>
    public int Generation { get; private set; }

    public IReadOnlyList<GlyphCell> Cells => m_cells;

    public Font Font => m_font;

    /// <summary>Texture coordinates (v up) of the empty corner.</summary>
    public System.Numerics.Vector2 BlankUv => new(0.5f / AtlasWidth, 1f - (0.5f / Height));

    /// <summary>The cell of a glyph at a size step, placing it on first use; -1 when it draws nothing (a space).</summary>
    internal int GetCell(in GlyphLookup glyph, int step)
    {
        if (glyph.Face < 0)
        {
            return -1;
        }

        long key = ((long)glyph.Face << 48) | ((long)step << 32) | (uint)glyph.Glyph;
        if (m_index.TryGetValue(key, out int existing))
        {
            return existing;
        }

        var metrics = m_font.Face(glyph.Face).Metrics;
        if (!metrics.TryGetBox(glyph.Glyph, out int xMin, out int yMin, out int xMax, out int yMax))
        {
            m_index[key] = -1;
            return -1;
        }

        // The same box the rasteriser gives the bitmap: floor and ceiling of the scaled outline box, y down.
        float scale = metrics.ScaleForPixelHeight(step);
        int x0 = (int)MathF.Floor(xMin * scale), y0 = (int)MathF.Floor(-yMax * scale);
        int x1 = (int)MathF.Ceiling(xMax * scale), y1 = (int)MathF.Ceiling(-yMin * scale);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        if (w == 0 || h == 0 || w + (2 * Padding) > AtlasWidth || h + (2 * Padding) > MaxHeight)
        {
            m_index[key] = -1;
            return -1;
        }

        if (!TryPlace(w, h, out int x, out int y))
        {
            // Full: start over with only what is asked from now on; texts made before rebuild.
            Clear();
            TryPlace(w, h, out x, out y);
        }

        int ascent = (int)(metrics.Ascender * scale);
        m_cells.Add(new GlyphCell(glyph.Face, glyph.Codepoint, glyph.Glyph, step, x, y, w, h, x0, y0 + ascent, -y0));
        m_index[key] = m_cells.Count - 1;
        ContentVersion++;
        return m_cells.Count - 1;
    }

    internal GlyphCell Cell(int index) => m_cells[index];

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        int cellW = w + (2 * Padding), cellH = h + (2 * Padding);
        for (int i = 0; i < m_shelves.Count; i++)
        {
            var shelf = m_shelves[i];
            if (shelf.Height >= cellH && shelf.Height <= cellH + (cellH / 3) + 2 && shelf.X + cellW <= AtlasWidth)
            {
                x = shelf.X + Padding;
                y = shelf.Y + Padding;
                m_shelves[i] = shelf with { X = shelf.X + cellW };
                return true;
            }
        }

        while (m_usedHeight + cellH > Height)
        {
            if (Height >= MaxHeight)
            {
                x = y = 0;
                return false;
            }

            Height *= 2;
            Generation++;
            ContentVersion++;
            UiSystem.State.Fonts.Rebuilt(m_font);
        }

        m_shelves.Add(new Shelf(m_usedHeight, cellH, cellW));
        x = Padding;
        y = m_usedHeight + Padding;
        m_usedHeight += cellH;
        return true;
    }

    private void Clear()
    {
        m_cells.Clear();
        m_index.Clear();
        m_shelves.Clear();
        m_usedHeight = BlankSize + Padding;
        Height = InitialHeight;
        Generation++;
        ContentVersion++;
        UiSystem.State.Fonts.Rebuilt(m_font);
    }

    private readonly record struct Shelf(int Y, int Height, int X);
}
