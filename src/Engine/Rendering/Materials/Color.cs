/*
 * Holds a colour as floats, which nothing here clamps, and converts implicitly from Color32.
 */
namespace Tovrin.Engine;

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Dividing by 255 maps byte 255 to exactly 1 and 128 to about 0.502.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
