using System.Numerics;
using PBProto;
using Portal;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.MsgHandle;

/// <summary>
/// Moves one character (the local player or its pet) to a destination on its own and has an action carried out
/// there. A destination in another scene is reached along the cheapest chain of portals when tracking is asked for,
/// else by asking the server to switch the scene; the action goes on when the new scene is ready.
/// </summary>
public partial class AIController
{
    /// <summary>An attack move stops this much inside the skill's reach, so the cast on arrival is in range.</summary>
    public const float AttackStopShort = 0.3f;

    /// <summary>The arrival distance of the actions that go to a point rather than to someone.</summary>
    private const float PointOffset = 2f;

    private readonly AIActionBase?[] m_BaseAIActions = new AIActionBase?[(int)EAIActionType.EAIAction_Count];
    private readonly Queue<AIActionBase> m_PathActions = new();
    private readonly ClientEventManager.EventDelegate m_OnLoadSceneFinished;
    private CharacterEntity? m_CharacterEntity;
    private AIActionBase? m_CurExecuteAction;

    // The portal leg being walked: a reload of its own scene (a line switch, a same-scene teleport) walks it again
    // instead of skipping to the next leg, which lies in a scene the player is not in yet.
    private AIActionBase? m_CurPathAction;
    private bool m_EventsRegistered;

    public AIController()
        : this(null)
    {
    }

    public AIController(CharacterEntity? character)
    {
        m_CharacterEntity = character;
        navMeshController = new NavMeshController(character);
        m_OnLoadSceneFinished = OnLoadSceneFinished;
        var events = ClientEventManager.GetInstance();
        events.RegisterEvent(ClientEventID.CE_SceneEnter_Ready, m_OnLoadSceneFinished);
        events.RegisterEvent(ClientEventID.CE_SameSceneTeleport, m_OnLoadSceneFinished);
        m_EventsRegistered = true;
    }

    public NavMeshController navMeshController { get; }

    /// <summary>The next action waits for a flying-shoe teleport instead of walking.</summary>
    public bool isFeixie { get; set; }

    /// <summary>The controller has a walk or an action under way.</summary>
    public bool isRunning => IsFindingPath();

    /// <summary>The reason of the last stop; 0 before one.</summary>
    public int lastStopReason { get; private set; }

    /// <summary>The action type and target the follower last reported finished; none before one.</summary>
    public (int ActionType, Vector3 Position)? lastFinishedAction { get; private set; }

    /// <summary>The action being carried out or waiting for a scene change; none when idle.</summary>
    public AIActionBase? curExecuteAction => m_CurExecuteAction;

    /// <summary>The move-then-attack order under way; none when the current action is no attack.</summary>
    public AttackOrder? attackOrder => m_CurExecuteAction is AttackAction attack
        ? new AttackOrder(attack.skillID, attack.position, attack.offset, attack.targetEntity?.entityID ?? 0)
        : null;

    /// <summary>The current action's type while the follower moves or pauses, else none.</summary>
    public EAIActionType curExecuteActionType =>
        m_CurExecuteAction != null && navMeshController.state is EPathStateType.EPathState_Start or EPathStateType.EPathState_Finding or EPathStateType.EPathState_Pause
            ? m_CurExecuteAction.actionType
            : EAIActionType.EAIAction_None;

    // ----- queries -----

    public EPathStateType GetPathStateType() => navMeshController.state;

    /// <summary>The follower is starting or following a path, or an action is current (also one waiting for a scene).</summary>
    public bool IsFindingPath() => FollowerMoving() || m_CurExecuteAction != null;

    /// <summary>The follower is moving for the current action, and that action goes to exactly this scene and point.</summary>
    public bool IsFindingPath(int mapID, Vector3 position) =>
        FollowerMoving() && m_CurExecuteAction is { } action && action.sceneID == mapID && action.position == position;

    /// <summary>The follower's corners while it follows a path; none otherwise.</summary>
    public Vector3[]? GetAllPaths() => navMeshController.state == EPathStateType.EPathState_Finding ? navMeshController.path : null;

    /// <summary>The follower is taking off towards its flight plane (only while it follows a path).</summary>
    public bool IsFlyUp() => navMeshController.state == EPathStateType.EPathState_Finding && navMeshController.isFlyUp;

