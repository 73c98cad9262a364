using System.Buffers;
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Queries against the colliders enabled on active objects, filtered by a mask of object layers, over a
/// bounding-volume hierarchy of their world boxes: rebuilt when colliders come or go, refitted when they move.
/// Triggers are stepped with the fixed step: enter, stay and exit once per pair per step.
/// </summary>
public static partial class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    public const int DefaultRaycastLayers = AllLayers;

    private static readonly Owned<List<Collider>> s_colliders = EngineStatics.OwnNew(static () => new List<Collider>(), Forget);
    private static readonly Owned<List<Collider>> s_moved = EngineStatics.OwnNew(static () => new List<Collider>());
    private static readonly Owned<Bvh> s_tree = EngineStatics.OwnNew(static () => new Bvh());
    private static readonly Owned<uint[]> s_ignoreLayers = EngineStatics.OwnNew(static () => new uint[32]);
    private static readonly Owned<TriggerPairs> s_triggers = EngineStatics.OwnNew(static () => new TriggerPairs());
    private static readonly Owned<bool> s_structureDirty = EngineStatics.Own(false);

    /// <summary>Whether casts and overlaps report trigger colliders (off: triggers only sense overlaps).</summary>
    [OwnedBy<EngineStatics>(false)] public static partial bool QueriesHitTriggers { get; set; }

    /// <summary>Whether casts hit the back faces of mesh colliders.</summary>
    [OwnedBy<EngineStatics>(false)] public static partial bool QueriesHitBackfaces { get; set; }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on a layer in the mask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(new Ray(origin, direction), 0f, maxDistance, layerMask, queryTriggerInteraction, out hit);

    /// <summary>Whether the ray hits anything within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(new Ray(origin, direction), 0f, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(ray, 0f, maxDistance, layerMask, queryTriggerInteraction, out hit);

    /// <summary>Every hit along the ray (one per collider, its nearest), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var hits = new List<RaycastHit>();
        if (!Usable(ray, 0f, maxDistance))
        {
            return [];
        }

        Sync();
        var visitor = new CastVisitor(ray, 0f, layerMask, Triggers(queryTriggerInteraction), hits);
        s_tree.Value.Ray(ray.Origin, ray.Direction, 0f, maxDistance, ref visitor);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The first collider a sphere of <paramref name="radius"/> meets moving along the ray; colliders it already
    /// touches at the start are passed (for surfaces, the triangles it touches).
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(new Ray(origin, direction), radius, maxDistance, layerMask, queryTriggerInteraction, out hit);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(ray, radius, maxDistance, layerMask, queryTriggerInteraction, out hit);

    /// <summary>The colliders a sphere overlaps.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapCapsule(position, position, radius, layerMask, queryTriggerInteraction);

    /// <summary>The colliders a capsule (the segment between the two points, grown by the radius) overlaps.</summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!Finite(point0) || !Finite(point1) || !float.IsFinite(radius) || radius < 0f)
        {
            return [];
        }

        var query = new CapsuleQuery(point0, point1, radius);
        return Overlap(Aabb.Around(point0, point1, radius), ref query, layerMask, queryTriggerInteraction);
    }

    /// <summary>The colliders a box (centre, half size, rotation) overlaps.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!Finite(center) || !Finite(halfExtents))
        {
            return [];
        }

        var rotation = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        var half = Vector3.Abs(halfExtents);
        var query = new BoxQuery(center, half, rotation);
        return Overlap(Aabb.OfOrientedBox(center, half, rotation), ref query, layerMask, queryTriggerInteraction);
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>Makes colliders on the two layers pass through each other (controllers and triggers).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32)
        {
            return;
        }

        if (ignore)
        {
            s_ignoreLayers.Value[layer1] |= 1u << layer2;
            s_ignoreLayers.Value[layer2] |= 1u << layer1;
        }
        else
        {
            s_ignoreLayers.Value[layer1] &= ~(1u << layer2);
            s_ignoreLayers.Value[layer2] &= ~(1u << layer1);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 && (s_ignoreLayers.Value[layer1] & (1u << layer2)) != 0;

    /// <summary>Brings the hierarchy up to date with every move and change since the last query.</summary>
    public static void SyncTransforms() => Sync();

    internal static void Register(Collider collider)
    {
        if (collider.m_index >= 0)
        {
            return;
        }

        collider.m_index = s_colliders.Value.Count;
        s_colliders.Value.Add(collider);
        (collider.Transform.m_colliders ??= []).Add(collider);
        s_structureDirty.Value = true;
    }

    internal static void Unregister(Collider collider)
    {
        if (collider.m_index < 0)
        {
            return;
        }

        s_triggers.Value.Forget(collider);
        var last = s_colliders.Value[^1];
        s_colliders.Value[collider.m_index] = last;
        last.m_index = collider.m_index;
        s_colliders.Value.RemoveAt(s_colliders.Value.Count - 1);
        collider.m_index = -1;
        collider.m_moved = false;
        collider.Transform.m_colliders?.Remove(collider);
        s_structureDirty.Value = true;
    }

    /// <summary>A registered collider's shape or placement changed; structural changes (trigger flag) rebuild.</summary>
    internal static void OnColliderChanged(Collider collider, bool structural)
    {
        if (collider.m_index < 0)
        {
            return;
        }

        if (structural)
        {
            s_structureDirty.Value = true;
        }
        else if (!collider.m_moved)
        {
            collider.m_moved = true;
            s_moved.Value.Add(collider);
        }
    }

    /// <summary>Called by a transform when it (or a parent) changes and colliders sit on it.</summary>
    internal static void OnTransformChanged(List<Collider> colliders)
    {
        foreach (var collider in colliders)
        {
            OnColliderChanged(collider, structural: false);
        }
    }

    /// <summary>One fixed step: trigger pairs are compared with the last step's and their events raised.</summary>
    internal static void Simulate()
    {
        Sync();
        s_triggers.Value.Step(s_colliders.Value, s_tree.Value);
    }

    // The objects of a reset world are dropped with it; their colliders must not think they are still listed.
    private static void Forget(List<Collider> colliders)
    {
        foreach (var collider in colliders)
        {
            collider.m_index = -1;
            collider.m_moved = false;
        }
    }

    internal static void Sync()
    {
        if (!s_structureDirty.Value && s_tree.Value.Refits > (2 * s_colliders.Value.Count) + 16)
        {
            // Refits only widen and shrink boxes; after many the tree no longer groups what is near.
            s_structureDirty.Value = true;
        }

        if (s_structureDirty.Value)
        {
            var boxes = ArrayPool<Aabb>.Shared.Rent(Math.Max(1, s_colliders.Value.Count));
            try
            {
                for (var i = 0; i < s_colliders.Value.Count; i++)
                {
                    s_colliders.Value[i].CaptureFrame();
                    s_colliders.Value[i].m_moved = false;
                    boxes[i] = s_colliders.Value[i].m_bounds;
                }

                s_tree.Value.Rebuild(boxes.AsSpan(0, s_colliders.Value.Count));
            }
            finally
            {
                ArrayPool<Aabb>.Shared.Return(boxes);
            }

            s_moved.Value.Clear();
            s_structureDirty.Value = false;
            return;
        }

        foreach (var collider in s_moved.Value)
        {
            if (collider.m_index >= 0 && collider.m_moved)
            {
                collider.CaptureFrame();
                collider.m_moved = false;
                s_tree.Value.Refit(collider.m_index, collider.m_bounds);
            }
        }

        s_moved.Value.Clear();
    }

    /// <summary>Visits every registered collider whose world box meets the box (after a sync).</summary>
    internal static void VisitColliders<T>(in Aabb box, ref T visitor)
        where T : struct, IBvhVisitor => s_tree.Value.Overlap(box, ref visitor);

    internal static Collider ColliderAt(int index) => s_colliders.Value[index];

    internal static bool Triggers(QueryTriggerInteraction interaction) => interaction switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    internal static bool Sees(Collider collider, int layerMask, bool triggers) =>
        collider.IsActiveAndEnabled && (layerMask & (1 << collider.Owner.Layer)) != 0 && (triggers || !collider.IsTrigger);

    /// <summary>Whether the colliders' shapes overlap: exact when either is a box, sphere, capsule or controller.</summary>
    internal static bool Overlaps(Collider a, Collider b) =>
        OverlapsAs(a, b, out var known) ? known : OverlapsAs(b, a, out known) && known;

    private static bool OverlapsAs(Collider shape, Collider primitive, out bool overlap)
    {
        switch (primitive.WorldPrimitive(out var p, out var q, out var r, out var rotation))
        {
            case PrimitiveKind.Box:
                overlap = shape.OverlapBoxLocal(shape.ToFrame(p), q, Quaternion.Conjugate(shape.m_frameRotation) * rotation);
                return true;
            case PrimitiveKind.Capsule:
                overlap = shape.ContactLocal(shape.ToFrame(p), shape.ToFrame(q), r, out _, out _, out _);
                return true;
            default:
                overlap = false;
                return false;
        }
    }

    private static bool Cast(Ray ray, float radius, float maxDistance, int layerMask, QueryTriggerInteraction interaction, out RaycastHit hit)
    {
        hit = default;
        if (!Usable(ray, radius, maxDistance))
        {
            return false;
        }

        Sync();
        var visitor = new CastVisitor(ray, radius, layerMask, Triggers(interaction), null);
        s_tree.Value.Ray(ray.Origin, ray.Direction, radius, maxDistance, ref visitor);
        hit = visitor.Nearest;
        return visitor.Found;
    }

    private static bool Usable(Ray ray, float radius, float maxDistance) =>
        ray.Direction != Vector3.Zero && maxDistance >= 0f && Finite(ray.Origin) && float.IsFinite(radius) && radius >= 0f;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Collider[] Overlap<T>(in Aabb box, ref T query, int layerMask, QueryTriggerInteraction interaction)
        where T : struct, IShapeQuery
    {
        Sync();
        var visitor = new OverlapVisitor<T>(query, layerMask, Triggers(interaction));
        s_tree.Value.Overlap(box, ref visitor);
        return visitor.Found is null ? [] : [.. visitor.Found];
    }

    /// <summary>Nearest hit per collider, or all of them, as the ray walks the hierarchy.</summary>
    private struct CastVisitor : IBvhRayVisitor
    {
        public RaycastHit Nearest;
        public bool Found;
        private readonly Ray m_ray;
        private readonly float m_radius;
        private readonly int m_mask;
        private readonly bool m_triggers;
        private readonly List<RaycastHit>? m_all;

        public CastVisitor(Ray ray, float radius, int mask, bool triggers, List<RaycastHit>? all)
        {
            m_ray = ray;
            m_radius = radius;
            m_mask = mask;
            m_triggers = triggers;
            m_all = all;
            Nearest = default;
            Found = false;
        }

        public void Visit(int item, ref float maxT)
        {
            var collider = s_colliders.Value[item];
            if (!Sees(collider, m_mask, m_triggers))
            {
                return;
            }

            var o = collider.ToFrame(m_ray.Origin);
            var d = collider.ToFrameDirection(m_ray.Direction);
            if (!collider.SweepLocal(o, d, m_radius, maxT, !QueriesHitBackfaces, out var t, out var n, out var p))
            {
                return;
            }

            var hit = new RaycastHit
            {
                Point = collider.FromFrame(p),
                Normal = collider.FromFrameDirection(n),
                Distance = t,
                Collider = collider,
            };
            if (m_all is not null)
            {
                m_all.Add(hit);
                return;
            }

            Nearest = hit;
            Found = true;
            maxT = t;
        }
    }

    private interface IShapeQuery
    {
        bool Meets(Collider collider);
    }

    private readonly struct CapsuleQuery(Vector3 a, Vector3 b, float r) : IShapeQuery
    {
        public bool Meets(Collider collider) => collider.ContactLocal(collider.ToFrame(a), collider.ToFrame(b), MathF.Max(r, 1e-6f), out _, out _, out _);
    }

    private readonly struct BoxQuery(Vector3 center, Vector3 half, Quaternion rotation) : IShapeQuery
    {
        public bool Meets(Collider collider) =>
            collider.OverlapBoxLocal(collider.ToFrame(center), half, Quaternion.Conjugate(collider.m_frameRotation) * rotation);
    }

    private struct OverlapVisitor<T> : IBvhVisitor
        where T : struct, IShapeQuery
    {
        public List<Collider>? Found;
        private readonly T m_query;
        private readonly int m_mask;
        private readonly bool m_triggers;

        public OverlapVisitor(T query, int mask, bool triggers)
        {
            m_query = query;
            m_mask = mask;
            m_triggers = triggers;
            Found = null;
        }

        public bool Visit(int item)
        {
            var collider = s_colliders.Value[item];
            if (Sees(collider, m_mask, m_triggers) && m_query.Meets(collider))
            {
                (Found ??= []).Add(collider);
            }

            return true;
        }
    }
}
