using System.Globalization;
using System.Numerics;

namespace PBProto;

/// <summary>The protocol's positions (floats in metres, unscaled) to and from vectors and text.</summary>
public static class PBPositionExtensions
{
    /// <summary>The three values as a vector; zero for a missing position.</summary>
    public static Vector3 ToVector3(this PBPosition? pos) => pos == null ? Vector3.Zero : new Vector3(pos.x, pos.y, pos.z);

    /// <summary>Stores the three values; nothing for a missing record.</summary>
    public static void FromVector3(this PBPosition? pos, float x, float y, float z)
    {
        if (pos == null)
        {
            return;
        }

        pos.x = x;
        pos.y = y;
        pos.z = z;
    }

    public static void FromVector3(this PBPosition? pos, Vector3 v) => pos.FromVector3(v.X, v.Y, v.Z);

    /// <summary>"(x, y, z)" with four decimals per axis.</summary>
    public static string ToStringEx(this Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F4}, {1:F4}, {2:F4})", v.X, v.Y, v.Z);
}
