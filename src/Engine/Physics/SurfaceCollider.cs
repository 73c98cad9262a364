using System.Numerics;

namespace Tovrin.Engine;

/// <summary>Called for each triangle a query reaches (in the collider's frame); false stops the query.</summary>
internal interface ITriangleVisitor
{
    bool Visit(Vector3 a, Vector3 b, Vector3 c);
}

/// <summary>
/// A shape made of triangles with no inside: meshes, height fields and planes. A triangle's front face is the one
/// its vertices turn clockwise round as seen from it. Contacts push a capsule out on the side it is on (below a
/// height field counts as inside); casts that start touching a triangle pass through that triangle.
/// </summary>
public abstract class SurfaceCollider : Collider
{
    internal override bool IsSolid => false;

    /// <summary>Height fields: everything below the surface is solid.</summary>
    internal virtual bool SolidBelow => false;

    /// <summary>Visits the triangles whose boxes may meet <paramref name="box"/> (in the frame).</summary>
    internal abstract void VisitTriangles<T>(in Aabb box, ref T visitor)
        where T : struct, ITriangleVisitor;

    internal override bool ContactLocal(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        var visitor = new ContactVisitor(a, b, r, SolidBelow);
        VisitTriangles(Aabb.Around(a, b, r), ref visitor);
        normal = visitor.Normal;
        depth = visitor.Depth;
        point = visitor.Point;
        return visitor.Found;
    }

    internal override bool OverlapBoxLocal(Vector3 center, Vector3 half, Quaternion rotation)
    {
        var visitor = new BoxVisitor(center, half, Matrix4x4.CreateFromQuaternion(rotation));
        VisitTriangles(Aabb.OfOrientedBox(center, half, rotation), ref visitor);
        return visitor.Found;
    }

    /// <summary>The nearest first contact of a moving sphere with the triangles one traversal visits.</summary>
    internal struct SweepVisitor : ITriangleVisitor
    {
        public float Best;
        public Vector3 Normal;
        public Vector3 Point;
        private readonly Vector3 m_o;
        private readonly Vector3 m_d;
        private readonly float m_r;
        private readonly bool m_frontOnly;

        public SweepVisitor(Vector3 o, Vector3 d, float r, float maxT, bool frontOnly)
        {
            m_o = o;
            m_d = d;
            m_r = r;
            m_frontOnly = frontOnly;
            Best = maxT;
            Normal = default;
            Point = default;
            Found = false;
        }

        public bool Found { get; private set; }

        public bool Visit(Vector3 a, Vector3 b, Vector3 c)
        {
            if (m_r > 0f && (Geometry.ClosestPointOnTriangle(m_o, a, b, c) - m_o).LengthSquared() <= m_r * m_r)
            {
                return true;
            }

            if (Geometry.SweepSphereTriangle(m_o, m_d, m_r, a, b, c, m_frontOnly, Best, out var t, out var n, out var p) && t <= Best)
            {
                Best = t;
                Normal = n;
                Point = p;
                Found = true;
            }

            return true;
        }
    }

    private struct ContactVisitor : ITriangleVisitor
    {
        public float Depth;
        public Vector3 Normal;
        public Vector3 Point;
        public bool Found;
        private readonly Vector3 m_a;
        private readonly Vector3 m_b;
        private readonly float m_r;
        private readonly bool m_solidBelow;

        public ContactVisitor(Vector3 a, Vector3 b, float r, bool solidBelow)
        {
            m_a = a;
            m_b = b;
            m_r = r;
            m_solidBelow = solidBelow;
            Depth = 0f;
            Normal = default;
            Point = default;
            Found = false;
        }

        public bool Visit(Vector3 ta, Vector3 tb, Vector3 tc)
        {
            var d2 = Geometry.ClosestSegmentTriangle(m_a, m_b, ta, tb, tc, out var onSegment, out var onTriangle);
            if (d2 >= m_r * m_r)
            {
                return true;
            }

            var face = Vector3.Cross(tb - ta, tc - ta);
            if (face.LengthSquared() < 1e-20f)
            {
                return true;
            }

            face = Vector3.Normalize(face);
            Vector3 normal;
            float depth;
            var distance = MathF.Sqrt(d2);
            var offset = onSegment - onTriangle;
            if (distance > 1e-6f && !(m_solidBelow && Vector3.Dot(offset, face) < 0f))
            {
                normal = offset / distance;
                depth = m_r - distance;
            }
            else
            {
                // Through the surface, or under a height field: out along the face, on the side most of the axis is.
                var sa = Vector3.Dot(m_a - onTriangle, face);
                var sb = Vector3.Dot(m_b - onTriangle, face);
                normal = m_solidBelow || sa + sb >= 0f ? face : -face;
                depth = m_r + MathF.Max(0f, -MathF.Min(Vector3.Dot(m_a - onTriangle, normal), Vector3.Dot(m_b - onTriangle, normal)));
            }

            if (!Found || depth > Depth)
            {
                Depth = depth;
                Normal = normal;
                Point = onTriangle;
                Found = true;
            }

            return true;
        }
    }

    private struct BoxVisitor : ITriangleVisitor
    {
        public bool Found;
        private readonly Vector3 m_center;
        private readonly Vector3 m_half;
        private readonly Matrix4x4 m_axes;

        public BoxVisitor(Vector3 center, Vector3 half, Matrix4x4 axes)
        {
            m_center = center;
            m_half = half;
            m_axes = axes;
            Found = false;
        }

        public bool Visit(Vector3 a, Vector3 b, Vector3 c)
        {
            Found = Geometry.BoxTriangle(m_center, m_half, m_axes, a, b, c);
            return !Found;
        }
    }
}
