using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.MsgHandle;

/// <summary>
/// The local player's entity: a player with the automation states (task tracking, auto-fight around a hang-up
/// point, manual interruption and timed recovery), the input controller and camera pivot, the XP screen effect, a
/// short gathering lock, the position mark kept across a scene load, the side effects of its fly status, and the
/// entry points the scripts and the HUD use. Its input and move reports are in the movement half of this class.
/// </summary>
public partial class UserEntity : PlayerEntity
{
    /// <summary>How long the gathering lock holds, seconds (it ends once the timer is past it).</summary>
    public const float GatherLockTime = 0.5f;

    /// <summary>The manual suspension of auto-fight when the common settings are missing, seconds.</summary>
    public const float DefaultRecoverAutoFightTime = 2f;

    /// <summary>Where the camera pivot sits above the body, metres.</summary>
    public const float PivotHeight = 1.77f;

    public const string XpConfigName = "xp_config";

    private static readonly Owned<Vector3> s_userPosition = EntityStatics.Own(Vector3.Zero);

    private AIController? m_AIController;
    private UserController? m_UserController;
    private bool m_EnableManualOperation = true;
    private bool m_IsAttackPlayerFirst;
    private ConfXP? m_ConfXp;
    private bool m_IsGathering;
    private bool m_IsStartGatherAction;
    private float m_GatherTimer;
    private Vector3 m_PosBeforeSceneLoad;
    private AutoState m_AutoState;
    private UserGameState m_UserGameState;
    private float m_StaRecoverAutoTime;
    private float m_CheckAutoTaskTrackTime;
    private bool m_EnableAutoTaskTrack = true;
    private bool mIsAutoFight;
    private float mManualFightEndTime;
    private bool mIsAutoAttack;
    private Vector3 mHangupPos;

    private ClientEventManager.EventDelegate? m_OnMoveAction;
    private ClientEventManager.EventDelegate? m_OnStartGather;
    private ClientEventManager.EventDelegate? m_OnEntityRemove;
    private ClientEventManager.EventDelegate? m_OnChangeScene;
    private ClientEventManager.EventDelegate? m_OnExecuteTask;
    private ClientEventManager.EventDelegate? m_OnLerpCameraBreak;

    public UserEntity()
    {
        m_UseSkillModule = new UseSkillModule(this);
        m_AIController = AIControllerManager.GetUserAIController(this);
        m_SkillAutoUseModule = new SkillAutoUseModule(this);
        m_StandHandler = StandHandler;
    }

    /// <summary>The local player's automation.</summary>
    public enum AutoState
    {
        None = 0,
        AutoTaskTrack = 1,
        AutoFight = 2,
        ManualFromTrack = 3,
        ManualFromFight = 4,
    }

    /// <summary>Whether the player plays or watches a cutscene.</summary>
    public enum UserGameState
    {
        Normal = 0,
        PlayCutscene = 1,
    }

    /// <summary>The player's position as of its last update; other entities measure their distance from here.</summary>
    public static Vector3 s_UserPostion { get => s_userPosition.Value; set => s_userPosition.Value = value; }

    /// <summary>Every report while flying is forced (the client setting <c>fly_sync_force</c>, set at start-up).</summary>
    [OwnedBy<EntityStatics>(false)] public static partial bool s_forceFlySyncPos { get; set; }

    public override EEntityType entityType => EEntityType.User;

    public override int layerMask => LayerUtils.UserLayer;

    public override AIController? AIController { get => m_AIController; set => m_AIController = value; }

    public UserController? userController => m_UserController;

