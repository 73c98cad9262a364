using System.Numerics;

namespace Tovrin.Engine;

/// <summary>A shape round <see cref="Center"/> with a <see cref="Radius"/>: spheres and capsules.</summary>
public abstract class RoundCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;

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
}
