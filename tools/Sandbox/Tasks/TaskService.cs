using System.Globalization;
using System.Numerics;
using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Bag;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Sandbox.Tasks;

/// <summary>
/// The demo's task, as a game server keeps it per role: talk to the scout in the field, light the signal smoke it hands
/// over at the field's watch point, gather the windbloom by the scout and hand it in to the scout, watch the omen at the
/// ridge, report to the scout, kill three wolves there, enter
/// the dungeon by its gate, leave it, and reach the city's plaza. The server owns the step: it advances only on what
/// it saw itself (a click on the right NPC or herb from near it, the smoke used from the bag near the point, the herb
/// taken out of the bag near the scout, the omen's cutscene finished near the ridge, a kill by the player, an entry and a leave it carried out, a
/// position it accepted), and tells the client each change. It also answers the scene road the automation takes: the
/// switch-scene report, the dungeon's entry and leave, and the task instance report.
/// </summary>
public sealed class TaskService : IDisposable
{
    public const int DemoTaskId = 1;

    /// <summary>The demo dungeon: a small walled court, entered from the field.</summary>
    public const int DungeonSceneId = 1003;

    public const int FieldSceneId = 1002;

    public const int CitySceneId = 1001;

    /// <summary>The scout's creature row: the NPC in the field the task starts with.</summary>
    public const int ScoutSheetId = 3;

    public const int WolfSheetId = 101;

    public const int WolvesToKill = 3;

    /// <summary>The signal smoke the scout hands over, and where in the field it is lit (the point's height is the ground's).</summary>
    public const int SignalItemId = 7;

    public static Vector3 SignalPoint { get; } = new(10f, 0f, 62f);

    /// <summary>The windbloom: a gatherable herb growing near the scout, and the item gathering it gives.</summary>
    public const int HerbSheetId = 4;

    public const int HerbItemId = 8;

    /// <summary>The experience the scout gives for the herb handed in.</summary>
    public const long HandInExp = 50;

    /// <summary>A hand-in the server refused: nothing to hand in here, or not now.</summary>
    public const int CodeHandInRefused = 6001;

    /// <summary>The omen: the cutscene played at the ridge north of the scout, and the ridge's point.</summary>
    public const int OmenCinemaId = 1;

    public static Vector3 OmenPoint { get; } = new(12f, 0f, 66f);

    /// <summary>Where the player leaves the dungeon to, by the gate in the field (the field's spawn point 3).</summary>
    public const int GateSpawnId = 3;

    /// <summary>How near the scout a click counts: its talk distance and what a report may lag behind.</summary>
    public const float TalkReach = 5f;

    /// <summary>How near the point the last step needs the player.</summary>
    public const float ReachRadius = 3f;

    public static Vector3 CityPoint { get; } = new(0f, 0f, -26f);

    private readonly SceneService m_scenes;
    private readonly Lock m_lock = new();
    private readonly Dictionary<int, TaskState> m_tasks = [];
    private readonly List<(int RoleId, TaskStep Step)> m_history = [];
    private readonly Timer m_ticker;

    public TaskService(SceneService scenes)
    {
        m_scenes = scenes ?? throw new ArgumentNullException(nameof(scenes));
        m_scenes.Fight.Killed += OnKilled;
        m_scenes.Bags.Used += OnUsed;
        m_scenes.CinemaFinished += OnCinemaFinished;
        m_ticker = new Timer(_ => CheckPoints(), null, SceneService.TickMilliseconds, SceneService.TickMilliseconds);
    }

    /// <summary>The steps of the demo task, in order; Done once the last is reached.</summary>
    public enum TaskStep
    {
        TalkToScout = 1,
        UseSignal = 2,
        GatherHerb = 3,
        HandInHerb = 4,
        WatchOmen = 5,
        ReportToScout = 6,
        KillWolves = 7,
        EnterDungeon = 8,
        LeaveDungeon = 9,
        ReachCity = 10,
        Done = 11,
    }

