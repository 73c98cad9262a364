namespace Tovrin.Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break to fit the width.</summary>
    Wrap,

    /// <summary>Lines run past the edges.</summary>
    Overflow,
}
