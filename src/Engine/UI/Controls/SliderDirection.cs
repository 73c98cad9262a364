namespace Tovrin.Engine.UI;

/// <summary>How a value control runs: which edge is the minimum.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>What sliders and scroll bars share: the axis a direction runs along and anchors along it.</summary>
internal static class SliderAxis
{
    /// <summary>0 for a horizontal direction, 1 for a vertical one.</summary>
    public static int Of(SliderDirection direction) => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>Runs from right to left or from top to bottom.</summary>
    public static bool IsReversed(SliderDirection direction) => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Sets the rectangle's anchors along one axis, leaving the other axis and the rest of its placement.</summary>
    public static void SetAnchors(RectTransform rect, int axis, float min, float max)
    {
        var anchorMin = rect.AnchorMin;
        var anchorMax = rect.AnchorMax;
        if (axis == 0)
        {
            anchorMin.X = min;
            anchorMax.X = max;
        }
        else
        {
            anchorMin.Y = min;
            anchorMax.Y = max;
        }

        if (anchorMin != rect.AnchorMin || anchorMax != rect.AnchorMax)
        {
            rect.SetPlacement(anchorMin, anchorMax, rect.SizeDelta, rect.Pivot, rect.AnchoredPosition);
        }
    }
}
