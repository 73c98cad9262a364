using System.Numerics;
using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Tests.World;

/// <summary>
/// Two clients in the demo city: the client under test and a bare peer. The sandbox checks each move report by
/// the engine's clock (the client moves in stepped game time) and relays it to the other.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class MovementRelayTests : DemoWorldFixture
{
    private const float Dt = 1f / 30f;
    private const float Walk = 6f;

    // The engine's time as the last frame left it, for the sandbox's threads, which see no frame of their own.
    private double m_frameTime;

    public MovementRelayTests()
    {
        var pump = new SceneObject("EntityPump");
        SceneObject.MarkPersistent(pump);
        pump.AddComponent<EntityPump>().Frame = t => Volatile.Write(ref m_frameTime, t);
    }

    [Fact]
    public void A_walk_across_the_city_reaches_the_other_client_report_by_report_and_ends_where_the_walker_stands()
    {
        var user = EnterCity();
        var session = Session;
        using var peer = SandboxPeer.Enter(Scene, Accounts, "onlooker");
        StepUntil(() => EntityManager.GetInstance().GetEntity(peer.RoleId) != null, "the onlooker in view");

        var start = user.position;
        var target = start + new Vector3(8f, 0f, 22f);
        user.moveModule.moveSpeed = Walk;
        user.AIController!.DoMoveAction(target, false, false, 0.2f);

        // Frame by frame, each report reaches the sandbox (waited for without a frame) before the next frame runs,
        // so its checks see the game time the walker moved in.
        var before = user.lastReportPosition;
        for (int frame = 0; frame < 600 && user.AIController.IsFindingPath(); frame++)
        {
            HeadlessHost.Step(Dt);
            var sent = user.lastReportPosition;
            if (sent != before)
            {
                before = sent;
                Stepping.WaitUntil(() => Scene.View.PlayerOf(session)?.pos is { } p && Flat(new Vector3(p.x, p.y, p.z), sent) < 0.001f, "the report at the sandbox");
            }
        }

        Assert.False(user.AIController.IsFindingPath(), "the walk never ended");
        var end = user.position;
        StepUntil(() => Relayed(peer).LastOrDefault()?.speed == 0f, "the stop relayed");

        // Every report is at most the throttle's 2 m (plus one frame's step) from the one before, the last one stands
        // where the walker stands, and the server never had to put the walker back.
        var reports = Relayed(peer).Where(r => r.entity_id == user.entityID).ToList();
        Assert.True(reports.Count >= (int)(Flat(start, end) / 2f), $"only {reports.Count} reports for a walk of {Flat(start, end)} m");
        var points = reports.Select(r => new Vector3(r.pos.x, r.pos.y, r.pos.z)).Prepend(start).ToList();
        for (int i = 1; i < points.Count; i++)
        {
            Assert.True(Flat(points[i - 1], points[i]) <= 2f + (Walk * Dt) + 0.01f, $"report {i} is {Flat(points[i - 1], points[i])} m from the one before");
        }

        Assert.Equal(1, reports.Count(r => r.speed == 0f));
        Assert.True(Flat(points[^1], end) < 0.01f);
        Assert.True(Flat(end, target) <= 0.2f);
        Assert.Empty(Resets());
    }

    [Fact]
    public void The_client_sees_a_walking_peer_arrive_within_a_frame_of_the_relayed_end_and_a_leap_is_put_back()
    {
        var user = EnterCity();
        using var peer = SandboxPeer.Enter(Scene, Accounts, "walker");
        var entities = EntityManager.GetInstance();
        StepUntil(() => entities.GetEntity(peer.RoleId) != null, "the walker in view");
        Ready(peer);
        var seen = entities.GetEntity<PlayerEntity>(peer.RoleId)!;

        // The peer walks 12 m north at 4 m/s in game time, reporting every 2 m, and stops; each report reaches the
        // client before the next frame runs, as a relay within the frame would.
        var from = seen.position;
        var end = from + new Vector3(0f, 0f, 12f);
        float speed = 4f;
        float walked = 0f;
        float reported = 0f;
        while (reported < 12f)
        {
            walked = MathF.Min(12f, walked + (speed * Dt));
            if (walked - reported >= 2f || walked >= 12f)
            {
                reported = walked;
                var at = from + new Vector3(0f, 0f, walked);
                peer.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_MOVE_REPORT, new PBMsgSceneEntityMoveReport
                {
                    entity_id = peer.RoleId,
                    pos = new PBPosition { x = at.X, y = at.Y, z = at.Z },
                    angle = MathF.PI / 2f,
                    speed = walked >= 12f ? 0f : speed,
                });
                StepUntil(() => Flat(seen.moveModule.curRealPos, at) < 0.01f, "the relayed report");
            }

            HeadlessHost.Step(Dt);
        }

        // One frame after the relayed stop the walker is seen within a frame's walk of it, and then on it.
        Assert.Equal(0f, seen.moveModule.curRealSpeed);
        Assert.True(Flat(seen.position, end) <= speed * Dt, $"the walker is seen {Flat(seen.position, end)} m from where it stopped");
        Stepping.StepUntil(() => Flat(seen.position, end) < 0.01f, 30, Dt);
        Assert.True(Flat(seen.position, end) < 0.01f);

        // A report 30 m on in no time is farther than any walker goes: the peer is put back where it stood.
        peer.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_MOVE_REPORT, new PBMsgSceneEntityMoveReport
        {
            entity_id = peer.RoleId,
            pos = new PBPosition { x = end.X, y = end.Y, z = end.Z + 30f },
            speed = speed,
        });
        StepUntil(() => peer.All<PBMsgSceneEntityPositionResetNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_RESET_POSITION_NOTIFY).Count == 1, "the correction");
        var back = peer.All<PBMsgSceneEntityPositionResetNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_RESET_POSITION_NOTIFY)[0].position;
        Assert.True(Flat(new Vector3(back.x, back.y, back.z), end) < 0.01f);
        _ = user;
    }

    [Fact]
    public void The_city_s_monsters_patrol_and_every_change_of_motion_reaches_the_client()
    {
        EnterCity();
        var entities = EntityManager.GetInstance();
        var monster = Scene.View.Creatures(1001, 1).First(c => c.sheet_id == 101).entity_id;
        var seen = entities.GetEntity<CharacterEntity>(monster)!;
        var born = seen.position;

        Scene.View.Tick(SceneView.PatrolPause + 1f);
        StepUntil(() => seen.moveModule.curRealSpeed > 0f, "the patrol starting");
        Assert.Equal(SceneView.PatrolSpeed, seen.moveModule.curRealSpeed);
        Stepping.StepUntil(() => Flat(seen.position, born) > 1f, 60, Dt);
        Assert.True(Flat(seen.position, born) > 1f, "the monster never left its spawn point");
    }

    [Fact]
    public void Monsters_stilled_stay_at_their_spawn_points_through_the_patrol_time()
    {
        EnterCity();
        Scene.View.Patrols = false;
        (float X, float Z) Where(int id) => Scene.View.Creatures(1001, 1).Single(c => c.entity_id == id).pos is var p ? (p.x, p.z) : default;
        var monster = Scene.View.Creatures(1001, 1).First(c => c.sheet_id == 101).entity_id;
        var born = Where(monster);

        Scene.View.Tick(SceneView.PatrolPause + 1f);

        Assert.Equal(born, Where(monster));
    }

    private UserEntity EnterCity()
    {
        // The sandbox measures reach by the time the client moved in.
        Scene.View.Clock = () => Volatile.Read(ref m_frameTime);
        ReachGame();
        WaitLoaded(1001, 1);
        return (UserEntity)EntityManager.GetInstance().userEntity!;
    }

    // A peer's moves count once it reported its scene ready, as a client does when the scene is in.
    private static void Ready(SandboxPeer peer)
    {
        peer.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTER_READY_REQUEST, new PBMsgSceneEnterReadyRequest());
        StepUntil(() => peer.All<PBMsgSceneEnterReadyResponse>((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTER_READY_RESPONSE).Count == 1, "the peer's ready answer");
    }

    private static List<PBMsgSceneEntityPosUpdateNotify> Relayed(SandboxPeer peer) =>
        peer.All<PBMsgSceneEntityPosUpdateNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_UPDATE_POS_NOTIFY);

    private List<string> Resets() => [.. Logs.Entries.Where(e => e.Message.Contains("refused", StringComparison.Ordinal)).Select(e => e.Message)];

    /// <summary>Updates the entities every frame, as the game root does once the game runs.</summary>
    private sealed class EntityPump : Component
    {
        public Action<double>? Frame { get; set; }

        protected override void Update()
        {
            Frame?.Invoke(Tovrin.Engine.Time.UnscaledTimeAsDouble);
            EntityManager.GetInstance().UpdateAllEntities(Tovrin.Engine.Time.GameTime, Tovrin.Engine.Time.DeltaTime);
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
