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
        var boxes = new Aabb[triangleCount];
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

    public int triangleCount => m_indices.Length / 3;

    public int vertexCount => m_vertices.Length;

    public ReadOnlySpan<Vector3> vertices => m_vertices;

    /// <summary>Three indices into <see cref="vertices"/> per triangle.</summary>
    public ReadOnlySpan<int> indices => m_indices;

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

/// <summary>
/// A collider of arbitrary triangles. Casts hit front faces only unless <see cref="Physics.queriesHitBackfaces"/>
/// is set; contacts count either side.
/// </summary>
public sealed class MeshCollider : SurfaceCollider
{
    private CollisionMesh? m_shared;
    private CollisionMesh? m_scaled;
    private Vector3 m_scaledFor;
    private CollisionMesh? m_mesh;

    public CollisionMesh? sharedMesh
    {
        get => m_shared;
        set
        {
            m_shared = value;
            m_scaled = null;
            ShapeChanged();
        }
    }

    internal override void OnFrameCaptured()
    {
        if (m_shared is null || m_frameScale == Vector3.One)
        {
            m_mesh = m_shared;
            return;
        }

        if (m_scaled is null || m_scaledFor != m_frameScale)
        {
            m_scaled = m_shared.Scaled(m_frameScale);
            m_scaledFor = m_frameScale;
        }

        m_mesh = m_scaled;
    }

    internal override Aabb ComputeBounds()
    {
        if (m_mesh is null || m_mesh.triangleCount == 0)
        {
            return new Aabb(m_framePosition, m_framePosition);
        }

        var b = m_mesh.Bounds;
        return Aabb.OfOrientedBox(FromFrame(b.Center), b.Extent * 0.5f, m_frameRotation);
    }

    internal override void VisitTriangles<T>(in Aabb box, ref T visitor)
    {
        if (m_mesh is null)
        {
            return;
        }

        var tree = new TreeVisitor<T>(m_mesh, visitor);
        m_mesh.Tree.Overlap(box, ref tree);
        visitor = tree.Inner;
    }

    internal override bool SweepLocal(Vector3 o, Vector3 d, float r, float maxT, bool frontOnly, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0f;
        normal = default;
        point = default;
        if (m_mesh is null)
        {
            return false;
        }

        var ray = new RayVisitor(m_mesh, new SweepVisitor(o, d, r, maxT, frontOnly));
        m_mesh.Tree.Ray(o, d, r, maxT, ref ray);
        t = ray.Inner.Best;
        normal = ray.Inner.Normal;
        point = ray.Inner.Point;
        return ray.Inner.Found;
    }

    private struct TreeVisitor<T> : IBvhVisitor
        where T : struct, ITriangleVisitor
    {
        public T Inner;
        private readonly CollisionMesh m_mesh;

        public TreeVisitor(CollisionMesh mesh, T inner)
        {
            m_mesh = mesh;
            Inner = inner;
        }

        public bool Visit(int item)
        {
            var (a, b, c) = m_mesh.Triangle(item);
            return Inner.Visit(a, b, c);
        }
    }

    private struct RayVisitor : IBvhRayVisitor
    {
        public SweepVisitor Inner;
        private readonly CollisionMesh m_mesh;

        public RayVisitor(CollisionMesh mesh, SweepVisitor inner)
        {
            m_mesh = mesh;
            Inner = inner;
        }

        public void Visit(int item, ref float maxT)
        {
            var (a, b, c) = m_mesh.Triangle(item);
            Inner.Visit(a, b, c);
            maxT = Inner.Best;
        }
    }
}
