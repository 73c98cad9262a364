namespace Tovrin.Engine.UI;

/// <summary>How a value control runs: which edge is the minimum.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
