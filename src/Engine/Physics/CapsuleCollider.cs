using System.Numerics;

namespace Tovrin.Engine;

/// <summary>A capsule around <see cref="Center"/> along one local axis (<see cref="Direction"/>: 0 X, 1 Y, 2 Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;
    private float m_height = 2f;
    private int m_direction = 1;
    private Vector3 m_a;
    private Vector3 m_b;
    private float m_r;

    public Vector3 Center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => m_radius;
        set
        {
            m_radius = value;
            ShapeChanged();
        }
    }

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

    public int Direction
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
