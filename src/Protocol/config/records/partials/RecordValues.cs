using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Common.Config;

/// <summary>A vector stored as a repeated float field: exactly three values, anything else reads as zero.</summary>
public static class FloatVector
{
    public static Vector3 Read(IReadOnlyList<float>? values) =>
        values is { Count: 3 } ? new Vector3(values[0], values[1], values[2]) : Vector3.Zero;

    public static void Write(List<float> values, Vector3 value)
    {
        values.Clear();
        values.Add(value.X);
        values.Add(value.Y);
        values.Add(value.Z);
    }
}

/// <summary>A colour stored in one int32 as 0xRRGGBBAA: red in the top byte, alpha in the lowest.</summary>
public static class PackedColor
{
    public static Color32 Unpack(int packed)
    {
        var bits = unchecked((uint)packed);
        return new Color32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
    }

    public static int Pack(Color32 color) =>
        unchecked((int)(((uint)color.R << 24) | ((uint)color.G << 16) | ((uint)color.B << 8) | color.A));
}
