using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>
/// The game's navigation questions on the meshes the demo scene packages carry: the walled city (a tower of
/// 8 × 8 m at (0, 30), houses, a gate in the north wall at x -20..20) and the field's terrain and rocks.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class DemoSceneNavigationTests : IDisposable
{
    private static readonly Vector3 s_citySpawn = new(0, 0.1f, -40);
    private readonly TestWorld m_world = new();
    private readonly NavMeshManager m_nav = NavMeshManager.GetInstance();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void In_the_city_streets_are_walkable_buildings_are_not_and_a_point_beyond_the_ground_samples_its_edge()
    {
        WorldNavFixture.LoadDemo("city");

        Assert.False(m_nav.IsBlock(s_citySpawn));
        Assert.False(m_nav.IsBlock(new Vector3(0, 0.1f, 0)));
        Assert.True(m_nav.IsBlock(new Vector3(0, 0.1f, 30)));
        Assert.True(m_nav.IsBlock(new Vector3(-32, 0.1f, -30)));

        // Inside a house nothing lies within a metre; beyond the ground's end (z 75) the nearest point is its edge.
        Assert.False(NavMesh.SamplePosition(new Vector3(-32, 0.1f, -30), out _, 1f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0.1f, 100), out _, 3f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0.1f, 100), out var edge, 30f, NavMesh.AllAreas));
        Assert.InRange(edge.Position.Z, 74f, 75f);
    }

    [Fact]
    public void In_the_city_a_route_goes_round_the_tower_marches_stop_at_its_wall_and_a_closed_gate_leaves_a_partial_path()
    {
        WorldNavFixture.LoadDemo("city");
        var mask = m_nav.GetCanWalkLayer();
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(s_citySpawn, new Vector3(0, 0.1f, 45), mask, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var corners = m_nav.ComputePath(m_nav.RemoveSamePoint(path.Corners), 1.5f)!;
        Assert.Equal(s_citySpawn, corners[0]);
        Assert.Equal(new Vector3(0, 0.1f, 45), corners[^1]);
        foreach (var inner in corners[1..^1])
        {
            // Past the tower's west side (x -4), pushed off the mesh edge by the offset asked for.
            Assert.True(inner.X < -4f, $"corner {inner}");
            Assert.True(NavMesh.FindClosestEdge(inner, out var near, mask));
            Assert.Equal(1.5f, near.Distance, 2);
        }

        // Marching north from the plaza stops a step short of the tower's mesh edge (z 25.6); a step into the wall
        // slides to that edge.
        Assert.Equal(new Vector3(0, 0.1f, 25), m_nav.GetFinalPos(new Vector3(0, 0.1f, 0), Vector3.UnitZ, 40f, 1f));
        Assert.True(m_nav.GetFinalPosGround(new Vector3(0, 0.1f, 0), Vector3.UnitZ, out var ground, 40f, 0.5f));
        Assert.Equal(25.5f, ground.Z, 3);
        var slid = m_nav.MoveEdge(new Vector3(0, 0.1f, 25), new Vector3(0, 0.1f, 26f), Vector3.UnitZ, mask);
        Assert.InRange(slid.Z, 25.4f, 25.7f);
        Assert.False(m_nav.IsBlock(slid, mask));

        // Outside the walls is reached only through the gate: carve it shut with five standing crates.
        Assert.True(NavMesh.CalculatePath(s_citySpawn, new Vector3(0, 0.1f, 70), mask, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        for (var x = -16; x <= 16; x += 8)
        {
            var crate = new SceneObject("crate");
            crate.Transform.Position = new Vector3(x, 1, 60);
            var obstacle = crate.AddComponent<NavMeshObstacle>();
            obstacle.Size = new Vector3(8.5f, 4, 4);
            obstacle.Carving = true;
            obstacle.CarveOnlyStationary = false;
        }

        HeadlessHost.Step();
        Assert.True(NavMesh.CalculatePath(s_citySpawn, new Vector3(0, 0.1f, 70), mask, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(path.Corners[^1].Z < 60f, $"ends at {path.Corners[^1]}");
    }

    [Fact]
    public void In_the_field_a_route_crosses_the_terrain_from_one_arrival_point_to_the_other_and_rocks_are_not_ground()
    {
        WorldNavFixture.LoadDemo("field");
        var mask = m_nav.GetCanWalkLayer();

        Assert.True(NavMesh.SamplePosition(new Vector3(0, 10, -68), out var south, 30f, mask));
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 10, 66), out var north, 30f, mask));
        Assert.False(m_nav.IsBlock(south.Position));
        Assert.False(m_nav.IsBlock(north.Position));

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(south.Position, north.Position, mask, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(north.Position, path.Corners[^1]);

        // Rock 3 stands at (-24, 10), too steep to stand on: the nearest ground lies off it.
        Assert.True(NavMesh.SamplePosition(new Vector3(-24, 10, 10), out var rock, 30f, mask));
        Assert.True(Vector2.Distance(new Vector2(rock.Position.X, rock.Position.Z), new Vector2(-24, 10)) > 1f, $"{rock.Position}");
    }

    [Fact]
    public void In_the_field_the_meadow_is_walkable_from_the_height_of_the_ground_under_the_mesh_and_the_gate_pillar_is_not()
    {
        WorldNavFixture.LoadDemo("field");
        var mask = m_nav.GetCanWalkLayer();

        // The mesh lies up to a few decimetres above the terrain a character stands on; where the surface over a probe
        // ends at a lower neighbour's edge, that edge is nearer than the surface. The step of the scout's walk that
        // stood still for five seconds in the meadow: its ground at 0.03, the mesh above it at 0.2.
        Assert.False(m_nav.IsBlock(new Vector3(-0.5284f, 0.0347f, 61.6584f), mask));

        // Every point of the meadow between the arrival and the wolves that is walkable on the surface is walkable
        // from 0.2 below it too (the old test probes on the 0.1 grid, so the grid is every probe it can make).
        var blocked = new List<Vector3>();
        for (var x = -16f; x <= 8f; x += 0.1f)
        {
            for (var z = 56f; z <= 68f; z += 0.1f)
            {
                var p = new Vector3(MathF.Round(x, 1), 0, MathF.Round(z, 1));
                if (NavMesh.SamplePosition(p with { Y = 3 }, out var surface, 5f, mask) && !m_nav.IsBlock(surface.Position, mask)
                    && m_nav.IsBlock(surface.Position - new Vector3(0, 0.2f, 0), mask))
                {
                    blocked.Add(surface.Position);
                }
            }
        }

        Assert.True(blocked.Count == 0, $"{blocked.Count} points blocked from below, as {string.Join(", ", blocked.Take(5))}");

        // The dungeon gate's south pillar stays blocked from any height within reach.
        foreach (var y in new[] { -0.3f, 0f, 0.3f })
        {
            Assert.True(m_nav.IsBlock(new Vector3(-14f, y, 66.8f), mask));
        }
    }
}
