using System.Numerics;
using Tovrin.ContentBuilder;
using Tovrin.ContentBuilder.Navigation;
using Tovrin.ContentBuilder.Scenes;
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>
/// Small purpose-built navigation meshes for the world's tests, baked through the engine. The yard: a floor
/// from (-10, -10) to (10, 10) (area Walkable; its mesh edge lies 0.3 m inside: the agent's 0.2 m and a cell), a wall at
/// x 2..3 from z -10 to 6 (the mesh keeps 0.2 m off it), so the way from west to east goes round its north end, a strip of CenterWalkable
/// along z 8..10, and apart from it an island at x 20..24. The ledge: a floor from x 0.76 to 5 whose mesh edge
/// lies at x 1.06, so points just past it truncate off the mesh. The demo scenes' meshes are the ones their scene
/// packages carry, built once per run.
/// </summary>
internal static class WorldNavFixture
{
    public static readonly NavMeshBuildSettings Settings = NavSources.Settings(0.3f);

    private static readonly Lazy<string> s_demoScenes = new(BuildDemoScenes);

    public static NavMeshDataInstance LoadYard()
    {
        var walkable = NavMeshAreas.GetAreaFromName("Walkable");
        var center = NavMeshAreas.GetAreaFromName("CenterWalkable");
        return Load(
        [
            NavSources.Quad(new Vector3(-10, 0, -10), new Vector3(10, 0, 8), walkable),
            NavSources.Quad(new Vector3(-10, 0, 8), new Vector3(10, 0, 10), center),
            NavSources.Quad(new Vector3(20, 0, -2), new Vector3(24, 0, 2), walkable),
            NavSources.Box(new Vector3(2, 0, -10), new Vector3(3, 1.5f, 6)),
        ]);
    }

    /// <summary>The navigation a demo scene's package carries ("city", "field"), as a live mesh.</summary>
    public static NavMeshDataInstance LoadDemo(string scene)
    {
        var package = ContentPackage.Open(Path.Combine(s_demoScenes.Value, "scenes", scene + ".bundle"));
        try
        {
            var data = (TextAsset)package.LoadAsset(scene + "_navmesh");
            return NavMesh.AddNavMeshData(NavMeshData.Read(data.Bytes.Span));
        }
        finally
        {
            package.Unload(true);
        }
    }

    public static NavMeshDataInstance LoadLedge() =>
        Load([NavSources.Quad(new Vector3(0.76f, 0, -3), new Vector3(5, 0, 3), NavMeshAreas.GetAreaFromName("Walkable"))]);

    private static NavMeshDataInstance Load(NavMeshBuildSource[] sources) =>
        NavMesh.AddNavMeshData(NavMeshData.Read(NavMeshBuilder.BuildNavMeshData(Settings, sources)));

    private static string BuildDemoScenes()
    {
        var sources = DemoContent.FindSources(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content/ above the test");
        var output = Path.Combine(Path.GetTempPath(), "tovrin-demo-navigation-" + Environment.ProcessId);
        if (Directory.Exists(output))
        {
            Directory.Delete(output, recursive: true);
        }

        SceneBuilder.Build(Path.Combine(sources, "scenes"), output, new SceneNavigationBaker().Bake);
        return output;
    }
}
