/*
 * Turns a centre, radius, height and axis into a core segment and a scaled radius, then answers
 * every query from those three values. Setters store raw values and call ShapeChanged;
 * OnFrameCaptured rebuilds m_a, m_b and m_r and must run before the queries or Core are used.
 * Subclasses choose the direction through Axis. The local queries pass the cached segment to the
 * static helpers at the bottom, while bounds and the world primitive first map its ends through
 * FromFrame.
 */
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A capsule round <see cref="RoundCollider.Center"/> along one local axis: the shape of capsule colliders and of the character
/// controller. Its radius takes the larger scale across the axis, its height the scale along it.
/// </summary>
public abstract class CapsuleShapedCollider : RoundCollider
{
    private float m_height = 2f;
    private Vector3 m_a;
    private Vector3 m_b;
    private float m_r;

    /// <summary>End to end, the caps included; never shorter than the diameter.</summary>
    public float Height
    {
        get => m_height;
        set
        {
            m_height = value;
            ShapeChanged();
        }
    }

    /// <summary>The local axis the capsule runs along (0 X, 1 Y, 2 Z).</summary>
    internal abstract int Axis { get; }

    /// <summary>The core segment's ends and the radius, in the frame.</summary>
    internal (Vector3 A, Vector3 B, float Radius) Core => (m_a, m_b, m_r);

    internal override void OnFrameCaptured()
    {
        // Mirrored scales count by size only; the centre below still uses the signed scale, so it
        // moves to the mirrored side.
        var s = Vector3.Abs(m_frameScale);
        var axis = Axis;
        var unit = Vector3.Zero;
        unit[axis] = 1f;
        // The cross-section stays round under uneven scale by taking the larger of the two scales
        // across the axis.
        var across = axis switch
        {
            0 => MathF.Max(s.Y, s.Z),
            1 => MathF.Max(s.X, s.Z),
            _ => MathF.Max(s.X, s.Y),
        };
        m_r = MathF.Abs(Radius) * across;
        // Half the core segment is half the scaled height less one cap. Height 2, radius 0.5 and
        // scale (2, 3, 1) along Y give m_r = 1 and half = 3 - 1 = 2. A height below the diameter
        // gives 0, which leaves a sphere.
        var half = MathF.Max(0f, (MathF.Abs(m_height) * s[axis] * 0.5f) - m_r);
        var c = Center * m_frameScale;
        m_a = c - (unit * half);
        m_b = c + (unit * half);
    }

    /// <summary>
    /// The ends already carry the rotation, so boxing them and growing by the radius encloses the
    /// capsule.
    /// </summary>
    internal override Aabb ComputeBounds() => Aabb.Around(FromFrame(m_a), FromFrame(m_b), m_r);

    internal override PrimitiveKind WorldPrimitive(out Vector3 a, out Vector3 b, out float r, out Quaternion rotation)
    {
        a = FromFrame(m_a);
        b = FromFrame(m_b);
        r = m_r;
        // The two world ends fix the orientation, so no separate rotation is needed.
        rotation = Quaternion.Identity;
        return PrimitiveKind.Capsule;
    }

    internal override bool SweepLocal(Vector3 o, Vector3 d, float r, float maxT, bool frontOnly, out float t, out Vector3 normal, out Vector3 point) =>
        Sweep(m_a, m_b, m_r, o, d, r, maxT, out t, out normal, out point);

    internal override bool ContactLocal(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point) =>
        Contact(m_a, m_b, m_r, a, b, r, out normal, out depth, out point);

    internal override bool OverlapBoxLocal(Vector3 center, Vector3 half, Quaternion rotation) =>
        OverlapBox(m_a, m_b, m_r, center, half, rotation);

    private static bool Sweep(Vector3 ca, Vector3 cb, float cr, Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        normal = default;
        point = default;
        t = 0f;
        var reach = cr + r;
        var start = Geometry.ClosestPointOnSegment(o, ca, cb, out _);
        // The moving sphere is shrunk to a point and the capsule grown by r, so a single ray test
        // finds the hit. A start within reach returns false with t at 0.
        if ((o - start).LengthSquared() <= reach * reach || !Geometry.RayCapsule(o, d, ca, cb, reach, out t) || t > maxT)
        {
            return false;
        }

        var c = o + (d * t);
        var onAxis = Geometry.ClosestPointOnSegment(c, ca, cb, out _);
        normal = Vector3.Normalize(c - onAxis);
        // Uses the capsule's own radius, not the reach, so the point lies on its surface rather
        // than at the sphere's centre.
        point = onAxis + (normal * cr);
        return true;
    }

    private static bool Contact(Vector3 ca, Vector3 cb, float cr, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d2 = Geometry.ClosestSegmentSegment(a, b, ca, cb, out var onQuery, out var onAxis);
        var reach = cr + r;
        normal = default;
        depth = 0f;
        point = default;
        // Compared squared, so a miss costs no square root; surfaces that just touch are a miss.
        if (d2 >= reach * reach)
        {
            return false;
        }

        var distance = MathF.Sqrt(d2);
        var axis = cb - ca;
        // The normal points from the capsule towards the query. Crossing segments give no usable
        // direction, so one perpendicular to the axis is taken, or to up when the capsule is a
        // sphere.
        normal = distance > 1e-6f ? (onQuery - onAxis) / distance : Collider.AnyPerpendicular(axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY);
        // With radii 0.5 and 0.3 and the segments 0.6 apart, the depth is 0.2; crossing segments
        // give the full reach.
        depth = reach - distance;
        point = onAxis + (normal * cr);
        return true;
    }

    private static bool OverlapBox(Vector3 ca, Vector3 cb, float cr, Vector3 center, Vector3 half, Quaternion rotation)
    {
        var inverse = Quaternion.Conjugate(rotation);
        var a = Vector3.Transform(ca - center, inverse);
        var b = Vector3.Transform(cb - center, inverse);
        // Here touching counts as overlap, unlike in Contact.
        return Geometry.ClosestSegmentBox(a, b, half, out _, out _) <= cr * cr;
    }
}
