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

/// <summary>
/// A height field: a grid of heights in local space, sample (x, z) at (x·cellSize, height, z·cellSize), each cell
/// split into two triangles. Hit from above only, as a ground surface.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    private float[] m_heights = [];
    private float m_minHeight;
    private float m_maxHeight;

    /// <summary>Samples along X.</summary>
    public int Width { get; private set; }

    /// <summary>Samples along Z.</summary>
    public int Depth { get; private set; }

    public float CellSize { get; private set; } = 1f;

    /// <summary>Sets the grid: <paramref name="heights"/> holds width × depth samples, row by row along Z.</summary>
    public void SetHeights(int sampleWidth, int sampleDepth, float spacing, float[] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (sampleWidth < 2 || sampleDepth < 2 || heights.Length != sampleWidth * sampleDepth)
        {
            throw new ArgumentException("A height field needs at least 2 × 2 samples and one height per sample.", nameof(heights));
        }

        if (!(spacing > 0f) || !float.IsFinite(spacing) || heights.Any(h => !float.IsFinite(h)))
        {
            throw new ArgumentException("A height field needs a positive spacing and finite heights.", nameof(spacing));
        }

        Width = sampleWidth;
        Depth = sampleDepth;
        CellSize = spacing;
        m_heights = (float[])heights.Clone();
        m_minHeight = m_heights.Min();
        m_maxHeight = m_heights.Max();
    }

    /// <summary>The local height of sample (x, z).</summary>
    public float GetHeight(int x, int z) => m_heights[(z * Width) + x];

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 localNormal)
    {
        t = 0f;
        localNormal = Vector3.UnitY;
        if (Width < 2)
        {
            return false;
        }

        // Clip the ray to the grid's box first, then walk the cells it crosses in XZ order.
        var sizeX = (Width - 1) * CellSize;
        var sizeZ = (Depth - 1) * CellSize;
        var t0 = 0f;
        var t1 = maxT;
        if (!Clip(origin.X, direction.X, 0f, sizeX, ref t0, ref t1) ||
            !Clip(origin.Y, direction.Y, m_minHeight, m_maxHeight, ref t0, ref t1) ||
            !Clip(origin.Z, direction.Z, 0f, sizeZ, ref t0, ref t1))
        {
            return false;
        }

        var start = origin + (direction * t0);
        var cx = Math.Clamp((int)MathF.Floor(start.X / CellSize), 0, Width - 2);
        var cz = Math.Clamp((int)MathF.Floor(start.Z / CellSize), 0, Depth - 2);
        var stepX = direction.X > 0f ? 1 : -1;
        var stepZ = direction.Z > 0f ? 1 : -1;
        var nextX = Boundary(origin.X, direction.X, cx, stepX);
        var nextZ = Boundary(origin.Z, direction.Z, cz, stepZ);
        var deltaX = MathF.Abs(direction.X) < 1e-12f ? float.PositiveInfinity : CellSize / MathF.Abs(direction.X);
        var deltaZ = MathF.Abs(direction.Z) < 1e-12f ? float.PositiveInfinity : CellSize / MathF.Abs(direction.Z);

        for (var guard = Width + Depth + 2; guard > 0; guard--)
        {
            if (HitCell(cx, cz, origin, direction, maxT, out t, out localNormal))
            {
                return true;
            }

            var tExit = MathF.Min(nextX, nextZ);
            if (tExit > t1)
            {
                break;
            }

            if (nextX < nextZ)
            {
                cx += stepX;
                nextX += deltaX;
            }
            else
            {
                cz += stepZ;
                nextZ += deltaZ;
            }

            if (cx < 0 || cx > Width - 2 || cz < 0 || cz > Depth - 2)
            {
                break;
            }
        }

        return false;
    }

    private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return o >= min && o <= max;
        }

        var a = (min - o) / d;
        var b = (max - o) / d;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    private float Boundary(float o, float d, int cell, int step)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return float.PositiveInfinity;
        }

        var edge = (cell + (step > 0 ? 1 : 0)) * CellSize;
        return (edge - o) / d;
    }

    private bool HitCell(int cx, int cz, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        var x0 = cx * CellSize;
        var z0 = cz * CellSize;
        var a = new Vector3(x0, GetHeight(cx, cz), z0);
        var b = new Vector3(x0 + CellSize, GetHeight(cx + 1, cz), z0);
        var c = new Vector3(x0, GetHeight(cx, cz + 1), z0 + CellSize);
        var e = new Vector3(x0 + CellSize, GetHeight(cx + 1, cz + 1), z0 + CellSize);
        var best = float.PositiveInfinity;
        normal = Vector3.UnitY;
        if (RayTriangle(o, d, a, c, b, out var ta, out var na) && ta <= maxT && Upward(na, d))
        {
            best = ta;
            normal = Vector3.Normalize(na.Y < 0f ? -na : na);
        }

        if (RayTriangle(o, d, b, c, e, out var tb, out var nb) && tb <= maxT && tb < best && Upward(nb, d))
        {
            best = tb;
            normal = Vector3.Normalize(nb.Y < 0f ? -nb : nb);
        }

        t = best;
        return best <= maxT;
    }

    // Only the upper face is solid: a ray must come against the upward normal.
    private static bool Upward(Vector3 triangleNormal, Vector3 direction)
    {
        var up = triangleNormal.Y < 0f ? -triangleNormal : triangleNormal;
        return Vector3.Dot(up, direction) < 0f;
    }
}
