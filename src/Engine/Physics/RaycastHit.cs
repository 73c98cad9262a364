using System.Numerics;

namespace Tovrin.Engine;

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
