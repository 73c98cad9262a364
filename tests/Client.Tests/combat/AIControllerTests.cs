/*
 * Gives orders to a real player's AIController on a nav mesh and checks what follows in three
 * places: the controller's own state, the messages kept by FakeNet, and the MoveCallBack script
 * call. The constructor connects all three before any order is given. A typical case issues a
 * Do...Action, steps frames until IsFindingPath turns false, then asserts. Frames matter because
 * walking advances only as the entities are updated, which the EntityPump component does on each
 * host step.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Tests.World;

namespace Tovrin.Tests.Combat;

/// <summary>
/// The player's automation controller on the yard (scene 1): orders under way are not restarted, a new order ends
/// the last with a failed arrival, the flying-shoe wait, an order elsewhere left by a scene-ready event, attack
/// distances, and what the dungeon and instance actions send.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class AIControllerTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly FakeNet m_net = new();
    /// <summary>
    /// Arrival flags in the order the script heard them: true for a walk that arrived, false for
    /// one ended early.
    /// </summary>
    private readonly List<bool> m_moveCallBacks = [];
    /// <summary>
    /// Runs inside the callback itself, after the flag is recorded, so a test can give an order
    /// while the last one is still finishing.
    /// </summary>
    private Action<bool>? m_onMoveCallBack;
    private readonly UserEntity m_user;
    private readonly AIController m_ai;

    public AIControllerTests()
    {
        WorldNavFixture.LoadYard();
        // Orders compare their scene with this id: a move to scene 1 is walked, a move to scene 9
        // goes to the server.
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1 };
        NetManager.GetInstance().UseClient(m_net);
        m_user = EntityFixture.AddUser(1, pos: Ground(-5, 0));
        m_user.moveModule.moveSpeed = 5f;
        m_ai = m_user.AIController!;
        new SceneObject("pump").AddComponent<EntityPump>();
        // A frame of zero length lets start-up work run before the first order without moving the
        // clock.
        HeadlessHost.Step(0f);
        CallLuaMethodManager.RegisterCallLuaMethod(ECallLuaMethodType.ECLM_MoveCallBack);
        ScriptCalls.AnswerCalls((_, function, args) =>
        {
            if (function == "MoveCallBack")
            {
                m_moveCallBacks.Add((bool)args[0]!);
                m_onMoveCallBack?.Invoke((bool)args[0]!);
            }

            return null;
        });
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void The_same_walk_again_goes_on_and_another_ends_it_with_a_failed_arrival()
    {
        var a = Ground(5, 0);
        m_ai.DoMoveAction(a, false, false, 0.2f);
        // Five frames at speed 5 cover at most about 0.8 m, enough to tell the old route's start
        // from a new one.
        HeadlessHost.Run(5, 1f / 30f);
        var path = m_ai.GetAllPaths();

        // Planned again, the route would begin where the player has walked to by now.
        Assert.NotEqual(path![0], m_user.position);
        m_ai.DoMoveAction(a, false, false, 0.2f);
        Assert.Equal(path, m_ai.GetAllPaths());
        Assert.Empty(m_moveCallBacks);

        m_ai.DoMoveAction(1, Ground(-5, 3), false, 0f, false, EAIMoveArrivedType.EType_Force2D);
        // No frame has been stepped since the order, so the failed arrival is reported from within
        // DoMoveAction.
        Assert.Equal([false], m_moveCallBacks);
        Assert.Equal(EAIMoveArrivedType.EType_Force2D, m_ai.curExecuteAction!.arrivedType);
        Assert.True(Stepping.StepUntil(() => !m_ai.IsFindingPath(), 300, 1f / 30f));
        Assert.Equal([false, true], m_moveCallBacks);
    }

    [Fact]
    public void A_walk_ordered_when_the_last_one_arrives_is_walked()
    {
        // As a script chains the next leg on its arrival, or an attack walk whose target moved on walks again.
        var next = Ground(5, 3);
        m_onMoveCallBack = arrived =>
        {
            // Cleared before the new order; left in place, each arrival would order the same walk
            // again and the callbacks would not stop at two.
            m_onMoveCallBack = null;
            m_ai.DoMoveAction(next, false, false, 0.2f);
        };
        m_ai.DoMoveAction(Ground(5, 0), false, false, 0.2f);

        Assert.True(Stepping.StepUntil(() => m_moveCallBacks.Count == 2, 400, 1f / 30f), $"callbacks {string.Join(", ", m_moveCallBacks)}, the player at {m_user.position}");
        Assert.Equal([true, true], m_moveCallBacks);
        // Height is left out and only the ground distance counts; 0.3 leaves a little room over
        // the 0.2 given with the order.
        Assert.InRange(Vector2.Distance(new Vector2(m_user.position.X, m_user.position.Z), new Vector2(next.X, next.Z)), 0f, 0.3f);
        Assert.False(m_ai.IsFindingPath());
        Assert.False(m_user.moveModule.IsClientMoving());
    }

    [Fact]
    public void After_a_flying_shoe_the_order_waits_for_the_teleport_and_walks_from_there()
    {
        m_ai.DoFeixieAction();
        var target = Ground(5, 0);
        m_ai.DoMoveAction(target, false, false, 0.2f);

        // The order uses up the shoe flag and is then held: no path state yet, though
        // IsFindingPath already answers true.
        Assert.False(m_ai.isFeixie);
        Assert.Equal(EPathStateType.EPathState_None, m_ai.GetPathStateType());
        Assert.True(m_ai.IsFindingPath());

        // The position has to change before the event, because the event starts the path search at
        // once, from where the player then stands.
        m_user.ForceSetPostion(Ground(3, 0));
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SameSceneTeleport, true, 0f);
        Assert.Equal(EPathStateType.EPathState_Finding, m_ai.GetPathStateType());
        Assert.True(Stepping.StepUntil(() => !m_ai.IsFindingPath(), 100, 1f / 30f));
        Assert.Equal([true], m_moveCallBacks);
    }

    [Fact]
    public void An_order_elsewhere_asks_the_server_and_a_scene_ready_elsewhere_drops_it()
    {
        m_ai.DoMoveAction(9, 2, new Vector3(1, 2, 3), true);

        var report = Assert.Single(m_net.Sent, s => s.Id == (int)SCENE_MOD_MSGID.MSGID_SCENE_SWITCH_SCENE_REQ_REPORT).Data as PBMsgSceneSwitchSceneReqReport;
        // The report names the scene and line only; the position given with the order is not sent.
        Assert.Equal((9, 2, null, 0f), (report!.scene_id, report.line_id, report.pos, report.angle));
        Assert.True(m_ai.IsFindingPath());

        // The server put the player nowhere new: the scene that came in is still this one.
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SceneEnter_Ready, true, 0f);
        Assert.False(m_ai.IsFindingPath());
        Assert.Null(m_ai.curExecuteAction);
    }

    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(5f, 4.7f)]
    public void An_attack_walk_stops_short_of_the_reach(float reach, float offset)
    {
        // The cases fit the reach less 0.3, never below zero: 5 gives 4.7, while 0.3 and 0.2 both
        // give 0.
        m_ai.DoAttackAction(1001, Ground(5, 0), reach, false, false, 0);

        Assert.Equal(offset, m_ai.attackOrder!.Value.Offset, 0.0001f);
        Assert.Equal(m_user, ((AttackAction)m_ai.curExecuteAction!).entity);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_dungeon_walk_stands_the_player_either_way_and_asks_to_enter_only_on_arrival(bool arrive, int requests)
    {
        m_ai.DoDungeonAction(1, Ground(3, 0), 77, false, false);
        Assert.Equal(2f, m_ai.curExecuteAction!.offset);
        if (arrive)
        {
            Assert.True(Stepping.StepUntil(() => !m_ai.IsFindingPath(), 300, 1f / 30f));
        }
        else
        {
            // Three frames cover about half a metre of a walk several metres long, so the stop
            // comes well before arrival.
            HeadlessHost.Run(3, 1f / 30f);
            m_ai.Stop(13);
        }

        Assert.Equal(requests, m_net.Sent.Count(s => s.Id == (int)DUNGEON_MOD_MSGID.MSGID_DUNGEON_ENTER_REQUEST));
        Assert.False(m_user.moveModule.IsClientMoving());
        Assert.False(m_ai.IsFindingPath());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(12, 1)]
    public void An_instance_action_reports_its_task_on_arrival_only_for_a_task(int task, int reports)
    {
        var action = (FBAction)m_ai.GetAction(EAIActionType.EAIAction_FB)!;
        action.taskID = task;

        // Both outcomes run on one action, so a report wrongly sent for the failed arrival would
        // raise the count to 2 for task 12.
        action.Execute(false);
        action.Execute(true);

        Assert.Equal(reports, m_net.Sent.Count(s => s.Id == (int)TASK_MOD_MSGID.MSGID_TASK_EXCEPTION_REPORT));
        Assert.Null(m_ai.GetAction(EAIActionType.EAIAction_Count));
        // The controller hands out one instance per action type, so a field such as taskID stays
        // set until it is overwritten.
        Assert.Same(action, m_ai.GetAction(EAIActionType.EAIAction_FB));
    }

    /// <summary>
    /// Snaps a point to the nav mesh within 1 m of height 0.5; where none is found, the point is
    /// used at height 0.
    /// </summary>
    private static Vector3 Ground(float x, float z) =>
        NavMesh.SamplePosition(new Vector3(x, 0.5f, z), out var hit, 1f, NavMesh.AllAreas) ? hit.Position : new Vector3(x, 0f, z);

    private sealed class EntityPump : Component
    {
        protected override void Update() => EntityManager.GetInstance().UpdateAllEntities(Time.GameTime, Time.DeltaTime);
    }
}
