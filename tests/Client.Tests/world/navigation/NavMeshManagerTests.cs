using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.World;

/// <summary>The game's questions to the navigation mesh, on the purpose-built yard and ledge.</summary>
[Collection(TestWorld.Collection)]
public sealed class NavMeshManagerTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly NavMeshManager m_nav = NavMeshManager.GetInstance();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Walkability_follows_the_mesh_the_sample_distance_and_the_truncation_of_the_old_test()
    {
        WorldNavFixture.LoadLedge();
        var y = Ground(new Vector3(3, 0, 0));

        // Just past the edge at 1.06: the point is on the mesh, its truncation to 1.0 is not.
        Assert.False(m_nav.IsBlockNew(new Vector3(1.07f, y, -1.27f), m_nav.GetCanWalkLayer()));
        Assert.True(m_nav.IsBlockOld(new Vector3(1.07f, y, -1.27f), m_nav.GetCanWalkLayer()));
        Assert.True(m_nav.IsBlock(new Vector3(1.07f, y, -1.27f)));
        Assert.False(m_nav.IsBlockOld(new Vector3(1.27f, y, -1.27f), m_nav.GetCanWalkLayer()));

        // Within the sample distance (1) above the mesh it is walkable; beyond it, blocked.
        Assert.False(m_nav.IsBlock(new Vector3(3, y + 0.9f, 0)));
        Assert.True(m_nav.IsBlock(new Vector3(3, y + 1.2f, 0)));
        Assert.True(m_nav.IsBlock(new Vector3(3, y, 0), 1 << NavMeshAreas.GetAreaFromName("Fly")));

        // The new test by setting.
        NamedConfigFixture.Open(("client_setting", new CfgClientSettingConfig { navmesh_setting = new CfgNavmeshSetting { new_block = true, sample_dis = 1 } }));
        Assert.False(m_nav.IsBlock(new Vector3(1.07f, y, -1.27f)));
    }

    [Fact]
    public void Without_a_mesh_everything_is_blocked_and_nothing_moves()
    {
        Assert.True(m_nav.IsBlock(Vector3.Zero));
        Assert.Equal(new Vector3(1, 0, 0), m_nav.MoveEdge(new Vector3(1, 0, 0), new Vector3(2, 0, 0), Vector3.UnitX, m_nav.GetCanWalkLayer()));
        Assert.False(m_nav.GetNearbyPassablePosition(out var p, new Vector3(4, 0, 4), m_nav.GetCanWalkLayer()));
        Assert.Equal(new Vector3(4, 0, 4), p);
        Assert.Equal(Vector3.Zero, m_nav.GetFinalPos(Vector3.Zero, Vector3.UnitX, 5f, 1f));
    }

    [Theory]
    [InlineData(6f, 2.5f, 1f, 8.5f, false)]   // probes at 7, 8 and 9, all on the mesh: the point at 2.5
    [InlineData(7f, 2.5f, 1f, 9f, true)]      // probe 3 at 10 lies past the edge (9.7): the point at 2
    [InlineData(9.5f, 2.5f, 1f, 9.5f, true)]  // the first probe is blocked: the start
    [InlineData(5f, 0.3f, 0.5f, 5f, true)]    // shorter than a step: the start
    public void A_straight_march_stops_before_its_first_blocked_step(float startX, float length, float step, float endX, bool stopped)
    {
        WorldNavFixture.LoadYard();
        var start = new Vector3(startX, Ground(new Vector3(-5, 0, 0)), -5);

        Assert.Equal(endX, m_nav.GetFinalPos(start, new Vector3(3, 0, 0), length, step).X, 3);
        Assert.Equal(stopped, m_nav.GetFinalPosGround(start, Vector3.UnitX, out var ground, length, step));
        Assert.Equal(endX, ground.X, 3);
    }

    [Fact]
    public void A_step_into_a_blocked_target_slides_to_an_open_probe_ahead_and_never_behind()
    {
        WorldNavFixture.LoadLedge();
        var mask = m_nav.GetCanWalkLayer();
        var cur = new Vector3(2, 0, 0.45f);
        var target = new Vector3(1.0f, 0, 0.45f);
        Assert.True(NavMesh.SamplePosition(target, out var nearest, 0.5f, mask));
        var h = nearest.Position;
        Assert.True(m_nav.IsBlock(h, mask));

        // Ahead (+X) the probes at x offset 0 truncate off the mesh too; the first open one is at x + 0.1, z - 0.1.
        var ahead = m_nav.MoveEdge(cur, target, Vector3.UnitX, mask);
        Assert.Equal(h.X + 0.1f, ahead.X, 4);
        Assert.Equal(h.Z - 0.1f, ahead.Z, 4);
        Assert.False(m_nav.IsBlock(ahead, mask));

        // Backwards (-X) only offsets -1 and 0 are tried, all blocked: the nearest point itself.
        Assert.Equal(h, m_nav.MoveEdge(cur, target, -Vector3.UnitX, mask));

        // An open nearest point is taken at once; nothing within 0.5 keeps the current position.
        Assert.Equal(3f, m_nav.MoveEdge(cur, new Vector3(3, 0.3f, 0), Vector3.UnitX, mask).X, 3);
        Assert.Equal(cur, m_nav.MoveEdge(cur, new Vector3(-2, 0, 0), Vector3.UnitX, mask));
    }

    [Fact]
    public void Nearby_points_rays_and_passable_positions_search_as_the_game_asks()
    {
        WorldNavFixture.LoadYard();
        var walkable = NavMeshAreas.GetAreaFromName("Walkable");

        // 2.2 past the mesh edge (9.7): found on the fourth radius, 2.5.
        Assert.True(m_nav.GetNearbyPassablePosition(out var p, new Vector3(11.9f, 0, -5), m_nav.GetCanWalkLayer()));
        Assert.Equal(9.7f, p.X, 1);
        Assert.False(m_nav.GetNearbyPassablePosition(out p, new Vector3(13.5f, 0, -5), m_nav.GetCanWalkLayer()));
        Assert.Equal(new Vector3(13.5f, 0, -5), p);

        // Area numbers, not masks: the strip is CenterWalkable only.
        Assert.True(m_nav.GetNearByPoint(new Vector3(0, 0.5f, 9), 1f, NavMeshAreas.GetAreaFromName("CenterWalkable"), out var near));
        Assert.Equal(new Vector3(0, near.Y, 9), near);
        Assert.False(m_nav.GetNearByPoint(new Vector3(0, 0.5f, 9.2f), 0.6f, walkable, out near));
        Assert.Equal(new Vector3(0, 0.5f, 9.2f), near);

        Assert.True(m_nav.RayCast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), walkable, out var hit));
        Assert.Equal(1.8f, hit.X, 1);
        Assert.False(m_nav.RayCast(new Vector3(-5, 0, 0), new Vector3(-5, 0, 5), walkable, out _));
    }

    [Fact]
    public void Route_clean_up_drops_repeated_corners_and_keeps_inner_ones_off_the_edges()
    {
        WorldNavFixture.LoadYard();
        Vector3 a = new(0, 0, 0), b = new(1, 0, 0);
        Vector3[] repeated = [a, a, b, b, a];
        Assert.Equal([a, b, a], m_nav.RemoveSamePoint(repeated)!);
        Assert.Equal([a, a, b, b, a], repeated);
        Vector3[] one = [a];
        Assert.Same(one, m_nav.RemoveSamePoint(one));

        // In place, each corner against the one planned before it: a creeping run of near-equal corners goes whole.
        Vector3 near = new(0.00006f, 0, 0), nearer = new(0.00012f, 0, 0);
        Span<Vector3> held = [a, near, nearer, b, b, a];
        Assert.Equal(3, m_nav.RemoveSamePoint(held));
        Assert.Equal([a, b, a], held[..3].ToArray());

        // The corner on the wall's west edge (x 1.8, the agent's radius off the wall) is pushed 1.5 west; the ends stay.
        Vector3[] route = [new(-5, 0, 0), new(1.8f, 0, 0), new(1.8f, 0, 7)];
        Assert.Same(route, m_nav.ComputePath(route, 1.5f));
        Assert.Equal(new Vector3(-5, 0, 0), route[0]);
        Assert.Equal(0.3f, route[1].X, 1);
        Assert.Equal(new Vector3(1.8f, 0, 7), route[2]);
        Vector3[] two = [new(1.8f, 0, 0), new(1.8f, 0, 1)];
        Assert.Equal(1.8f, m_nav.ComputePath(two, 1.5f)![0].X);
    }

    [Theory]
    [InlineData(1, 2, 3, 0, NavMeshObstacleShape.Capsule, 3f, 4f)]
    [InlineData(2, 2, 3, 4, NavMeshObstacleShape.Box, 3f, 5f)]
    public void A_creature_with_a_dynamic_block_carves_an_obstacle_on_its_actor_until_it_is_removed(int type, int p1, int p2, int p3,
        NavMeshObstacleShape shape, float across, float up)
    {
        var npc = Npc(900, new CfgDynamicBlockInfo { block_type = type, param1 = p1, param2 = p2, param3 = p3 });
        m_nav.AddDynamicBlock(npc);

        var obstacle = npc.actorInstance!.GetComponent<NavMeshObstacle>()!;
        Assert.True(obstacle.Carving);
        Assert.Equal((1f, 0.5f), (obstacle.CarvingMoveThreshold, obstacle.CarvingTimeToStationary));
        Assert.Equal(shape, obstacle.Shape);
        if (shape == NavMeshObstacleShape.Capsule)
        {
            Assert.Equal((across, up), (obstacle.Radius, obstacle.Height));
        }
        else
        {
            Assert.Equal(new Vector3(across, up, p2 + 1), obstacle.Size);
        }

        m_nav.DelDynamicBlock(npc);
        Assert.Null(npc.actorInstance.GetComponent<NavMeshObstacle>());

        var plain = Npc(901, new CfgDynamicBlockInfo { block_type = 0 });
        m_nav.AddDynamicBlock(plain);
        Assert.Null(plain.actorInstance!.GetComponent<NavMeshObstacle>());
    }

    private static CharacterEntity Npc(int id, CfgDynamicBlockInfo block)
    {
        var npc = new RowNpc(new CfgCreatureSheet { id = id, dynamic_block = block });
        npc.entityDisplay.BindInstance(new SceneObject("npc").AddComponent<CharacterInstance>());
        return npc;
    }

    /// <summary>A creature that has its row without a record.</summary>
    private sealed class RowNpc(CfgCreatureSheet row) : NPCEntity
    {
        public override CfgCreatureSheet? cfgCreatureSheet => row;
    }

    private static float Ground(Vector3 p) => NavMesh.SamplePosition(p, out var hit, 1f, NavMesh.AllAreas) ? hit.Position.Y : float.NaN;
}
