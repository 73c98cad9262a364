using System.Numerics;

namespace Tovrin.Engine;

/// <summary>An axis-aligned box by its corners.</summary>
internal struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Aabb Empty => new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    public readonly Vector3 Extent => Max - Min;

    public readonly float SurfaceArea
    {
        get
        {
            var e = Vector3.Max(Max - Min, Vector3.Zero);
            return 2f * ((e.X * e.Y) + (e.Y * e.Z) + (e.Z * e.X));
        }
    }

    public static Aabb Around(Vector3 a, Vector3 b, float radius) =>
        new(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius));

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public readonly bool Overlaps(in Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public void Include(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    public readonly Aabb Inflated(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));

    /// <summary>The world box of a local box (centre, half size) under a rotation and translation.</summary>
    public static Aabb OfOrientedBox(Vector3 center, Vector3 half, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var e = new Vector3(
            (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
            (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
            (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
        return new Aabb(center - e, center + e);
    }

    /// <summary>
    /// Slab test of a ray against the box within [0, maxT], with the axis of the face it enters by (-1 when it
    /// starts inside).
    /// </summary>
    public readonly bool RayEnters(Vector3 origin, Vector3 inverseDirection, float maxT, out float tEnter, out int axis)
    {
        var t1 = (Min - origin) * inverseDirection;
        var t2 = (Max - origin) * inverseDirection;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        tEnter = 0f;
        axis = -1;
        var exit = maxT;
        for (var i = 0; i < 3; i++)
        {
            var n = near[i];
            var f = far[i];
            if (float.IsNaN(n) || float.IsNaN(f))
            {
                // Running along a face plane: inside the slab or not at all.
                if (origin[i] < Min[i] || origin[i] > Max[i])
                {
                    return false;
                }

                continue;
            }

            if (n > tEnter)
            {
                tEnter = n;
                axis = i;
            }

            exit = MathF.Min(exit, f);
        }

        return tEnter <= exit;
    }

    /// <summary>Slab test of a ray (origin, reciprocal direction) against the box within [0, maxT].</summary>
    public readonly bool RayHits(Vector3 origin, Vector3 inverseDirection, float maxT, out float tEnter)
    {
        var t1 = (Min - origin) * inverseDirection;
        var t2 = (Max - origin) * inverseDirection;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);

        // NaN (0 × ∞ on an axis the ray runs along a face of) must not reject: treat it as unbounded.
        var enter = MathF.Max(MathF.Max(Nan(near.X, float.NegativeInfinity), Nan(near.Y, float.NegativeInfinity)), MathF.Max(Nan(near.Z, float.NegativeInfinity), 0f));
        var exit = MathF.Min(MathF.Min(Nan(far.X, float.PositiveInfinity), Nan(far.Y, float.PositiveInfinity)), MathF.Min(Nan(far.Z, float.PositiveInfinity), maxT));
        tEnter = enter;
        return enter <= exit;
    }

    private static float Nan(float v, float fallback) => float.IsNaN(v) ? fallback : v;
}
