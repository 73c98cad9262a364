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

    private static readonly List<NavMeshDataInstance> s_instances = [];
    private static readonly List<NavMeshObstacle> s_obstacles = [];
    private static readonly float[] s_areaCosts = DefaultCosts();

    /// <summary>The live meshes, in the order they were added.</summary>
    public static IReadOnlyList<NavMeshDataInstance> instances => s_instances;

    /// <summary>The area number of a name, or -1 (<see cref="NavMeshAreas"/>).</summary>
    public static int GetAreaFromName(string? areaName) => NavMeshAreas.GetAreaFromName(areaName);

    /// <summary>
    /// Loads baked data as a live mesh. Throws <see cref="NavigationException"/> when the navigation library is
    /// missing or refuses a layer; the data itself was checked when it was read.
    /// </summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        var instance = new NavMeshDataInstance(Load(data), data);
        s_instances.Add(instance);
        foreach (var obstacle in s_obstacles)
        {
            obstacle.OnMeshAdded(instance);
        }

        return instance;
    }

    /// <summary>Builds a mesh from checked data in the library, without making it live; the caller owns the handle.</summary>
    internal static uint Load(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        NavigationNative.EnsureLoaded();
        var parameters = data.ToMeshParams();
        Check(NavigationNative.MeshCreate(parameters, out var handle), "the navigation mesh could not be created");
        try
        {
            unsafe
            {
                for (var i = 0; i < data.layerCount; i++)
                {
                    var layer = data.Layer(i);
                    fixed (byte* p = layer)
                    {
                        Check(NavigationNative.MeshAddLayer(handle, p, layer.Length), FormattableString.Invariant($"layer {i} of the navigation data was refused"));
                    }
                }

                fixed (float* costs = s_areaCosts)
                {
                    Check(NavigationNative.MeshSetAreaCosts(handle, costs, s_areaCosts.Length), "the area costs were refused");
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

    /// <summary>Unloads a mesh; false (nothing done) for one already removed.</summary>
    public static bool RemoveNavMeshData(NavMeshDataInstance? instance)
    {
        if (instance is null || !s_instances.Remove(instance))
        {
            return false;
        }

        foreach (var obstacle in s_obstacles)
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
        foreach (var instance in s_instances)
        {
            if (!instance.Fits(sourcePosition, maxDistance))
            {
                continue;
            }

            var answer = NavigationNative.SamplePosition(instance.Handle, sourcePosition, maxDistance, Mask(areaMask), out var h);
            if (answer == 1 && (!found || h.Distance < hit.distance))
            {
                hit = NavMeshHit.From(h, true);
                found = true;
            }
            else if (answer < 0)
            {
                Report("sample position", answer);
            }
        }

        return found;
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

        foreach (var instance in s_instances)
        {
            if (!instance.Fits(sourcePosition, instance.queryExtents) || !instance.Fits(targetPosition, instance.queryExtents))
            {
                continue;
            }

            var answer = path.Fill(instance, sourcePosition, targetPosition, Mask(areaMask));
            if (answer < 0)
            {
                Report("path", answer);
            }
            else if (answer != NavigationNative.PathInvalid)
            {
                return true;
            }
        }

        path.ClearCorners();
        return false;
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
        foreach (var instance in s_instances)
        {
            if (!instance.Fits(sourcePosition, instance.queryExtents))
            {
                continue;
            }

            var answer = NavigationNative.ClosestEdge(instance.Handle, sourcePosition, instance.queryExtents, maxDistance, Mask(areaMask), out var h);
            if (answer == 1 && (!found || h.Distance < hit.distance))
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
        hit = new NavMeshHit { position = sourcePosition, hit = true };
        if (!IsFinite(sourcePosition) || !IsFinite(targetPosition))
        {
            return true;
        }

        var mask = Mask(areaMask);
        foreach (var instance in s_instances)
        {
            // The mesh under the source answers; a source off this mesh may lie on the next one.
            if (!instance.Fits(sourcePosition, instance.queryExtents) || !instance.Fits(sourcePosition, instance.queryExtents.Y) ||
                NavigationNative.SamplePosition(instance.Handle, sourcePosition, instance.queryExtents.Y, mask, out _) != 1)
            {
                continue;
            }

            var answer = NavigationNative.Raycast(instance.Handle, sourcePosition, targetPosition, instance.queryExtents, mask, out var h);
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
    public static float GetAreaCost(int areaIndex) => (uint)areaIndex < (uint)s_areaCosts.Length ? s_areaCosts[areaIndex] : 1f;

    /// <summary>Sets an area's cost for paths; at least 1 (paths assume no area is cheaper than distance).</summary>
    public static void SetAreaCost(int areaIndex, float cost)
    {
        if ((uint)areaIndex >= (uint)s_areaCosts.Length || !float.IsFinite(cost) || cost < 1f)
        {
            Log.Warning(FormattableString.Invariant($"Navigation area cost {cost} for area {areaIndex} ignored: areas are 0 to {s_areaCosts.Length - 1}, costs at least 1"));
            return;
        }

        s_areaCosts[areaIndex] = cost;
        foreach (var instance in s_instances)
        {
            unsafe
            {
                fixed (float* costs = s_areaCosts)
                {
                    Report("area costs", NavigationNative.MeshSetAreaCosts(instance.Handle, costs, s_areaCosts.Length));
                }
            }
        }
    }

    internal static void AddObstacle(NavMeshObstacle obstacle)
    {
        if (!s_obstacles.Contains(obstacle))
        {
            s_obstacles.Add(obstacle);
        }
    }

    internal static void RemoveObstacle(NavMeshObstacle obstacle) => s_obstacles.Remove(obstacle);

    /// <summary>Releases every mesh and forgets obstacles and costs.</summary>
    internal static void ResetForTests()
    {
        foreach (var instance in s_instances)
        {
            instance.Release();
        }

        s_instances.Clear();
        s_obstacles.Clear();
        DefaultCosts().CopyTo(s_areaCosts, 0);
    }

    internal static uint Mask(int areaMask) => (uint)areaMask & 0xFFFFu;

    private static float[] DefaultCosts()
    {
        var costs = new float[NavigationNative.MaxAreas];
        Array.Fill(costs, 1f);
        return costs;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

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

/// <summary>A live navigation mesh. Once removed it answers nothing; removing it again does nothing.</summary>
public sealed class NavMeshDataInstance
{
    private const float MaxTileIndex = 1048576f;
    private const float MaxTilesAcross = 256f;

    internal NavMeshDataInstance(uint handle, NavMeshData data)
    {
        Handle = handle;
        this.data = data;
        queryExtents = data.queryExtents;
    }

    public NavMeshData data { get; }

    /// <summary>True until the mesh is removed.</summary>
    public bool valid { get; private set; } = true;

    internal uint Handle { get; private set; }

    internal Vector3 queryExtents { get; }

    /// <summary>
    /// Whether a query box lies near enough the tile grid and spans few enough tiles: the library visits every
    /// tile position a box covers, so a box of a billion tiles would never finish.
    /// </summary>
    internal bool Fits(Vector3 center, Vector3 halfExtents)
    {
        var tile = data.tileSize;
        var lowX = (center.X - halfExtents.X - data.origin.X) / tile;
        var highX = (center.X + halfExtents.X - data.origin.X) / tile;
        var lowZ = (center.Z - halfExtents.Z - data.origin.Z) / tile;
        var highZ = (center.Z + halfExtents.Z - data.origin.Z) / tile;
        return lowX > -MaxTileIndex && highX < MaxTileIndex && highX - lowX <= MaxTilesAcross &&
            lowZ > -MaxTileIndex && highZ < MaxTileIndex && highZ - lowZ <= MaxTilesAcross;
    }

    internal bool Fits(Vector3 center, float radius) => Fits(center, new Vector3(radius));

    /// <summary>Polygons in the mesh (0 once removed).</summary>
    public int polygonCount => valid && NavigationNative.MeshPolyCount(Handle, out var count) == NavigationNative.Ok ? count : 0;

    public void Remove() => NavMesh.RemoveNavMeshData(this);

    internal void Release()
    {
        if (!valid)
        {
            return;
        }

        NavMesh.Report("release", NavigationNative.MeshDestroy(Handle));
        valid = false;
        Handle = 0;
    }
}

/// <summary>What a navigation query found.</summary>
public struct NavMeshHit
{
    public Vector3 position { get; set; }

    /// <summary>For edges, the horizontal normal pointing into the mesh.</summary>
    public Vector3 normal { get; set; }

    public float distance { get; set; }

    /// <summary>The area bit of the polygon found (0 when none).</summary>
    public int mask { get; set; }

    public bool hit { get; set; }

    internal static NavMeshHit From(in NavigationNative.Hit h, bool hit) => new()
    {
        position = h.Position,
        normal = h.Normal,
        distance = h.Distance,
        mask = (uint)h.Area < 32 ? 1 << h.Area : 0,
        hit = hit,
    };
}

public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}

/// <summary>The corners of a path, from the source to the (possibly clamped) target, with its status. Reused between queries.</summary>
public sealed class NavMeshPath
{
    public const int MaxCorners = 256;

    private readonly Vector3[] m_buffer = new Vector3[MaxCorners];
    private int m_count;

    public NavMeshPathStatus status { get; private set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners.</summary>
    public Vector3[] corners => m_buffer[..m_count];

    public int cornerCount => m_count;

    /// <summary>Copies the corners into <paramref name="results"/>; the count copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = Math.Min(results.Length, m_count);
        m_buffer.AsSpan(0, n).CopyTo(results);
        return n;
    }

    public void ClearCorners()
    {
        m_count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal unsafe int Fill(NavMeshDataInstance instance, Vector3 source, Vector3 target, uint mask)
    {
        int answer;
        int count;
        fixed (Vector3* corners = m_buffer)
        {
            answer = NavigationNative.FindPath(instance.Handle, source, target, instance.queryExtents, mask, corners, MaxCorners, out count);
        }

        if (answer is < 0 or NavigationNative.PathInvalid)
        {
            ClearCorners();
            return answer;
        }

        m_count = Math.Clamp(count, 0, MaxCorners);
        status = answer == NavigationNative.PathComplete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return answer;
    }
}
