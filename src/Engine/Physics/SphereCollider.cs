/*
 * Reduces the sphere to a scaled centre and radius in OnFrameCaptured, which the bounds and the
 * queries then read. The local tests work in the collider's frame, while ComputeBounds and
 * WorldPrimitive take the centre through FromFrame.
 */
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>A sphere around <see cref="RoundCollider.Center"/>.</summary>
public sealed class SphereCollider : RoundCollider
{
    private Vector3 m_c;
    private float m_r;

    internal override void OnFrameCaptured()
    {
        m_c = Center * m_frameScale;
        var s = Vector3.Abs(m_frameScale);
        // The largest axis scale wins, so the shape stays round: radius 0.5 at scale (1, -3, 2)
        // gives 1.5.
        m_r = MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override Aabb ComputeBounds()
    {
        var c = FromFrame(m_c);
        return new Aabb(c - new Vector3(m_r), c + new Vector3(m_r));
    }

    internal override PrimitiveKind WorldPrimitive(out Vector3 a, out Vector3 b, out float r, out Quaternion rotation)
    {
        // Both ends coincide, making a capsule of zero length that no rotation changes.
        a = b = FromFrame(m_c);
        r = m_r;
        rotation = Quaternion.Identity;
        return PrimitiveKind.Capsule;
    }

    internal override bool SweepLocal(Vector3 o, Vector3 d, float r, float maxT, bool frontOnly, out float t, out Vector3 normal, out Vector3 point)
    {
        normal = default;
        point = default;
        t = 0f;
        var reach = m_r + r;
        // Growing the target by r turns the moving sphere into a ray; a start already within reach
        // is no hit.
        if ((o - m_c).LengthSquared() <= reach * reach || !Geometry.RaySphere(o, d, m_c, reach, out t) || t > maxT)
        {
            return false;
        }

        normal = Vector3.Normalize(o + (d * t) - m_c);
        point = m_c + (normal * m_r);
        return true;
    }

    internal override bool ContactLocal(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        var q = Geometry.ClosestPointOnSegment(m_c, a, b, out _);
        var offset = q - m_c;
        var distance = offset.Length();
        var reach = m_r + r;
        normal = default;
        depth = 0f;
        point = default;
        if (distance >= reach)
        {
            return false;
        }

        // With the centre on the segment there is no direction to divide out, so up is used and
        // depth is the full reach.
        normal = distance > 1e-6f ? offset / distance : Vector3.UnitY;
        depth = reach - distance;
        point = m_c + (normal * m_r);
        return true;
    }

    internal override bool OverlapBoxLocal(Vector3 center, Vector3 half, Quaternion rotation)
    {
        // In the box's axes, the centre minus its clamped copy is the gap to the box, zero when
        // inside.
        var local = Vector3.Transform(m_c - center, Quaternion.Conjugate(rotation));
        return (local - Vector3.Clamp(local, -half, half)).LengthSquared() <= m_r * m_r;
    }
}
