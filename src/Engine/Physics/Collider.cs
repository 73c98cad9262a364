using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A shape the physics queries see. It takes part while enabled on an active object; the object's layer decides
/// which masks see it. Shapes are given in the object's local space: its position and rotation place them, and
/// its scale sizes them (a sphere takes the largest axis, so it stays a sphere).
/// </summary>
public abstract class Collider : Component
{
    internal int m_index = -1;
    internal bool m_moved;
    internal Aabb m_bounds;

    // The rigid frame queries are answered in, with the scale already folded into the shape's dimensions.
    internal Vector3 m_framePosition;
    internal Quaternion m_frameRotation = Quaternion.Identity;
    internal Vector3 m_frameScale = Vector3.One;

    private bool m_isTrigger;

    /// <summary>Triggers report overlaps rather than block; queries pass through them unless asked otherwise.</summary>
    public bool isTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger != value)
            {
                m_isTrigger = value;
                Physics.OnColliderChanged(this, structural: true);
            }
        }
    }

    /// <summary>Surfaces (meshes, height fields, planes) have no inside; solids are only hit from outside.</summary>
    internal virtual bool IsSolid => true;

    /// <summary>Rereads the object's placement and recomputes the world box.</summary>
    internal void CaptureFrame()
    {
        var t = Transform;
        m_framePosition = t.position;
        m_frameRotation = t.rotation;
        m_frameScale = t.lossyScale;
        OnFrameCaptured();
        m_bounds = ComputeBounds();
    }

    internal Vector3 ToFrame(Vector3 world) => Vector3.Transform(world - m_framePosition, Quaternion.Conjugate(m_frameRotation));

    internal Vector3 ToFrameDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(m_frameRotation));

    internal Vector3 FromFrame(Vector3 local) => Vector3.Transform(local, m_frameRotation) + m_framePosition;

    internal Vector3 FromFrameDirection(Vector3 local) => Vector3.Transform(local, m_frameRotation);

    internal virtual void OnFrameCaptured()
    {
    }

    internal abstract Aabb ComputeBounds();

    /// <summary>
    /// First contact of a sphere (radius r ≥ 0; 0 is a ray) moving from o along unit d within maxT, in the frame;
    /// the time, the normal facing the sphere and the touching point. A start already touching the shape (a
    /// solid, or that triangle of a surface) reports nothing.
    /// </summary>
    internal abstract bool SweepLocal(Vector3 o, Vector3 d, float r, float maxT, bool frontOnly, out float t, out Vector3 normal, out Vector3 point);

    /// <summary>
    /// Whether the capsule round segment ab (radius r) overlaps the shape, in the frame; the normal pushes the
    /// capsule out by depth, point is on the shape.
    /// </summary>
    internal abstract bool ContactLocal(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point);

    /// <summary>Whether a box (centre, half size, rotation, all in the frame) overlaps the shape.</summary>
    internal abstract bool OverlapBoxLocal(Vector3 center, Vector3 half, Quaternion rotation);

    /// <summary>The shape as a world box (a: centre, b: half size) or capsule (a, b: segment ends, r), for shape pairs.</summary>
    internal virtual PrimitiveKind WorldPrimitive(out Vector3 a, out Vector3 b, out float r, out Quaternion rotation)
    {
        a = b = default;
        r = 0f;
        rotation = Quaternion.Identity;
        return PrimitiveKind.None;
    }

    protected override void OnEnable() => Physics.Register(this);

    protected override void OnDisable() => Physics.Unregister(this);

    protected void ShapeChanged() => Physics.OnColliderChanged(this, structural: false);

    internal static Vector3 AnyPerpendicular(Vector3 axis)
    {
        var other = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(axis, other));
    }
}

internal enum PrimitiveKind
{
    None,
    Box,
    Capsule,
}

/// <summary>A box around <see cref="center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_center;
    private Vector3 m_size = Vector3.One;
    private Vector3 m_c;
    private Vector3 m_half;

    public Vector3 center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    public Vector3 size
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
        if (Geometry.ClosestSegmentBox(p, p, m_half, out _, out _) <= r * r)
        {
            return false;
        }

        if (!Geometry.SweepSphereBox(p, d, r, m_half, maxT, out t, out normal))
        {
            return false;
        }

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
        if (d2 >= r * r)
        {
            return false;
        }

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
            var e = m_half[i] - MathF.Abs(q[i]);
            if (e < exit)
            {
                exit = e;
                axis = i;
            }
        }

        var n = Vector3.Zero;
        n[axis] = q[axis] >= 0f ? 1f : -1f;
        normal = n;
        depth = exit + r;
        var onFace = q;
        onFace[axis] = n[axis] * m_half[axis];
        point = onFace + m_c;
        return true;
    }

    internal override bool OverlapBoxLocal(Vector3 center, Vector3 half, Quaternion rotation) =>
        Geometry.BoxBox(m_c, m_half, Quaternion.Identity, center, half, rotation);
}

