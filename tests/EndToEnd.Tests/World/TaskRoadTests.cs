using System.Numerics;
using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tasks;
using Step = Tovrin.Sandbox.Tasks.TaskService.TaskStep;

namespace Tovrin.Tests.World;

/// <summary>
/// The demo task run by the player's automation against the sandbox, each step started as the task tracker's script
/// starts it (through the entity facade) and answered as its script answers the NPC and the dungeon: across the portal
/// to the scout, the talk, the smoke, the herb gathered and handed in, the omen's cutscene, the report to the scout, three wolves, into the dungeon by its gate and out, and back across the portal to the city's
/// plaza. The server's task state advances at each step, and the client hears each change.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class TaskRoadTests : CombatRoadFixture
{
    private const int Field = TaskService.FieldSceneId;
    private const int Dungeon = TaskService.DungeonSceneId;
    private readonly List<int> m_heardSteps = [];
    private readonly List<(int Npc, int Func)> m_talks = [];
    private readonly List<int> m_itemUses = [];
    private readonly List<int> m_gathers = [];
    private readonly List<(int Npc, int Task)> m_dialogs = [];

    // The field with the scout and the task's three wolves where the demo has them, and none of its other monsters: they
    // would fight the player on its walks, which is auto-fight's business, not the task's.
    public TaskRoadTests()
        : base(_ => new SceneSpawns(new Dictionary<int, IReadOnlyList<CreatureSpawn>>
        {
            [Field] =
            [
                new CreatureSpawn(5, TaskService.ScoutSheetId, new Vector3(6, 0, 60), 3.1416f, ECreatureType.ECreature_Npc),
                new CreatureSpawn(12, TaskService.HerbSheetId, new Vector3(3, 0, 65), 0f, ECreatureType.ECreature_Operation),
                new CreatureSpawn(6, TaskService.WolfSheetId, new Vector3(-16, 0, 60), 0f, ECreatureType.ECreature_Monster),
                new CreatureSpawn(7, TaskService.WolfSheetId, new Vector3(-20, 0, 54), 0f, ECreatureType.ECreature_Monster),
                new CreatureSpawn(8, TaskService.WolfSheetId, new Vector3(-14, 0, 52), 0f, ECreatureType.ECreature_Monster),
            ],
        }))
    {
        // The portal graph, as the logic manager reads it at start-up.
        Portal.PortalManager.GetInstance().OnInit();

        // The move rules keep to the game clock the test steps.
        Scene.View.Clock = () => Tovrin.Engine.Time.GameTime;
        ScriptCalls.AnswerCalls((_, function, args) =>
        {
            if (function == "PushClientEvent" && args is [var id, var item, ..] && Convert.ToInt32(id, System.Globalization.CultureInfo.InvariantCulture) == Tovrin.Common.ClientEvent.ClientEventID.CE_Task_UseItem)
            {
                m_itemUses.Add(Convert.ToInt32(item, System.Globalization.CultureInfo.InvariantCulture));
            }

            if (function == "SetAutoGatherStatus")
            {
                m_gathers.Add(Convert.ToInt32(args[0], System.Globalization.CultureInfo.InvariantCulture));
            }

            if (function == "StopDialogAction")
            {
                m_dialogs.Add((Convert.ToInt32(args[0], System.Globalization.CultureInfo.InvariantCulture), Convert.ToInt32(args[1], System.Globalization.CultureInfo.InvariantCulture)));
            }

            if (function == "OpenNPCFunc")
            {
                m_talks.Add((Convert.ToInt32(args[0], System.Globalization.CultureInfo.InvariantCulture), Convert.ToInt32(args[1], System.Globalization.CultureInfo.InvariantCulture)));
            }

            return function == "GetUserRelationType" ? [Convert.ToInt32(args[0], System.Globalization.CultureInfo.InvariantCulture) >= SceneView.FirstCreatureId ? 2 : 0] : null;
        });
        Tovrin.Net.NetManager.GetInstance().Register<PBMsgTaskChangeListNotify>((int)TASK_MOD_MSGID.MSGID_TASK_CHANGE_LIST_NOTIFY, (_, pb) =>
        {
            if (pb!.task_list is [{ task_progress: [var progress, ..] }, ..])
            {
                m_heardSteps.Add(progress.cond);
            }
        });
    }

    [Fact]
    public void The_demo_task_runs_by_its_actions_and_the_server_advances_it_at_each_step()
    {
        ReachGame();
        WaitLoaded(City, 1);
        var user = EntityManager.GetInstance().userEntity!;
        var role = user.entityID;
        var ai = user.AIController!;
        Walker(user);

        // Talk to the scout: the walk crosses the city's portal, and the talk starts in the field.
        Assert.Equal(1, EntityManagerToLua.ExecuteTaskNpcTalkAction(Field, TaskService.ScoutSheetId, 1, true));
        Assert.Equal(((int)EAIActionType.EAIAction_YiDong, new Vector2(0, 58)), (ai.navMeshController.actionType, new Vector2(ai.navMeshController.position.X, ai.navMeshController.position.Z)));
        Assert.Equal(EAIActionType.EAIAction_NpcTalk, ai.curExecuteAction!.actionType);
        Walking(() => GameSceneManager.GetInstance().scene_id == Field || Loaded >= 2, "the portal crossed");
        WaitLoaded(Field, 2);

        // The field is an auto-fight ground: arriving turns auto-fight on, which stops the automation (code 16); the
        // tracker takes its step up again once a scene is in, and the task action turns auto-fight off.
        Assert.Equal((16, true), (ai.lastStopReason, user.IsAutoFight));
        Walker(user);
        Assert.Equal(1, EntityManagerToLua.ExecuteTaskNpcTalkAction(Field, TaskService.ScoutSheetId, 1, true));
        Assert.False(user.IsAutoFight);
        Walking(() => m_talks.Count > 0, "the talk with the scout");
        Assert.Equal((TaskService.ScoutSheetId, 1), m_talks[0]);

        // As the tracker's script answers the NPC's function: the click on the scout goes to the server.
        var scout = EntityManager.GetInstance().GetEntityBySheetID(TaskService.ScoutSheetId)!;
        Tovrin.Net.NetManager.GetInstance().Send((int)TASK_MOD_MSGID.MSGID_TASK_CLICK_NPC_REPORT, new PBMsgTaskClickNPCReport { entity_id = scout.entityID });
        StepUntil(() => Scene.Tasks.StepOf(role) == Step.UseSignal, "the talk step done at the server", dt: 0.05f);

        // The scout's smoke, lit at the watch point: the walk's arrival hands the item to the scripts, which use it
        // from the bag as the tracker does; the server counts the use there.
        var smoke = Scene.Bags.GridsOf(role).Single(g => g.TplId == TaskService.SignalItemId);
        EntityManagerToLua.ExecuteTaskUseItemAction(Field, 10, 1, 62, TaskService.SignalItemId, true);
        Assert.Equal(EAIActionType.EAIAction_Item, ai.curExecuteAction!.actionType);
        Walking(() => m_itemUses.Count > 0, "the walk to the watch point");
        Assert.Equal([TaskService.SignalItemId], m_itemUses);
        Tovrin.Net.NetManager.GetInstance().Send((int)ITEM_MOD_MSGID.MSGID_ITEM_USE_REQUEST,
            new PBMsgItemUseRequest { pack_type = EPackageType.EPackage_Main, pos = smoke.Pos, use_num = 1, item_tpl_id = smoke.TplId });
        StepUntil(() => Scene.Tasks.StepOf(role) == Step.GatherHerb, "the smoke's step done at the server", dt: 0.05f);

        // The windbloom by the scout: the walk's arrival starts the gathering, which the tracker reports as a click on
        // the herb; the server puts the herb in the bag.
        EntityManagerToLua.ExecuteGatherAction(Field, TaskService.HerbSheetId, true);
        Assert.Equal(EAIActionType.EAIAction_Collect, ai.curExecuteAction!.actionType);
        Walking(() => m_gathers.Count > 0, "the walk to the herb");
        Assert.Equal([TaskService.HerbSheetId], m_gathers);
        // An operable object answers no sheet id to the nearest-by-sheet lookup; its creature row names it.
        var herb = EntityManager.GetInstance().entityList.OfType<OperationEntity>().Single(e => e.cfgCreatureSheetID == TaskService.HerbSheetId);
        Assert.InRange(Vector3.Distance(Flat(herb.position), Flat(user.position)), 0f, 2.5f);
        Tovrin.Net.NetManager.GetInstance().Send((int)TASK_MOD_MSGID.MSGID_TASK_CLICK_NPC_REPORT, new PBMsgTaskClickNPCReport { entity_id = herb.entityID });
        StepUntil(() => Scene.Tasks.StepOf(role) == Step.HandInHerb, "the gathering counted at the server", dt: 0.05f);
        Assert.Contains(Scene.Bags.GridsOf(role), g => g.TplId == TaskService.HerbItemId);

        // Hand it in to the scout: the walk ends in nothing of its own, and the herb goes up from where it stopped; the
        // server takes it from the bag and rewards it.
        var exp = Scene.Bags.ExpOf(role);
        EntityManagerToLua.ExecuteTaskCommitItemAction(Field, TaskService.ScoutSheetId, 1, TaskService.DemoTaskId, true);
        Assert.Equal(EAIActionType.EAIAction_CommitItem, ai.curExecuteAction!.actionType);
        Walking(() => !ai.IsFindingPath(), "the walk to the scout with the herb");
        Assert.InRange(Vector3.Distance(Flat(scout.position), Flat(user.position)), 0f, 3.5f);
        var handIn = new PBMsgTaskHandInItemRequest { item_list = new PBItemInfoList() };
        handIn.item_list.iteminfo_list.Add(new PBItemInfo { tpl_id = TaskService.HerbItemId, item_num = 1 });
        Tovrin.Net.NetManager.GetInstance().Send((int)TASK_MOD_MSGID.MSGID_TASK_HAND_IN_ITEM_REQUEST, handIn);
        StepUntil(() => Scene.Tasks.StepOf(role) == Step.WatchOmen, "the hand-in counted at the server", dt: 0.05f);
        Assert.DoesNotContain(Scene.Bags.GridsOf(role), g => g.TplId == TaskService.HerbItemId);
        Assert.Equal(exp + TaskService.HandInExp, Scene.Bags.ExpOf(role));

        // The omen at the ridge: the walk's arrival plays the cutscene; skipped as its button does, its end goes to the
        // server, which counts it there.
        EntityManagerToLua.ExecuteTaskStory2Action(Field, 12, 1, 66, TaskService.OmenCinemaId, true);
        Assert.Equal(EAIActionType.EAIAction_Cutscene, ai.curExecuteAction!.actionType);
        Walking(() => CinemaManager.GetInstance().curCinemaId == TaskService.OmenCinemaId, "the omen's cutscene");
        StepUntil(() => CinemaManager.GetInstance().cutsceneState == ECutsceneStateType.ECutsceneState_Playing, "the omen playing", dt: 0.05f);
        CinemaManager.GetInstance().StopCurCutscene();
        StepUntil(() => Scene.Tasks.StepOf(role) == Step.ReportToScout, "the omen counted at the server", dt: 0.05f);
        Assert.Equal(TaskService.OmenCinemaId, Scene.FinishedCinemas[^1]);

        // The report: the dialog action walks back to the scout and hands its dialog to the scripts, which report it.
        Walker(user);
        Assert.Equal(1, EntityManagerToLua.ExecuteTaskDialogAction(Field, TaskService.ScoutSheetId, TaskService.DemoTaskId, true));
        Assert.Equal(EAIActionType.EAIAction_Dialog, ai.curExecuteAction!.actionType);
        Walking(() => m_dialogs.Count > 0, "the report to the scout");
        Assert.Equal([(TaskService.ScoutSheetId, TaskService.DemoTaskId)], m_dialogs);
        Tovrin.Net.NetManager.GetInstance().Send((int)TASK_MOD_MSGID.MSGID_TASK_CLICK_NPC_REPORT, new PBMsgTaskClickNPCReport { entity_id = scout.entityID });
        StepUntil(() => Scene.Tasks.StepOf(role) == Step.KillWolves, "the report counted at the server", dt: 0.05f);

        // Kill three wolves: the fight action walks to them and turns auto-fight on with a wolf as the target; the
        // casts walk up to each next wolf as attack moves.
        EntityManagerToLua.ExecuteTaskAttackAction(Field, TaskService.WolfSheetId, true, true);
        Assert.Equal(TaskService.WolfSheetId, UserTargetMgr.GetInstance().task_npc_id);
        Walking(() => user.IsAutoFight, "auto-fight on at the wolves");
        user.propertyModule.SetCurrentHp(SceneView.MaxHp, true);
        while (Scene.Tasks.StepOf(role) == Step.KillWolves)
        {
            var wolf = EntityManager.GetInstance().entityList.OfType<NPCEntity>().Where(n => n.cfgCreatureSheetID == TaskService.WolfSheetId && !n.IsDead())
                .OrderBy(n => Vector3.Distance(n.position, user.position)).First();
            UserTargetMgr.GetInstance().SetTargetForUserEntity(wolf.entityID);
            Walking(CastUntilDead(user, wolf), $"wolf {wolf.entityID} dead (kills {Scene.Tasks.KillsOf(role)})");
            user.propertyModule.SetCurrentHp(SceneView.MaxHp, true);
            StepUntil(() => Scene.Tasks.KillsOf(role) > 0 || Scene.Tasks.StepOf(role) != Step.KillWolves, "the kill counted", dt: 0.05f);
        }

        Assert.Equal(Step.EnterDungeon, Scene.Tasks.StepOf(role));
        EntityManagerToLua.StopAutoFight();

        // Enter the dungeon by its gate in the field: one entry request on arrival.
        EntityManagerToLua.ExecuteTaskDungeonAction(Field, -14, 0, 70, Dungeon, 0, true);
        Assert.Equal(EAIActionType.EAIAction_Dungeon, ai.curExecuteAction!.actionType);
        Walking(() => GameSceneManager.GetInstance().scene_id == Dungeon || Loaded >= 3, "the dungeon entered");
        WaitLoaded(Dungeon, 3);
        Assert.Equal(1, Scene.Tasks.DungeonEntries);
        Assert.Equal(Step.LeaveDungeon, Scene.Tasks.StepOf(role));

        // Leave it, as the tracker's leave button asks: back in the field by the gate.
        Tovrin.Net.NetManager.GetInstance().Send((int)DUNGEON_MOD_MSGID.MSGID_DUNGEON_LEAVE_REQUEST, new PBMsgDungeonLeaveRequest());
        WaitLoaded(Field, 4);
        Assert.Equal(Step.ReachCity, Scene.Tasks.StepOf(role));

        // Reach the city's plaza: across the field's portal home, then on to the point.
        Walker(user);
        EntityManagerToLua.ExecuteTaskMoveAction(City, TaskService.CityPoint.X, 0f, TaskService.CityPoint.Z, true);
        Walking(() => GameSceneManager.GetInstance().scene_id == City || Loaded >= 5, "the portal home crossed");
        WaitLoaded(City, 5);
        Walker(user);
        EntityManagerToLua.ExecuteTaskMoveAction(City, TaskService.CityPoint.X, 0f, TaskService.CityPoint.Z, true);
        Walking(() => Scene.Tasks.StepOf(role) == Step.Done, "the city point reached");

        // The server counts the point reached within its radius (3 m), which the walk may still be crossing.
        Walking(() => !ai.IsFindingPath(), "the walk's end at the point");

        Assert.Equal([Step.UseSignal, Step.GatherHerb, Step.HandInHerb, Step.WatchOmen, Step.ReportToScout, Step.KillWolves, Step.EnterDungeon, Step.LeaveDungeon, Step.ReachCity, Step.Done], Scene.Tasks.History.Where(h => h.RoleId == role).Select(h => h.Step));
        StepUntil(() => m_heardSteps.Contains((int)Step.Done), "the last change heard", dt: 0.05f);
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9, 10, 11], m_heardSteps.Distinct());
    }

    [Fact]
    public void A_walk_to_a_point_the_mesh_keeps_clear_of_ends_at_the_mesh_edge_beside_it()
    {
        ReachGame();
        WaitLoaded(City, 1);
        Scene.SwitchScene(Session, Field, spawnId: 2);
        WaitLoaded(Field, 2);
        var user = EntityManager.GetInstance().userEntity!;
        var ai = user.AIController!;
        Walker(user);
        EntityManagerToLua.StopAutoFight();

        // Beside the dungeon gate's south pillar (centre (-14, 66.8), 1.2 m square): a wolf stands there and
        // auto-fight walks at it. The mesh keeps the walker's radius off the pillar, so the walk can only end at
        // that margin; standing there is arriving, not a stuck walk (which logs an error and fails the test).
        foreach (var target in new[] { new Vector2(-14.9f, 66.8f), new Vector2(-14f, 65.9f), new Vector2(-13.4f, 67.4f) })
        {
            EntityManagerToLua.ExecuteTaskMoveAction(Field, target.X, 0f, target.Y, true);
            Walking(() => !ai.IsFindingPath(), $"the walk to {target}");
            StepUntil(() => Scene.View.PlayerOf(Session)?.pos is { } p && Vector2.Distance(new Vector2(p.x, p.z), target) < 1f,
                $"the server to see the player beside {target}", dt: 0.05f);
        }
    }

    // Steps while the player walks, until the condition holds. Game time moves on only while the server has caught up
    // with the player's reports (it holds them to the same clock), so a burst of late reports is never taken for
    // running; the failure tells where the automation stood.
    private void Walking(Func<bool> condition, string what)
    {
        var user = EntityManager.GetInstance().userEntity!;
        var ai = user.AIController!;
        var start = SystemClock.Timestamp;
        while (!condition())
        {
            if (LogCount("UpdateForceExit") > 0)
            {
                Assert.Fail($"stuck on the way to {what}: {ai.DebugStopStr()}");
            }

            if (SystemClock.Elapsed(start) > TimeSpan.FromSeconds(60))
            {
                Assert.Fail($"{what} never came: action {ai.curExecuteAction?.actionType}, follower {ai.GetPathStateType()} ({ai.DebugStopStr()}), "
                    + $"player at {user.position} in {GameSceneManager.GetInstance().scene_id} ({user.stateManager?.curState}, can move {user.CanManualMove(false)}, hp {user.propertyModule.currentHp}, fly {user.isFlying}, server sees {ServerPos()}); " + string.Join(" | ", Logs.Entries.TakeLast(12).Select(e => e.Message)));
            }

            // Behind means a report is still on its way: the server is far both from the last one sent and from where
            // the player stands. A move the client may not report yet (walked in a cast's stiffness) holds nothing up:
            // the lock ends only as game time moves on.
            var server = Scene.View.PlayerOf(Session)?.pos is { } p ? new Vector2(p.x, p.z) : (Vector2?)null;
            var behind = server is not { } at
                || (Vector2.Distance(at, new Vector2(user.position.X, user.position.Z)) > 4f
                    && Vector2.Distance(at, new Vector2(user.lastReportPosition.X, user.lastReportPosition.Z)) > 4f);
            HeadlessHost.Step(behind ? 0f : 0.05f);
            Thread.Yield();
        }
    }

    private string ServerPos() => Scene.View.PlayerOf(Session)?.pos is { } p ? $"({p.x}, {p.z})" : "nothing";

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    // The walking speed the demo's scripts hand over once a scene is ready (no scripts run here).
    private static void Walker(UserEntity user) => user.moveModule.moveSpeed = SceneView.PlayerSpeed;
}
