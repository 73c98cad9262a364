using System.Numerics;

namespace Tovrin.Engine;

/// <summary>Ray casts against the colliders enabled on active objects, filtered by a mask of object layers.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    public const int DefaultRaycastLayers = AllLayers;

    private static readonly Owned<List<Collider>> s_colliders = EngineWorld.OwnNew(static () => new List<Collider>());
    private static readonly Owned<bool> s_queriesHitTriggers = EngineWorld.Own(false);

    /// <summary>Whether casts report trigger colliders (off: triggers only sense overlaps).</summary>
    public static bool QueriesHitTriggers { get => s_queriesHitTriggers.Value; set => s_queriesHitTriggers.Value = value; }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on a layer in the mask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        foreach (var candidate in Cast(ray, maxDistance, layerMask))
        {
            if (!found || candidate.Distance < hit.Distance)
            {
                hit = candidate;
                found = true;
            }
        }

        return found;
    }

    /// <summary>Every hit along the ray (one per collider), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = Cast(ray, maxDistance, layerMask).ToList();
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    internal static void Register(Collider collider)
    {
        if (!s_colliders.Value.Contains(collider))
        {
            s_colliders.Value.Add(collider);
        }
    }

    internal static void Unregister(Collider collider) => s_colliders.Value.Remove(collider);

    private static IEnumerable<RaycastHit> Cast(Ray ray, float maxDistance, int layerMask)
    {
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f) || !float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z))
        {
            yield break;
        }

        // A snapshot: a caller may enable or disable colliders while walking the hits.
        var colliders = s_colliders.Value.ToArray();
        foreach (var collider in colliders)
        {
            if (!collider.IsActiveAndEnabled || (layerMask & (1 << collider.Owner.Layer)) == 0 || (collider.IsTrigger && !QueriesHitTriggers))
            {
                continue;
            }

            if (TryHit(collider, ray, maxDistance, out var hit))
            {
                yield return hit;
            }
        }
    }

    private static bool TryHit(Collider collider, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toWorld = collider.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            return false;
        }

        var localOrigin = Vector3.Transform(ray.Origin, toLocal);
        var localDirection = Vector3.TransformNormal(ray.Direction, toLocal);

        // Local t is measured in units of the world direction (a unit vector), so t is the world distance.
        var maxT = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!collider.RaycastLocal(localOrigin, localDirection, maxT, out var t, out var localNormal))
        {
            return false;
        }

        var worldNormal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        if (worldNormal != Vector3.Zero)
        {
            worldNormal = Vector3.Normalize(worldNormal);
        }

        hit = new RaycastHit
        {
            Point = ray.GetPoint(t),
            Normal = worldNormal,
            Distance = t,
            Collider = collider,
        };
        return true;
    }
}
