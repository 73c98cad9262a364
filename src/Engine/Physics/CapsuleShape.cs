/*
 * Answers sweep, contact and box overlap for a capsule passed in as segment ends and radius,
 * holding no state. The capsule and the query must be given in the same space, and results come
 * back in it. Sweep and Contact add both radii into one reach, which reduces rounded shapes to
 * tests on points and segments.
 */
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>The tests of a capsule round segment ab with radius R, shared by capsule colliders and the character controller.</summary>
internal static class CapsuleShape
{
    public static bool Sweep(Vector3 ca, Vector3 cb, float cr, Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        normal = default;
        point = default;
        t = 0f;
        var reach = cr + r;
        var start = Geometry.ClosestPointOnSegment(o, ca, cb, out _);
        // Starting within reach is a miss, and this check must come before the ray test. Read t
        // only when the result is true, since a hit beyond maxT also leaves it set.
        if ((o - start).LengthSquared() <= reach * reach || !Geometry.RayCapsule(o, d, ca, cb, reach, out t) || t > maxT)
        {
            return false;
        }

        var c = o + (d * t);
        var onAxis = Geometry.ClosestPointOnSegment(c, ca, cb, out _);
        normal = Vector3.Normalize(c - onAxis);
        point = onAxis + (normal * cr);
        return true;
    }

    public static bool Contact(Vector3 ca, Vector3 cb, float cr, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d2 = Geometry.ClosestSegmentSegment(a, b, ca, cb, out var onQuery, out var onAxis);
        var reach = cr + r;
        normal = default;
        depth = 0f;
        point = default;
        if (d2 >= reach * reach)
        {
            return false;
        }

        var distance = MathF.Sqrt(d2);
        var axis = cb - ca;
        // When the segments cross there is no separating direction, so a perpendicular to the
        // capsule's axis is used; a zero-length axis falls back to up.
        normal = distance > 1e-6f ? (onQuery - onAxis) / distance : Collider.AnyPerpendicular(axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY);
        depth = reach - distance;
        point = onAxis + (normal * cr);
        return true;
    }

    public static bool OverlapBox(Vector3 ca, Vector3 cb, float cr, Vector3 center, Vector3 half, Quaternion rotation)
    {
        // The conjugate undoes a unit rotation, bringing the segment into the box's own axes.
        var inverse = Quaternion.Conjugate(rotation);
        var a = Vector3.Transform(ca - center, inverse);
        var b = Vector3.Transform(cb - center, inverse);
        return Geometry.ClosestSegmentBox(a, b, half, out _, out _) <= cr * cr;
    }
}
