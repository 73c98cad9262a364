/*
 * Holds a ray whose direction passes through Normalise in both the constructor and the setter, so
 * GetPoint's distance is a length along a unit vector.
 */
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
        // A NaN length fails the first comparison, so it ends as zero like a tiny or infinite one.
        return length > 1e-12f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }
}
