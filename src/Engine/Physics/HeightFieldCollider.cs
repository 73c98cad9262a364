/*
 * Keeps a grid of terrain heights and answers box and sweep queries by building triangles for the
 * cells near the query. SetHeights stores the samples with their lowest and highest value.
 * OnFrameCaptured then applies the scale to spacing and heights, and the bounds and both queries
 * read the result, so it has to run after a change of grid or scale and before them.
 * VisitTriangles turns a box into a range of cells, while SweepLocal walks from cell to cell along
 * the path; both use VisitCell to pass two triangles per cell to a visitor.
 */
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Terrain: a grid of heights in local space, sample (x, z) at (x·cellSize, height, z·cellSize), each cell split
/// into two triangles. Casts hit it from above only; a shape reaching just under the surface is pushed up out of it.
/// </summary>
public sealed class HeightFieldCollider : SurfaceCollider
{
    /// <summary>
    /// Sample (x, z) is at z * Width + x, so (2, 1) in a grid 5 wide is at index 7. Empty until
    /// SetHeights succeeds, which the other methods detect as Width &lt; 2.
    /// </summary>
    private float[] m_heights = [];
    private float m_minHeight;
    private float m_maxHeight;
    /// <summary>
    /// Spacing with the frame's scale applied, like the two fields below; out of date after
    /// SetHeights until OnFrameCaptured runs.
    /// </summary>
    private float m_cellX = 1f;
    private float m_cellZ = 1f;
    private float m_heightScale = 1f;

    /// <summary>Samples along X.</summary>
    public int Width { get; private set; }

    /// <summary>Samples along Z.</summary>
    public int Depth { get; private set; }

    public float CellSize { get; private set; } = 1f;

    internal override bool SolidBelow => true;

    /// <summary>Sets the grid: <paramref name="heights"/> holds width × depth samples, row by row along Z.</summary>
    public void SetHeights(int sampleWidth, int sampleDepth, float spacing, float[] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        // The product is taken as a long because 65536 × 65536 wraps to 0 in an int and would
        // match an empty array.
        if (sampleWidth < 2 || sampleDepth < 2 || (long)sampleWidth * sampleDepth != heights.Length)
        {
            throw new ArgumentException("A height field needs at least 2 × 2 samples and one height per sample.", nameof(heights));
        }

        // Written as a negation so that a NaN spacing, which fails any comparison, is refused too.
        if (!(spacing > 0f) || !float.IsFinite(spacing) || heights.Any(h => !float.IsFinite(h)))
        {
            throw new ArgumentException("A height field needs a positive spacing and finite heights.", nameof(spacing));
        }

        // Nothing is assigned until the checks pass, so a refused call leaves the earlier grid
        // whole.
        Width = sampleWidth;
        Depth = sampleDepth;
        CellSize = spacing;
        // A private copy keeps the cached minimum and maximum true if the caller edits its array
        // later.
        m_heights = (float[])heights.Clone();
        m_minHeight = m_heights.Min();
        m_maxHeight = m_heights.Max();
        ShapeChanged();
    }

    /// <summary>The local height of sample (x, z).</summary>
    public float GetHeight(int x, int z) => m_heights[(z * Width) + x];

    internal override void OnFrameCaptured()
    {
        // Dropping the sign of a mirrored scale keeps cell sizes from going negative and the
        // scaled minimum height from passing the maximum.
        var s = Vector3.Abs(m_frameScale);
        m_cellX = CellSize * s.X;
        m_cellZ = CellSize * s.Z;
        m_heightScale = s.Y;
    }

    internal override Aabb ComputeBounds()
    {
        if (Width < 2)
        {
            return new Aabb(m_framePosition, m_framePosition);
        }

        var min = new Vector3(0f, m_minHeight * m_heightScale, 0f);
        var max = new Vector3((Width - 1) * m_cellX, m_maxHeight * m_heightScale, (Depth - 1) * m_cellZ);
        return Aabb.OfOrientedBox(FromFrame((min + max) * 0.5f), (max - min) * 0.5f, m_frameRotation);
    }

