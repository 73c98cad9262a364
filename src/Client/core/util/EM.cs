using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// Quaternion and matrix helpers of the motion-capture clip reader. Matrices are addressed mRC in the
/// column-vector sense (translation in column 3); a <see cref="Matrix4x4"/> holds the transpose, so mRC is
/// <c>m[C, R]</c>.
/// </summary>
public static class EM
{
    /// <summary>Unit length with w ≥ 0; a (near) zero quaternion becomes the identity.</summary>
    public static Quaternion QuatNorm(Quaternion q) => BPPReader.NormalizeRotation(q);

    public static Matrix4x4 FromPQ(Vector3 p, Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(QuatNorm(q));
        m.Translation = p;
        return m;
    }

    public static Vector3 ExtractTranslationFromMatrix(Matrix4x4 m) => new(At(m, 0, 3), At(m, 1, 3), At(m, 2, 3));

    public static Quaternion ExtractRotationFromMatrix(Matrix4x4 m) =>
        Mathematics.LookRotation(new Vector3(At(m, 0, 2), At(m, 1, 2), At(m, 2, 2)), new Vector3(At(m, 0, 1), At(m, 1, 1), At(m, 2, 1)));

    public static Vector3 ExtractScaleFromMatrix(Matrix4x4 m) =>
        new(ColumnLength(m, 0), ColumnLength(m, 1), ColumnLength(m, 2));

    /// <summary>The rotation matrix of q, which is used as it is (not normalised).</summary>
    public static Matrix4x4 Q2M(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var m = Matrix4x4.Identity;
        SetColumn(ref m, 0, new Vector3(1 - (2 * ((y * y) + (z * z))), 2 * ((x * y) + (w * z)), 2 * ((x * z) - (w * y))));
        SetColumn(ref m, 1, new Vector3(2 * ((x * y) - (w * z)), 1 - (2 * ((x * x) + (z * z))), 2 * ((y * z) + (w * x))));
        SetColumn(ref m, 2, new Vector3(2 * ((x * z) + (w * y)), 2 * ((y * z) - (w * x)), 1 - (2 * ((x * x) + (y * y)))));
        return m;
    }

    public static Quaternion M2Q(Matrix4x4 m)
    {
        float m00 = At(m, 0, 0), m01 = At(m, 0, 1), m02 = At(m, 0, 2);
        float m10 = At(m, 1, 0), m11 = At(m, 1, 1), m12 = At(m, 1, 2);
        float m20 = At(m, 2, 0), m21 = At(m, 2, 1), m22 = At(m, 2, 2);
        var trace = m00 + m11 + m22;
        if (trace > 0f)
        {
            var s = 2f * MathF.Sqrt(trace + 1f);
            return new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, s / 4f);
        }

        if (m00 > m11 && m00 > m22)
        {
            var s = 2f * MathF.Sqrt(1f + m00 - m11 - m22);
            return new Quaternion(s / 4f, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }

        if (m11 > m22)
        {
            var s = 2f * MathF.Sqrt(1f + m11 - m00 - m22);
            return new Quaternion((m01 + m10) / s, s / 4f, (m12 + m21) / s, (m02 - m20) / s);
        }

        var t = 2f * MathF.Sqrt(1f + m22 - m00 - m11);
        return new Quaternion((m02 + m20) / t, (m12 + m21) / t, t / 4f, (m10 - m01) / t);
    }

    /// <summary>
    /// One rotation key: a selector byte, then (unless the selector is 4..7, a unit axis) three signed 16-bit
    /// components scaled by 10000; the selector names the left-out component, rebuilt from the unit length.
    /// </summary>
    public static Quaternion ReadCompressedRotation(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var k = reader.ReadByte();
        if (k is >= 4 and <= 7)
        {
            return BPPReader.DecodeRotation(k, 0, 0, 0);
        }

        var a = reader.ReadInt16();
        var b = reader.ReadInt16();
        var c = reader.ReadInt16();
        return BPPReader.DecodeRotation(k, a, b, c);
    }

    private static float At(Matrix4x4 m, int row, int column) => m[column, row];

    private static float ColumnLength(Matrix4x4 m, int column)
    {
        float a = At(m, 0, column), b = At(m, 1, column), c = At(m, 2, column), d = At(m, 3, column);
        return MathF.Sqrt((a * a) + (b * b) + (c * c) + (d * d));
    }

    private static void SetColumn(ref Matrix4x4 m, int column, Vector3 rows)
    {
        m[column, 0] = rows.X;
        m[column, 1] = rows.Y;
        m[column, 2] = rows.Z;
    }
}