/// <summary>A sphere around <see cref="center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;
    private Vector3 m_c;
    private float m_r;

    public Vector3 center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    public float radius
    {
        get => m_radius;
        set
        {
            m_radius = value;
            ShapeChanged();
        }
    }

    internal override void OnFrameCaptured()
    {
        m_c = m_center * m_frameScale;
        var s = Vector3.Abs(m_frameScale);
        m_r = MathF.Abs(m_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override Aabb ComputeBounds()
    {
        var c = FromFrame(m_c);
        return new Aabb(c - new Vector3(m_r), c + new Vector3(m_r));
    }

    internal override PrimitiveKind WorldPrimitive(out Vector3 a, out Vector3 b, out float r, out Quaternion rotation)
    {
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

        normal = distance > 1e-6f ? offset / distance : Vector3.UnitY;
        depth = reach - distance;
        point = m_c + (normal * m_r);
        return true;
    }

    internal override bool OverlapBoxLocal(Vector3 center, Vector3 half, Quaternion rotation)
    {
        var local = Vector3.Transform(m_c - center, Quaternion.Conjugate(rotation));
        return (local - Vector3.Clamp(local, -half, half)).LengthSquared() <= m_r * m_r;
    }
}

/// <summary>A capsule around <see cref="center"/> along one local axis (<see cref="direction"/>: 0 X, 1 Y, 2 Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;
    private float m_height = 2f;
    private int m_direction = 1;
    private Vector3 m_a;
    private Vector3 m_b;
    private float m_r;

    public Vector3 center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    public float radius
    {
        get => m_radius;
        set
        {
            m_radius = value;
            ShapeChanged();
        }
    }

    /// <summary>End to end, the caps included; never shorter than the diameter.</summary>
    public float height
    {
        get => m_height;
        set
        {
            m_height = value;
            ShapeChanged();
        }
    }

    public int direction
    {
        get => m_direction;
        set
        {
            m_direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    internal override void OnFrameCaptured()
    {
        var s = Vector3.Abs(m_frameScale);
        var axis = Vector3.Zero;
        axis[m_direction] = 1f;
        var across = m_direction switch
        {
            0 => MathF.Max(s.Y, s.Z),
            1 => MathF.Max(s.X, s.Z),
            _ => MathF.Max(s.X, s.Y),
        };
        m_r = MathF.Abs(m_radius) * across;
        var half = MathF.Max(0f, (MathF.Abs(m_height) * s[m_direction] * 0.5f) - m_r);
        var c = m_center * m_frameScale;
        m_a = c - (axis * half);
        m_b = c + (axis * half);
    }

    internal override Aabb ComputeBounds() => Aabb.Around(FromFrame(m_a), FromFrame(m_b), m_r);

    internal override PrimitiveKind WorldPrimitive(out Vector3 a, out Vector3 b, out float r, out Quaternion rotation)
    {
        a = FromFrame(m_a);
        b = FromFrame(m_b);
        r = m_r;
        rotation = Quaternion.Identity;
        return PrimitiveKind.Capsule;
    }

    internal override bool SweepLocal(Vector3 o, Vector3 d, float r, float maxT, bool frontOnly, out float t, out Vector3 normal, out Vector3 point) =>
        CapsuleShape.Sweep(m_a, m_b, m_r, o, d, r, maxT, out t, out normal, out point);

    internal override bool ContactLocal(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point) =>
        CapsuleShape.Contact(m_a, m_b, m_r, a, b, r, out normal, out depth, out point);

    internal override bool OverlapBoxLocal(Vector3 center, Vector3 half, Quaternion rotation) =>
        CapsuleShape.OverlapBox(m_a, m_b, m_r, center, half, rotation);
}

/// <summary>The tests of a capsule round segment ab with radius R, shared by capsule colliders and the character controller.</summary>
internal static class CapsuleShape
{
    public static bool Sweep(Vector3 ca, Vector3 cb, float cr, Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        normal = default;
        point = default;
        t = 0f;
        var reach = cr + r;
        var start = Geometry.ClosestPointOnSegment(o, ca, cb, out _);
        if ((o - start).LengthSquared() <= reach * reach || !Geometry.RayCapsule(o, d, ca, cb, reach, out t) || t > maxT)
        {
            return false;
        }

        var c = o + (d * t);
        var onAxis = Geometry.ClosestPointOnSegment(c, ca, cb, out _);
        normal = Vector3.Normalize(c - onAxis);
        point = onAxis + (normal * cr);
        return true;
    }

    public static bool Contact(Vector3 ca, Vector3 cb, float cr, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d2 = Geometry.ClosestSegmentSegment(a, b, ca, cb, out var onQuery, out var onAxis);
        var reach = cr + r;
        normal = default;
        depth = 0f;
        point = default;
        if (d2 >= reach * reach)
        {
            return false;
        }

        var distance = MathF.Sqrt(d2);
        var axis = cb - ca;
        normal = distance > 1e-6f ? (onQuery - onAxis) / distance : Collider.AnyPerpendicular(axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY);
        depth = reach - distance;
        point = onAxis + (normal * cr);
        return true;
    }

    public static bool OverlapBox(Vector3 ca, Vector3 cb, float cr, Vector3 center, Vector3 half, Quaternion rotation)
    {
        var inverse = Quaternion.Conjugate(rotation);
        var a = Vector3.Transform(ca - center, inverse);
        var b = Vector3.Transform(cb - center, inverse);
        return Geometry.ClosestSegmentBox(a, b, half, out _, out _) <= cr * cr;
    }
}
