/*
 * Keeps a flat rectangle as four corners, built from Size and the frame scale, and splits it into
 * two triangles for queries. OnFrameCaptured has to run before the bounds or a query, because they
 * read the corners and not Size. Sweeps run here, while the contact and box tests inherited from
 * SurfaceCollider reach the same triangles through VisitTriangles.
 */
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>A flat rectangle in the local XZ plane, centred on the object, hit from either side.</summary>
public sealed class PlaneCollider : SurfaceCollider
{
    private Vector2 m_size = new(10f, 10f);
    private Vector3 m_p00;
    private Vector3 m_p01;
    private Vector3 m_p10;
    private Vector3 m_p11;

    /// <summary>Extent along local X and Z.</summary>
    public Vector2 Size
    {
        get => m_size;
        set
        {
            m_size = value;
            ShapeChanged();
        }
    }

    internal override void OnFrameCaptured()
    {
        // Abs keeps m_p00 the low corner under a negative scale: size 10 at scale -2 gives hx =
        // 10.
        var hx = MathF.Abs(m_size.X * m_frameScale.X) * 0.5f;
        var hz = MathF.Abs(m_size.Y * m_frameScale.Z) * 0.5f;
        m_p00 = new Vector3(-hx, 0f, -hz);
        m_p01 = new Vector3(-hx, 0f, hz);
        m_p10 = new Vector3(hx, 0f, -hz);
        m_p11 = new Vector3(hx, 0f, hz);
    }

    internal override Aabb ComputeBounds() => Aabb.OfOrientedBox(m_framePosition, new Vector3(m_p11.X, 0f, m_p11.Z), m_frameRotation);

    internal override void VisitTriangles<T>(in Aabb box, ref T visitor)
    {
        if (visitor.Visit(m_p00, m_p01, m_p10))
        {
            visitor.Visit(m_p10, m_p01, m_p11);
        }
    }

    internal override bool SweepLocal(Vector3 o, Vector3 d, float r, float maxT, bool frontOnly, out float t, out Vector3 normal, out Vector3 point)
    {
        var visitor = new SweepVisitor(o, d, r, maxT, frontOnly: false);
        // VisitTriangles here does not read the box, so default will do.
        VisitTriangles(default, ref visitor);
        t = visitor.Best;
        normal = visitor.Normal;
        point = visitor.Point;
        return visitor.Found;
    }
}
