using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Queries over the loaded navigation meshes (usually one per scene, added when the scene loads). Every query
/// runs in the navigation library behind an opaque handle the engine owns. Without a mesh, sampling and edge
/// queries find nothing, paths are invalid and ray casts are blocked at their start.
/// </summary>
public static class NavMesh
{
    /// <summary>The mask of every area.</summary>
    public const int AllAreas = -1;

    /// <summary>How far <see cref="FindClosestEdge(Vector3, out NavMeshHit, int)"/> looks for an edge.</summary>
    public const float DefaultEdgeSearchRadius = 100f;

    // A reset releases every live mesh in the library: nothing else would.
    private static readonly Owned<List<NavMeshDataInstance>> s_instances = EngineStatics.OwnNew(static () => new List<NavMeshDataInstance>(), ReleaseAll);
    private static readonly Owned<List<NavMeshObstacle>> s_obstacles = EngineStatics.OwnNew(static () => new List<NavMeshObstacle>());
    private static readonly Owned<float[]> s_areaCosts = EngineStatics.OwnNew(DefaultCosts);

    /// <summary>The live meshes, in the order they were added.</summary>
    public static IReadOnlyList<NavMeshDataInstance> Instances => s_instances.Value;

    /// <summary>The area number of a name, or -1 (<see cref="NavMeshAreas"/>).</summary>
    public static int GetAreaFromName(string? areaName) => NavMeshAreas.GetAreaFromName(areaName);

    /// <summary>
    /// Loads baked data as a live mesh. Throws <see cref="NavigationException"/> when the navigation library is
    /// missing or refuses a layer; the data itself was checked when it was read.
    /// </summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data) => MakeLive(new NavMeshDataInstance(Load(data), data));

    /// <summary>
    /// Makes a mesh built ahead (<see cref="Prepare"/>) live, with the area costs as they are now; the prepared mesh is
    /// taken and answers nothing more. Throws <see cref="NavigationException"/> when the library refuses the costs (the
    /// mesh is released then) and <see cref="InvalidOperationException"/> for a prepared mesh already taken or disposed.
    /// </summary>
    public static NavMeshDataInstance AddNavMeshData(PreparedNavMesh prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        return MakeLive(new NavMeshDataInstance(WithCosts(prepared.Take()), prepared.Data));
    }

    /// <summary>
    /// Builds a mesh from checked data without making it live, on any thread: it touches nothing of the engine's state
    /// and the library takes one call at a time, so a scene's mesh is built on a worker while the rest of the scene
    /// decodes. Throws <see cref="NavigationException"/> when the library is missing or refuses a layer.
    /// </summary>
    public static PreparedNavMesh Prepare(NavMeshData data) => new(data, Build(data));

    /// <summary>Builds a mesh from checked data in the library, without making it live; the caller owns the handle.</summary>
    internal static uint Load(NavMeshData data) => WithCosts(Build(data));

    // The mesh's tiles from the layers; no area costs (they are the live meshes' state, set on the main thread).
    private static uint Build(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        NavigationNative.EnsureLoaded();
        var parameters = data.ToMeshParams();
        Check(NavigationNative.MeshCreate(parameters, out var handle), "the navigation mesh could not be created");
        try
        {
            unsafe
            {
                for (var i = 0; i < data.LayerCount; i++)
                {
                    var layer = data.Layer(i);
                    fixed (byte* p = layer)
                    {
                        Check(NavigationNative.MeshAddLayer(handle, p, layer.Length), FormattableString.Invariant($"layer {i} of the navigation data was refused"));
                    }
                }
            }
        }
        catch
        {
            NavigationNative.MeshDestroy(handle);
            throw;
        }

        return handle;
    }

