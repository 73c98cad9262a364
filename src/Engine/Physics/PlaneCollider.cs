using System.Numerics;

namespace Tovrin.Engine;

/// <summary>A flat rectangle in the local XZ plane, centred on the object, hit from either side.</summary>
public sealed class PlaneCollider : Collider
{
    /// <summary>Extent along local X and Z.</summary>
    public Vector2 Size { get; set; } = new(10f, 10f);

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 localNormal)
    {
        t = 0f;
        localNormal = Vector3.UnitY;
        if (MathF.Abs(direction.Y) < 1e-12f)
        {
            return false;
        }

        t = -origin.Y / direction.Y;
        if (t < 0f || t > maxT)
        {
            return false;
        }

        var p = origin + (direction * t);
        if (MathF.Abs(p.X) > Size.X * 0.5f || MathF.Abs(p.Z) > Size.Y * 0.5f)
        {
            return false;
        }

        localNormal = direction.Y > 0f ? -Vector3.UnitY : Vector3.UnitY;
        return true;
    }
}
