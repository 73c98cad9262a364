/*
 * Keeps a box as a centre and half size with the captured scale already applied, and answers
 * bounds, sweep, contact and overlap queries from them. The setters store raw values and call
 * ShapeChanged; OnFrameCaptured derives m_c and m_half, which the queries read, so it must run
 * before them. The local queries take their input in the collider's frame, where the box is
 * axis-aligned, while ComputeBounds and WorldPrimitive go through FromFrame and the frame
 * rotation.
 */
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>A box around <see cref="Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_center;
    private Vector3 m_size = Vector3.One;
    private Vector3 m_c;
    private Vector3 m_half;

    public Vector3 Center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => m_size;
        set
        {
            m_size = value;
            ShapeChanged();
        }
    }

    internal override void OnFrameCaptured()
    {
        m_c = m_center * m_frameScale;
        // Abs keeps the half size non-negative under a mirrored scale or negative size, which the
        // face distances in ContactLocal rely on.
        m_half = Vector3.Abs(m_size * m_frameScale) * 0.5f;
    }

    internal override Aabb ComputeBounds() => Aabb.OfOrientedBox(FromFrame(m_c), m_half, m_frameRotation);

    internal override PrimitiveKind WorldPrimitive(out Vector3 a, out Vector3 b, out float r, out Quaternion rotation)
    {
        a = FromFrame(m_c);
        b = m_half;
        r = 0f;
        rotation = m_frameRotation;
        return PrimitiveKind.Box;
    }

    internal override bool SweepLocal(Vector3 o, Vector3 d, float r, float maxT, bool frontOnly, out float t, out Vector3 normal, out Vector3 point)
    {
        var p = o - m_c;
        point = default;
        t = 0f;
        normal = default;
        // A sphere that already touches or overlaps the box at the start is no sweep hit;
        // ContactLocal reports the overlap.
        if (Geometry.ClosestSegmentBox(p, p, m_half, out _, out _) <= r * r)
        {
            return false;
        }

        if (!Geometry.SweepSphereBox(p, d, r, m_half, maxT, out t, out normal))
        {
            return false;
        }

        // The sphere's centre at time t, moved back along the normal by r, lies on the box
        // surface.
        point = o + (d * t) - (normal * r);
        return true;
    }

    internal override bool ContactLocal(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        var pa = a - m_c;
        var pb = b - m_c;
        var d2 = Geometry.ClosestSegmentBox(pa, pb, m_half, out var onSegment, out var onBox);
        normal = default;
        depth = 0f;
        point = default;
        // Exact touching is not a contact, so a reported depth is above zero in this branch below.
        if (d2 >= r * r)
        {
            return false;
        }

        // Below this squared distance the direction between the closest points is too short to
        // divide by, so the face search takes over.
        if (d2 > 1e-12f)
        {
            var distance = MathF.Sqrt(d2);
            normal = (onSegment - onBox) / distance;
            depth = r - distance;
            point = onBox + m_c;
            return true;
        }

        // The axis runs into the box: leave by the nearest face from the segment point nearest the centre.
        var q = Geometry.ClosestPointOnSegment(Vector3.Zero, pa, pb, out _);
        var axis = 0;
        var exit = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            // Distance from q to the nearer face on this axis. With half size (1, 2, 3) and q =
            // (0.8, 0, 0) the values are 0.2, 2 and 3, so X wins; with r = 0.5 the depth is 0.7
            // along +X.
            var e = m_half[i] - MathF.Abs(q[i]);
            if (e < exit)
            {
                exit = e;
                axis = i;
            }
        }

        var n = Vector3.Zero;
        // A point exactly at the middle leaves by the positive side, so the normal is never zero.
        n[axis] = q[axis] >= 0f ? 1f : -1f;
        normal = n;
        depth = exit + r;
        var onFace = q;
        onFace[axis] = n[axis] * m_half[axis];
        point = onFace + m_c;
        return true;
    }

    /// <summary>
    /// The query box is in this collider's frame, so this box takes the identity rotation.
    /// </summary>
    internal override bool OverlapBoxLocal(Vector3 center, Vector3 half, Quaternion rotation) =>
        Geometry.BoxBox(m_c, m_half, Quaternion.Identity, center, half, rotation);
}
