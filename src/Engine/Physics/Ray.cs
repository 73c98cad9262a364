using System.Numerics;

namespace Tovrin.Engine;

/// <summary>A half-line: an origin and a unit direction (a zero direction stays zero and hits nothing).</summary>
public struct Ray
{
    private Vector3 m_direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.Origin = origin;
        m_direction = Normalise(direction);
    }

    public Vector3 Origin { get; set; }

    public Vector3 Direction
    {
        readonly get => m_direction;
        set => m_direction = Normalise(value);
    }

    public readonly Vector3 GetPoint(float distance) => Origin + (m_direction * distance);

    public override readonly string ToString() => FormattableString.Invariant($"Origin: {Origin}, Dir: {m_direction}");

    private static Vector3 Normalise(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-12f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }
}

/// <summary>What a ray cast found: the first point on a collider, with the collider's object layer and tag.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    /// <summary>The surface normal at the point, facing the ray's side.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>World distance from the ray's origin to the point.</summary>
    public float Distance { get; internal set; }

    public Collider Collider { get; internal set; }

    public readonly SceneObject Owner => Collider.Owner;

    public readonly Transform Transform => Collider.Transform;

    /// <summary>The hit object's layer (0..31).</summary>
    public readonly int Layer => Collider.Owner.Layer;

    /// <summary>The hit object's tag.</summary>
    public readonly string Tag => Collider.Owner.Tag;
}