    public void Register(GameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        server.Register((int)TASK_MOD_MSGID.MSGID_TASK_LIST_REQUEST, OnTaskList);
        server.Register((int)TASK_MOD_MSGID.MSGID_TASK_CLICK_NPC_REPORT, OnClickNpc);
        server.Register((int)TASK_MOD_MSGID.MSGID_TASK_HAND_IN_ITEM_REQUEST, OnHandIn);
        server.Register((int)TASK_MOD_MSGID.MSGID_TASK_EXCEPTION_REPORT, OnTaskException);
        server.Register((int)SCENE_MOD_MSGID.MSGID_SCENE_SWITCH_SCENE_REQ_REPORT, OnSwitchSceneReport);
        server.Register((int)DUNGEON_MOD_MSGID.MSGID_DUNGEON_ENTER_REQUEST, OnDungeonEnter);
        server.Register((int)DUNGEON_MOD_MSGID.MSGID_DUNGEON_LEAVE_REQUEST, OnDungeonLeave);
    }

    /// <summary>The step a role's task is at; the first before the role asked anything.</summary>
    public TaskStep StepOf(int roleId)
    {
        lock (m_lock)
        {
            return m_tasks.TryGetValue(roleId, out var state) ? state.Step : TaskStep.TalkToScout;
        }
    }

    /// <summary>The wolves a role has killed for the task's kill step.</summary>
    public int KillsOf(int roleId)
    {
        lock (m_lock)
        {
            return m_tasks.TryGetValue(roleId, out var state) ? state.Kills : 0;
        }
    }

    /// <summary>Every step change, in order, by role: what the server's task state went through.</summary>
    public IReadOnlyList<(int RoleId, TaskStep Step)> History
    {
        get
        {
            lock (m_lock)
            {
                return [.. m_history];
            }
        }
    }

    /// <summary>Dungeon entries the server carried out.</summary>
    public int DungeonEntries => Volatile.Read(ref m_dungeonEntries);

    private int m_dungeonEntries;

    public void Dispose()
    {
        m_ticker.Dispose();
        m_scenes.Fight.Killed -= OnKilled;
        m_scenes.Bags.Used -= OnUsed;
        m_scenes.CinemaFinished -= OnCinemaFinished;
    }

    /// <summary>The task as the client's task list shows it: one progress row for the step, with its count.</summary>
    public PBTaskData Data(int roleId)
    {
        lock (m_lock)
        {
            return DataOf(State(roleId));
        }
    }

    private static PBTaskData DataOf(TaskState state)
    {
        var data = new PBTaskData { task_id = DemoTaskId, task_status = state.Step == TaskStep.Done ? 2 : 1 };
        data.task_progress.Add(new PBTaskProgress
        {
            cond = (int)state.Step,
            cur_num = state.Step == TaskStep.KillWolves ? state.Kills : 0,
            max_num = state.Step == TaskStep.KillWolves ? WolvesToKill : 1,
        });
        return data;
    }

    private TaskState State(int roleId)
    {
        if (!m_tasks.TryGetValue(roleId, out var state))
        {
            m_tasks[roleId] = state = new TaskState();
        }

        return state;
    }

    private static int RoleOf(GameSession session, SceneView view) => view.PlayerOf(session)?.entity_id ?? 0;

    private void OnTaskList(GameSession session, UplinkFrame frame)
    {
        var request = ContractModel.Deserialize<PBMsgTaskListRequest>(frame.Body);
        var role = RoleOf(session, m_scenes.View);
        var answer = new PBMsgTaskListResponse { task_list_id = request.task_list_id };
        if (role != 0)
        {
            answer.task_list.Add(Data(role));
        }

        session.Send((int)TASK_MOD_MSGID.MSGID_TASK_LIST_RESPONSE, answer);
    }

    // Advances a role's task from one step to the next, and tells its client; nothing when it is at another step.
    private void Advance(GameSession session, int roleId, TaskStep from)
    {
        PBTaskData data;
        lock (m_lock)
        {
            var state = State(roleId);
            if (state.Step != from)
            {
                return;
            }

            state.Step = from + 1;
            state.Kills = 0;
            m_history.Add((roleId, state.Step));
            data = DataOf(state);
        }

        var notice = new PBMsgTaskChangeListNotify();
        notice.task_list.Add(data);
        session.Send((int)TASK_MOD_MSGID.MSGID_TASK_CHANGE_LIST_NOTIFY, notice);
        Log.Info("sandbox: role " + roleId.ToString(CultureInfo.InvariantCulture) + " task step " + (from + 1));
    }

