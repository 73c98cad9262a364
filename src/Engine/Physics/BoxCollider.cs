using System.Numerics;

namespace Tovrin.Engine;

/// <summary>An axis-aligned box in local space around <see cref="Center"/>. A ray that starts inside does not hit it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 localNormal)
    {
        t = 0f;
        localNormal = Vector3.Zero;
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var axisNear = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > tNear)
            {
                tNear = t1;
                axisNear = axis;
            }

            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
            {
                return false;
            }
        }

        // Starting inside (tNear < 0) reports nothing, as solid shapes are only hit from outside.
        if (axisNear < 0 || tNear < 0f || tNear > maxT)
        {
            return false;
        }

        t = tNear;
        var n = Vector3.Zero;
        n[axisNear] = direction[axisNear] > 0f ? -1f : 1f;
        localNormal = n;
        return true;
    }
}
