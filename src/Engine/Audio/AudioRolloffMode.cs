namespace Tovrin.Engine;

/// <summary>How a 3D sound fades with distance between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Volume min ÷ distance: full inside the minimum distance, held at the maximum distance's value beyond it.</summary>
    Logarithmic,

    /// <summary>Full at the minimum distance, silent at the maximum, straight between.</summary>
    Linear,
}
