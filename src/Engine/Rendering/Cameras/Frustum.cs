using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// The six planes of a view volume, taken from a row-vector view-projection matrix whose clip depth runs 0..w
/// (the engine's convention). A box is outside when it lies wholly behind one plane.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane m_left;
    private readonly Plane m_right;
    private readonly Plane m_bottom;
    private readonly Plane m_top;
    private readonly Plane m_near;
    private readonly Plane m_far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        // Columns of the row-vector matrix: clip = (x, y, z, 1) * M, so clip.x = dot(p, column 1) and so on.
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        m_left = Normalized(c4 + c1);
        m_right = Normalized(c4 - c1);
        m_bottom = Normalized(c4 + c2);
        m_top = Normalized(c4 - c2);
        m_near = Normalized(c3);
        m_far = Normalized(c4 - c3);
    }

    /// <summary>False when the box is certainly outside; true when it may be seen.</summary>
    public bool Intersects(in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        return Inside(m_left, c, e) && Inside(m_right, c, e) && Inside(m_bottom, c, e) && Inside(m_top, c, e)
            && Inside(m_near, c, e) && Inside(m_far, c, e);
    }

    private static bool Inside(in Plane p, Vector3 c, Vector3 e)
    {
        // The box's reach towards the plane's normal, compared with the centre's distance.
        var r = (e.X * MathF.Abs(p.Normal.X)) + (e.Y * MathF.Abs(p.Normal.Y)) + (e.Z * MathF.Abs(p.Normal.Z));
        return Vector3.Dot(p.Normal, c) + p.D >= -r;
    }

    private static Plane Normalized(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        var length = n.Length();
        return length > 1e-12f ? new Plane(n / length, v.W / length) : new Plane(Vector3.Zero, 1f);
    }
}