    /// <summary>A click on an NPC, from near it: the scout's ends the talk and the report, the herb's the gathering.</summary>
    private void OnClickNpc(GameSession session, UplinkFrame frame)
    {
        var report = ContractModel.Deserialize<PBMsgTaskClickNPCReport>(frame.Body);
        var view = m_scenes.View;
        if (view.PlayerOf(session) is not { pos: { } pos } player)
        {
            return;
        }

        var scene = SceneService.SceneOf(session);
        var npc = view.Standings().Find(s => s.Id == report.entity_id && !s.IsPlayer);
        if (npc.Id == 0 || npc.SceneId != scene || Planar(npc.Position, new Vector3(pos.x, pos.y, pos.z)) > TalkReach)
        {
            return;
        }

        var step = StepOf(player.entity_id);
        switch (npc.SheetId, step)
        {
            // The scout hands over the smoke with the talk, and the gathered herb lies in the bag: each for the next step.
            case (ScoutSheetId, TaskStep.TalkToScout):
                m_scenes.Bags.Give(player.entity_id, SignalItemId, 1, BagService.ReasonPickUp);
                break;
            case (HerbSheetId, TaskStep.GatherHerb):
                if (!m_scenes.Bags.Give(player.entity_id, HerbItemId, 1, BagService.ReasonPickUp))
                {
                    return;
                }

                break;
            case (ScoutSheetId, TaskStep.ReportToScout):
                break;
            default:
                return;
        }

        Advance(session, player.entity_id, step);
    }

    /// <summary>The herb handed in to the scout, from near it: taken out of the bag, rewarded, and the step done.</summary>
    private void OnHandIn(GameSession session, UplinkFrame frame)
    {
        var request = ContractModel.Deserialize<PBMsgTaskHandInItemRequest>(frame.Body);
        var code = CodeHandInRefused;
        if (m_scenes.View.PlayerOf(session) is { pos: { } pos } player && StepOf(player.entity_id) == TaskStep.HandInHerb
            && request.item_list?.iteminfo_list is { } items && items.Any(i => i.tpl_id == HerbItemId && i.item_num >= 1) && NearScout(session, pos)
            && m_scenes.Bags.Take(player.entity_id, HerbItemId, 1, BagService.ReasonHandIn))
        {
            code = 0;
            m_scenes.Bags.AddExp(player.entity_id, HandInExp);
        }

        session.Send((int)TASK_MOD_MSGID.MSGID_TASK_HAND_IN_ITEM_RESPONSE, new PBMsgTaskHandInItemResponse { return_code = code });
        if (code == 0)
        {
            Advance(session, m_scenes.View.PlayerOf(session)!.entity_id, TaskStep.HandInHerb);
        }
    }

    private bool NearScout(GameSession session, PBPosition pos)
    {
        var scene = SceneService.SceneOf(session);
        return m_scenes.View.Standings().Any(s => !s.IsPlayer && s.SheetId == ScoutSheetId && s.SceneId == scene
            && Planar(s.Position, new Vector3(pos.x, pos.y, pos.z)) <= TalkReach);
    }

    /// <summary>The omen's cutscene, finished in the field near the ridge, ends its step.</summary>
    private void OnCinemaFinished(GameSession session, int cinemaId)
    {
        if (cinemaId != OmenCinemaId || SceneService.SceneOf(session) != FieldSceneId
            || m_scenes.View.PlayerOf(session) is not { pos: { } pos } player || Planar(new Vector3(pos.x, pos.y, pos.z), OmenPoint) > TalkReach)
        {
            return;
        }

        Advance(session, player.entity_id, TaskStep.WatchOmen);
    }

    /// <summary>The smoke used from the bag in the field, within reach of the watch point, ends its step.</summary>
    private void OnUsed(int roleId, int tplId)
    {
        if (tplId != SignalItemId || Session(roleId) is not { } session || SceneService.SceneOf(session) != FieldSceneId
            || m_scenes.View.PlayerOf(session) is not { pos: { } pos } || Planar(new Vector3(pos.x, pos.y, pos.z), SignalPoint) > ReachRadius)
        {
            return;
        }

        Advance(session, roleId, TaskStep.UseSignal);
    }