    internal override void VisitTriangles<T>(in Aabb box, ref T visitor)
    {
        if (Width < 2 || box.Max.Y < m_minHeight * m_heightScale || box.Min.Y > m_maxHeight * m_heightScale)
        {
            return;
        }

        // The last cell is Width - 2, since a cell needs the sample after it. With cells 1 wide, a
        // box from 1.2 to 3.7 covers cells 1 to 3; one ending at -0.5 gives x1 = -1, so the loop
        // does not run.
        var x0 = Math.Max(0, (int)MathF.Floor(box.Min.X / m_cellX));
        var x1 = Math.Min(Width - 2, (int)MathF.Floor(box.Max.X / m_cellX));
        var z0 = Math.Max(0, (int)MathF.Floor(box.Min.Z / m_cellZ));
        var z1 = Math.Min(Depth - 2, (int)MathF.Floor(box.Max.Z / m_cellZ));
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                if (!VisitCell(x, z, ref visitor))
                {
                    return;
                }
            }
        }
    }

    internal override bool SweepLocal(Vector3 o, Vector3 d, float r, float maxT, bool frontOnly, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0f;
        normal = default;
        point = default;
        if (Width < 2)
        {
            return false;
        }

        // Clip the path to the grid's box (grown by the radius), then walk the cells it crosses; a sphere reaches
        // the cells within its radius of the one its centre is in.
        var sizeX = (Width - 1) * m_cellX;
        var sizeZ = (Depth - 1) * m_cellZ;
        var t0 = 0f;
        var t1 = maxT;
        if (!Clip(o.X, d.X, -r, sizeX + r, ref t0, ref t1) ||
            !Clip(o.Y, d.Y, (m_minHeight * m_heightScale) - r, (m_maxHeight * m_heightScale) + r, ref t0, ref t1) ||
            !Clip(o.Z, d.Z, -r, sizeZ + r, ref t0, ref t1))
        {
            return false;
        }

        // The frontOnly argument is not consulted: terrain is hit from above even when casts
        // include back faces.
        var visitor = new SweepVisitor(o, d, r, maxT, frontOnly: true);
        // Cells to search on each side of the centre's: radius 0.5 over cells of 1 gives 1, a
        // plain ray gives 0.
        var reachX = (int)MathF.Ceiling(r / m_cellX);
        var reachZ = (int)MathF.Ceiling(r / m_cellZ);
        var start = o + (d * t0);
        // A start on the far edge belongs to the last cell, not one past it.
        var cx = Math.Clamp((int)MathF.Floor(start.X / m_cellX), -reachX, Width - 2 + reachX);
        var cz = Math.Clamp((int)MathF.Floor(start.Z / m_cellZ), -reachZ, Depth - 2 + reachZ);
        var stepX = d.X > 0f ? 1 : -1;
        var stepZ = d.Z > 0f ? 1 : -1;
        // nextX and nextZ are the t of the next border crossing on each axis; deltaX and deltaZ
        // are the t a whole cell takes, so a cell of 2 at d.X = 0.5 takes 4.
        var nextX = Boundary(o.X, d.X, cx, stepX, m_cellX);
        var nextZ = Boundary(o.Z, d.Z, cz, stepZ, m_cellZ);
        var deltaX = MathF.Abs(d.X) < 1e-12f ? float.PositiveInfinity : m_cellX / MathF.Abs(d.X);
        var deltaZ = MathF.Abs(d.Z) < 1e-12f ? float.PositiveInfinity : m_cellZ / MathF.Abs(d.Z);
        var enter = t0;
        // Each turn moves one cell along one axis, so columns plus rows, margins included, bound
        // the walk.
        for (var guard = Width + Depth + (2 * (reachX + reachZ)) + 4; guard > 0; guard--)
        {
            // This cell is entered later than the best hit, so nothing further along can come
            // sooner.
            if (enter > visitor.Best)
            {
                break;
            }

            // Clamped to real cells, because the centre may be outside the grid while the sphere
            // reaches in.
            for (var z = Math.Max(0, cz - reachZ); z <= Math.Min(Depth - 2, cz + reachZ); z++)
            {
                for (var x = Math.Max(0, cx - reachX); x <= Math.Min(Width - 2, cx + reachX); x++)
                {
                    VisitCell(x, z, ref visitor);
                }
            }

            enter = MathF.Min(nextX, nextZ);
            if (enter > t1)
            {
                break;
            }

            // Crosses the nearer border; on a tie Z steps now and X on the next turn at the same
            // t.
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

            if (cx < -reachX - 1 || cx > Width - 1 + reachX || cz < -reachZ - 1 || cz > Depth - 1 + reachZ)
            {
                break;
            }
        }

        t = visitor.Best;
        normal = visitor.Normal;
        point = visitor.Point;
        return visitor.Found;
    }

    /// <summary>
    /// Splits the cell along the b–c diagonal. A false from the visitor skips the second triangle
    /// and ends VisitTriangles; SweepLocal ignores it, as it wants the nearest hit.
    /// </summary>
    private bool VisitCell<T>(int cx, int cz, ref T visitor)
        where T : struct, ITriangleVisitor
    {
        var x0 = cx * m_cellX;
        var z0 = cz * m_cellZ;
        var a = new Vector3(x0, GetHeight(cx, cz) * m_heightScale, z0);
        var b = new Vector3(x0 + m_cellX, GetHeight(cx + 1, cz) * m_heightScale, z0);
        var c = new Vector3(x0, GetHeight(cx, cz + 1) * m_heightScale, z0 + m_cellZ);
        var e = new Vector3(x0 + m_cellX, GetHeight(cx + 1, cz + 1) * m_heightScale, z0 + m_cellZ);

        // Both triangles turn their front faces up.
        return visitor.Visit(a, c, b) && visitor.Visit(b, c, e);
    }

    /// <summary>
    /// Narrows t0 to t1 to the stretch where one axis lies between min and max; false when none is
    /// left. From o = 5 with d = -2 and a range of 0 to 4, the crossings come out as 2.5 and 0.5
    /// and are swapped. Without motion on the axis, o alone decides.
    /// </summary>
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

    /// <summary>
    /// The t at which the path leaves the cell, by its upper edge going up and its lower edge going
    /// down: from 2.5 in cell 2 of size 1 with d = -1, the edge is 2 and t is 0.5. Infinity keeps
    /// an axis without motion from being stepped.
    /// </summary>
    private static float Boundary(float o, float d, int cell, int step, float size)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return float.PositiveInfinity;
        }

        var edge = (cell + (step > 0 ? 1 : 0)) * size;
        return (edge - o) / d;
    }
}