    public string DebugStr() => navMeshController.DebugStr();

    public string DebugStopStr() => navMeshController.DebugStop();

    // ----- moves -----

    /// <summary>A walk in the current scene and line, arriving within <paramref name="offset"/>.</summary>
    public void DoMoveAction(Vector3 position, bool track, bool isCameraFollow, float offset) =>
        Move(CurrentScene, CurrentLine, position, track, offset, isCameraFollow, EAIMoveArrivedType.EType_Normal, false);

    /// <summary>A walk to where the ground was tapped.</summary>
    public void DoTouchMoveAction(Vector3 position, bool isCameraFollow) =>
        Move(CurrentScene, CurrentLine, position, false, 0f, isCameraFollow, EAIMoveArrivedType.EType_Normal, true);

    /// <summary>A walk to a point of a scene and line, through the server's scene switch when it lies elsewhere.</summary>
    public void DoMoveAction(int sceneID, int lineID, Vector3 position, bool isCameraFollow) =>
        Move(sceneID, lineID, position, false, 0f, isCameraFollow, EAIMoveArrivedType.EType_Normal, false);

    public void DoMoveAction(int sceneID, Vector3 position, bool track, float offset, bool isCameraFollow, EAIMoveArrivedType arrivedType) =>
        Move(sceneID, CurrentLine, position, track, offset, isCameraFollow, arrivedType, false);

    public void DoMoveAction(int sceneID, int lineID, Vector3 position, bool track, float offset, bool isCameraFollow, EAIMoveArrivedType arrivedType) =>
        Move(sceneID, lineID, position, track, offset, isCameraFollow, arrivedType, false);

    /// <summary>
    /// Walks to within <paramref name="offset"/> - 0.3 of the position (0 for 0.3 or less) and casts the skill by id
    /// on arrival, following the target while it lives. The same attack move already under way is left running.
    /// </summary>
    public void DoAttackAction(int skillID, Vector3 position, float offset, bool track, bool isCameraFollow, int targetID)
    {
        if (m_CharacterEntity == null)
        {
            return;
        }

        var scene = CurrentScene;
        var target = targetID > 0 ? EntityManager.GetInstance().GetEntity<CharacterEntity>(targetID) : null;
        if (target != null && target.IsMonster() && !target.isFlying)
        {
            position.Y = target.moveModule.groundHeight;
        }

        if (IsFindingPath(scene, position) || (FollowerMoving() && navMeshController.IsInAttackAction(scene, position)))
        {
            return;
        }

        var action = (AttackAction)Prepare(EAIActionType.EAIAction_Attack, scene, position, offset > AttackStopShort ? offset - AttackStopShort : 0f, isCameraFollow);
        action.skillID = skillID;
        action.entity = m_CharacterEntity;
        action.targetEntity = target;
        ExecuteAction(action, track);
    }

    public void DoFollowAction(int sceneID, Vector3 position, bool track, int lineId, bool isCameraFollow)
    {
        if (!IsFindingPath(sceneID, position))
        {
            var action = Prepare(EAIActionType.EAIAction_GenSui, sceneID, position, PointOffset, isCameraFollow);
            action.lineID = lineId;
            ExecuteAction(action, track);
        }
    }

    /// <summary>Walks to a creature's place and fights there; the player's target is cleared first.</summary>
    public void DoFightAutoAction(int sceneID, int npcID, bool track, bool isCameraFollow, bool auto_target)
    {
        UserTargetMgr.GetInstance().SetTargetForUserEntity(0);
        if (!TryNpcTrackPosition(sceneID, npcID, auto_target, out var position, out var row) || IsFindingPath(sceneID, position))
        {
            return;
        }

        var action = (FightAutoAction)Prepare(EAIActionType.EAIAction_FightAuto, sceneID, position, row.radius + 2f, isCameraFollow);
        action.targetSheetID = npcID;
        ExecuteAction(action, track);
    }

