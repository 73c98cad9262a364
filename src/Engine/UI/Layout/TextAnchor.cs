namespace Tovrin.Engine.UI;

/// <summary>Where content sits in its box: upper, middle or lower row; left, centre or right column.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
