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
    public bool IsTrigger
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
        m_framePosition = t.Position;
        m_frameRotation = t.Rotation;
        m_frameScale = t.LossyScale;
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