    /// <summary>Walks to an NPC and opens its function; false when the NPC or its place is unknown.</summary>
    public bool DoNpcTalkAction(int sceneID, int npcID, int funcID, bool track, bool isCameraFollow)
    {
        if (!TryNpcTrackPosition(sceneID, npcID, false, out var position, out var row))
        {
            return false;
        }

        if (!IsFindingPath(sceneID, position))
        {
            StartNpcTalk(sceneID, position, row, npcID, funcID, track, isCameraFollow);
        }

        return true;
    }

    /// <summary>Walks to a live NPC entity and opens the function of its creature row.</summary>
    public void DoNpcTalkAction(int sceneID, int entityID, int npcID, int funcID, bool track, bool isCameraFollow)
    {
        if (Creature(npcID) is { } row && EntityManager.GetInstance().GetEntity(entityID) is { } entity && !IsFindingPath(sceneID, entity.position))
        {
            StartNpcTalk(sceneID, entity.position, row, npcID, funcID, track, isCameraFollow);
        }
    }

    /// <summary>Walks to an NPC and plays a task's dialog; false when the NPC or its place is unknown.</summary>
    public bool DoDialogAction(int sceneID, int npcID, int taskID, bool track, bool isCameraFollow)
    {
        if (!TryNpcTrackPosition(sceneID, npcID, false, out var position, out var row))
        {
            return false;
        }

        if (!IsFindingPath(sceneID, position))
        {
            var action = (PlayDialogAction)Prepare(EAIActionType.EAIAction_Dialog, sceneID, position, row.interview_distance, isCameraFollow);
            action.taskID = taskID;
            action.npcID = npcID;
            ExecuteAction(action, track);
        }

        return true;
    }

    public void DoUseItemAction(int sceneID, Vector3 position, int itemID, bool track, bool isCameraFollow)
    {
        if (!IsFindingPath(sceneID, position))
        {
            var action = (ItemAction)Prepare(EAIActionType.EAIAction_Item, sceneID, position, PointOffset, isCameraFollow);
            action.itemID = itemID;
            ExecuteAction(action, track);
        }
    }

    public void DoSubmitItemAction(int sceneID, int npcID, int taskID, bool track, bool isCameraFollow)
    {
        if (TryNpcTrackPosition(sceneID, npcID, false, out var position, out var row) && !IsFindingPath(sceneID, position))
        {
            var action = (SubmitItemAction)Prepare(EAIActionType.EAIAction_CommitItem, sceneID, position, row.interview_distance, isCameraFollow);
            action.taskID = taskID;
            ExecuteAction(action, track);
        }
    }

    /// <summary>Walks to an operable entity of the current scene and gathers it; nothing for any other entity.</summary>
    public void DoCollectAction(int entityID, bool track, bool isCameraFollow)
    {
        var scene = CurrentScene;
        if (EntityManager.GetInstance().GetEntity(entityID) is { } entity && entity.IsOperationNpc() && !IsFindingPath(scene, entity.position))
        {
            StartCollect(scene, entity.position, 0f, entity.GetSheetID(), track, isCameraFollow);
        }
    }

    public void DoCollectAction(int sceneID, int npcID, bool track, bool isCameraFollow)
    {
        if (TryNpcTrackPosition(sceneID, npcID, false, out var position, out var row) && !IsFindingPath(sceneID, position))
        {
            StartCollect(sceneID, position, row.interview_distance, npcID, track, isCameraFollow);
        }
    }

    /// <summary>Gathers at a given point, on the ground when the point lies in the current scene.</summary>
    public void DoCollectAction(int sceneID, int npcID, Vector3 pos, bool track, bool isCameraFollow)
    {
        if (Creature(npcID) is not { } row)
        {
            return;
        }

        pos = OnGroundIfHere(sceneID, pos);
        if (!IsFindingPath(sceneID, pos))
        {
            StartCollect(sceneID, pos, row.interview_distance, npcID, track, isCameraFollow);
        }
    }

    /// <summary>Walks to a dungeon's entrance and asks to enter it.</summary>
    public void DoDungeonAction(int sceneID, Vector3 position, int dungeonID, bool track, bool isCameraFollow)
    {
        position = OnGroundIfHere(sceneID, position);
        if (!IsFindingPath(sceneID, position))
        {
            var action = (EnterDungeonAction)Prepare(EAIActionType.EAIAction_Dungeon, sceneID, position, PointOffset, isCameraFollow);
            action.dungeonID = dungeonID;
            ExecuteAction(action, track);
        }
    }

