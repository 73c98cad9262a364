/*
 * Builds small scenes of colliders, bakes them with the content builder and asks the resulting
 * mesh which area lies at chosen points. Child places each collider on a named layer, and AreaAt
 * turns a sample into an area mask, or 0 where nothing is found. The baked bytes are read back and
 * added to the running navigation before any point is sampled.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>The content builder's bake of a scene's colliders, with areas by modifier, by layer and by default.</summary>
[Collection(TestWorld.Collection)]
public sealed class SceneNavigationBakeTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_scene_bakes_into_areas_by_modifier_layer_and_default_and_leaves_out_what_is_not_ground()
    {
        var scene = new SceneObject("scene");
        // The ground covers 0 to 20 in x and z, so the other objects all stand on or above it.
        Child(scene, "ground", "Terrain", new Vector3(10, 0, 10)).AddComponent<PlaneCollider>().Size = new Vector2(20, 20);
        var strip = Child(scene, "strip", "Terrain", new Vector3(10, 0.05f, 2));
        strip.AddComponent<BoxCollider>().Size = new Vector3(20, 0.1f, 4);
        var modifier = strip.AddComponent<NavMeshModifier>();
        // The strip shares the ground's layer, so only this override can give it another area.
        modifier.OverrideArea = true;
        modifier.Area = NavMeshAreas.GetAreaFromName("CenterWalkable");
        Child(scene, "bridge", "Fly", new Vector3(10, 6, 10)).AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 4);
        Child(scene, "npc", "NPC", new Vector3(15, 1, 15)).AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var crate = Child(scene, "crate", "Building", new Vector3(15, 1, 6));
        crate.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        // Left out by its modifier although its layer is baked, as the tower on the same layer
        // shows; the ground under it stays walkable.
        crate.AddComponent<NavMeshModifier>().IgnoreFromBuild = true;
        Child(scene, "air wall", "AirWall", new Vector3(5, 0.05f, 15)).AddComponent<BoxCollider>().Size = new Vector3(3, 0.1f, 3);
        Child(scene, "tower", "Building", new Vector3(15, 2.5f, 11)).AddComponent<BoxCollider>().Size = new Vector3(3, 5, 3);
        var trigger = Child(scene, "zone", "Default", new Vector3(5, 1, 8)).AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2, 2, 2);
        trigger.IsTrigger = true;

        var bytes = new Tovrin.ContentBuilder.Navigation.SceneNavigationBaker { Settings = new NavMeshBuildSettings { CellSize = 0.2f, TileCells = 48 } }.Bake(scene);
        NavMesh.AddNavMeshData(NavMeshData.Read(bytes));

        Assert.Equal(1 << Area("Walkable"), AreaAt(new Vector3(10, 0, 10)));
        Assert.Equal(1 << Area("CenterWalkable"), AreaAt(new Vector3(10, 0.1f, 2)));
        Assert.Equal(1 << Area("Fly"), AreaAt(new Vector3(10, 6.1f, 10)));
        // The creature, the crate and the trigger zone leave no mark: the floor at their centres
        // is plain ground.
        Assert.Equal(1 << Area("Walkable"), AreaAt(new Vector3(15, 0, 15)));
        Assert.Equal(1 << Area("Walkable"), AreaAt(new Vector3(15, 0, 6)));
        Assert.Equal(1 << Area("Walkable"), AreaAt(new Vector3(5, 0, 8)));
        // The air wall takes the floor away: ground lies 0.1 below this point, within the sampling
        // distance, yet no area is found.
        Assert.Equal(0, AreaAt(new Vector3(5, 0.1f, 15)));

        // A tall box is solid: nothing inside it at floor level, its top walkable.
        Assert.Equal(0, AreaAt(new Vector3(15, 0, 11)));
        Assert.Equal(1 << Area("Walkable"), AreaAt(new Vector3(15, 5.1f, 11)));
    }

    [Fact]
    public void A_scene_without_ground_bakes_nothing()
    {
        var scene = new SceneObject("scene");
        Child(scene, "npc", "NPC", Vector3.Zero).AddComponent<BoxCollider>();

        // The creature's layer does not count as ground, so the bake has no surface and returns
        // null rather than an empty mesh.
        Assert.Null(new Tovrin.ContentBuilder.Navigation.SceneNavigationBaker().Bake(scene));
    }

    private static int Area(string name) => NavMeshAreas.GetAreaFromName(name);

    /// <summary>
    /// Gives a mask, so it is compared with 1 shifted by the area number. A hit moved sideways in x
    /// counts as nothing; the tower's centre is 1.5 from its sides, beyond the 0.3 searched.
    /// </summary>
    private static int AreaAt(Vector3 p) =>
        NavMesh.SamplePosition(p, out var hit, 0.3f, NavMesh.AllAreas) && MathF.Abs(hit.Position.X - p.X) < 1e-3f ? hit.Mask : 0;

    /// <summary>
    /// The layer matters as much as the shape, since the bake picks areas and leaves objects out by
    /// it.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, string layer, Vector3 position)
    {
        var obj = new SceneObject(name) { Layer = Layers.NameToLayer(layer) };
        obj.Transform.SetParent(parent.Transform);
        obj.Transform.Position = position;
        return obj;
    }
}
