/*
 * Combines colours channel by channel. The Color overloads stay in floats without clamping the
 * result, while the Color32 overload, which UiBatch.Build uses to tint vertices, sends each
 * channel through Scale.
 */
namespace Tovrin.Engine.UI;

/// <summary>Colour helpers the UI needs on top of <see cref="Color"/> and <see cref="Color32"/>.</summary>
public static class UiColor
{
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color32 Multiply(Color32 a, Color b) => new(
        Scale(a.R, b.R), Scale(a.G, b.G), Scale(a.B, b.B), Scale(a.A, b.A));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathematics.Clamp01(t);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, alpha);

    private static byte Scale(byte channel, float factor)
    {
        float v = channel * factor;
        // Clamps before the cast and rounds to nearest: 255 * 0.5 = 127.5 gives 128, and NaN gives
        // 0.
        return v <= 0f || float.IsNaN(v) ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);
    }
}
