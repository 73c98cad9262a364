using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A shape ray casts can hit. It takes part while enabled on an active object; the object's layer decides which
/// masks see it. Shapes are defined in the object's local space, so the object's placement, rotation and scale
/// apply.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report overlaps rather than block; ray casts pass through them unless asked otherwise.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>
    /// The nearest hit of a local-space ray (unit-less direction, not normalised) with parameter t in
    /// [0, maxT]; t is in units of the local direction. False on a miss.
    /// </summary>
    internal abstract bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 localNormal);

    protected override void OnEnable() => Physics.Register(this);

    protected override void OnDisable() => Physics.Unregister(this);

    /// <summary>Möller–Trumbore, both faces; the normal is the triangle's, unoriented.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < -1e-6f || u > 1f + 1e-6f)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < -1e-6f || u + v > 1f + 1e-6f)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
