using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Triangles for mesh colliders, with their hierarchy of boxes built once; any number of colliders share one.
/// </summary>
public sealed class CollisionMesh
{
    private readonly Vector3[] m_vertices;
    private readonly int[] m_indices;

    /// <summary>Checks and copies the triangles (three indices each) and builds the box hierarchy over them.</summary>
    public CollisionMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("A collision mesh needs three indices per triangle.", nameof(indices));
        }

        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new ArgumentException("A collision mesh's vertices must be finite.", nameof(vertices));
            }
        }

        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException(FormattableString.Invariant($"Index {i} is past the mesh's {vertices.Length} vertices."), nameof(indices));
            }
        }

        m_vertices = vertices.ToArray();
        m_indices = indices.ToArray();
        var boxes = new Aabb[TriangleCount];
        Bounds = Aabb.Empty;
        for (var t = 0; t < boxes.Length; t++)
        {
            var (a, b, c) = Triangle(t);
            var box = new Aabb(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            boxes[t] = box;
            Bounds = Aabb.Union(Bounds, box);
        }

        Tree = Bvh.Build(boxes);
    }

    public int TriangleCount => m_indices.Length / 3;

    public int VertexCount => m_vertices.Length;

    public ReadOnlySpan<Vector3> Vertices => m_vertices;

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public ReadOnlySpan<int> Indices => m_indices;

    internal Bvh Tree { get; }

    internal Aabb Bounds { get; }

    internal (Vector3 A, Vector3 B, Vector3 C) Triangle(int t) =>
        (m_vertices[m_indices[t * 3]], m_vertices[m_indices[(t * 3) + 1]], m_vertices[m_indices[(t * 3) + 2]]);

    /// <summary>A copy with every vertex scaled, for colliders on scaled objects.</summary>
    internal CollisionMesh Scaled(Vector3 scale)
    {
        var vertices = new Vector3[m_vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = m_vertices[i] * scale;
        }

        // A mirroring scale turns every triangle over; swapping two corners keeps the front faces outside.
        var indices = (int[])m_indices.Clone();
        if (scale.X * scale.Y * scale.Z < 0f)
        {
            for (var t = 0; t < indices.Length; t += 3)
            {
                (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
            }
        }

        return new CollisionMesh(vertices, indices);
    }
}