    /// <summary>Writing a new state tells code listeners and the scripts; every write restarts the recovery countdown.</summary>
    public AutoState autoState
    {
        get => m_AutoState;
        set
        {
            if (m_AutoState != value)
            {
                m_AutoState = value;
                ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_AutoState_Change, true, 0f, [value]);
                ScriptCalls.CallMethod("CallMethodFromHost", "PushClientEvent", ClientEventID.CE_AutoState_Change, true, 0, (int)value);
            }

            m_StaRecoverAutoTime = 0f;
        }
    }

    public UserGameState userGameState
    {
        get => m_UserGameState;
        set
        {
            if (m_UserGameState == value)
            {
                return;
            }

            m_UserGameState = value;
            UserPetManager.GetInstance().aiState = value == UserGameState.Normal;
        }
    }

    /// <summary>Auto-fight is on and not suspended by manual fighting.</summary>
    public bool IsAutoFight => mIsAutoFight && m_AutoState != AutoState.ManualFromFight;

    /// <summary>Auto-fight is on, suspended or not.</summary>
    public bool IsAutoFightOrManual => mIsAutoFight;

    public bool IsAutoAttack { get => mIsAutoAttack; set => mIsAutoAttack = value; }

    public bool enableManualOperation { get => m_EnableManualOperation; set => m_EnableManualOperation = value; }

    public bool enableAutoTaskTrack { get => m_EnableAutoTaskTrack; set => m_EnableAutoTaskTrack = value; }

    public bool isAttackPlayerFirst { get => m_IsAttackPlayerFirst; set => m_IsAttackPlayerFirst = value; }

    /// <summary>Gathering: the gathering lock runs or the scripts say the player gathers.</summary>
    public bool isGathering { get => m_IsStartGatherAction || m_IsGathering; set => m_IsGathering = value; }

    public Vector3 HangupPos => mHangupPos;

    /// <summary>The manual suspension of auto-fight still to run, seconds.</summary>
    public float manualFightEndTime => mManualFightEndTime;

    /// <summary>The countdown before task tracking resumes after a manual interruption, seconds.</summary>
    public float staRecoverAutoTime => m_StaRecoverAutoTime;

    /// <summary>The idle countdown before task tracking resumes, seconds.</summary>
    public float checkAutoTaskTrackTime => m_CheckAutoTaskTrackTime;

    public ConfXP? confXp => m_ConfXp ??= XmlCfgManager.GetInstance().GetXmlConfigByName<ConfXP>(XpConfigName);

    public int cur_xpskill => confXp is { } xp ? CfgPlayerExtensions.GetXpSkill(xp, weapon_occu) : 0;

    public override void InitEntity()
    {
        m_OnMoveAction = OnUserEntityMoveAction;
        m_OnStartGather = OnStartGather;
        var events = ClientEventManager.GetInstance();
        events.RegisterEvent(ClientEventID.CE_Entity_MoveAction, m_OnMoveAction);
        events.RegisterEvent(ClientEventID.CE_StopToGather, m_OnStartGather);
        mStateManager = new UserStateManager(this);
    }

    public override bool BuildEntity()
    {
        bool built = base.BuildEntity();
        m_ZoneEffectModule ??= new EntityZoneEffectModule(this);
        if (built)
        {
            // The skills are the player's, not its body's: they are there before the model is.
            SkillSlotMgr.GetInstance().BindUserSkillList(m_EntityID);

            // Input and taps reach the player from the start; the pivot moves onto the body once it is loaded.
            if (m_UserController == null)
            {
                m_UserController = new UserController();
                BindControllerHandlers(m_UserController);
                m_UserController.OnInit();
                SetPivotTran(curInstance?.Transform, 0f);
            }
        }

        if (!built || !m_EntityDisplay.isReady)
        {
            return false;
        }

        InitShadowModule();
        SetLayer(m_EntityDisplay.ActorInstance, layerMask);
        m_OnEntityRemove = OnEntityRemove;
        m_OnChangeScene = OnChangeScene;
        m_OnExecuteTask = OnExecuteTask;
        m_OnLerpCameraBreak = OnLerpCameraBreak;
        var events = ClientEventManager.GetInstance();
        events.RegisterEvent(ClientEventID.CE_Entity_RemoveEntity, m_OnEntityRemove);
        events.RegisterEvent(ClientEventID.CE_Change_Scene, m_OnChangeScene);
        events.RegisterEvent(ClientEventID.CE_Execute_Task, m_OnExecuteTask);
        events.RegisterEvent(ClientEventID.CE_LerpCamera_Break, m_OnLerpCameraBreak);
        if (IsDead())
        {
            SetDeathState(true, 0);
        }

        PreLoadSkillRes();
        PreLoadAni();
        return true;
    }

    public override bool BuildEntityEnd()
    {
        base.BuildEntityEnd();
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_User_Build_End, true, 0f);
        s_UserPostion = m_Pos;
        return true;
    }

    /// <summary>Other entities measure from where the player came into the world.</summary>
    public override void InitEntity3DInfo(Vector3 svrPosition, Vector3 svrForward)
    {
        base.InitEntity3DInfo(svrPosition, svrForward);
        s_UserPostion = svrPosition;
        GameSceneManager.GetInstance().userPosition = svrPosition;
    }

    public override void OnUpdate(float time, float deltaTime)
    {
        m_AIController?.DoUpdate(deltaTime);
        base.OnUpdate(time, deltaTime);
        SendMoveReport(false);
        s_UserPostion = m_Pos;
        UpdateAutoState(deltaTime);
        if (m_IsStartGatherAction)
        {
            m_GatherTimer += deltaTime;
            if (m_GatherTimer > GatherLockTime)
            {
                m_IsStartGatherAction = false;
            }
        }

        UpdateDownGround(deltaTime);

        // The world camera follows the player's actor, or its mount's while it rides one.
        if (trans is { } followed && CameraControl.instance is { } camera && !ReferenceEquals(camera.targetTrans, followed))
        {
            camera.targetTrans = followed;
        }
    }

    public override void Clear()
    {
        ClearInputState();
        autoState = AutoState.None;
        m_UserGameState = UserGameState.Normal;
        m_StaRecoverAutoTime = 0f;
        m_CheckAutoTaskTrackTime = 0f;
        ResetReportState();
        m_IsAttackPlayerFirst = false;
        StopAutoFight();
        m_UserController?.Dispose();
        m_UserController = null;
        var events = ClientEventManager.GetInstance();
        Unregister(events, ClientEventID.CE_Entity_MoveAction, m_OnMoveAction);
        Unregister(events, ClientEventID.CE_StopToGather, m_OnStartGather);
        Unregister(events, ClientEventID.CE_Entity_RemoveEntity, m_OnEntityRemove);
        Unregister(events, ClientEventID.CE_Change_Scene, m_OnChangeScene);
        Unregister(events, ClientEventID.CE_Execute_Task, m_OnExecuteTask);
        Unregister(events, ClientEventID.CE_LerpCamera_Break, m_OnLerpCameraBreak);
        if (CameraControl.instance is { } camera && camera.targetTrans.IsAlive() && ReferenceEquals(camera.targetTrans, trans))
        {
            camera.targetTrans = null;
        }

        base.Clear();
        EntityHoldManager.GetInstance().Clear();
    }

    /// <summary>Turns auto-fight on (or, when it already runs, only moves the hang-up point).</summary>
    public void StartAutoFight(bool fromManual)
    {
        mIsAutoAttack = false;
        if (mIsAutoFight && m_AutoState != AutoState.ManualFromFight)
        {
            ResetHangupPos(false);
            return;
        }

        mManualFightEndTime = 0f;
        m_IsStartGatherAction = false;
        m_GatherTimer = 0f;
        mIsAutoFight = true;
        if (m_AutoState is not (AutoState.AutoTaskTrack or AutoState.ManualFromTrack))
        {
            autoState = AutoState.AutoFight;
        }

        mHangupPos = m_Pos;
        if (!fromManual)
        {
            m_AIController?.Stop((int)EPathStopType.EPathStop_StartAutoFight);
        }

        CallLuaMethodManager.StopUserFollow();
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_AuotBattle_Start, true, 0f);
    }

    /// <summary>Turns auto-fight off, unless it is suspended by manual fighting (set the state to None first for that).</summary>
    public void StopAutoFight()
    {
        UserTargetMgr.GetInstance().task_npc_id = 0;
        mIsAutoAttack = false;
        if (!mIsAutoFight || m_AutoState == AutoState.ManualFromFight)
        {
            return;
        }

        mIsAutoFight = false;
        if (m_AutoState == AutoState.AutoFight)
        {
            autoState = AutoState.None;
        }

        m_AIController?.Stop((int)EPathStopType.EPathStop_StopAutoFight);
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_AuotBattle_End, true, 0f);
    }

    /// <summary>Manual fighting suspends auto-fight for the common setting's time (2 s without common settings).</summary>
    public void SetManualFight()
    {
        if (!mIsAutoFight || m_AutoState is not (AutoState.None or AutoState.AutoFight))
        {
            return;
        }

        autoState = AutoState.ManualFromFight;
        var common = SettingMgr.GetInstance().cfg_setting?.common;
        mManualFightEndTime = common != null ? common.recover_autofight_time : DefaultRecoverAutoFightTime;
    }

    public void SetTaskAutoTrack(bool active) =>
        autoState = active ? AutoState.AutoTaskTrack : IsAutoFight ? AutoState.AutoFight : AutoState.None;

    /// <summary>Interrupts task tracking (joystick, corrections, flight input, dropping).</summary>
    public void StopTaskAutoTrack()
    {
        UserTargetMgr.GetInstance().task_npc_id = 0;
        switch (m_AutoState)
        {
            case AutoState.AutoTaskTrack:
                autoState = AutoState.ManualFromTrack;
                CallLuaMethodManager.PauseTaskAutoTrack();
                break;
            case AutoState.ManualFromTrack:
                m_StaRecoverAutoTime = 0f;
                CallLuaMethodManager.StopUserFollow();
                break;
            default:
                CallLuaMethodManager.StopUserFollow();
                break;
        }
    }

    /// <summary>Moves the hang-up point here, unless auto-fight is off or suspended, or (unforced) a path is followed.</summary>
    public override void ResetHangupPos(bool isforce)
    {
        if (!mIsAutoFight || m_AutoState == AutoState.ManualFromFight || (!isforce && m_AIController is { } ai && ai.IsFindingPath()))
        {
            return;
        }

        mHangupPos = m_Pos;
    }

    /// <summary>Whether the player should walk back to its hang-up point now.</summary>
    public bool CanReturnHangupPos()
    {
        var scene = GameSceneManager.GetInstance();
        if (GameSceneManager.s_close_auto || m_UserGameState != UserGameState.Normal || !mIsAutoFight
            || m_AutoState == AutoState.ManualFromFight || IsDead() || isControlled)
        {
            return false;
        }

        // While a scene loads the hang-up point is the scene's being left: a walk back to it (a fight that ends or a
        // revive during the load) would be planned on the next scene's ground, find no way and tell the player so.
        if (AIControllerManager.IsCannotOperateManual())
        {
            return false;
        }

        if (m_IsStartGatherAction || m_IsGathering || m_MoveModule.IsClientMoving() || (m_AIController is { } ai && ai.IsFindingPath())
            || m_UseSkillModule is not { } use || m_SkillModule.isCastingSkill || use.IsInClientShowCDStatus() || use.IsInCommonCDStaus()
            || scene.hangupType != EHangupType.EHangup_Point || mHangupPos == Vector3.Zero)
        {
            return false;
        }

        return Vector3.Distance(mHangupPos, m_Pos) >= FightSettingConfigManager.GetInstance().GetReturnHangupMinDis();
    }

    public void CheckReturnHangupPos()
    {
        if (CanReturnHangupPos())
        {
            m_AIController?.DoMoveAction(mHangupPos, false, false, 0f);
        }
    }

    /// <summary>After a revive: walks back when there is nothing left to fight near the hang-up point.</summary>
    public void CheckReturnHangupPosByRevive()
    {
        if (!CanReturnHangupPos())
        {
            return;
        }

        var targets = UserTargetMgr.GetInstance();
        var entities = EntityManager.GetInstance();
        if (entities.GetEntity<CharacterEntity>(targets.GetTargetID()) is { } target && !target.IsDead())
        {
            return;
        }

        float range = FightSettingConfigManager.GetInstance().GetHangupFindRange();
        var near = new List<int>();
        foreach (var entity in entities.entityList)
        {
            if (entity is CharacterEntity c && !c.IsDead() && !ReferenceEquals(c, this) && Vector3.Distance(c.position, mHangupPos) <= range)
            {
                near.Add(c.entityID);
            }
        }

        if (targets.GetTargetEntityList(near) is { Count: > 0 })
        {
            return;
        }

        m_AIController?.DoMoveAction(mHangupPos, false, false, 0f);
    }

    public override void UpdateFightMode(int fightMode)
    {
        int old = m_PropertyModule.fightMode;
        base.UpdateFightMode(fightMode);
        if (fightMode == 0 && old == 1)
        {
            TargetChangedNotify();
        }

        if (old != 0 && fightMode == 0)
        {
            CheckReturnHangupPos();
        }
    }

    /// <summary>How many times the player heard that its target changed; read by tests and diagnostics.</summary>
    internal int targetChanges { get; private set; }

    public override void TargetChangedNotify()
    {
        targetChanges++;
        var targets = UserTargetMgr.GetInstance();
        if (targets.GetTargetID() != 0 && EntityManager.GetInstance().GetEntity<CharacterEntity>(targets.GetTargetID()) is { } target
            && targets.IsCanPickTarget)
        {
            target.ShowHeadInfo();
        }
    }

    /// <summary>
    /// The fly status; with <paramref name="markServer"/> the server is told every time, even of an unchanged status.
    /// Taking off switches the camera to flight and plays the take-off sound; landing switches it back.
    /// </summary>
    public override void SetFlyStatus(EFlyStateType status, bool markServer, bool change)
    {
        var old = m_FlyStatus;
        base.SetFlyStatus(status, markServer, change);
        if (markServer)
        {
            FlyMsgHandler.SendChangeFlyStateRequest(status);
        }

        bool wasFlying = old != EFlyStateType.EFlyState_Normal;
        bool flying = status != EFlyStateType.EFlyState_Normal;
        if (!wasFlying && flying)
        {
            ReplanPath();
            CameraControl.instance?.ChangeFlyState(true, true);
            CallLuaMethodManager.ShowHudSkill();
            SoundManager.GetInstance().PlaySound(FlyManager.GetInstance().FlyAudio, true, null);
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Fly_Start, true, 0f);
        }
        else if (wasFlying && !flying)
        {
            ReplanPath();
            CameraControl.instance?.ChangeFlyState(false, true);
        }

        if (status is not (EFlyStateType.EFlyState_Skill or EFlyStateType.EFlyState_Gliding))
        {
            GraphicToggleSetting.instance?.StopMotionBlur();
        }

        if (old == status)
        {
            return;
        }

        if (status == EFlyStateType.EFlyState_Drop)
        {
            StopTaskAutoTrack();
            m_AIController?.Stop((int)EPathStopType.EPathStop_Dropping);
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_FlyStatus_Change, true, 0f);
    }

    /// <summary>Lands the flying player when its target stands on the ground.</summary>
    public void CheckBattle2Ground()
    {
        if (EntityManager.GetInstance().GetEntity<CharacterEntity>(UserTargetMgr.GetInstance().GetTargetID()) is { isFlying: false })
        {
            m_MoveModule.CheckBattle2Ground();
        }
    }

    public void MarkPosBeforeSceneLoad(Vector3 pos) => m_PosBeforeSceneLoad = pos;

    /// <summary>At the end of a scene load, when the setting asks for it, puts the player back where the notice placed it.</summary>
    public void SetMarkPos()
    {
        if (!SettingMgr.GetInstance().set_mark_pos_switch || m_PosBeforeSceneLoad == Vector3.Zero)
        {
            return;
        }

        m_MoveModule.curRealPos = m_PosBeforeSceneLoad;
        ForceSetPostion(m_PosBeforeSceneLoad);
    }

    public override void SetDeathState(bool showDeadImmediately, int killEntityID)
    {
        base.SetDeathState(showDeadImmediately, killEntityID);
        m_AIController?.Stop((int)EPathStopType.EPathStop_Death);
        ScreenPromptManager.GetInstance().ClearAttackCount();
    }

    /// <summary>The XP status's screen effect, when the common settings name one.</summary>
    public override void RefreshXpStatus()
    {
        base.RefreshXpStatus();
        var effect = SettingMgr.GetInstance().cfg_setting?.common?.xp_status_effect;
        if (string.IsNullOrEmpty(effect))
        {
            return;
        }

        switch (xp_status)
        {
            case EXPStatusType.EXPStatus_Active:
                ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_ScreenAddPermanent, true, 0f, [effect]);
                break;
            case EXPStatusType.EXPStatus_Normal:
                ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_ScreenRemovePermanent, true, 0f, [effect]);
                break;
        }
    }

    /// <summary>The camera pivot (and the runtime shadow's centre) follows the displayed body.</summary>
    public void SetPivotTran(Transform? instanceTran, float offset)
    {
        m_UserController?.SetPivotTran(instanceTran, offset + PivotHeight);
    }

    public void SetUserControllerActive(bool active)
    {
        if (m_UserController != null)
        {
            m_UserController.SetActive(active);
        }
    }

    /// <summary>The divine weapon changed: its animations are preloaded.</summary>
    public void UserWeaponChange() => PreLoadAni();

    public override void LoadedCallback(bool success)
    {
        // The ground's traces follow the body's step events from its first load on.
        m_ZoneEffectModule?.Listen(m_EntityDisplay.ActorInstance);
        if (curInstance is { } body)
        {
            SetPivotTran(body.Transform, 0f);
        }
    }

    public override void TransformationLoadedCallBack() => ResetZoneEffectModule(true);

    protected override void OnBodySwapped(ActorInstance body) => SetPivotTran(body.Transform, 0f);

    private static void Unregister(ClientEventManager events, int id, ClientEventManager.EventDelegate? handler)
    {
        if (handler != null)
        {
            events.UnRegisterEvent(id, handler, false);
        }
    }

    // The countdowns of the automation state.
    private void UpdateAutoState(float deltaTime)
    {
        switch (m_AutoState)
        {
            case AutoState.None:
                if (m_EnableAutoTaskTrack && m_CheckAutoTaskTrackTime > 0f && !m_MoveModule.IsClientMoving())
                {
                    m_CheckAutoTaskTrackTime -= deltaTime;
                    if (m_CheckAutoTaskTrackTime <= 0f)
                    {
                        CallLuaMethodManager.RecoverTaskAutoTrack(false);
                    }
                }

                break;
            case AutoState.ManualFromTrack:
                if (m_JoySticking || m_FlyingStart || !(m_StaRecoverAutoTime > 0f))
                {
                    break;
                }

                m_StaRecoverAutoTime -= deltaTime;
                if (m_StaRecoverAutoTime <= 0f && m_AutoState == AutoState.ManualFromTrack)
                {
                    CallLuaMethodManager.RecoverTaskAutoTrack(true);
                }

                break;
            case AutoState.ManualFromFight:
                if (!(mManualFightEndTime > 0f))
                {
                    break;
                }

                mManualFightEndTime -= deltaTime;
                if (mManualFightEndTime <= 0f && m_AutoState == AutoState.ManualFromFight)
                {
                    StartAutoFight(true);
                }

                break;
        }
    }

    // The move module says the player stood (isReset) or its move was cut short.
    private void StandHandler(bool isReset)
    {
        if (m_ReportMoveSpeed > 0f)
        {
            m_ReportMoveSpeed = 0f;
            LogicPowerSaving.OpenLogicPwSetting();
        }

        if (!isReset)
        {
            return;
        }

        var settings = SettingMgr.GetInstance();
        if (m_AutoState is AutoState.ManualFromTrack or AutoState.ManualFromFight)
        {
            m_StaRecoverAutoTime = settings.recover_auto_time;
        }

        m_CheckAutoTaskTrackTime = settings.auto_task_track_time;
    }

    private void ReplanPath()
    {
        if (m_AIController is { } ai && ai.IsFindingPath())
        {
            ai.ReCalculatePath();
        }
    }

    private void PreLoadSkillRes()
    {
        foreach (var skill in cfgPlayerInfo?.preload_skill ?? [])
        {
            PreloadResManager.GetInstance().PreloadSkillLogicRes(skill);
        }
    }

    private void PreLoadAni()
    {
        if (cfgPlayerGenderInfo is not { } gender)
        {
            return;
        }

        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(GodWeaponId) is { client: not null } weapon)
        {
            PreloadResManager.GetInstance().PreLoadAniByWeapon(Occupation, weapon.occu, gender.animator);
        }
    }

    private void OnEntityRemove(ClientEvent eve)
    {
        var targets = UserTargetMgr.GetInstance();
        if (eve.GetParameter<int>(0) is var id && id != 0 && id == targets.GetTargetID())
        {
            targets.SetTargetForUserEntity(0);
        }
    }

    private void OnChangeScene(ClientEvent eve)
    {
        ResetZoneEffectModule(false);
        EntityVisibilityManager.OnChangeSceneInit();
    }

    private void OnExecuteTask(ClientEvent eve)
    {
        if (IsAutoFight)
        {
            StopAutoFight();
        }
    }

    private void OnLerpCameraBreak(ClientEvent eve)
    {
        m_AIController?.CameraFollowBreak();
    }

    private void OnStartGather(ClientEvent eve)
    {
        m_IsStartGatherAction = true;
        m_GatherTimer = 0f;
        SetManualFight();
    }

    // The scripts' move order: scene id, line id and x, y, z as texts (at least five of them).
    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "event handlers share one signature")]
    private void OnUserEntityMoveAction(ClientEvent eve)
    {
        if (eve.GetParameter<IList<string>>(0) is not { Count: >= 5 } list || m_AIController is not { } ai)
        {
            return;
        }

        int scene = ParseInt(list[0]);
        int line = ParseInt(list[1]);
        var point = new Vector3(ParseFloat(list[2]), ParseFloat(list[3]), ParseFloat(list[4]));
        ai.DoMoveAction(scene, line, point, false);
    }

    private static int ParseInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static float ParseFloat(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) ? value : 0f;
}