    /// <summary>Walks to the NPC of a task's instance and asks for the instance.</summary>
    public void DoFBAction(int sceneID, int npcID, int taskID, bool track, bool isCameraFollow)
    {
        if (TryNpcTrackPosition(sceneID, npcID, false, out var position, out var row) && !IsFindingPath(sceneID, position))
        {
            var action = (FBAction)Prepare(EAIActionType.EAIAction_FB, sceneID, position, row.interview_distance, isCameraFollow);
            action.taskID = taskID;
            ExecuteAction(action, track);
        }
    }

    /// <summary>Walks to a point, then asks for another line of the scene.</summary>
    public void DoSwitchLineAction(int sceneID, Vector3 position, int lineID, bool track, bool isCameraFollow)
    {
        if (!IsFindingPath(sceneID, position))
        {
            var action = Prepare(EAIActionType.EAIAction_SwitchLine, sceneID, position, PointOffset, isCameraFollow);
            action.lineID = lineID;
            ExecuteAction(action, track);
        }
    }

    public void DoCutsceneAction(int sceneID, int npcID, int cinemaID, bool track, bool isCameraFollow)
    {
        if (TryNpcTrackPosition(sceneID, npcID, false, out var position, out _))
        {
            DoCutsceneAction(sceneID, position, cinemaID, track, isCameraFollow);
        }
    }

    public void DoCutsceneAction(int sceneID, Vector3 position, int cutscenID, bool track, bool isCameraFollow)
    {
        if (!IsFindingPath(sceneID, position))
        {
            var action = (CutsceneAction)Prepare(EAIActionType.EAIAction_Cutscene, sceneID, position, PointOffset, isCameraFollow);
            action.cutscenID = cutscenID;
            ExecuteAction(action, track);
        }
    }

    /// <summary>The next action waits for a flying-shoe teleport instead of walking.</summary>
    public void DoFeixieAction() => isFeixie = true;

    // ----- control -----

    /// <summary>The slot's reusable action, made on first use; none for a type outside the thirteen.</summary>
    public AIActionBase? GetAction(EAIActionType actionType)
    {
        if (actionType is < EAIActionType.EAIAction_YiDong or >= EAIActionType.EAIAction_Count)
        {
            return null;
        }

        return m_BaseAIActions[(int)actionType] ??= Create(actionType);
    }

    /// <summary>Starts an action: in this scene at once, in another along portals when tracking, else by the server.</summary>
    public void ExecuteAction(AIActionBase? action, bool track)
    {
        if (action == null)
        {
            return;
        }

        Stop(0);
        if (isFeixie)
        {
            // The teleport's scene-ready or same-scene event starts the walk from where it lands.
            isFeixie = false;
            m_CurExecuteAction = action;
            return;
        }

        var scene = CurrentScene;
        if (action.sceneID == scene)
        {
            if (action.lineID > 0 && action.lineID != CurrentLine)
            {
                SwitchLineManager.GetInstance().SendSwitchLineRequest(action.lineID);
            }

            m_CurExecuteAction = action;
            ExecuteAction(false);
            return;
        }

        if (track && PortalManager.GetInstance().GetProtalPath(scene, action.sceneID) is { } route)
        {
            var legScene = scene;
            foreach (var portal in route.cfgPortalList)
            {
                if (portal == null)
                {
                    continue;
                }

                m_PathActions.Enqueue(new YiDongAction
                {
                    actionType = EAIActionType.EAIAction_YiDong,
                    sceneID = legScene,
                    position = new Vector3(portal.posX, portal.posY, portal.posZ),
                    offset = 0f,
                    isCameraFollow = action.isCameraFollow,
                });
                legScene = portal.scene_id;
            }

            m_CurExecuteAction = action;
            ExecuteAction(false);
            return;
        }

        m_CurExecuteAction = action;
        EntityMsgHandler.SendSwitchSceneReqReport(action.sceneID, action.lineID, null, 0f);
    }

