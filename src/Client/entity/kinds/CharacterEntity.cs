using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// Base of every entity that moves, animates and fights: its modules and their per-frame order, its state
/// manager, fly status, creature configuration, skill-cast record, ground height, the server's move data handed to
/// the move module, turning the actor, and the hooks of death and revival. The kind (<see cref="BaseEntity.entityType"/>)
/// and the render layer are the derived kinds'.
/// </summary>
public abstract partial class CharacterEntity : BaseEntity
{
    /// <summary>The stand notification: true when the character stood, false when a move was cut short.</summary>
    public delegate void OnStandHandler(bool isReset);

    private static readonly Owned<Ray> s_ray = EntityStatics.Own(default(Ray));

    protected readonly MoveModule m_MoveModule;
    protected ShadowModule? m_ShadowModule;
    protected readonly MountModule m_MountModule;
    protected WingModule? m_WingModule;
    protected MagicWeaponModule? m_MagicWeaponModule;
    protected JianpoModule? m_JianpoModule;
    protected UseSkillModule? m_UseSkillModule;
    protected readonly SkillModule m_SkillModule;
    protected SkillAutoUseModule? m_SkillAutoUseModule;
    protected readonly SkillCDModule m_SkillCDModule;
    protected readonly BuffModule m_BuffModule;
    protected HuoyueduModule? m_HuoyueduModule;
    protected readonly PropertyModule m_PropertyModule;
    protected EntityZoneEffectModule? m_ZoneEffectModule;
    protected StateManager? mStateManager;
    protected bool mCanAttack = true;
    protected long m_uMiniResRegisterID = -1;
    protected bool m_IsDongzuoConterol;
    protected int m_DongzuoID;
    protected int m_DongzuoSrcID;
    protected int m_DongzuoTarID;
    protected int m_FlyUpState = -1;
    protected int m_DropState = -1;
    protected int m_DropUpState = -1;
    protected int m_GlidingState = -1;
    protected int m_StateMapID;
    protected int m_AttachEntityID;
    protected string m_AttachedEntityBone = string.Empty;
    protected string m_AttachEntityBone = string.Empty;
    protected EFlyStateType m_FlyStatus;
    protected int m_Killer;
    protected float m_DeathTime;
    protected bool m_IsShowDeath;
    protected CfgCreatureSheet? m_CreatureSheet;
    protected bool m_IsRideNpc;
    protected bool m_IsRideMultiMount;
    protected int m_DriverEntityID;
    protected OnStandHandler? m_StandHandler;

