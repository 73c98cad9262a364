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
    public static readonly NavMeshBuildSettings Settings = NavSources.Settings(0.5f);

    private static byte[]? s_yard;

    public static byte[] YardBytes => s_yard ??= NavMeshBuilder.BuildNavMeshData(Settings, YardSources());

    public static NavMeshDataInstance LoadYard() => NavMesh.AddNavMeshData(NavMeshData.Read(YardBytes));

    public static NavMeshBuildSource[] YardSources() =>
    [
        NavSources.Quad(new Vector3(0, 0, 4), new Vector3(20, 0, 20), 0),
        NavSources.Quad(new Vector3(0, 0, 0), new Vector3(20, 0, 4), 3),
        NavSources.Quad(new Vector3(30, 0, 0), new Vector3(34, 0, 4), 0),
        NavSources.Box(new Vector3(9.5f, 0, 0), new Vector3(10.5f, 1.5f, 16)),
    ];
}