    /// <summary>Starts the next move: the next portal leg, else the current action when it lies in this scene.</summary>
    public void ExecuteAction(bool calcPos)
    {
        var scene = CurrentScene;
        AIActionBase next;
        if (m_CurPathAction is { } leg && leg.sceneID == scene)
        {
            next = leg;
        }
        else if (m_PathActions.TryDequeue(out var head))
        {
            next = m_CurPathAction = head;
        }
        else if (m_CurExecuteAction is { } action && action.sceneID == scene)
        {
            m_CurPathAction = null;
            next = action;
        }
        else
        {
            m_CurPathAction = null;
            m_CurExecuteAction = null;
            return;
        }

        if (calcPos)
        {
            var destination = next.position;
            var ground = destination with { Y = Utils.ComputePosHeight(destination, CharacterEntity.s_Ray) };
            if (!NavMeshManager.GetInstance().IsBlock(ground))
            {
                next.position = ground;
            }
        }

        var follower = navMeshController;
        follower.position = next.position;
        follower.offset = next.offset;
        follower.arrivedType = next.arrivedType;
        follower.actionType = (int)next.actionType;
        follower.isTouchMove = next.isTouchMove;
        follower.IsCameraFollow = next.isCameraFollow;
        follower.OnMoveArrived = next.Arrived;
        follower.Start();
    }

    /// <summary>Stops the follower with the reason code and drops the route and the current action.</summary>
    public void Stop(int code)
    {
        lastStopReason = code;
        navMeshController.Stop(code);
        m_PathActions.Clear();
        m_CurPathAction = null;
        m_CurExecuteAction = null;
    }

    /// <summary>Per frame: the follower while it moves, then the current action.</summary>
    public void DoUpdate(float deltaTime)
    {
        if (FollowerMoving())
        {
            navMeshController.Update(deltaTime);
            navMeshController.UpdateCameraFollow(deltaTime);
        }

        m_CurExecuteAction?.DoUpdate(navMeshController);
    }

    /// <summary>Attaches the controller and its follower to another character.</summary>
    public void ChangeEntity(CharacterEntity? entity)
    {
        m_CharacterEntity = entity;
        navMeshController.ChangeEntity(entity);
    }

    /// <summary>A scene starts loading: a walk begun in another scene stops.</summary>
    public void OnSceneStartChange(int sceneID) => navMeshController.OnSceneLoadStart(sceneID);

    /// <summary>Goes on to the point the server's path help supplied.</summary>
    public void ContinueFindingPath(PBPosition? pbPosition)
    {
        if (pbPosition != null)
        {
            navMeshController.ContinuePath(pbPosition.ToVector3());
        }
    }

    /// <summary>A move ended: the current action is done when it is the move of this type to exactly this point here.</summary>
    public void CheckActionFinish(int type, Vector3 position)
    {
        lastFinishedAction = (type, position);
        if (m_CurExecuteAction is { } action && (int)action.actionType == type && action.sceneID == CurrentScene && action.position == position)
        {
            m_CurExecuteAction = null;
        }
    }

    public void ReCalculatePath() => navMeshController.ReCalculatePath();

    public void CameraFollowBreak() => navMeshController.CameraFollowBreak();

    public void Resume() => navMeshController.Resume();

    /// <summary>Drops the character, the follower's move, the actions and the route, and stops listening for scene events.</summary>
    public void Clear()
    {
        navMeshController.Clear();
        ChangeEntity(null);
        m_CurExecuteAction = null;
        m_CurPathAction = null;
        m_PathActions.Clear();
        Array.Clear(m_BaseAIActions);
        if (m_EventsRegistered)
        {
            var events = ClientEventManager.GetInstance();
            events.UnRegisterEvent(ClientEventID.CE_SceneEnter_Ready, m_OnLoadSceneFinished);
            events.UnRegisterEvent(ClientEventID.CE_SameSceneTeleport, m_OnLoadSceneFinished);
            m_EventsRegistered = false;
        }
    }

    /// <summary>Scene ready or same-scene teleport: the next move starts from where the player now stands.</summary>
    public void OnLoadSceneFinished(ClientEvent eve)
    {
        ExecuteAction(true);
    }

    // ----- helpers -----

    private static int CurrentScene => GameSceneManager.GetInstance().scene_id;

    private static int CurrentLine => SwitchLineManager.GetInstance().curLine;