    private void OnKilled(int killerId, int sheetId)
    {
        if (sheetId != WolfSheetId || Session(killerId) is not { } session)
        {
            return;
        }

        PBTaskData? progress;
        lock (m_lock)
        {
            var state = State(killerId);
            if (state.Step == TaskStep.KillWolves && state.Kills < WolvesToKill)
            {
                state.Kills++;
                progress = state.Kills < WolvesToKill ? DataOf(state) : null;
            }
            else
            {
                return;
            }
        }

        if (progress != null)
        {
            var notice = new PBMsgTaskChangeListNotify();
            notice.task_list.Add(progress);
            session.Send((int)TASK_MOD_MSGID.MSGID_TASK_CHANGE_LIST_NOTIFY, notice);
            return;
        }

        Advance(session, killerId, TaskStep.KillWolves);
    }

    /// <summary>The task's instance is asked for: the demo task's is the dungeon.</summary>
    private void OnTaskException(GameSession session, UplinkFrame frame)
    {
        var report = ContractModel.Deserialize<PBMsgTaskExceptionReport>(frame.Body);
        if (report.task_id == DemoTaskId)
        {
            EnterDungeon(session);
        }
    }

    /// <summary>The player asks to be moved to a scene it cannot walk to: a known scene takes it at its first spawn point.</summary>
    private void OnSwitchSceneReport(GameSession session, UplinkFrame frame)
    {
        var report = ContractModel.Deserialize<PBMsgSceneSwitchSceneReqReport>(frame.Body);
        if (report.scene_id == DungeonSceneId)
        {
            // The dungeon is entered by its own request, never by a plain switch.
            return;
        }

        if (m_scenes.Scenes.Contains(report.scene_id) && SceneService.SceneOf(session) != 0)
        {
            m_scenes.SwitchScene(session, report.scene_id, 1, report.line_id > 0 ? report.line_id : 1);
        }
    }

    private void OnDungeonEnter(GameSession session, UplinkFrame frame)
    {
        var request = ContractModel.Deserialize<PBMsgDungeonEnterRequest>(frame.Body);
        if (request.scene_id == DungeonSceneId && SceneService.SceneOf(session) != DungeonSceneId)
        {
            EnterDungeon(session);
        }
    }

    private void EnterDungeon(GameSession session)
    {
        if (!m_scenes.Scenes.Contains(DungeonSceneId) || RoleOf(session, m_scenes.View) is not (not 0 and var role))
        {
            return;
        }

        Interlocked.Increment(ref m_dungeonEntries);
        m_scenes.SwitchScene(session, DungeonSceneId);
        Advance(session, role, TaskStep.EnterDungeon);
    }

    /// <summary>Leaving the dungeon puts the player back in the field by the gate.</summary>
    private void OnDungeonLeave(GameSession session, UplinkFrame frame)
    {
        if (SceneService.SceneOf(session) != DungeonSceneId || RoleOf(session, m_scenes.View) is not (not 0 and var role))
        {
            return;
        }

        m_scenes.SwitchScene(session, FieldSceneId, GateSpawnId);
        Advance(session, role, TaskStep.LeaveDungeon);
    }

    // The last step is seen where the server last accepted the player: within reach of the city's point.
    private void CheckPoints()
    {
        try
        {
            foreach (var session in m_scenes.Server.Sessions)
            {
                if (m_scenes.View.PlayerOf(session) is not { pos: { } pos } player || StepOf(player.entity_id) != TaskStep.ReachCity
                    || SceneService.SceneOf(session) != CitySceneId)
                {
                    continue;
                }

                if (Planar(new Vector3(pos.x, pos.y, pos.z), CityPoint) <= ReachRadius)
                {
                    Advance(session, player.entity_id, TaskStep.ReachCity);
                }
            }
        }
        catch (ObjectDisposedException)
        {
            // A session closing under the check is simply not checked.
        }
    }

    private GameSession? Session(int roleId) =>
        m_scenes.Server.Sessions.FirstOrDefault(s => m_scenes.View.PlayerOf(s)?.entity_id == roleId);

    private static float Planar(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private sealed class TaskState
    {
        public TaskStep Step = TaskStep.TalkToScout;
        public int Kills;
    }
}
