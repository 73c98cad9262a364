/*
 * Calls EntityManagerToLua from Lua and observes the effect in three places: the player's
 * AIController, the messages recorded by a FakeNet, and a counter of task events. The constructor
 * installs the fake client and the counting listener before a test body runs. Each test then
 * creates the host, adds user 1 where a player is needed, and runs its calls. Accepted walks leave
 * an action and a scene request behind, while refused steps leave neither, so both tables check
 * the same places from opposite sides.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Lua;
using Tovrin.Net;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The scripts' player actions as they call them: the switches, the walks and the task steps, each reaching the
/// player's automation controller with its fixed flags (a destination in another scene waits there as the current
/// action, so its fields can be read), task steps raising client event 8901 first, and bad arguments refused.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class EntityActionFacadeTests : LuaHostFixture
{
    /// <summary>
    /// Must equal the scene id 5 written as the first argument of the Lua calls in the Walks table.
    /// </summary>
    private const int Elsewhere = 5;
    private readonly FakeNet m_net = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the count starts from zero
    /// each time.
    /// </summary>
    private int m_taskEvents;

    public EntityActionFacadeTests()
    {
        NetManager.GetInstance().UseClient(m_net);
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_Execute_Task, _ => m_taskEvents++);
    }

    [Fact]
    public void The_switches_reach_the_player_and_answer_without_one()
    {
        // This runs before a user is added, so it shows what the queries answer with no player.
        var lua = CreateHost().lua!;
        Assert.Equal([0.0, string.Empty], lua.DoString("return EntityManagerToLua.IsEnableManualOperation(), EntityManagerToLua.GetFindPathState()"));

        var user = EntityFixture.AddUser(1);
        // The manual switch is read into a local while it is on, because the chunk turns it off
        // again before returning. The auto-fight line is likewise taken between start and stop.
        var r = lua.DoString("""
            EntityManagerToLua.EnableManualOperation(true)
            local on = EntityManagerToLua.IsEnableManualOperation()
            EntityManagerToLua.EnableManualOperation(false)
            EntityManagerToLua.SetEnableAutoTaskTrack(true)
            EntityManagerToLua.SetAutoFightLimitNPC(101)
            EntityManagerToLua.StartAutoFight()
            local fighting = EntityManagerToLua.GetAutoFightState()
            EntityManagerToLua.StopAutoFight()
            EntityManagerToLua.UserUseSkillBySlot(0)
            return on, EntityManagerToLua.IsEnableManualOperation(), fighting
            """);

        Assert.Equal(1.0, r[0]);
        Assert.Equal(0.0, r[1]);
        // Auto-fight's own line: what its last step did and the target.
        Assert.DoesNotContain("s_Inst", (string)r[2]!, StringComparison.Ordinal);
        // Task tracking stays on although auto-fight was started and stopped after it was set.
        Assert.True(user.enableAutoTaskTrack);
        Assert.False(user.IsAutoFight);
        Assert.False(UseSkillModule.s_ActiveUseSkill);

        // Stopping auto-fight clears the task's creature, as the player's own switch does.
        Assert.Equal(0, UserTargetMgr.GetInstance().task_npc_id);
    }

    public static TheoryData<string, EAIActionType, Vector3, float, bool, EAIMoveArrivedType, int> Walks => new()
    {
        { "ItemFindPath(5, 1, 2, 3)", EAIActionType.EAIAction_YiDong, new Vector3(1, 2, 3), 0f, false, EAIMoveArrivedType.EType_Normal, 0 },
        { "MoveToPosition(5, 1, 2, 3, false, 1.5, 1)", EAIActionType.EAIAction_YiDong, new Vector3(1, 2, 3), 1.5f, true, EAIMoveArrivedType.EType_Force2D, 0 },
        { "MoveToPosition(5, 2, 1, 2, 3, false, 1.5, 2)", EAIActionType.EAIAction_YiDong, new Vector3(1, 2, 3), 1.5f, true, EAIMoveArrivedType.EType_Force3D, 2 },
        // Another scene keeps the height; an arrival type outside the three measures as the normal one.
        { "MoveToGroundPostion(5, 2, 1, 2, 3, false, 0, 9)", EAIActionType.EAIAction_YiDong, new Vector3(1, 2, 3), 0f, true, EAIMoveArrivedType.EType_Normal, 2 },
        { "ExecuteTaskMoveAction(5, 1, 2, 3, false)", EAIActionType.EAIAction_YiDong, new Vector3(1, 2, 3), 0f, true, EAIMoveArrivedType.EType_Normal, 0 },
        { "ExecuteTaskUseItemAction(5, 5, 6, 7, 3, false)", EAIActionType.EAIAction_Item, new Vector3(5, 6, 7), 2f, true, EAIMoveArrivedType.EType_Normal, 0 },
        { "ExecuteTaskStory2Action(5, 1, 2, 3, 44, false)", EAIActionType.EAIAction_Cutscene, new Vector3(1, 2, 3), 2f, true, EAIMoveArrivedType.EType_Normal, 0 },
        { "ExecuteTaskDungeonAction(5, 1, 2, 3, 77, 0, false)", EAIActionType.EAIAction_Dungeon, new Vector3(1, 2, 3), 2f, true, EAIMoveArrivedType.EType_Normal, 0 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_walk_elsewhere_waits_for_the_server_s_switch_with_the_flags_the_facade_sets(string call, EAIActionType type, Vector3 to, float offset, bool camera, EAIMoveArrivedType arrival, int line)
    {
        var lua = CreateHost().lua!;
        var ai = EntityFixture.AddUser(1).AIController!;

        lua.DoString("EntityManagerToLua." + call);

        // The destination is in another scene, so the action is still pending here and can be read
        // without stepping any frames.
        var action = ai.curExecuteAction!;
        // Comparing one tuple checks all the fields at once, and a failure shows the whole action.
        Assert.Equal((type, Elsewhere, to, offset, camera, arrival, line), (action.actionType, action.sceneID, action.position, action.offset, action.isCameraFollow, action.arrivedType, action.lineID));
        // Exactly one switch request must be sent; messages with other ids do not disturb the
        // check.
        var report = Assert.Single(m_net.Sent, s => s.Id == (int)SCENE_MOD_MSGID.MSGID_SCENE_SWITCH_SCENE_REQ_REPORT).Data as PBMsgSceneSwitchSceneReqReport;
        Assert.Equal((Elsewhere, line), (report!.scene_id, report.line_id));
        // In this table the calls whose names start with "Execute" are the task steps, and they
        // raise the event once. ItemFindPath and the MoveTo calls raise none.
        Assert.Equal(call.StartsWith("Execute", StringComparison.Ordinal) ? 1 : 0, m_taskEvents);
    }

    /// <summary>
    /// The number is the expected count of task events. It is listed per row because the name does
    /// not decide it: ExecuteAttack2NPC starts with "Execute" but raises none.
    /// </summary>
    public static TheoryData<string, int> Refused => new()
    {
        // Any zero coordinate cancels a task item's use; a hand-in only for 1; an NPC without a row is not walked to.
        { "ExecuteTaskUseItemAction(5, 5, 0, 7, 3, false)", 1 },
        { "ExecuteTaskCommitItemAction(5, 1, 2, 9, false)", 1 },
        { "ExecuteTaskDialogAction(5, 999, 1, false)", 1 },
        { "ExecuteTaskNpcTalkAction(5, 999, 1, false)", 1 },
        { "ExecuteAttack2NPC(5, 999, false, true)", 0 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_step_the_facade_cannot_take_raises_the_task_event_alone(string call, int events)
    {
        var lua = CreateHost().lua!;
        var ai = EntityFixture.AddUser(1).AIController!;

        // Some of these calls return nothing and others a number, so the chunk returns whatever
        // comes back and the last assertion accepts an empty result or 0.
        var r = lua.DoString("return EntityManagerToLua." + call);

        // A player is present, so the missing action and the empty message list come from the
        // refusal itself.
        Assert.Null(ai.curExecuteAction);
        Assert.Empty(m_net.Sent);
        Assert.Equal(events, m_taskEvents);
        Assert.True(r.Length == 0 || Equals(r[0], 0.0), "an accepted-flag answers 0");
    }

    [Fact]
    public void Task_steps_without_a_player_raise_the_event_and_answer_zero()
    {
        var lua = CreateHost().lua!;

        var r = lua.DoString("""
            EntityManagerToLua.FeixieEndExecuteTaskBeginAction()
            EntityManagerToLua.ExecuteTaskDungeon1Action(77, 0)
            return EntityManagerToLua.ExecuteTaskDialogAction(5, 1, 1, true), EntityManagerToLua.ExecuteTaskNpcTalkAction(5, 1, 1, true)
            """);

        Assert.Equal([0.0, 0.0], r);
        // Two steps run as statements and two inside the return list. Each raises the event once
        // before it finds no player: 2 + 2 = 4.
        Assert.Equal(4, m_taskEvents);
        Assert.Empty(m_net.Sent);
    }

    [Fact]
    public void A_plain_fight_order_leaves_auto_fight_on_and_the_quick_dungeon_step_only_asks_to_enter()
    {
        var lua = CreateHost().lua!;
        var user = EntityFixture.AddUser(1);
        var ai = user.AIController!;

        // Auto-fight has to be on before the order, or the check after it could not tell whether
        // the order left it alone.
        user.StartAutoFight(false);
        // NPC 999 has no row, so no walk starts either.
        lua.DoString("EntityManagerToLua.ExecuteAttack2NPC(5, 999, false, true)");
        Assert.True(user.IsAutoFight);

        Assert.Equal(0, m_taskEvents);

        // (The player's answer to the task event, auto-fight off, is seen on the task road against the sandbox.)
        lua.DoString("EntityManagerToLua.FeixieEndExecuteTaskBeginAction() EntityManagerToLua.ExecuteTaskDungeon1Action(77, 0)");
        // The counter was still 0 after the fight order, so both events come from the two task
        // steps just run.
        Assert.Equal(2, m_taskEvents);
        Assert.True(ai.isFeixie);

        // Outside the dungeon the quick form asks to enter it at once and walks nowhere.
        var enter = Assert.Single(m_net.Sent, s => s.Id == (int)DUNGEON_MOD_MSGID.MSGID_DUNGEON_ENTER_REQUEST).Data as PBMsgDungeonEnterRequest;
        // The scene asked for is the step's first argument, 77.
        Assert.Equal(77, enter!.scene_id);
        Assert.Null(ai.curExecuteAction);
    }

    [Fact]
    public void Bad_arguments_raise_the_binding_errors()
    {
        var lua = CreateHost().lua!;
        EntityFixture.AddUser(1);

        // Three kinds of misuse are tried: a table where a boolean belongs, too few arguments, and
        // a string where a number belongs.
        var kind = Assert.Throws<LuaException>(() => lua.DoString("EntityManagerToLua.EnableManualOperation({})"));
        var count = Assert.Throws<LuaException>(() => lua.DoString("EntityManagerToLua.MoveToPosition(5, 1, 2)"));
        var number = Assert.Throws<LuaException>(() => lua.DoString("EntityManagerToLua.ExecuteTaskMoveAction('city', 1, 2, 3, true)"));

        Assert.Contains("bad argument #1 to 'EnableManualOperation'", kind.Message, StringComparison.Ordinal);
        Assert.Contains("MoveToPosition", count.Message, StringComparison.Ordinal);
        Assert.Contains("ExecuteTaskMoveAction", number.Message, StringComparison.Ordinal);
        // With a player present, a call that got past the argument check could have started an
        // action. None did, so the errors came first.
        Assert.Null(EntityManager.GetInstance().userEntity!.AIController!.curExecuteAction);
    }
}
