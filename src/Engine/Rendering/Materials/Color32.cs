/*
 * Packs a colour into four bytes, converting implicitly from Color.
 */
namespace Tovrin.Engine;

/// <summary>A colour with byte channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static implicit operator Color32(Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamps before the cast so bytes can't wrap: 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
