namespace Tovrin.Engine.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height are left out.</summary>
    Truncate,

    /// <summary>Lines run past the bottom.</summary>
    Overflow,
}
