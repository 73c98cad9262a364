/*
 * Holds four mutable whole-number insets and sums opposite sides on each read, so the totals
 * follow later changes.
 */
namespace Tovrin.Engine.UI;

/// <summary>Insets on four sides, in UI units (layout padding, sprite borders).</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }

    public int Right { get; set; }

    public int Top { get; set; }

    public int Bottom { get; set; }

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;

    /// <summary>
    /// Invariant formatting keeps a negative inset's sign the same under every culture.
    /// </summary>
    public override string ToString() => FormattableString.Invariant($"RectOffset (l:{Left} r:{Right} t:{Top} b:{Bottom})");
}
