using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Navigation;

/// <summary>
/// Small purpose-built meshes. The yard: a 20 × 20 m floor (area 0) with a wall across x = 10 that leaves a
/// gap at z 16..20, a 4 m strip of area 3 along z 0..4 and, apart from it, a 4 × 4 m island at x 30..34. The
/// wall is lower than the agent, so no floor is left walkable underneath its top.
/// </summary>
internal static class NavFixtures
{
    public static readonly NavMeshBuildSettings Settings = new()
    {
        CellSize = 0.1f,
        CellHeight = 0.05f,
        AgentRadius = 0.2f,
        AgentHeight = 1.8f,
        AgentClimb = 0.3f,
        TileCells = 64,
        MaxSimplificationError = 0.5f,
    };

    private static byte[]? s_yard;

    public static byte[] YardBytes => s_yard ??= NavMeshBuilder.BuildNavMeshData(Settings, YardSources());

    public static NavMeshDataInstance LoadYard() => NavMesh.AddNavMeshData(NavMeshData.Read(YardBytes));

    public static NavMeshBuildSource[] YardSources() =>
    [
        Quad(new Vector3(0, 0, 4), new Vector3(20, 0, 20), 0),
        Quad(new Vector3(0, 0, 0), new Vector3(20, 0, 4), 3),
        Quad(new Vector3(30, 0, 0), new Vector3(34, 0, 4), 0),
        Box(new Vector3(9.5f, 0, 0), new Vector3(10.5f, 1.5f, 16)),
    ];

    /// <summary>A flat rectangle at height min.Y from min to max in X and Z.</summary>
    public static NavMeshBuildSource Quad(Vector3 min, Vector3 max, int area)
    {
        Vector3[] v = [new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z)];
        return new NavMeshBuildSource(v, [0, 1, 2, 0, 2, 3], area, Matrix4x4.Identity);
    }

    /// <summary>A box whose faces are not walkable ground.</summary>
    public static NavMeshBuildSource Box(Vector3 min, Vector3 max, int area = NavMeshBuildSource.NotWalkable)
    {
        Vector3[] v =
        [
            new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z),
            new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z),
        ];
        int[] i =
        [
            4, 5, 6, 4, 6, 7, // top
            0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7, // sides
        ];
        return new NavMeshBuildSource(v, i, area, Matrix4x4.Identity);
    }
}