    private bool FollowerMoving() => navMeshController.state is EPathStateType.EPathState_Start or EPathStateType.EPathState_Finding;

    private static CfgCreatureSheet? Creature(int npcID) => SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureSheet>(npcID);

    private static Vector3 OnGroundIfHere(int sceneID, Vector3 position) =>
        sceneID == CurrentScene ? position with { Y = Utils.ComputePosHeight(position, CharacterEntity.s_Ray) } : position;

    /// <summary>
    /// Where an NPC of a scene stands: a client-only NPC's own place, else the live entity here or its spawn point.
    /// The lookups show their message codes when they cannot tell; a creature without a row fails silently.
    /// </summary>
    private static bool TryNpcTrackPosition(int sceneID, int npcID, bool autoTarget, out Vector3 position, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CfgCreatureSheet? row)
    {
        position = Vector3.Zero;
        row = Creature(npcID);
        if (row == null)
        {
            return false;
        }

        return row.creature_type == ECreatureType.ECreature_ClientNpc
            ? ClientEntityManager.GetInstance().GetSimpleEntityPos(npcID, out position, autoTarget)
            : GameSceneManager.GetTrackPosition(sceneID, npcID, ref position, autoTarget);
    }

    private static AIActionBase Create(EAIActionType type)
    {
        AIActionBase action = type switch
        {
            EAIActionType.EAIAction_YiDong => new YiDongAction(),
            EAIActionType.EAIAction_Attack => new AttackAction(),
            EAIActionType.EAIAction_GenSui => new GenSuiAction(),
            EAIActionType.EAIAction_FightAuto => new FightAutoAction(),
            EAIActionType.EAIAction_NpcTalk => new NpcTalkAction(),
            EAIActionType.EAIAction_Dialog => new PlayDialogAction(),
            EAIActionType.EAIAction_Item => new ItemAction(),
            EAIActionType.EAIAction_CommitItem => new SubmitItemAction(),
            EAIActionType.EAIAction_Collect => new CollectAction(),
            EAIActionType.EAIAction_Dungeon => new EnterDungeonAction(),
            EAIActionType.EAIAction_FB => new FBAction(),
            EAIActionType.EAIAction_SwitchLine => new SwitchLineAction(),
            _ => new CutsceneAction(),
        };
        action.actionType = type;
        action.lineID = 0;
        return action;
    }

    // The slot's object with the fields every order sets; the type is always one of the thirteen.
    private AIActionBase Prepare(EAIActionType type, int sceneID, Vector3 position, float offset, bool isCameraFollow)
    {
        var action = GetAction(type)!;
        action.sceneID = sceneID;
        action.position = position;
        action.offset = offset;
        action.isCameraFollow = isCameraFollow;
        return action;
    }

    private void Move(int sceneID, int lineID, Vector3 position, bool track, float offset, bool isCameraFollow, EAIMoveArrivedType arrivedType, bool isTouchMove)
    {
        if (IsFindingPath(sceneID, position))
        {
            return;
        }

        var action = Prepare(EAIActionType.EAIAction_YiDong, sceneID, position, offset, isCameraFollow);
        action.lineID = lineID;
        action.arrivedType = arrivedType;
        action.isTouchMove = isTouchMove;
        ExecuteAction(action, track);
    }

    private void StartNpcTalk(int sceneID, Vector3 position, CfgCreatureSheet row, int npcID, int funcID, bool track, bool isCameraFollow)
    {
        var action = (NpcTalkAction)Prepare(EAIActionType.EAIAction_NpcTalk, sceneID, position, row.interview_distance, isCameraFollow);
        action.npcID = npcID;
        action.funcID = funcID;
        ExecuteAction(action, track);
    }

    private void StartCollect(int sceneID, Vector3 position, float offset, int npcID, bool track, bool isCameraFollow)
    {
        var action = (CollectAction)Prepare(EAIActionType.EAIAction_Collect, sceneID, position, offset, isCameraFollow);
        action.npcID = npcID;
        ExecuteAction(action, track);
    }

    /// <summary>A cast waiting for the character to reach its target: the skill, where it walks, how near, and at whom.</summary>
    public readonly record struct AttackOrder(int SkillID, Vector3 Position, float Offset, int TargetID);
}
