/*
 * Checks the navigation mesh queries (sampling, paths, area costs, edges and rays), the library's
 * error codes and obstacle carving against a small walled yard. Queries go through the static
 * NavMesh class, so a test must load the yard before it asks anything, and the shared collection
 * keeps xUnit from running these tests side by side. xUnit builds a new instance for each test,
 * which brings a fresh world that Dispose tears down. The expected numbers follow from the yard:
 * walkable ground stops at X 9.3 and 10.7 on either side of a wall at X 10.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Navigation;

/// <summary>Queries on the yard (see <see cref="NavFixtures"/>), through the navigation library.</summary>
[Collection(EngineWorld.Collection)]
public sealed class NavMeshQueryTests : IDisposable
{
    private const int Ground = 1 << 0;
    /// <summary>
    /// Masks hold one bit per area index, so the strip's mask is 8, while SetAreaCost and
    /// GetAreaCost below take the plain index 3.
    /// </summary>
    private const int Strip = 1 << 3;
    private readonly EngineWorld m_world = new();

    public NavMeshQueryTests() => TestLayers.Configure();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Sampling_finds_the_nearest_point_within_the_distance_on_the_masked_areas_only()
    {
        NavFixtures.LoadYard();

        Assert.True(NavMesh.SamplePosition(new Vector3(5, 0.5f, 5), out var hit, 1f, NavMesh.AllAreas));
        Assert.Equal(new Vector3(5, hit.Position.Y, 5), hit.Position);
        Assert.InRange(hit.Position.Y, 0f, 0.1f);
        Assert.Equal(0.5f - hit.Position.Y, hit.Distance, 4);
        Assert.Equal(Ground, hit.Mask);

        Assert.True(NavMesh.SamplePosition(new Vector3(5, 0, 2), out hit, 1f, NavMesh.AllAreas));
        Assert.Equal(Strip, hit.Mask);
        // The same point fails on the ground mask alone: the strip under it no longer counts, and
        // no ground lies within 1 unit.
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 2), out _, 1f, Ground));

        // Into the wall's footprint: the nearest walkable point lies on the mesh edge, the agent's radius off it.
        Assert.True(NavMesh.SamplePosition(new Vector3(10, 0, 8), out hit, 1f, NavMesh.AllAreas));
        // Either side of the wall may be the nearer one, so the offset from X 10 is folded to one
        // side: 9.3 and 10.7 both give 10.7.
        Assert.Equal(10.7f, MathF.Abs(hit.Position.X - 10f) + 10f, 1);
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 3, 5), out _, 1f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(25, 0, 5), out _, 1f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_path_goes_round_the_wall_ends_partial_short_of_an_island_and_is_invalid_off_the_mesh()
    {
        NavFixtures.LoadYard();
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 10), new Vector3(15, 0, 10), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var corners = path.Corners;
        Assert.Equal(new Vector3(5, corners[0].Y, 10), corners[0]);
        Assert.Equal(new Vector3(15, corners[^1].Y, 10), corners[^1]);
        Assert.Contains(corners, c => c.Z > 16f);

        // A partial path still returns true, so a caller has to read the status to learn whether
        // the target was reached.
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 10), new Vector3(32, 0, 2), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(path.Corners[^1].X < 20f);

        // On the strip alone its two halves do not meet.
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 2), new Vector3(15, 0, 2), Strip, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);

        // The path object still holds the partial result from above; a failed call must empty it,
        // or stale corners would be followed.
        Assert.False(NavMesh.CalculatePath(new Vector3(25, 0, 10), new Vector3(15, 0, 10), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Area_costs_steer_paths_away_from_dear_areas()
    {
        NavFixtures.LoadYard();
        var path = new NavMeshPath();

        NavMesh.CalculatePath(new Vector3(1, 0, 2), new Vector3(8, 0, 2), NavMesh.AllAreas, path);
        Assert.Equal(2, path.CornerCount);

        NavMesh.SetAreaCost(3, 20f);
        NavMesh.CalculatePath(new Vector3(1, 0, 2), new Vector3(8, 0, 2), NavMesh.AllAreas, path);
        // At cost 20 the 7 units along the strip weigh 140, while 2 units out and 2 back weigh
        // about 80 plus the run over cheaper ground, so leaving the strip wins.
        Assert.Contains(path.Corners, c => c.Z >= 4f);
        Assert.Equal(20f, NavMesh.GetAreaCost(3));

        NavMesh.SetAreaCost(3, 0.5f);
        Assert.Equal(20f, NavMesh.GetAreaCost(3));
    }

    [Fact]
    public void The_closest_edge_and_a_ray_stop_at_the_wall_with_the_normal_pointing_back_into_the_mesh()
    {
        NavFixtures.LoadYard();

        Assert.True(NavMesh.FindClosestEdge(new Vector3(8, 0, 10), out var edge, NavMesh.AllAreas));
        Assert.Equal(9.3f, edge.Position.X, 1);
        Assert.Equal(1.3f, edge.Distance, 1);
        Assert.True(Vector3.Distance(-Vector3.UnitX, edge.Normal) < 1e-3f, $"{edge.Normal}");

        // A point on the edge itself still has the edge's normal.
        Assert.True(NavMesh.FindClosestEdge(edge.Position, out var on, NavMesh.AllAreas));
        Assert.Equal(0f, on.Distance, 2);
        // At zero distance the vector from the query point to the edge has no direction, so the
        // normal has to come from the edge itself.
        Assert.True(Vector3.Distance(-Vector3.UnitX, on.Normal) < 1e-3f, $"{on.Normal}");
        Assert.False(NavMesh.FindClosestEdge(new Vector3(5, 0, 10), out _, NavMesh.AllAreas, 1f));

        Assert.True(NavMesh.Raycast(new Vector3(5, 0, 10), new Vector3(15, 0, 10), out var hit, NavMesh.AllAreas));
        Assert.Equal(9.3f, hit.Position.X, 1);
        // Raycast returns true when something blocks the ray. A free ray returns false and reports
        // its end point as the hit position.
        Assert.False(NavMesh.Raycast(new Vector3(5, 0, 10), new Vector3(5, 0, 15), out hit, NavMesh.AllAreas));
        Assert.Equal(15f, hit.Position.Z, 3);
        // A ray that starts off the mesh counts as blocked at once, at its own start.
        Assert.True(NavMesh.Raycast(new Vector3(25, 0, 10), new Vector3(5, 0, 10), out hit, NavMesh.AllAreas));
        Assert.Equal(new Vector3(25, 0, 10), hit.Position);
    }

    [Fact]
    public void Without_a_mesh_nothing_is_found_paths_are_invalid_and_rays_are_blocked()
    {
        var instance = NavFixtures.LoadYard();
        Assert.True(NavMesh.RemoveNavMeshData(instance));
        Assert.False(instance.Valid);
        Assert.False(NavMesh.RemoveNavMeshData(instance));
        var path = new NavMeshPath();

        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 5), out _, 1f, NavMesh.AllAreas));
        Assert.False(NavMesh.CalculatePath(new Vector3(5, 0, 5), new Vector3(6, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        // No mesh means blocked, the same answer as for a start off the mesh, so a missing mesh
        // does not read as a free line.
        Assert.True(NavMesh.Raycast(new Vector3(5, 0, 5), new Vector3(6, 0, 5), out _, NavMesh.AllAreas));
        Assert.False(NavMesh.FindClosestEdge(new Vector3(5, 0, 5), out _, NavMesh.AllAreas));
        Assert.Equal(0, instance.PolygonCount);
    }

    [Fact]
    public void A_released_or_made_up_handle_is_an_error_code_from_the_library_never_a_crash()
    {
        var instance = NavFixtures.LoadYard();
        var handle = instance.Handle;
        Assert.True(instance.PolygonCount > 0);
        instance.Remove();

        Assert.Equal(NavigationNative.ErrorHandle, NavigationNative.SamplePosition(handle, Vector3.Zero, 1f, 0xFFFF, out _));
        Assert.Equal(NavigationNative.ErrorHandle, NavigationNative.MeshDestroy(handle));
        Assert.Equal(NavigationNative.ErrorHandle, NavigationNative.MeshPolyCount(0, out _));
        Assert.Equal(NavigationNative.ErrorHandle, NavigationNative.ObstacleRemove(0xDEADBEEF, 1));
        Assert.Equal(NavigationNative.ErrorHandle, NavigationNative.BakeDestroy(handle));

        // A handle of another kind is refused the same way.
        var other = NavFixtures.LoadYard();
        // This mesh is still loaded, so the refusal here comes from the handle's kind and not from
        // its release.
        Assert.Equal(NavigationNative.ErrorHandle, NavigationNative.BakeLayerCount(other.Handle, out _));
    }

    [Fact]
    public void A_query_box_far_off_or_spanning_too_many_tiles_answers_at_once_instead_of_walking_them_all()
    {
        var instance = NavFixtures.LoadYard();
        var path = new NavMeshPath();

        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 5), out _, 1e9f, NavMesh.AllAreas));
        Assert.False(NavMesh.CalculatePath(new Vector3(5, 0, 5), new Vector3(3e9f, 0, 5), NavMesh.AllAreas, path));
        Assert.True(NavMesh.Raycast(new Vector3(-3e9f, 0, 5), new Vector3(5, 0, 5), out _, NavMesh.AllAreas));

        // The library makes the same checks when asked directly.
        Assert.Equal(0, NavigationNative.SamplePosition(instance.Handle, new Vector3(5, 0, 5), 1e9f, 0xFFFF, out _));
        Assert.Equal(NavigationNative.ErrorArgument, NavigationNative.ObstacleAddCylinder(instance.Handle, new Vector3(5, 0, 5), 1e8f, 1f, out _));
        Assert.Equal(NavigationNative.ErrorArgument, NavigationNative.ObstacleAddBox(instance.Handle, new Vector3(4e9f, 0, 5), Vector3.One, 0f, out _));
    }

    [Fact]
    public void Carved_obstacles_cut_holes_that_go_when_they_are_removed()
    {
        var instance = NavFixtures.LoadYard();
        // Just above the ground and searched with a reach of only 0.2, so a point in the middle of
        // a hole cannot be answered from the hole's rim.
        var probe = new Vector3(5, 0.1f, 10);
        Assert.True(NavMesh.SamplePosition(probe, out _, 0.2f, NavMesh.AllAreas));

        Assert.Equal(NavigationNative.Ok, NavigationNative.ObstacleAddCylinder(instance.Handle, new Vector3(5, 0, 10), 1f, 2f, out var hole));
        Assert.False(NavMesh.SamplePosition(probe, out _, 0.2f, NavMesh.AllAreas));
        Assert.Equal(NavigationNative.Ok, NavigationNative.ObstacleRemove(instance.Handle, hole));
        Assert.True(NavMesh.SamplePosition(probe, out _, 0.2f, NavMesh.AllAreas));
        // The mesh handle is still good but the obstacle id is spent, hence ErrorArgument and not
        // ErrorHandle.
        Assert.Equal(NavigationNative.ErrorArgument, NavigationNative.ObstacleRemove(instance.Handle, hole));

        // A box whose bounds reach more tile layers than the tile cache cuts into would be carved only in part
        // (the rows it meets first): it is refused and cuts nothing.
        Assert.Equal(NavigationNative.ErrorArgument, NavigationNative.ObstacleAddBox(instance.Handle, new Vector3(5, 0.5f, 10), new Vector3(8, 1, 1), 0f, out _));
        Assert.All([2f, 5f, 8f, 12f], x => Assert.True(NavMesh.SamplePosition(new Vector3(x, 0.1f, 10), out _, 0.2f, NavMesh.AllAreas), $"x {x}"));
    }

    [Fact]
    public void An_obstacle_component_carves_once_it_has_stood_still_and_stops_when_it_moves_or_is_disabled()
    {
        NavFixtures.LoadYard();
        var obj = new SceneObject("crate");
        obj.Transform.Position = new Vector3(5, 1, 10);
        obj.Transform.Rotation = Mathematics.Euler(0, 90, 0);
        var obstacle = obj.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Box;
        obstacle.Size = new Vector3(6, 2, 0.6f);
        obstacle.Carving = true;
        obstacle.CarvingMoveThreshold = 1f;
        obstacle.CarvingTimeToStationary = 0.5f;

        HeadlessHost.Run(10);
        Assert.False(obstacle.IsCarving);
        HeadlessHost.Run(10);
        Assert.True(obstacle.IsCarving);

        // Turned a quarter, the box's long side runs along Z.
        Assert.False(Walkable(new Vector3(5, 0, 12)));
        Assert.True(Walkable(new Vector3(7, 0, 10)));

        // A move of 2 units passes the threshold of 1, and the old hole closes within one step. Z
        // 10 also lies under the crate's new place (Z 9 to 15), so finding it walkable shows that
        // nothing is carved while the wait starts over.
        obj.Transform.Position = new Vector3(5, 1, 12);
        HeadlessHost.Step();
        Assert.False(obstacle.IsCarving);
        Assert.True(Walkable(new Vector3(5, 0, 10)));
        HeadlessHost.Run(20);
        Assert.True(obstacle.IsCarving);
        obstacle.Enabled = false;
        // No step runs in between: disabling closes the hole at once.
        Assert.True(Walkable(new Vector3(5, 0, 13)));
    }

    [Fact]
    public void A_mesh_loaded_after_an_obstacle_carves_is_carved_too()
    {
        var obj = new SceneObject("pillar");
        obj.Transform.Position = new Vector3(5, 1, 10);
        var obstacle = obj.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Capsule;
        obstacle.Radius = 1f;
        obstacle.Carving = true;
        obstacle.CarveOnlyStationary = false;
        HeadlessHost.Step();

        NavFixtures.LoadYard();
        // No step follows the load, so the hole has to be in the new mesh without another update
        // of the obstacle.
        Assert.False(Walkable(new Vector3(5, 0, 10)));
        Assert.True(Walkable(new Vector3(5, 0, 12)));
    }

    /// <summary>
    /// The sample alone could succeed by sliding sideways to the rim of a hole, so X and Z must
    /// also match to within 0.001. The point is lifted by 0.1 and searched within 0.2 to allow for
    /// a mesh lying slightly off the given height, which is not compared.
    /// </summary>
    private static bool Walkable(Vector3 p) => NavMesh.SamplePosition(p + new Vector3(0, 0.1f, 0), out var hit, 0.2f, NavMesh.AllAreas) &&
        MathF.Abs(hit.Position.X - p.X) < 1e-3f && MathF.Abs(hit.Position.Z - p.Z) < 1e-3f;
}
