using System.Numerics;

namespace Tovrin.Engine;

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
