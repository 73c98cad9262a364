/*
 * Answers box and sweep queries against a triangle mesh by walking the mesh's tree and testing the
 * triangles it yields. Scale is baked into the vertices, so a swept sphere stays a sphere under
 * uneven scale. OnFrameCaptured picks the shared mesh or a scaled copy as m_mesh, which the bounds
 * and queries read, so it must run after a change of mesh or scale and before them. Two adapters
 * turn the tree's item numbers into triangles for an inner visitor.
 */
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A collider of arbitrary triangles. Casts hit front faces only unless <see cref="Physics.QueriesHitBackfaces"/>
/// is set; contacts count either side.
/// </summary>
public sealed class MeshCollider : SurfaceCollider
{
    private CollisionMesh? m_shared;
    /// <summary>
    /// Valid only for the scale in m_scaledFor; kept between captures so that moving or turning the
    /// object does not rebuild it.
    /// </summary>
    private CollisionMesh? m_scaled;
    private Vector3 m_scaledFor;
    private CollisionMesh? m_mesh;

    public CollisionMesh? SharedMesh
    {
        get => m_shared;
        set
        {
            m_shared = value;
            // The scale check in OnFrameCaptured would not notice a new mesh at the same scale and
            // would keep the old copy.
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
        if (m_mesh is null || m_mesh.TriangleCount == 0)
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
        // The visitor is a struct and the tree worked on a copy, so without this the caller would
        // lose what it gathered.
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
        /// <summary>
        /// Not readonly, because calls on a readonly struct field can act on a temporary copy and
        /// lose the hit.
        /// </summary>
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
            // Shortens the ray to the best hit so far, so the tree can pass over boxes beyond it.
            maxT = Inner.Best;
        }
    }
}
