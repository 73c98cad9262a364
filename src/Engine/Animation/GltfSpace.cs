using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// glTF is right-handed, the game's space left-handed (both Y up, +Z forward): X is mirrored. A rotation keeps its
/// angle about the mirrored axis, which flips the quaternion's Y and Z; a matrix is mirrored on both sides.
/// </summary>
internal static class GltfSpace
{
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 Point(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    public static Matrix4x4 Matrix(Matrix4x4 m) => s_mirror * m * s_mirror;
}