    /// <summary>The ride type taken from the driver's mount while on a multi-rider seat.</summary>
    public int rideMultiType = -1;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2214:Do not call overridable methods in constructors",
        Justification = "The most derived kind makes its own state manager (and NPCs their wings) before its own constructor adds modules.")]
    protected CharacterEntity()
    {
        m_MoveModule = new MoveModule(this);
        m_MountModule = new MountModule(this);
        m_SkillModule = new SkillModule(this);
        m_SkillCDModule = new SkillCDModule(this);
        m_BuffModule = new BuffModule(this);
        m_PropertyModule = new PropertyModule(this);
        InitEntity();
        m_FlyStatus = EFlyStateType.EFlyState_Normal;
        m_IsDongzuoConterol = false;
    }

    /// <summary>The scratch ray every ground-height query passes.</summary>
    public static Ray s_Ray { get => s_ray.Value; set => s_ray.Value = value; }

    public MoveModule moveModule => m_MoveModule;

    public MountModule mountModule => m_MountModule;

    public WingModule? wingModule => m_WingModule;

    public MagicWeaponModule? magicWeaponModule => m_MagicWeaponModule;

    public JianpoModule? jianpoModule => m_JianpoModule;

    public SkillModule skillModule => m_SkillModule;

    public SkillAutoUseModule? skillAutoUseModule => m_SkillAutoUseModule;

    public UseSkillModule? useSkillModule => m_UseSkillModule;

    public SkillCDModule skillCDModule => m_SkillCDModule;

    public BuffModule buffModule => m_BuffModule;

    public PropertyModule propertyModule => m_PropertyModule;

    public HuoyueduModule? huoyueduModule => m_HuoyueduModule;

    public ShadowModule? shadowModule => m_ShadowModule;

    public EntityZoneEffectModule? zoneEffectModule => m_ZoneEffectModule;

    public StateManager? stateManager => mStateManager;

    public EFlyStateType flyStatus => m_FlyStatus;

    public bool isFlying => m_FlyStatus != EFlyStateType.EFlyState_Normal;

    public bool isFlyingNormal => m_FlyStatus is EFlyStateType.EFlyState_Fly or EFlyStateType.EFlyState_Gliding;

    public bool isFlyingSkill => m_FlyStatus == EFlyStateType.EFlyState_Skill;

    public bool isDroping => m_FlyStatus == EFlyStateType.EFlyState_Drop;

    public bool isGliding => m_FlyStatus == EFlyStateType.EFlyState_Gliding;

    public bool can_attack => mCanAttack;

    public virtual EEntityFightType fightType => EEntityFightType.None;

    /// <summary>The character's killer (0 none).</summary>
    public int killer => m_Killer;

    /// <summary>The death has been shown.</summary>
    public bool isShowDeath => m_IsShowDeath;

    /// <summary>Rides its own mount or sits on a multi-rider seat.</summary>
    public bool isRiding => m_IsRideMultiMount || m_MountModule.riding;

    /// <summary>Sits on a multi-rider seat, or rides its own mount whose model has loaded.</summary>
    public bool isRealRiding => m_IsRideMultiMount || m_MountModule.realRiding;

    /// <summary>The riding animations' type: the driver's mount's while seated, else the own mount's.</summary>
    public int rideType => m_IsRideMultiMount ? rideMultiType : m_MountModule.rideType;

    public bool HasTaskMount() => m_MountModule.isTaskMount;

    /// <summary>How high the magic weapon floats above the mount.</summary>
    public float GetMagicWeaponHeight() => m_MountModule.GetMagicWeaponHeight();

    public bool isRideNpc { get => m_IsRideNpc; set => m_IsRideNpc = value; }

    public bool isRideMultiMount => m_IsRideMultiMount;

    public int driverEntityID => m_DriverEntityID;

    /// <summary>Moved by somebody else: a dongzuo action, or a passenger seat it does not drive.</summary>
    public bool isControlled => m_IsDongzuoConterol || IsUnderControlDrive;

    /// <summary>Sits as a passenger on another character's mount.</summary>
    public bool IsUnderControlDrive => m_IsRideMultiMount && m_DriverEntityID != 0 && m_DriverEntityID != m_EntityID;

    public bool CanRotate => !m_IsDongzuoConterol;

    public int attachEntityID => m_AttachEntityID;

    public bool isDongzuoControl => m_IsDongzuoConterol;

    /// <summary>
    /// The actor that stands for the character now: its own mount's while it rides or sits on a seat (a passenger
    /// without a mount of its own has none, so its actor moves only with the seat), else its own.
    /// </summary>
    public ActorInstance? curInstance => isRiding ? m_MountModule.mountInstance : m_EntityDisplay.ActorInstance;

    public Transform? trans => curInstance?.Transform;

    public OnStandHandler? standHandler { get => m_StandHandler; set => m_StandHandler = value; }

    public float castDuration { get; set; }

    public float castBeginTime { get; set; }

    public int castLogicID { get; set; }

    public ConfFlyAnimationFxSet? curFafsSheet { get; set; }

    public CfgSkillLogicSheet? curLogicSheet { get; set; }

    public int GetStateMapID() => m_StateMapID;

    public void SetStateMapID(int mapID) => m_StateMapID = mapID;

    public override int pathLayer => isFlying
        ? LayerUtils.ToMask(LayerUtils.AreaWalkable, LayerUtils.AreaCenterWalkable, LayerUtils.AreaFly)
        : LayerUtils.ToMask(LayerUtils.AreaWalkable, LayerUtils.AreaCenterWalkable);

    /// <summary>Makes the state manager; the most derived kind's, at construction.</summary>
    public virtual void InitEntity() => mStateManager = new StateManager(this);

    public override bool BuildEntity()
    {
        if (m_PBEntityData is not { } data)
        {
            return false;
        }

        m_PropertyModule.fightMode = data.modes;
        if (IsUser() && !m_PropertyModule.IsFighting)
        {
            GameSceneManager.GetInstance().PlayCurSceneBgMusic();
        }

        SetEntityState((EEntityStateType)data.state);
        var holds = EntityHoldManager.GetInstance();
        holds.AddEntityOwner(ownerID, m_EntityID);
        holds.CheckOwner(this);
        if (data.pos is { } pos)
        {
            m_MoveModule.SetInitHeight(pos.y);
        }

        m_IsDongzuoConterol = false;
        m_StateMapID = 0;
        return true;
    }

    public override bool BuildEntityEnd()
    {
        InitBuffList();
        InitAnimationSpeedInfo();
        if (!IsUser())
        {
            UpdateEntityDistance();
        }

        return true;
    }

    /// <summary>The distance to the local player's last known position, the estimate on x and z.</summary>
    public void UpdateEntityDistance()
    {
        var user = UserEntity.s_UserPostion;
        m_UserDistance = Utils.fastApproxDistance(user.X, user.Z, m_Pos.X, m_Pos.Z);
    }

    public override void OnUpdate(float time, float deltaTime)
    {
        base.OnUpdate(time, deltaTime);
        UpdateControl();
        if (GameSceneManager.GetInstance().isLoadingState)
        {
            return;
        }

        EntityVisibilityManager.CheckHideEntity(this);
        DoInputProcess(time, deltaTime);
        if (!m_IsUseFake)
        {
            mStateManager?.OnUpdate();
        }

        m_SkillModule.OnUpdate(deltaTime);
        m_PropertyModule.OnUpdate();
        m_MoveModule.UpdatePosition(time, deltaTime);
        m_MoveModule.CheckEntityPosChanged(time);
        m_MoveModule.UpdateCalcHeight();
        if (isRiding)
        {
            m_MountModule.OnUpdateMountHeight(deltaTime);
        }
        else
        {
            m_MoveModule.OnUpateHeight(time, deltaTime);
        }

        if (!m_IsDongzuoConterol)
        {
            UpdateAngle(deltaTime);
        }

        m_ShadowModule?.OnUpdate();
        m_BuffModule.OnUpdate();
        m_SkillAutoUseModule?.OnUpdate();
        m_WingModule?.OnUpdate();
        m_MagicWeaponModule?.OnUpdate(time, deltaTime);
        UpdateDeath(time);
        UpdateHeight(deltaTime);
    }

    /// <summary>
    /// A character moved by a dongzuo action takes its source's position and facing; a passenger takes its driver's
    /// position. Being controlled, its actor stays with its attachment.
    /// </summary>
    protected void UpdateControl()
    {
        var entities = EntityManager.GetInstance();
        if (m_IsDongzuoConterol)
        {
            if (entities.GetEntity<CharacterEntity>(m_DongzuoSrcID) is { } source && source != this)
            {
                SetPosition(source.position, true);
                forward = source.forward;
            }
        }
        else if (IsUnderControlDrive && entities.GetEntity<CharacterEntity>(m_DriverEntityID) is { } driver)
        {
            SetPosition(driver.position, true);
        }
    }

    /// <summary>Leaving death clears the actor's death look.</summary>
    public void SetEntityState(EEntityStateType state)
    {
        if (m_StateType == EEntityStateType.EEntityState_Death && state != EEntityStateType.EEntityState_Death)
        {
            m_EntityDisplay.ActorInstance?.ClearDieEffect();
        }

        m_StateType = state;
    }

    /// <summary>Sets the fly status; <paramref name="markServer"/> and <paramref name="change"/> are for the player kinds.</summary>
    public virtual void SetFlyStatus(EFlyStateType status, bool markServer, bool change)
    {
        if (status == m_FlyStatus)
        {
            return;
        }

        var old = m_FlyStatus;
        m_FlyStatus = status;
        if (old == EFlyStateType.EFlyState_Drop && status == EFlyStateType.EFlyState_Normal && mStateManager != null)
        {
            var landing = GetDropUpState();
            if (landing != -1)
            {
                mStateManager.SetState((EAniStateType)landing, true, EAllowMoveType.None, 0f, false, 1f, 0f);
            }
        }

        if ((old == EFlyStateType.EFlyState_Normal) != (status == EFlyStateType.EFlyState_Normal))
        {
            mStateManager?.ResetCurStateLayer();
        }

        m_MoveModule.ResetFlyData();
        OnFlyStatusChange(status);
    }

    protected virtual void OnFlyStatusChange(EFlyStateType status)
    {
        var fly = FlyManager.GetInstance();
        if (mStateManager != null && fly.FlyConfig is { } config)
        {
            if (status == EFlyStateType.EFlyState_Skill)
            {
                m_SkillCDModule.SetSkillCD(fly.FlySkillCDId, fly.FlySkillCDTime);
                mStateManager.SetState((EAniStateType)config.fly_skill_state_type, true, EAllowMoveType.None, m_MoveModule.m_FlySkillDuration, false, 1f, 0f);
            }
            else if (status == EFlyStateType.EFlyState_Drop)
            {
                var drop = GetDropState();
                if (drop != -1)
                {
                    mStateManager.SetState((EAniStateType)drop, true, EAllowMoveType.None, 0f, false, 1f, 0f);
                }
            }
        }

        if (m_WingModule != null)
        {
            m_WingModule.ChangeShowAlphaState(status == EFlyStateType.EFlyState_Normal);
            m_WingModule.ShowWing(status is not (EFlyStateType.EFlyState_Skill or EFlyStateType.EFlyState_Drop));
        }
    }

    public int GetUpState() => m_FlyUpState != -1 ? m_FlyUpState : FlyManager.GetInstance().FlyConfig?.up_state ?? -1;

    public int GetDropState() => m_DropState != -1 ? m_DropState : FlyManager.GetInstance().FlyConfig?.drop_state_type ?? -1;

    public int GetDropUpState() => m_DropUpState != -1 ? m_DropUpState : FlyManager.GetInstance().FlyConfig?.drop_up_state_type ?? -1;

    /// <summary>The gliding state; the config holds it with a fraction, which is cut off.</summary>
    public int GetGlidingState() => m_GlidingState != -1 ? m_GlidingState
        : FlyManager.GetInstance().FlyConfig is { } config ? (int)MathF.Truncate(config.gliding_state_type) : -1;

    /// <summary>Overrides of the four fly animation states (-1 takes the fly config's).</summary>
    public void SetFlyStates(int flyUp, int drop, int dropUp, int gliding)
    {
        m_FlyUpState = flyUp;
        m_DropState = drop;
        m_DropUpState = dropUp;
        m_GlidingState = gliding;
    }

    /// <summary>Back to the base animation for how the character moves now.</summary>
    public void ResetState()
    {
        if (mStateManager == null)
        {
            return;
        }

        mStateManager.ResetCurStateLayer();
        var moving = m_MoveModule.IsClientMoving();
        var state = isFlying ? (moving ? EAniStateType.Fly_Run : EAniStateType.Fly_Stand) : moving ? EAniStateType.Zou : EAniStateType.ZhanLi;
        mStateManager.SetState(state, !m_SkillModule.isCastingSkill, EAllowMoveType.None, 0f, false, 1f, 0f);
    }

    public virtual void UpdateFightMode(int fightMode) => m_PropertyModule.fightMode = fightMode;

    public virtual void LookAtTarget(int entityID)
    {
        if (EntityManager.GetInstance().GetEntity(entityID) is { } target)
        {
            LookAtPoint(target.position);
        }
    }

    public void LookAtPoint(Vector3 targetPos)
    {
        LookAt(targetPos);
        curInstance?.SetRotation(m_EntityRot);
    }

    public override void Show(EEntityShowState state)
    {
        if (state == m_EntityShowState)
        {
            return;
        }

        if (curInstance is { } actor)
        {
            actor.Owner.SetActive(state is EEntityShowState.ShowMode or EEntityShowState.ShowFull);
        }

        base.Show(state);
    }

    public override void OnShowEntityObj() => RevertAllAttachFx();

    public override void OnHideEntityObj() => HideAllAttachFx();

    /// <summary>The kinds with a model of their own switch the actor first, then bring the effects back.</summary>
    protected void ShowModelThenEffects()
    {
        SetObjShowState(m_IsUseFake);
        RevertAllAttachFx();
    }

    /// <summary>The kinds with a model of their own hide the effects first, then switch the actor.</summary>
    protected void HideEffectsThenModel()
    {
        HideAllAttachFx();
        SetObjShowState(m_IsUseFake);
    }

    public void RevertAllAttachFx()
    {
        if (m_IsUseFake)
        {
            return;
        }

        m_BuffModule.InitAllBuffAfx();
        RevertAllAttachFxFromCache();
    }

    public void HideAllAttachFx()
    {
        m_BuffModule.ClearAllBuffAfx();
        RecordAllAttachFx();
    }

    /// <summary>Asks the scripts for the character's head bar.</summary>
    public void ShowHeadInfo() => ScriptCalls.CallMethod("CallMethodFromHost", "AddEntityHeadInfo", m_EntityID);

    /// <summary>Whether the character's model is seen now.</summary>
    public bool IsShow()
    {
        if (GameFlags.is_background || m_EntityDisplay.ActorInstance is not { } actor)
        {
            return false;
        }

        if (cfgCreatureSheet?.creature_type == ECreatureType.ECreature_Totem)
        {
            return true;
        }

        return !m_IsUseFake && actor.actorObj != null;
    }

    public virtual bool IsCanShowShadow() => true;

    public virtual void InitShadowModule()
    {
        if (!m_EntityDisplay.isReady)
        {
            return;
        }

        m_ShadowModule ??= new ShadowModule(this);
        m_ShadowModule.Init();
    }

    public void RecoverShadowModule() => m_ShadowModule?.Init();

    public virtual void DisposeShadowModule() => m_ShadowModule?.Dispose();

    public void UpdateShadowModule() => m_ShadowModule?.OnUpdate();

    /// <summary>On a partial install, waits for the listed bundles; true when a substitute must be shown meanwhile.</summary>
    public virtual bool CheckNeedMiniResUpdate(List<string>? miniResList) =>
        BaseEntityModule.WaitForMiniRes(ref m_uMiniResRegisterID, miniResList, OnMiniResUpdateComplete);

    public virtual void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
    }

    /// <summary>Plays a clip on the actor (and the mount's and wings' clips with it); false for a placeholder.</summary>
    public virtual bool PlayAnimation(string? animation, string? mountAni, string? wingAnimation, float crossFadeTime, bool force, float speed, float beginTime)
    {
        if (m_IsUseFake || string.IsNullOrEmpty(animation) || !m_EntityDisplay.isReady)
        {
            return false;
        }

        var result = m_EntityDisplay.ActorInstance!.PlayAnimation(animation, crossFadeTime, speed, force, beginTime);
        if (!string.IsNullOrEmpty(mountAni))
        {
            result &= m_MountModule.mountInstance is { } mount
                && mount.PlayAnimation(mountAni, crossFadeTime, m_MountModule.GetCurPlayAniSpeedRate(mountAni), false, beginTime);
        }

        if (!string.IsNullOrEmpty(wingAnimation))
        {
            result &= m_WingModule?.PlayAnim(wingAnimation, crossFadeTime, 1f, force) ?? false;
        }

        return result;
    }

    public bool IsAnimationPlaying(string aniName, int loopTimes) => m_EntityDisplay.ActorInstance?.IsAnimationPlaying(aniName, loopTimes) ?? false;

    public void PauseAnimation(bool pause)
    {
        if (!m_IsUseFake)
        {
            m_EntityDisplay.ActorInstance?.PauseAnimation(pause);
        }
    }

    /// <summary>Turns the actor toward the entity's rotation at a constant rate over the turning time left.</summary>
    public virtual void UpdateAngle(float deltaTime)
    {
        if (m_IsUseFake || curInstance is not { } actor || actor.Transform.Rotation == m_EntityRot)
        {
            return;
        }

        float t = 0f;
        if (m_HasInitAngle)
        {
            m_AngleStaTime = 0f;
        }
        else if (m_AngleStaTime > 0f)
        {
            var left = m_AngleStaTime - Tovrin.Engine.Time.SmoothDeltaTime;
            if (left < 0f)
            {
                m_AngleStaTime = 0f;
            }
            else
            {
                t = left / m_AngleStaTime;
                m_AngleStaTime = left;
            }
        }

        actor.AngleRotation(m_EntityRot, t);
        m_HasInitAngle = false;
    }

    public override float GetRotationTime() => m_FlyStatus == EFlyStateType.EFlyState_Skill ? FlyManager.GetInstance().FlySkillRotation : base.GetRotationTime();

    public override void SetPosition(Vector3 pos, bool markLogicPos)
    {
        OnPosChangBefore(pos, false);
        base.SetPosition(pos, markLogicPos);
        if (IsUser())
        {
            UserPositionChanged(pos);
        }

        if (!isControlled)
        {
            ActionMoveTo();
        }
    }

    /// <summary>Puts the character at a position at once, logic position and actor with it.</summary>
    public void ForceSetPostion(Vector3 pos)
    {
        if (IsUser())
        {
            UserPositionChanged(pos);
        }

        OnlySetPosition(pos, true);
        ForceActionMoveTo();
    }

    private static void UserPositionChanged(Vector3 pos)
    {
        GameSceneManager.GetInstance().userPosition = pos;
        UserEntity.s_UserPostion = pos;
    }

    public virtual void ActionMoveTo() => curInstance?.MoveTo(m_Pos);

    public virtual void ForceActionMoveTo() => curInstance?.MoveTo(m_Pos);

    public override void SetServerMoveData(Vector3 position, float angle, float speed, Vector3 flyDir) =>
        m_MoveModule.ServerSetEntityMoveData(position, angle, speed, flyDir);

    public override void SetServerForceMovingData(Vector3 position, float angle, float speed)
    {
        ForceSetPostion(position);
        forward = Utils.RadianToVector3(angle);
        m_MoveModule.curRealSpeed = speed;
    }

    /// <summary>
    /// The character stands; one that came into view moving (at a speed of at least 0.0001) follows the server's
    /// direction at once, unless it is the local player's own.
    /// </summary>
    public override void InitEntity3DInfo(Vector3 svrPosition, Vector3 svrForward)
    {
        m_MoveModule.OnStand();
        var speed = m_PBEntityData?.speed ?? 0f;
        if (speed >= 0.0001f && !IsMyEntity())
        {
            m_MoveModule.ServerSetEntityMoveData(svrPosition, svrForward, speed, Vector3.Zero);
        }
    }

    public virtual bool MoveToPosition(Vector3 targetPos, Vector3 moveForword, float speed) =>
        m_MoveModule.ClientSetEntityMoveData(targetPos, moveForword, speed);

    public virtual void ForceMove2Position(Vector3 targetPos, float forceTime, int move_type, int easeType) =>
        m_MoveModule.ServerForceMove(targetPos, forceTime, move_type, easeType);

    /// <summary>The ground height under the character, by the rule that fits its kind and state.</summary>
    public float GetPositionHeight(bool getTag, out string tag)
    {
        tag = string.Empty;
        var settings = SettingMgr.GetInstance();
        if (settings.UseSpecailNpcHeight((int)entityType))
        {
            return Utils.ComputeSpecialNPCPosHeight(m_LogicPos, s_Ray);
        }

        if (LoginManager.GetInstance().isDebug != 0
            || (settings.player_height_switch && IsPlayerOrUser())
            || (settings.pet_height_switch && IsPetEntity())
            || isFlying)
        {
            return Utils.ComputePosHeight(m_Pos, s_Ray, getTag, out tag);
        }

        return Utils.ComputePosHeight(m_LogicPos, settings.drop_height_limit, s_Ray, getTag, out tag);
    }

    /// <summary>Takes the heights again from the ground (after a scene load).</summary>
    public void RefreshPosition() => m_MoveModule.UpdateHeight();

    public void ChangeMoveZone(string zoneTag) => m_ZoneEffectModule?.ChangeZone(zoneTag);

    /// <summary>The zone effects choose their record again (a new body); with <paramref name="isRegister"/> they listen to the body's step events.</summary>
    public void ResetZoneEffectModule(bool isRegister)
    {
        if (m_ZoneEffectModule == null)
        {
            return;
        }

        m_ZoneEffectModule.ResetZoneEffectInfo();
        if (isRegister)
        {
            m_ZoneEffectModule.Listen(m_EntityDisplay.ActorInstance);
        }
    }

    /// <summary>The mount's model loaded: the zone effects listen to its step events.</summary>
    public void SetMountAniEvent()
    {
        if (m_ZoneEffectModule != null && m_MountModule.mountInstance is { } mount)
        {
            m_ZoneEffectModule.Listen(mount);
        }
    }

    public virtual int cfgCreatureSheetID => (int)(m_PBEntityData?.sheet_id ?? 0);

    /// <summary>The creature row, fetched once it exists; a missing row is asked for again next time.</summary>
    public virtual CfgCreatureSheet? cfgCreatureSheet
    {
        get
        {
            if (m_CreatureSheet == null && m_PBEntityData != null)
            {
                m_CreatureSheet = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureSheet>(cfgCreatureSheetID);
            }

            return m_CreatureSheet;
        }
    }

    /// <summary>The art row of a creature row; none without one.</summary>
    public static CfgCreatureArtSheet? ArtOf(CfgCreatureSheet? row) =>
        row?.client_info is { art_id: not 0 } info ? SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureArtSheet>(info.art_id) : null;

    private CfgCreatureArtSheet? CachedArt => ArtOf(m_CreatureSheet);

    public int deathAttachFxID => m_CreatureSheet?.client_info is { } info ? info.death_fx_id != 0 ? info.death_fx_id : CachedArt?.death_fx_id ?? 0 : 0;

    public int deathReplaceAttachFxID => m_CreatureSheet?.client_info != null ? CachedArt?.death_replace_fx_id ?? 0 : 0;

    public virtual int avatarID => m_CreatureSheet?.client_info != null ? CachedArt?.avatar_id ?? 0 : 0;

    public virtual float GetSpeedLimit() => ArtOf(cfgCreatureSheet)?.speed_limit ?? 0f;

    public virtual int GetDialogCameraID() => m_CreatureSheet?.client_info != null ? CachedArt?.dialog_camera_id ?? 0 : 0;

    /// <summary>The creature's static effect: the client info's, else the art row's.</summary>
    public int staticFxID => cfgCreatureSheet?.client_info is { } info ? info.attach_fx_id != 0 ? info.attach_fx_id : CachedArt?.attach_fx_id ?? 0 : 0;

    public void PlayStaticFx(EFxType fxType)
    {
        if (cfgCreatureSheet?.client_info != null)
        {
            AddAttachFx(staticFxID, fxType);
        }
    }

    public void RemoveStaticFx()
    {
        if (cfgCreatureSheet?.client_info != null)
        {
            RemoveAttachFxByID(staticFxID);
        }
    }

    /// <summary>Records a skill cast for its logic id (the player's predicted cast or the server's).</summary>
    public void SetEntitySkillCast(int logic_id)
    {
        curFafsSheet = null;
        castLogicID = 0;
        curLogicSheet = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillLogicSheet>(logic_id);
        if (curLogicSheet == null)
        {
            return;
        }

        castDuration = curLogicSheet.cast_time * 0.001f;
        castBeginTime = Tovrin.Engine.Time.GameTime;
        castLogicID = logic_id;
        OnRestMount();
        SetAfs_Fly(curLogicSheet);
    }

    public void SetAfs_Fly(CfgSkillLogicSheet? cfgSkillLogic)
    {
        if (cfgSkillLogic == null)
        {
            return;
        }

        var express = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillExpressSheet>(cfgSkillLogic.skill_show_id);
        if (express?.fly_animationFx is { use: true } fly)
        {
            curFafsSheet = fly;
        }
    }

    public bool NeedPreLoad(int skillLogicId) => m_UseSkillModule != null && m_UseSkillModule.m_PreShowSkillLogicID == skillLogicId;

    public void EntitySkill_Clear()
    {
        castDuration = 0f;
        castBeginTime = 0f;
        castLogicID = 0;
        curFafsSheet = null;
        curLogicSheet = null;
    }

    /// <summary>The local player mounts through the scripts.</summary>
    public void OnRideMount()
    {
        if (IsUser())
        {
            ScriptCalls.CallMethod("CallMethodFromHost", "OnUserRideMount");
        }
    }

    /// <summary>The character's own actor (not the mount's).</summary>
    public ActorInstance? actorInstance => m_EntityDisplay.ActorInstance;

    /// <summary>A paired action takes the character over (or lets it go); while on, it follows the action's source.</summary>
    public void SetDongzuoControl(bool state) => m_IsDongzuoConterol = state;

    public bool GetDongzuoControl() => m_IsDongzuoConterol;

    /// <summary>The paired action that runs, with its source and target characters.</summary>
    public void SetDongzuoData(int dongzuoId, int srcId, int tarId)
    {
        m_DongzuoID = dongzuoId;
        m_DongzuoSrcID = srcId;
        m_DongzuoTarID = tarId;
    }

    /// <summary>A special paired action runs (its record's type is special).</summary>
    public bool IsSpecialDongzuo() =>
        m_DongzuoID != 0 && SheetCfgManager.GetInstance().GetSheetConfigByID<CfgDongZuoSheet>(m_DongzuoID)?.dongzuo_type == EDongZuoType.EDongZuo_Speical;

    /// <summary>The local player tells the scripts it leaves its mount.</summary>
    public void OnRestMount()
    {
        if (IsUser() && isRiding)
        {
            ScriptCalls.CallMethod("CallMethodFromHost", "OnUserRestMount");
        }
    }

    public void SetKiller(int killer) => m_Killer = killer;

    /// <summary>Raises the earliest time the death shows; an earlier time is ignored.</summary>
    public void SetDeathTime(float deathTime)
    {
        if (deathTime > m_DeathTime)
        {
            m_DeathTime = deathTime;
        }
    }

    /// <summary>Shows a pending death once its time has come.</summary>
    public void UpdateDeath(float time)
    {
        if (!m_IsShowDeath && IsDead() && time >= m_DeathTime)
        {
            SetDeathState(false, m_Killer);
        }
    }

    public virtual void SetDeathState(bool showDeadImmediately, int killEntityID)
    {
        m_IsShowDeath = true;
        m_PropertyModule.SetDeath(showDeadImmediately, killEntityID);
    }

    public virtual void OnDeath(bool showDeadImmediately)
    {
        m_PropertyModule.OnDeath();
        DisposeShadowModule();
        m_StateType = EEntityStateType.EEntityState_Death;
        ScriptCalls.CallMethod("CallMethodFromHost", "UpdateEntityState", m_EntityID, 1);
        m_EntityDisplay.ActorInstance?.PlayDieEffect(true, 1f);
        UserTargetMgr.GetInstance().OnEntityDie(m_EntityID);
    }

    public virtual void SetReviveState()
    {
        m_IsShowDeath = false;
        m_Killer = 0;
        m_PropertyModule.SetRevive();
    }

    /// <summary>The scripts changed the character's state: a dead character that was moving stands.</summary>
    public void OnEntityStateChange(EEntityStateType state)
    {
        SetEntityState(state);
        if (state == EEntityStateType.EEntityState_Death)
        {
            m_MoveModule.OnStand();
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Entity_StateChange, true, 0f, [m_EntityID]);
    }

    public void ClearDeathData()
    {
        m_IsShowDeath = false;
        m_Killer = 0;
    }

    public void ClearMoveData() => m_MoveModule.ResetMoveData();

    public void ClearPropertyData() => m_PropertyModule.Clear();

    public void DisposeConfInfo() => m_CreatureSheet = null;

    /// <summary>The action's ids and fly-state overrides go; the control flag stays as it is.</summary>
    public void ClearDongzuoData()
    {
        m_DongzuoID = 0;
        m_DongzuoSrcID = 0;
        m_DongzuoTarID = 0;
        SetFlyStates(-1, -1, -1, -1);
    }

    public override void Clear()
    {
        OnEntityUnAttach();
        m_Killer = 0;
        m_IsDongzuoConterol = false;
        m_IsShowDeath = false;
        mCanAttack = true;
        EntityHoldManager.GetInstance().RemoveEntityOwner(ownerID, m_EntityID);
        m_MoveModule.ResetMoveData();
        m_PropertyModule.Clear();
        EntitySkill_Clear();
        DisposeShadowModule();
        m_BuffModule.ClearBuff();
        m_SkillModule.Clear();
        m_EntityDisplay.Dispose();
        m_MountModule.Dispose();
        m_UseSkillModule?.Clear();
        m_WingModule?.Clear();
        m_MagicWeaponModule?.Clear();
        m_HuoyueduModule?.Clear();
        m_JianpoModule?.Clear();
        NavMeshManager.GetInstance().DelDynamicBlock(this);
        m_DriverEntityID = 0;
        m_IsRideMultiMount = false;
        m_CreatureSheet = null;
        if (m_uMiniResRegisterID >= 0)
        {
            MiniClientManager.GetInstance().UnRegisterResUpdateDel(m_uMiniResRegisterID);
            m_uMiniResRegisterID = -1;
        }

        m_DongzuoID = 0;
        m_DongzuoSrcID = 0;
        m_DongzuoTarID = 0;
        m_FlyUpState = -1;
        m_DropState = -1;
        m_DropUpState = -1;
        m_GlidingState = -1;
        m_StateMapID = 0;
        base.Clear();
    }

    /// <summary>The buffs and buff effects the character came into view with.</summary>
    protected void InitBuffList()
    {
        if (m_PBEntityData is not { } data)
        {
            return;
        }

        m_BuffModule.InitBuffByList(data.buff_list);
        if (data.buff_effect is { } effects)
        {
            m_BuffModule.InitBuffEffects(effects.buff_effect);
        }
    }

    public virtual void InitAnimationSpeedInfo()
    {
    }

    public virtual void DoInputProcess(float time, float deltaTime)
    {
    }

    /// <summary>The automation controller of the character; only the local player's kinds have one.</summary>
    public virtual AIController? AIController
    {
        get => null;
        set => _ = value;
    }

    public virtual void UpdateHeight(float deltaTime)
    {
    }

    public virtual void PlayDieEffect(bool start, float elapsedTime)
    {
    }

    public virtual void PlayHitBlinkEffect(Color color, float time)
    {
    }

    public virtual void TargetChangedNotify()
    {
    }

    public virtual void OnPosChangBefore(Vector3 pos, bool syncInstancePos)
    {
    }

    public virtual float GetSumDistance() => 0f;

    public virtual void SendMoveReport(bool force)
    {
    }

    public virtual void SendStopMoveReport()
    {
    }

    public virtual bool CanManualMove(bool hasPrompt) => true;

    public virtual void ResetHangupPos(bool isforce)
    {
    }

    /// <summary>Rides a mount of its own, or none with 0; told it rides nothing, a passenger also leaves its seat.</summary>
    public virtual void SetRiding(int mountId, bool silence, int seatId)
    {
        if (mountId == 0 && IsUnderControlDrive)
        {
            SetMultiMountRest(m_DriverEntityID, true);
        }

        m_MountModule.SetRiding(mountId, silence, seatId);
    }

    /// <summary>Puts a character model on the character's layer, with all its children.</summary>
    protected static void SetLayer(ActorInstance? actor, int layer)
    {
        if (actor != null && layer >= 0)
        {
            ObjectCommonUtils.SetObjLayer(actor.Transform, layer, true);
        }
    }
}