    // The area costs of now given to a built mesh; one that refuses them is released.
    private static unsafe uint WithCosts(uint handle)
    {
        try
        {
            fixed (float* costs = s_areaCosts.Value)
            {
                Check(NavigationNative.MeshSetAreaCosts(handle, costs, s_areaCosts.Value.Length), "the area costs were refused");
            }
        }
        catch
        {
            NavigationNative.MeshDestroy(handle);
            throw;
        }

        return handle;
    }

    private static NavMeshDataInstance MakeLive(NavMeshDataInstance instance)
    {
        s_instances.Value.Add(instance);
        foreach (var obstacle in s_obstacles.Value)
        {
            obstacle.OnMeshAdded(instance);
        }

        return instance;
    }

    /// <summary>Unloads a mesh; false (nothing done) for one already removed.</summary>
    public static bool RemoveNavMeshData(NavMeshDataInstance? instance)
    {
        if (instance is null || !s_instances.Value.Remove(instance))
        {
            return false;
        }

        foreach (var obstacle in s_obstacles.Value)
        {
            obstacle.OnMeshRemoved(instance);
        }

        instance.Release();
        return true;
    }

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/> (straight-line) on an area of the mask.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!IsFinite(sourcePosition) || !float.IsFinite(maxDistance) || maxDistance < 0f)
        {
            return false;
        }

        var found = false;
        foreach (var instance in s_instances.Value)
        {
            if (SampleOne(instance, sourcePosition, maxDistance, areaMask, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }

        return found;
    }

    /// <summary>The nearest point of one mesh, live or not; the position and distance were checked by the caller.</summary>
    internal static bool SampleOne(NavMeshDataInstance instance, Vector3 sourcePosition, float maxDistance, int areaMask, out NavMeshHit hit)
    {
        hit = default;
        if (!instance.Valid || !instance.Fits(sourcePosition, maxDistance))
        {
            return false;
        }

        var answer = NavigationNative.SamplePosition(instance.Handle, sourcePosition, maxDistance, Mask(areaMask), out var h);
        if (answer < 0)
        {
            Report("sample position", answer);
        }

        if (answer != 1)
        {
            return false;
        }

        hit = NavMeshHit.From(h, true);
        return true;
    }

    /// <summary>
    /// A path between two points on areas of the mask into <paramref name="path"/> (reused, nothing allocated):
    /// complete, partial (ends where the reachable mesh comes closest to the target) or invalid (an end is off
    /// the mesh). True unless invalid.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!IsFinite(sourcePosition) || !IsFinite(targetPosition))
        {
            return false;
        }

        foreach (var instance in s_instances.Value)
        {
            if (PathOne(instance, sourcePosition, targetPosition, areaMask, path))
            {
                return true;
            }
        }

        path.ClearCorners();
        return false;
    }

    /// <summary>A path on one mesh, live or not; the ends were checked by the caller. True unless invalid.</summary>
    internal static bool PathOne(NavMeshDataInstance instance, Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        if (!instance.Valid || !instance.Fits(sourcePosition, instance.QueryExtents) || !instance.Fits(targetPosition, instance.QueryExtents))
        {
            return false;
        }

        var answer = path.Fill(instance, sourcePosition, targetPosition, Mask(areaMask));
        if (answer < 0)
        {
            Report("path", answer);
        }

        return answer >= 0 && answer != NavigationNative.PathInvalid;
    }

    /// <summary>The nearest boundary edge within <see cref="DefaultEdgeSearchRadius"/> of the point.</summary>
    public static bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask) =>
        FindClosestEdge(sourcePosition, out hit, areaMask, DefaultEdgeSearchRadius);

    /// <summary>
    /// The nearest boundary edge within <paramref name="maxDistance"/>: the point on it, the horizontal normal
    /// pointing from it into the mesh, and the distance.
    /// </summary>
    public static bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask, float maxDistance)
    {
        hit = default;
        if (!IsFinite(sourcePosition) || !float.IsFinite(maxDistance) || !(maxDistance > 0f))
        {
            return false;
        }

        var found = false;
        foreach (var instance in s_instances.Value)
        {
            if (!instance.Fits(sourcePosition, instance.QueryExtents))
            {
                continue;
            }

            var answer = NavigationNative.ClosestEdge(instance.Handle, sourcePosition, instance.QueryExtents, maxDistance, Mask(areaMask), out var h);
            if (answer == 1 && (!found || h.Distance < hit.Distance))
            {
                hit = NavMeshHit.From(h, true);
                found = true;
            }
            else if (answer < 0)
            {
                Report("closest edge", answer);
            }
        }

        return found;
    }

    /// <summary>
    /// Walks the mesh surface from the source towards the target: true when a boundary stops it first (the hit
    /// is where), false when the target is reached. A source off every mesh is blocked at once.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = new NavMeshHit { Position = sourcePosition, Hit = true };
        if (!IsFinite(sourcePosition) || !IsFinite(targetPosition))
        {
            return true;
        }

        var mask = Mask(areaMask);
        foreach (var instance in s_instances.Value)
        {
            // The mesh under the source answers; a source off this mesh may lie on the next one.
            if (!instance.Fits(sourcePosition, instance.QueryExtents) || !instance.Fits(sourcePosition, instance.QueryExtents.Y) ||
                NavigationNative.SamplePosition(instance.Handle, sourcePosition, instance.QueryExtents.Y, mask, out _) != 1)
            {
                continue;
            }

            var answer = NavigationNative.Raycast(instance.Handle, sourcePosition, targetPosition, instance.QueryExtents, mask, out var h);
            if (answer < 0)
            {
                Report("ray cast", answer);
                return true;
            }

            hit = NavMeshHit.From(h, answer == 1);
            return answer == 1;
        }

        return true;
    }

    /// <summary>The cost of walking a metre on an area (1 unless set).</summary>
    public static float GetAreaCost(int areaIndex) => (uint)areaIndex < (uint)s_areaCosts.Value.Length ? s_areaCosts.Value[areaIndex] : 1f;

    /// <summary>Sets an area's cost for paths; at least 1 (paths assume no area is cheaper than distance).</summary>
    public static void SetAreaCost(int areaIndex, float cost)
    {
        if ((uint)areaIndex >= (uint)s_areaCosts.Value.Length || !float.IsFinite(cost) || cost < 1f)
        {
            Log.Warning(FormattableString.Invariant($"Navigation area cost {cost} for area {areaIndex} ignored: areas are 0 to {s_areaCosts.Value.Length - 1}, costs at least 1"));
            return;
        }

        s_areaCosts.Value[areaIndex] = cost;
        foreach (var instance in s_instances.Value)
        {
            unsafe
            {
                fixed (float* costs = s_areaCosts.Value)
                {
                    Report("area costs", NavigationNative.MeshSetAreaCosts(instance.Handle, costs, s_areaCosts.Value.Length));
                }
            }
        }
    }

    internal static void AddObstacle(NavMeshObstacle obstacle)
    {
        if (!s_obstacles.Value.Contains(obstacle))
        {
            s_obstacles.Value.Add(obstacle);
        }
    }

    internal static void RemoveObstacle(NavMeshObstacle obstacle) => s_obstacles.Value.Remove(obstacle);

    private static void ReleaseAll(List<NavMeshDataInstance> instances)
    {
        foreach (var instance in instances)
        {
            instance.Release();
        }
    }

    internal static uint Mask(int areaMask) => (uint)areaMask & 0xFFFFu;

    private static float[] DefaultCosts()
    {
        var costs = new float[NavigationNative.MaxAreas];
        Array.Fill(costs, 1f);
        return costs;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void Check(int code, string what)
    {
        if (code != NavigationNative.Ok)
        {
            throw new NavigationException(what + ": " + NavigationNative.Describe(code));
        }
    }

    internal static void Report(string what, int code)
    {
        if (code < 0)
        {
            Log.Error("Navigation " + what + " failed: " + NavigationNative.Describe(code));
        }
    }
}
