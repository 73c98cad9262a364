using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.World;

/// <summary>
/// The path follower planning for a flying local player over the yard (<see cref="WorldNavFixture"/>): terrain
/// under the whole yard, the yard's wall standing 30 m high as a building, so the straight line across it is
/// never clear, and building roofs that may not be landed on where a test needs them.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class FlyingRouteTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private readonly TestWorld m_world = new();
    private readonly FakeNet m_net = new();
    private readonly UserEntity m_user;

    public FlyingRouteTests()
    {
        NetManager.GetInstance().UseClient(m_net);
        WorldNavFixture.LoadYard();
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1, fly_height_max = 100f };
        Box("ground", LayerUtils.TerrainLayer, new Vector3(-30, -1, -30), new Vector3(30, 0, 30));
        Box("wall", LayerUtils.BuildingLayer, new Vector3(2, 0, -10), new Vector3(3, 30, 6));
        new SceneObject("pump").AddComponent<EntityPump>();
        ScriptCalls.AnswerCalls((_, _, _) => null);

        m_user = EntityFixture.AddUser(1, pos: new Vector3(-5, 5, 0));
        HeadlessHost.Step(0f);
        SheetConfigFixture.Open((77, new CfgWingSheet { id = 77, fly_speed = 6000f }));
        m_user.wingModule!.ChangeSpeedWing(77);
        m_user.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, false);
        m_user.ForceSetPostion(new Vector3(-5, 5, 0));
    }

    private NavMeshController Follower => m_user.AIController!.navMeshController;

    private int HelpRequests => m_net.Sent.Count(s => s.Id == (int)SCENE_MOD_MSGID.MSGID_SCENE_HELP_FIND_PATH_REQUEST);

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Path_lengths_sum_the_legs_and_only_landing_layers_may_be_landed_on()
    {
        Assert.Equal(0f, NavMeshController.GetPathDistance(null));
        Assert.Equal(0f, NavMeshController.GetPathDistance([Vector3.One]));
        Assert.Equal(7f, NavMeshController.GetPathDistance([Vector3.Zero, new Vector3(3, 0, 0), new Vector3(3, 4, 0)]));

        Assert.True(NavMeshController.CanWalkLayer(LayerUtils.TerrainLayer));
        Assert.True(NavMeshController.CanWalkLayer(LayerUtils.FlyLayer));
        Assert.False(NavMeshController.CanWalkLayer(LayerUtils.BuildingLayer));
        Assert.False(NavMeshController.CanWalkLayer(-1));
    }

    [Fact]
    public void Behind_a_wall_the_flyer_sinks_to_the_ground_under_it_then_walks_the_mesh_path_round()
    {
        RisingSpeed(6f);
        var target = new Vector3(5, 0.05f, 0);
        Go(target);

        Assert.True(Follower.isFlyUp);
        Assert.Equal(0f, Follower.upPoint.Y, 2);
        Assert.Equal((-5f, 0f), (Follower.upPoint.X, Follower.upPoint.Z));
        Assert.Equal(Follower.upPoint.X, Follower.path![0].X, 1);
        Assert.Contains(Follower.path, c => c.Z > 6f);

        // The take-off phase moves it straight down and ends within 0.1 of the plane point's height.
        HeadlessHost.Step(Dt);
        Assert.True(m_user.position.Y < 5f);
        Assert.Equal((-5f, 0f), (m_user.position.X, m_user.position.Z));
        Assert.True(HeadlessHost.RunUntil(() => !Follower.isFlyUp, 60, Dt));
        Assert.True(MathF.Abs(m_user.position.Y - Follower.path[0].Y) < 0.2f);
        Assert.Equal(0, HelpRequests);
    }

    [Theory]
    [InlineData(20f, 0f, 3f)]     // the sky route (about 29 m) is long enough to be taken at once
    [InlineData(100f, 0f, 0f)]    // not: the ground route (10 m) is shorter
    [InlineData(100f, -25f, 3f)]  // a difference of −25 favours the sky: 10 is not below 29 − 25
    public void With_routes_from_the_sky_and_the_ground_the_sky_wins_when_long_enough_or_the_ground_is_not_shorter_by_the_difference(
        float skyDistance, float delta, float planeHeight)
    {
        // A deck of the sky layer 3 m up over the flyer, its ramp down to the ground on the far side from the target.
        foreach (var mesh in NavMesh.Instances.ToList())
        {
            mesh.Remove();
        }

        var walkable = NavMeshAreas.GetAreaFromName("Walkable");
        var ramp = new NavMeshBuildSource(
            [new(-10, 3, 5), new(-6, 3, 5), new(-6, 0, 11), new(-10, 0, 11)], [0, 1, 2, 0, 2, 3], walkable, Matrix4x4.Identity);
        NavMesh.AddNavMeshData(NavMeshData.Read(NavMeshBuilder.BuildNavMeshData(NavSources.Settings(),
        [
            NavSources.Quad(new Vector3(-20, 0, -20), new Vector3(20, 0, 20), walkable),
            NavSources.Quad(new Vector3(-10, 3, -5), new Vector3(0, 3, 5), walkable),
            ramp,
        ])));
        Box("deck", LayerUtils.FlyLayer, new Vector3(-10, 2.95f, -5), new Vector3(0, 3f, 5));
        NamedConfigFixture.Open((FlyManager.FlyConfigName, new CfgFlyConfig { fly_sky_path_distance = skyDistance, fly_path_distance_delta = delta }));
        m_user.ForceSetPostion(new Vector3(-5, 1.5f, 0));

        Go(new Vector3(5, 0.05f, 0));

        Assert.True(Follower.isFlyUp);
        Assert.Equal(planeHeight, Follower.upPoint.Y, 0.1f);
        Assert.Equal((-5f, 0f), (Follower.upPoint.X, Follower.upPoint.Z));
        Assert.Equal(0, HelpRequests);
    }

    [Fact]
    public void Over_a_roof_the_probes_go_ring_by_ring_from_the_facing_and_the_route_begins_at_the_flyer()
    {
        // A roof within 3 m all round: every ring-1 probe lands on it; the ring-2 probe ahead (facing +x) clears it.
        Box("roof", LayerUtils.BuildingLayer, new Vector3(-8.5f, 2, -3.5f), new Vector3(-1.5f, 3, 3.5f));
        m_user.forward = Vector3.UnitX;

        Go(new Vector3(5, 0.05f, 0));

        Assert.False(Follower.isFlyUp);
        var route = Follower.path!;
        Assert.Equal(m_user.position, route[0]);
        Assert.Equal(new Vector3(1, 5, 0), route[1], new Vector3Comparer(0.01f));
        Assert.Contains(route, c => c.Z > 6f);
    }

    [Fact]
    public void With_no_plane_point_anywhere_the_server_is_asked_once_and_never_for_its_own_answer_or_an_attack()
    {
        // One roof over everything, the target hanging above it: no ground, no probe and no landing may be used.
        Box("roof", LayerUtils.BuildingLayer, new Vector3(-30, 2, -30), new Vector3(30, 3, 30));
        var target = new Vector3(5, 8, 0);
        Go(target);

        Assert.Equal(1, HelpRequests);
        var request = (PBMsgSceneHelpFindPathRequest)m_net.Sent.Single(s => s.Id == (int)SCENE_MOD_MSGID.MSGID_SCENE_HELP_FIND_PATH_REQUEST).Data!;
        Assert.Equal((5f, 8f, 0f), (request.mark_position.x, request.mark_position.y, request.mark_position.z));

        Follower.ContinuePath(new Vector3(6, 8, 0));
        Assert.Equal(1, HelpRequests);

        Follower.Stop(0);
        Go(target, EAIActionType.EAIAction_Attack);
        Assert.Equal(1, HelpRequests);
    }

    [Fact]
    public void A_landing_route_walks_to_the_ground_under_the_target_and_ends_at_the_target_in_the_air()
    {
        // A low roof under the flyer's side of the yard, the target high over open ground: no plane point from the
        // flyer, no probe reaches a target that high, the ground under the target does.
        Box("roof", LayerUtils.BuildingLayer, new Vector3(-30, 0.6f, -30), new Vector3(0.5f, 1f, 30));
        m_user.ForceSetPostion(new Vector3(-5, 1.6f, 0));
        var target = new Vector3(6, 8, 0);
        Go(target);

        var route = Follower.path!;
        Assert.NotNull(route);
        Assert.Equal(target, route[^1]);
        Assert.InRange(route[^2].Y, -0.1f, 0.1f);
        Assert.Equal((6f, 0f), (route[^2].X, route[^2].Z));
        Assert.Equal(0, HelpRequests);
    }

    [Fact]
    public void A_clear_line_after_a_corner_replaces_the_route_with_the_straight_one()
    {
        RisingSpeed(6f);
        var target = new Vector3(5, 0.05f, 0);
        Go(target);
        HeadlessHost.Step(Dt);
        Assert.True(Follower.isFlyUp);

        // The wall is gone: the re-test at the end of the take-off finds the line clear.
        SceneObject.DestroyImmediate(SceneObject.Find("wall")!);
        Assert.True(HeadlessHost.RunUntil(() => !Follower.isFlyUp, 90, Dt));
        Assert.Equal(2, Follower.path!.Length);
        Assert.Equal(target, Follower.path[1]);
    }

    [Fact]
    public void Without_a_rising_speed_the_take_off_phase_is_over_at_once_and_the_flyer_goes_on_along_the_route()
    {
        Go(new Vector3(5, 0.05f, 0));
        Assert.True(Follower.isFlyUp);

        HeadlessHost.Step(Dt);
        Assert.False(Follower.isFlyUp);
        Assert.True(HeadlessHost.RunUntil(() => m_user.position.Z > 1f, 120, Dt));
    }

    [Theory]
    [InlineData(-20f, 14, false)]  // a 20 m leg: the dash waits out its 0.5 s delay
    [InlineData(-20f, 17, true)]
    [InlineData(-4f, 17, false)]   // a leg no longer than the skill's distance: never
    public void On_a_long_straight_leg_the_fly_skill_is_used_by_itself_once_its_delay_is_over(float targetZ, int frames, bool dashing)
    {
        NamedConfigFixture.Open((FlyManager.FlyConfigName, new CfgFlyConfig { auto_fly_skill_distance = 5f, fly_skill_delay_time = 0.5f, fly_skill_duration = 1f }));
        Go(new Vector3(-5, 5, targetZ));
        Assert.Equal(2, Follower.path!.Length);

        HeadlessHost.Run(frames, Dt);
        Assert.Equal(dashing, m_user.flyStatus == EFlyStateType.EFlyState_Skill);
    }

    private static void RisingSpeed(float speed) => NamedConfigFixture.Open((FlyManager.FlyConfigName, new CfgFlyConfig { fly_up_speed = speed }));

    private void Go(Vector3 target, EAIActionType action = EAIActionType.EAIAction_YiDong)
    {
        Follower.position = target;
        Follower.offset = 0.2f;
        Follower.arrivedType = EAIMoveArrivedType.EType_Force3D;
        Follower.actionType = (int)action;
        Follower.isTouchMove = true;
        Follower.Start();
    }

    private static void Box(string name, int layer, Vector3 min, Vector3 max)
    {
        var box = new SceneObject(name) { Layer = layer };
        box.Transform.Position = (min + max) / 2f;
        box.AddComponent<BoxCollider>().Size = max - min;
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }

    private sealed class EntityPump : Component
    {
        protected override void Update() => EntityManager.GetInstance().UpdateAllEntities(Time.GameTime, Time.DeltaTime);
    }
}
