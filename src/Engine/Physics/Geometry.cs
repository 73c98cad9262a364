/*
 * Finds closest points, first contacts of a moving sphere and overlaps, from arguments and locals
 * alone, so calls share no state and need no order. The segment-to-triangle and segment-to-box
 * methods look for a crossing first, then keep the nearest of several candidate pairs through
 * Consider and Edge. The sweeps turn the moving sphere into a ray against a shape grown by its
 * radius, with EdgeSweep supplying the rounded edges and corners. BoxTriangle and BoxBox search
 * for an axis that separates the two shapes. Sweep directions must have unit length, because the
 * times returned are distances.
 */
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>The closest-point, sweep and overlap tests every collider shape is built from.</summary>
internal static class Geometry
{
    /// <summary>
    /// Slack on RayTriangle's corner weights, which are fractions and not lengths, so a ray along
    /// an edge shared by two triangles does not slip between them through rounding.
    /// </summary>
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// Projects p on the line and clamps the fraction t to the segment. With a = (0,0,0), b =
    /// (4,0,0) and p = (5,3,0), t is 20 / 16 = 1.25, clamped to 1, which gives b.
    /// </summary>
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // A segment with almost no length counts as the point a; dividing by its squared length
        // could give NaN.
        t = lengthSquared > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return a + (ab * t);
    }

    /// <summary>Closest points of segments p1q1 and p2q2; the squared distance between them.</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s;
        float t;
        // Segments shrunk to points are handled first, because the later branches divide by a or
        // e.
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return (c1 - c2).LengthSquared();
        }

        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = (a * e) - (b * b);
                // The s nearest the other infinite line. Parallel lines have a denominator near 0
                // and no single answer, so s starts at 0 and t is worked out to suit.
                s = denominator > 1e-12f ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // The best t lies off the second segment, so t is pinned to that end and s is
                // solved again for it. For (0,0,0)-(2,0,0) and (1,1,0)-(1,3,0), t comes out as
                // -0.5 and becomes 0, s is 2 / 4 = 0.5, and the squared distance is 1.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
        return (c1 - c2).LengthSquared();
    }

    /// <summary>The point of triangle abc closest to p (by Voronoi regions).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        // The corner and edge regions are tried before the face, and each test relies on the
        // earlier ones having failed. Here p lies behind both edges that leave a.
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        // vc, vb and va are the unscaled weights of corners c, b and a. A weight of 0 or less puts
        // p on the outer side of the opposite edge, here ab.
        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // d1 - d3 equals the squared length of ab, so the quotient is the fraction of the way
            // from a to b.
            return a + (ab * (d1 / (d1 - d3)));
        }

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        // Dividing by the sum makes the weights add up to 1. For a = (0,0,0), b = (4,0,0), c =
        // (0,4,0) and p = (1,1,5), va, vb and vc are 128, 64 and 64, so b and c each weigh 0.25
        // and the point is (1,1,0).
        var denominator = 1f / (va + vb + vc);
        return a + (ab * (vb * denominator)) + (ac * (vc * denominator));
    }

    /// <summary>Closest points of segment pq and triangle abc; the squared distance, 0 when the segment passes through.</summary>
    public static float ClosestSegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle)
    {
        var pq = q - p;
        var length = pq.Length();
        // A segment that pierces the face needs its own test, since the end and edge candidates
        // below would report a distance above 0. The direction is normalised so that t compares
        // with length. Both points then coincide, and their difference gives no push direction.
        if (length > 1e-9f && RayTriangle(p, pq / length, a, b, c, out var t) && t <= length)
        {
            onSegment = onTriangle = p + (pq * (t / length));
            return 0f;
        }

        // With no crossing, the closest pair has an end of the segment or an edge of the triangle
        // in it, so two ends and three edges cover the cases.
        var best = float.PositiveInfinity;
        onSegment = p;
        onTriangle = a;
        Consider(p, ClosestPointOnTriangle(p, a, b, c), ref best, ref onSegment, ref onTriangle);
        Consider(q, ClosestPointOnTriangle(q, a, b, c), ref best, ref onSegment, ref onTriangle);
        Edge(p, q, a, b, ref best, ref onSegment, ref onTriangle);
        Edge(p, q, b, c, ref best, ref onSegment, ref onTriangle);
        Edge(p, q, c, a, ref best, ref onSegment, ref onTriangle);
        return best;
    }

    /// <summary>Closest points of segment pq and the box of half size h around the origin; the squared distance, 0 when they meet.</summary>
    public static float ClosestSegmentBox(Vector3 p, Vector3 q, Vector3 h, out Vector3 onSegment, out Vector3 onBox)
    {
        var pq = q - p;
        var length = pq.Length();
        // A start within the box answers p itself, which may be deep inside and not on the
        // surface.
        if (Inside(p, h))
        {
            onSegment = onBox = p;
            return 0f;
        }

        if (length > 1e-9f)
        {
            var d = pq / length;
            if (new Aabb(-h, h).RayHits(p, Reciprocal(d), length, out var enter))
            {
                onSegment = onBox = p + (d * enter);
                return 0f;
            }
        }

        // Apart: the closest pair joins an end of the segment to the box, or the segment to one of the box's edges.
        var best = float.PositiveInfinity;
        // Only starting values: best is infinite, so the first finite candidate replaces them.
        onSegment = p;
        onBox = p;
        // Clamping each coordinate to the box gives the box point closest to an end of the
        // segment.
        Consider(p, Vector3.Clamp(p, -h, h), ref best, ref onSegment, ref onBox);
        Consider(q, Vector3.Clamp(q, -h, h), ref best, ref onSegment, ref onBox);
        for (var axis = 0; axis < 3; axis++)
        {
            // u and v are the two axes across the edge, and the bits of corner pick their signs.
            // For axis 1 and corner 2, Z is -h.Z and X is +h.X, and the edge runs from -h.Y to
            // h.Y.
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            for (var corner = 0; corner < 4; corner++)
            {
                var a = Vector3.Zero;
                a[u] = (corner & 1) == 0 ? -h[u] : h[u];
                a[v] = (corner & 2) == 0 ? -h[v] : h[v];
                var b = a;
                a[axis] = -h[axis];
                b[axis] = h[axis];
                Edge(p, q, a, b, ref best, ref onSegment, ref onBox);
            }
        }

        return best;
    }

    /// <summary>
    /// Takes p in the box's own frame, centred on the origin; a point exactly on a face counts as
    /// inside.
    /// </summary>
    public static bool Inside(Vector3 p, Vector3 h) =>
        MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y && MathF.Abs(p.Z) <= h.Z;

    /// <summary>
    /// A zero component becomes an infinity, since float division does not throw; the box ray tests
    /// receive it in that form.
    /// </summary>
    public static Vector3 Reciprocal(Vector3 d) => new(1f / d.X, 1f / d.Y, 1f / d.Z);

    /// <summary>Möller–Trumbore, both faces; t ≥ 0 along a direction of any length.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // A determinant near 0 means the ray runs parallel to the plane or the triangle has hardly
        // any area. Taking the absolute value is what lets both faces be hit.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        // u is the weight of b and v, below, the weight of c; the hit is in the triangle while
        // both are at least 0 and their sum is at most 1, give or take Epsilon.
        if (u < -Epsilon || u > 1f + Epsilon)
        {
            return false;
        }

        var qv = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, qv) * inv;
        if (v < -Epsilon || u + v > 1f + Epsilon)
        {
            return false;
        }

        // Counted in lengths of d, so it is a distance only for a unit direction. A plane behind
        // the origin answers false but leaves the negative value in t.
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0f;
    }

    /// <summary>First entry (t ≥ 0) of a ray with unit direction into a sphere; 0 when it starts inside.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 center, float radius, out float t)
    {
        t = 0f;
        var m = o - center;
        var c = m.LengthSquared() - (radius * radius);
        if (c <= 0f)
        {
            return true;
        }

        var b = Vector3.Dot(m, d);
        // The start is outside here, so a direction leading away from the centre cannot reach the
        // sphere.
        if (b > 0f)
        {
            return false;
        }

        var discriminant = (b * b) - c;
        if (discriminant < 0f)
        {
            return false;
        }

        // The nearer root, never negative because c > 0 and b <= 0. From (-3,0,0) along +X to a
        // unit sphere at the origin, c = 8, b = -3, the discriminant is 1 and t = 2.
        t = -b - MathF.Sqrt(discriminant);
        return true;
    }

    /// <summary>First entry of a ray with unit direction into the capsule around segment ab; 0 when it starts inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, out float t)
    {
        // Stays infinite on a miss, unlike RaySphere's 0, so that each part below can compare with
        // the earliest hit so far.
        t = float.PositiveInfinity;
        var found = false;
        var ba = b - a;
        var baba = ba.LengthSquared();
        // Without a usable axis the cylinder part is skipped and the two end spheres alone answer.
        if (baba > 1e-12f)
        {
            var oa = o - a;
            var bard = Vector3.Dot(ba, d);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(d, oa);
            var oaoa = oa.LengthSquared();
            // Terms of the quadratic for the endless cylinder, multiplied by baba so that the axis
            // need not be normalised. For the axis (0,0,0)-(0,2,0), radius 1 and a ray from
            // (-3,1,0) along +X, qa = 4, qb = -12 and qc = 32, so t1 = (12 - 4) / 4 = 2.
            var qa = baba - (bard * bard);
            var qb = (baba * rdoa) - (baoa * bard);
            var qc = (baba * oaoa) - (baoa * baoa) - (radius * radius * baba);
            if (qc <= 0f && baoa > 0f && baoa < baba)
            {
                // Starts inside the cylinder part.
                t = 0f;
                return true;
            }

            // A ray parallel to the axis makes qa vanish; it can then enter only through an end
            // sphere.
            if (qa > 1e-9f * baba)
            {
                var h = (qb * qb) - (qa * qc);
                if (h >= 0f)
                {
                    var t1 = (-qb - MathF.Sqrt(h)) / qa;
                    // Position along the axis scaled by baba, so 0 is a and baba is b. Hits beyond
                    // either end belong to the spheres below.
                    var y = baoa + (t1 * bard);
                    if (t1 >= 0f && y > 0f && y < baba)
                    {
                        t = t1;
                        found = true;
                    }
                }
            }
        }

        if (RaySphere(o, d, a, radius, out var ta) && ta < t)
        {
            t = ta;
            found = true;
        }

        if (RaySphere(o, d, b, radius, out var tb) && tb < t)
        {
            t = tb;
            found = true;
        }

        return found;
    }

    /// <summary>
    /// First contact of a sphere of radius r moving from o along unit d with triangle abc: its time, the surface
    /// normal pushing the sphere away and the touching point. Front faces only when <paramref name="frontOnly"/>
    /// (a triangle facing away is passed through).
    /// </summary>
    public static bool SweepSphereTriangle(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c, bool frontOnly, float maxT,
        out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0f;
        normal = Vector3.Zero;
        point = Vector3.Zero;
        var n = Vector3.Cross(b - a, c - a);
        var nl = n.Length();
        // A triangle without area has no normal to push along, so it is skipped.
        if (nl < 1e-12f)
        {
            return false;
        }

        n /= nl;
        var facing = Vector3.Dot(n, d);
        // The front is the side from which a, b, c run anticlockwise, so swapping two corners
        // turns it over. Motion parallel to the face is rejected here too.
        if (frontOnly && facing >= 0f)
        {
            return false;
        }

        // Chooses the normal that opposes the motion. Shifting the triangle by r along it lets the
        // sphere's centre be tested as a plain ray against the face.
        var side = facing <= 0f ? n : -n;
        var best = float.PositiveInfinity;
        var offset = side * r;
        if (RayTriangle(o, d, a + offset, b + offset, c + offset, out var tf) && tf <= maxT)
        {
            best = tf;
            normal = side;
        }

        if (r > 0f)
        {
            EdgeSweep(o, d, r, a, b, ref best, ref normal);
            EdgeSweep(o, d, r, b, c, ref best, ref normal);
            EdgeSweep(o, d, r, c, a, ref best, ref normal);
        }

        // EdgeSweep knows nothing of maxT, so the limit is applied again here. On this miss t
        // stays 0, although normal may already be set.
        if (!float.IsFinite(best) || best > maxT)
        {
            return false;
        }

        t = best;
        // Steps back from the sphere's centre at contact by its radius, against the normal, to
        // reach the surface.
        point = o + (d * t) - (normal * r);
        return true;
    }

    /// <summary>
    /// First contact of a sphere (radius r, from o along unit d) with the box of half size h around the origin:
    /// the box grown by r along each axis in turn, and the capsules round its twelve edges.
    /// </summary>
    public static bool SweepSphereBox(Vector3 o, Vector3 d, float r, Vector3 h, float maxT, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = Vector3.Zero;
        var inverse = Reciprocal(d);
        for (var axis = 0; axis < 3; axis++)
        {
            // Growing one axis at a time moves that pair of faces out by r without squaring off
            // the rounded edges. With h = (1,1,1), r = 0.5 and a start at (-5,0,0) along +X, the
            // face at x = -1.5 is met after 3.5.
            var grown = h;
            grown[axis] += r;
            // Only an entry through the grown faces belongs to this part; the others are the next parts' business.
            if (new Aabb(-grown, grown).RayEnters(o, inverse, maxT, out var enter, out var entered) && entered == axis && enter < t)
            {
                t = enter;
                var n = Vector3.Zero;
                // The face entered is the one facing the motion, so the normal runs against d on
                // this axis.
                n[axis] = d[axis] > 0f ? -1f : 1f;
                normal = n;
            }
        }

        if (r > 0f)
        {
            for (var axis = 0; axis < 3; axis++)
            {
                var u = (axis + 1) % 3;
                var v = (axis + 2) % 3;
                for (var corner = 0; corner < 4; corner++)
                {
                    var a = Vector3.Zero;
                    a[u] = (corner & 1) == 0 ? -h[u] : h[u];
                    a[v] = (corner & 2) == 0 ? -h[v] : h[v];
                    var b = a;
                    a[axis] = -h[axis];
                    b[axis] = h[axis];
                    EdgeSweep(o, d, r, a, b, ref t, ref normal);
                }
            }
        }

        // The edge sweeps are not limited by maxT, so t may hold a later time, or infinity, when
        // the answer is false.
        return float.IsFinite(t) && t <= maxT;
    }

    /// <summary>
    /// Whether a box (centre c, half size h, local axes the rows of <paramref name="axes"/>) meets triangle abc, by
    /// separating axes (the box's three, the triangle's normal and the nine edge cross products).
    /// </summary>
    public static bool BoxTriangle(Vector3 c, Vector3 h, in Matrix4x4 axes, Vector3 a, Vector3 b, Vector3 cc)
    {
        // Into the box's frame.
        var v0 = ToFrame(a - c, axes);
        var v1 = ToFrame(b - c, axes);
        var v2 = ToFrame(cc - c, axes);
        Span<Vector3> edges = [v1 - v0, v2 - v1, v0 - v2];
        for (var i = 0; i < 3; i++)
        {
            // In the box's frame its own axes are the coordinates, so comparing extents is enough.
            // The comparisons are strict, so mere touching counts as meeting.
            if (MathF.Max(MathF.Max(v0[i], v1[i]), v2[i]) < -h[i] || MathF.Min(MathF.Min(v0[i], v1[i]), v2[i]) > h[i])
            {
                return false;
            }
        }

        var normal = Vector3.Cross(edges[0], edges[1]);
        if (Separated(normal, v0, v1, v2, h))
        {
            return false;
        }

        for (var i = 0; i < 3; i++)
        {
            var unit = Vector3.Zero;
            unit[i] = 1f;
            foreach (var e in edges)
            {
                if (Separated(Vector3.Cross(unit, e), v0, v1, v2, h))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Whether two boxes (centres, half sizes, rotations) overlap, by the fifteen separating axes.</summary>
    public static bool BoxBox(Vector3 ca, Vector3 ha, Quaternion ra, Vector3 cb, Vector3 hb, Quaternion rb)
    {
        var ma = Matrix4x4.CreateFromQuaternion(ra);
        var mb = Matrix4x4.CreateFromQuaternion(rb);
        // Rows of the rotation matrices are the boxes' axes in world space, and t is the offset
        // between centres; every projection below uses these.
        Span<Vector3> axesA = [Row(ma, 0), Row(ma, 1), Row(ma, 2)];
        Span<Vector3> axesB = [Row(mb, 0), Row(mb, 1), Row(mb, 2)];
        var t = cb - ca;
        for (var i = 0; i < 3; i++)
        {
            if (SeparatedBoxes(axesA[i], t, ha, hb, axesA, axesB) || SeparatedBoxes(axesB[i], t, ha, hb, axesA, axesB))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                // Nearly parallel axes give a cross product close to zero, whose direction is
                // mostly rounding noise. Skipping it loses nothing, as the boxes' own axes cover
                // that case.
                if (axis.LengthSquared() > 1e-10f && SeparatedBoxes(axis, t, ha, hb, axesA, axesB))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The world direction of a rotation's local axis (0 X, 1 Y, 2 Z).</summary>
    public static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    /// <summary>
    /// The rows are unit length and at right angles, so these dot products undo the rotation.
    /// </summary>
    private static Vector3 ToFrame(Vector3 v, in Matrix4x4 axes) =>
        new(Vector3.Dot(v, Row(axes, 0)), Vector3.Dot(v, Row(axes, 1)), Vector3.Dot(v, Row(axes, 2)));

    private static bool Separated(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        // A vanishing axis, from parallel edges or a triangle without area, cannot prove
        // separation, so it answers false and leaves the decision to the other axes.
        if (axis.LengthSquared() < 1e-12f)
        {
            return false;
        }

        var p0 = Vector3.Dot(v0, axis);
        var p1 = Vector3.Dot(v1, axis);
        var p2 = Vector3.Dot(v2, axis);
        // Half the box's extent along the axis. The axis need not be normalised, because both
        // sides scale alike: h = (1,1,1) and axis (1,1,0) give 2, so corners projecting to 2.5 or
        // more are separated.
        var r = (h.X * MathF.Abs(axis.X)) + (h.Y * MathF.Abs(axis.Y)) + (h.Z * MathF.Abs(axis.Z));
        return MathF.Min(MathF.Min(p0, p1), p2) > r || MathF.Max(MathF.Max(p0, p1), p2) < -r;
    }

    private static bool SeparatedBoxes(Vector3 axis, Vector3 t, Vector3 ha, Vector3 hb, ReadOnlySpan<Vector3> axesA, ReadOnlySpan<Vector3> axesB)
    {
        var ra = 0f;
        var rb = 0f;
        for (var i = 0; i < 3; i++)
        {
            ra += ha[i] * MathF.Abs(Vector3.Dot(axesA[i], axis));
            rb += hb[i] * MathF.Abs(Vector3.Dot(axesB[i], axis));
        }

        // The shapes are apart when their centres are further apart than both half extents
        // together. The slack counts touching boxes as overlapping: with half sizes of 1 along X,
        // an offset of 2 overlaps and 2.1 does not.
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb + 1e-6f;
    }

    /// <summary>
    /// Treats the edge as a capsule of radius r and replaces best and normal only for a strictly
    /// earlier hit, so on a tie an earlier face keeps its normal. A sphere already touching the
    /// edge hits at 0.
    /// </summary>
    private static void EdgeSweep(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, ref float best, ref Vector3 normal)
    {
        if (RayCapsule(o, d, a, b, r, out var t) && t < best)
        {
            best = t;
            var center = o + (d * t);
            var onEdge = ClosestPointOnSegment(center, a, b, out _);
            var n = center - onEdge;
            // The normal runs from the nearest edge point to the sphere's centre. A centre lying
            // on the edge has no such direction, so the reverse of the motion stands in.
            normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
        }
    }

    /// <summary>
    /// Keeps the closer pair by squared distance; the first of equal pairs stays, so the callers'
    /// order decides ties.
    /// </summary>
    private static void Consider(Vector3 onSegment, Vector3 onShape, ref float best, ref Vector3 bestSegment, ref Vector3 bestShape)
    {
        var d = (onSegment - onShape).LengthSquared();
        if (d < best)
        {
            best = d;
            bestSegment = onSegment;
            bestShape = onShape;
        }
    }

    /// <summary>
    /// Does the same for a whole shape edge ab. The query segment must go first, as c1 is stored as
    /// its point and c2 as the shape's.
    /// </summary>
    private static void Edge(Vector3 p, Vector3 q, Vector3 a, Vector3 b, ref float best, ref Vector3 bestSegment, ref Vector3 bestShape)
    {
        var d = ClosestSegmentSegment(p, q, a, b, out var c1, out var c2);
        if (d < best)
        {
            best = d;
            bestSegment = c1;
            bestShape = c2;
        }
    }
}
