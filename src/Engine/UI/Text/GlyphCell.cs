namespace Tovrin.Engine.UI;

/// <summary>One glyph's place in an atlas: which face and glyph at which size, its pixels' rectangle (rows from the
/// top) and where the bitmap sits: <see cref="OffsetX"/> right of the pen, <see cref="OffsetY"/> below the line's top
/// (the ascender), <see cref="Top"/> above the baseline, in pixels of its step.</summary>
public readonly record struct GlyphCell(int Face, int Codepoint, int Glyph, int Step, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Top);
