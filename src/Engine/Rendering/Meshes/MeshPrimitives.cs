/*
 * Builds finished Mesh objects from sizes and counts along two routes. Plane and HeightField fill
 * a grid whose neighbouring cells share vertices, with a fixed index order. The solid shapes feed
 * triangles, each with the direction it should face, to a private Builder that picks the winding
 * and gives every triangle three vertices of its own. Box, Cylinder and Cone keep the Builder's
 * flat normals, while HeightField, Sphere and Capsule call RecalculateNormals once the mesh has
 * its data. Cell, ring and segment counts are clamped silently, but HeightField throws on a grid
 * that does not fit its heights. No state outlives a call.
 */
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Simple meshes built by code (boxes, planes, cylinders, cones, spheres, capsules, height fields), wound clockwise seen from
/// outside as the engine draws them. The content builder makes the demo scenes' meshes from these; tests draw them.
/// </summary>
public static class MeshPrimitives
{
    /// <summary>A box around the origin with flat faces.</summary>
    public static Mesh Box(Vector3 size, Color32? color = null, string name = "Box")
    {
        var h = size * 0.5f;
        var b = new Builder();
        // Corners go round the face, and the first one gets texture coordinate (0,0), the second
        // (0,1). The Builder corrects the winding from the normal, but a wrong normal here would
        // turn the face inside out.
        Face(b, new Vector3(0, 0, -1), new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z));
        Face(b, new Vector3(0, 0, 1), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z));
        Face(b, new Vector3(-1, 0, 0), new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z));
        Face(b, new Vector3(1, 0, 0), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z));
        Face(b, new Vector3(0, 1, 0), new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z));
        Face(b, new Vector3(0, -1, 0), new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z));
        return b.Build(name, color);
    }

    /// <summary>A flat rectangle in XZ facing +Y, centred on the origin, cut into cells.</summary>
    public static Mesh Plane(float width, float depth, int cells = 1, Color32? color = null, string name = "Plane", float uvScale = 1f)
    {
        // At least one cell keeps the divisions by cells valid; the upper limit gives 251 x 251 =
        // 63,001 samples, which HeightField still checks against Mesh.MaxVertices.
        cells = Math.Clamp(cells, 1, 250);
        var heights = new float[(cells + 1) * (cells + 1)];
        return HeightField(cells + 1, cells + 1, width / cells, depth / cells, heights, color, name, uvScale, centred: true);
    }

    /// <summary>
    /// A terrain grid: sample (x, z) at (x·spacingX, height, z·spacingZ), heights row by row along Z, smooth normals,
    /// texture coordinates 0..uvScale across. Centred on the origin when asked, else starting at it.
    /// </summary>
    public static Mesh HeightField(int samplesX, int samplesZ, float spacingX, float spacingZ, float[] heights,
        Color32? color = null, string name = "HeightField", float uvScale = 1f, bool centred = false)
    {
        ArgumentNullException.ThrowIfNull(heights);
        // Two samples per axis are the least that make a cell, and they also keep the texture
        // coordinate division by (samples - 1) from dividing by zero.
        if (samplesX < 2 || samplesZ < 2 || heights.Length != samplesX * samplesZ || samplesX * samplesZ > Mesh.MaxVertices)
        {
            throw new ArgumentException($"{heights.Length} heights do not make a {samplesX} x {samplesZ} grid of at most {Mesh.MaxVertices} samples", nameof(heights));
        }

        // Half the grid's extent, which is one spacing less than the sample count suggests: 5
        // samples 2 apart span 8, so the offset is -4. Heights are not shifted.
        var offset = centred ? new Vector3(-(samplesX - 1) * spacingX * 0.5f, 0f, -(samplesZ - 1) * spacingZ * 0.5f) : Vector3.Zero;
        var vertices = new Vector3[samplesX * samplesZ];
        var uv = new Vector2[vertices.Length];
        for (int z = 0; z < samplesZ; z++)
        {
            for (int x = 0; x < samplesX; x++)
            {
                var i = (z * samplesX) + x;
                vertices[i] = offset + new Vector3(x * spacingX, heights[i], z * spacingZ);
                uv[i] = new Vector2((float)x / (samplesX - 1) * uvScale, (float)z / (samplesZ - 1) * uvScale);
            }
        }

        // Two triangles for each cell, so a 3 x 3 sample grid has 4 cells and 24 indices.
        var indices = new int[(samplesX - 1) * (samplesZ - 1) * 6];
        var k = 0;
        for (int z = 0; z + 1 < samplesZ; z++)
        {
            for (int x = 0; x + 1 < samplesX; x++)
            {
                // a is the cell's corner at (x, z) and b the one a row further along Z. With
                // samplesX = 3 the first cell has a = 0, b = 3 and gives 0,3,4 and 0,4,1. Nothing
                // corrects the winding here, so facing +Y relies on positive spacings.
                var a = (z * samplesX) + x;
                var b = a + samplesX;
                // Seen from above (+Y) with +X right and +Z up the page, a → b → b+1 runs clockwise.
                indices[k++] = a;
                indices[k++] = b;
                indices[k++] = b + 1;
                indices[k++] = a;
                indices[k++] = b + 1;
                indices[k++] = a + 1;
            }
        }

        var mesh = new Mesh(name);
        mesh.SetData(vertices, indices, null, uv, color is { } c ? Enumerable.Repeat(c, vertices.Length).ToArray() : null);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>An upright cylinder standing on the origin, capped.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, Color32? color = null, string name = "Cylinder") =>
        Frustum(radius, radius, height, segments, color, name);

    /// <summary>An upright cone standing on the origin, its base capped.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12, Color32? color = null, string name = "Cone") =>
        Frustum(radius, 0f, height, segments, color, name);

    /// <summary>A sphere around the origin; <paramref name="jitter"/> moves each vertex along its normal (rocks).</summary>
    public static Mesh Sphere(float radius, int rings = 8, int segments = 12, Color32? color = null, string name = "Sphere", Func<Vector3, float>? jitter = null)
    {
        rings = Math.Clamp(rings, 2, 64);
        segments = Math.Clamp(segments, 3, 128);
        var b = new Builder();
        Vector3 Point(int ring, int seg)
        {
            // The angle runs from the top pole (0) to the bottom pole (π), so ring numbers grow
            // downwards.
            var theta = MathF.PI * ring / rings;
            // The modulo makes the last column use the very same angle as the first, so the seam
            // closes without a rounding gap.
            var phi = 2f * MathF.PI * (seg % segments) / segments;
            var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            // Neighbouring cells compute their common corners separately, so jitter runs several
            // times for one point and must return the same value for the same normal, or the
            // surface cracks.
            return n * (radius + (jitter?.Invoke(n) ?? 0f));
        }

        for (int ring = 0; ring < rings; ring++)
        {
            for (int seg = 0; seg < segments; seg++)
            {
                var p00 = Point(ring, seg);
                var p01 = Point(ring, seg + 1);
                var p10 = Point(ring + 1, seg);
                var p11 = Point(ring + 1, seg + 1);
                // The direction from the origin to the cell's middle serves as outward, which
                // holds while radius plus jitter stays positive.
                var outward = Vector3.Normalize((p00 + p01 + p10 + p11) * 0.25f);
                // In the first ring p00 and p01 meet at the top pole, and in the last p10 and p11
                // meet at the bottom, so the triangle on that edge is left out. With 8 rings and
                // 12 segments, 168 triangles remain.
                if (ring > 0)
                {
                    b.Triangle(p00, p01, p11, outward);
                }

                if (ring + 1 < rings)
                {
                    b.Triangle(p00, p11, p10, outward);
                }
            }
        }

        var mesh = b.Build(name, color);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>An upright capsule standing on the origin: two half spheres joined by a cylinder, <paramref name="height"/> tall in all.</summary>
    public static Mesh Capsule(float radius, float height, int rings = 8, int segments = 12, Color32? color = null, string name = "Capsule")
    {
        radius = MathF.Max(radius, 0.001f);
        // Keeps the upper sphere centre (height - radius) from falling below the lower one
        // (radius); otherwise the Math.Clamp that finds outward below would throw because its
        // minimum exceeds its maximum.
        height = MathF.Max(height, 2f * radius);
        // Rings are shared between the two half spheres, an odd one being dropped: 8 or 9 rings
        // give 4 bands each, and so 10 rows.
        var half = Math.Clamp(rings / 2, 1, 32);
        segments = Math.Clamp(segments, 3, 128);

        // Rows from the top pole down to the bottom pole; the two equator rows make the cylinder between them.
        var rows = new List<(float Theta, float Centre)>();
        for (int k = 0; k <= half; k++)
        {
            rows.Add((MathF.PI * 0.5f * k / half, height - radius));
        }

        for (int k = 0; k <= half; k++)
        {
            // The equator is added a second time around the lower centre. With radius 0.5 and
            // height 2 the two equator rows lie at y = 1.5 and 0.5, which leaves a straight side 1
            // long.
            rows.Add((MathF.PI * 0.5f * (1f + ((float)k / half)), radius));
        }

        Vector3 Point(int row, int seg)
        {
            var (theta, centre) = rows[row];
            var phi = 2f * MathF.PI * (seg % segments) / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi) * radius, centre + (MathF.Cos(theta) * radius), MathF.Sin(theta) * MathF.Sin(phi) * radius);
        }

        var b = new Builder();
        for (int row = 0; row + 1 < rows.Count; row++)
        {
            for (int seg = 0; seg < segments; seg++)
            {
                var p00 = Point(row, seg);
                var p01 = Point(row, seg + 1);
                var p10 = Point(row + 1, seg);
                var p11 = Point(row + 1, seg + 1);
                var centre = (p00 + p01 + p10 + p11) * 0.25f;
                // Subtracts the nearest point on the line between the sphere centres. For radius
                // 0.5 and height 2, a cell at y = 1 points straight sideways, while one at y = 1.9
                // is measured from 1.5 and leans upwards.
                var outward = Vector3.Normalize(centre - new Vector3(0f, Math.Clamp(centre.Y, radius, height - radius), 0f));
                // Skips the triangle whose edge shrinks to a point at a pole. The sine of the
                // float π is not exactly zero, so a small distance is tested rather than equality.
                if (Vector3.DistanceSquared(p00, p01) > 1e-12f)
                {
                    b.Triangle(p00, p01, p11, outward);
                }

                if (Vector3.DistanceSquared(p10, p11) > 1e-12f)
                {
                    b.Triangle(p00, p11, p10, outward);
                }
            }
        }

        var mesh = b.Build(name, color);
        mesh.RecalculateNormals();
        return mesh;
    }

    private static Mesh Frustum(float bottom, float top, float height, int segments, Color32? color, string name)
    {
        // Fewer than 3 segments would enclose nothing, and with 2 the directions d0 and d1 would
        // be opposite and leave no middle direction to normalise.
        segments = Math.Clamp(segments, 3, 128);
        var b = new Builder();
        for (int i = 0; i < segments; i++)
        {
            var a0 = 2f * MathF.PI * i / segments;
            var a1 = 2f * MathF.PI * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var mid = Vector3.Normalize(d0 + d1);
            var slope = bottom - top;
            // Perpendicular to the slanted side: a cone of radius 1 and height 2 has a side
            // running 1 inwards and 2 up, so its normal goes 2 outwards and 1 up. For a cylinder
            // the slope is 0 and the normal is level.
            var outward = Vector3.Normalize(new Vector3(mid.X * height, slope, mid.Z * height));
            var b0 = d0 * bottom;
            var b1 = d1 * bottom;
            var t0 = (d0 * top) + new Vector3(0f, height, 0f);
            var t1 = (d1 * top) + new Vector3(0f, height, 0f);
            // With a top radius of 0, t0 and t1 are the same point, so one triangle makes the side
            // and no top cap is needed.
            if (top > 0f)
            {
                b.Quad(b0, t0, t1, b1, outward);
                b.Triangle(new Vector3(0f, height, 0f), t1, t0, Vector3.UnitY);
            }
            else
            {
                b.Triangle(b0, t0, b1, outward);
            }

            b.Triangle(Vector3.Zero, b0, b1, -Vector3.UnitY);
        }

        return b.Build(name, color);
    }

    private static void Face(Builder b, Vector3 normal, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d) => b.Quad(a, c1, c2, d, normal);

    /// <summary>Flat-shaded triangles whose winding is set from the normal they should face.</summary>
    private sealed class Builder
    {
        /// <summary>
        /// The vertex, normal and texture coordinate lists grow together, one entry per corner, and
        /// must stay equally long. As no corner is shared, the indices simply count up.
        /// </summary>
        private readonly List<Vector3> m_vertices = [];
        private readonly List<Vector3> m_normals = [];
        private readonly List<Vector2> m_uv = [];
        private readonly List<int> m_indices = [];

        /// <summary>
        /// Splits along the diagonal a to c, so the corners must be given in turn round the edge,
        /// in either direction.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            Triangle(a, b, c, normal, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1));
            Triangle(a, c, d, normal, new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0));
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal) =>
            Triangle(a, b, c, normal, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1));

        public Mesh Build(string name, Color32? color)
        {
            var mesh = new Mesh(name);
            mesh.SetData([.. m_vertices], [.. m_indices], [.. m_normals], [.. m_uv],
                color is { } c ? Enumerable.Repeat(c, m_vertices.Count).ToArray() : null);
            return mesh;
        }

        private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            // Clockwise seen from the front in left-handed space means (b - a) x (c - a) points along the front.
            var face = Vector3.Cross(b - a, c - a);
            // Swapping two corners reverses the winding, and their texture coordinates must move
            // with them. For a = (0,0,0), b = (1,0,0), c = (0,0,1) and normal +Y the cross product
            // is (0,-1,0), so b and c change places.
            if (Vector3.Dot(face, normal) < 0f)
            {
                (b, c) = (c, b);
                (ub, uc) = (uc, ub);
            }

            // face still belongs to the order before the swap, so its sign is tested again. A
            // triangle with practically no area cannot be normalised and takes the caller's normal
            // unchanged, which should therefore have unit length.
            var n = face.LengthSquared() > 1e-20f ? Vector3.Normalize(Vector3.Dot(face, normal) < 0f ? -face : face) : normal;
            var start = m_vertices.Count;
            m_vertices.Add(a);
            m_vertices.Add(b);
            m_vertices.Add(c);
            m_normals.Add(n);
            m_normals.Add(n);
            m_normals.Add(n);
            m_uv.Add(ua);
            m_uv.Add(ub);
            m_uv.Add(uc);
            m_indices.Add(start);
            m_indices.Add(start + 1);
            m_indices.Add(start + 2);
        }
    }
}
