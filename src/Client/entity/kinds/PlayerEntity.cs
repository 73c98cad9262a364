using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// Another player in view, and the base of the local player and of the two copies of a player (the dialog stage's
/// and the wardrobe's). It turns the role record into a dressed, armed, animated model through the player-model
/// builder, keeps the weapon in step with the animation being played, chooses the state machine from the role
/// template (the XP one in the XP status, merged with the swimming one in a swimming scene), can take an NPC
/// look and give it back, and makes its copies.
/// </summary>
public class PlayerEntity : CharacterEntity
{
    /// <summary>The state machine of a player without a template entry, or whose entry names none.</summary>
    public const int DefaultFsmId = 503010001;

    /// <summary>How far below a player's id its dialog copy's id lies.</summary>
    public const int DialogCopyOffset = 50_000_000;

    /// <summary>How far below a player's id its wardrobe copy's id lies.</summary>
    public const int WardrobeCopyOffset = 60_000_000;

    private const float TwoPi = 6.2831855f;

    protected EXPStatusType mXpStatus;
    protected CfgPlayerTemplete? m_CfgPlayerInfo;
    protected CfgPlayerGenderInfo? m_CfgPlayerGenderInfo;
    protected ConfFSMInfo? mConfFSM;
    protected PBRoleFashionShow? m_DefaultFashionShow;
    protected readonly List<int> m_WqEffectList = [];
    protected EntityTransformationState m_TransformationState;
    protected bool m_IsShowWeapon = true;
    protected bool mDelayShowWing;
    protected float mShowWingTime;
    protected CharacterInstance? mPlayerInstance;
    protected int mNpcFxId;
    protected int mNpcTranEffectId;
    protected int mTransformNpcId;
    private bool m_Counted;

    public PlayerEntity()
    {
        m_WingModule = new WingModule(this);
        m_MagicWeaponModule = new MagicWeaponModule(this);
        m_HuoyueduModule = new HuoyueduModule(this);
        m_JianpoModule = new JianpoModule(this);
    }

    /// <summary>Whether a player wears its own look or an NPC's.</summary>
    public enum EntityTransformationState
    {
        None = 0,
        TransformationNpc = 1,
    }

    public override EEntityType entityType => EEntityType.Player;

    public override int layerMask => LayerUtils.PlayerLayer;

    public override EEntityFightType fightType => EEntityFightType.Player;

    public PBRoleMainData? pbRoleMainData => m_PBEntityData?.role_main_data;

    public int roleID => pbRoleMainData?.role_id ?? 0;

    public string roleName => pbRoleMainData?.role_name ?? string.Empty;

    /// <summary>The cultivation level (<c>xiuwei_level</c>), the level the game shows.</summary>
    public int roleLevel => pbRoleMainData?.xiuwei_level ?? 0;

    public int roleVipLevel => pbRoleMainData?.vip_level ?? 0;

    public int gateWayID => pbRoleMainData?.gateway_id ?? 0;

    /// <summary>The divine-weapon sheet id of the role record.</summary>
    public int GodWeaponId => pbRoleMainData?.shenbing_id ?? 0;

    public int Style => pbRoleMainData?.style ?? 0;

    public int Occupation => (int)(pbRoleMainData?.occup_type ?? 0);

    /// <summary>The weapon state the model builder keeps up to date.</summary>
    public PlayerWeaponData mWeaponData { get; } = new();

    /// <summary>The occupation of the weapon the model holds; 0 before the first model.</summary>
    public int weapon_occu => mWeaponData.occu;

    /// <summary>
    /// The effect ids of the divine weapon: its transformed list while transformed (not normal, not locked), else its
    /// plain list; none without the weapon's row or its client part.
    /// </summary>
    public int[]? wqEffectList =>
        SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(GodWeaponId)?.client is not { } client ? null
        : mXpStatus is EXPStatusType.EXPStatus_Normal or EXPStatusType.EXPStatus_Locked ? client.fx_list : client.xp_fx_list;

    /// <summary>The transformation status; a change rebuilds the weapon and the state machine.</summary>
    public EXPStatusType xp_status
    {
        get => mXpStatus;
        set
        {
            if (mXpStatus == value)
            {
                return;
            }

            var old = mXpStatus;
            mXpStatus = value;
            RefreshXpStatus();
            if (old == EXPStatusType.EXPStatus_Active && value == EXPStatusType.EXPStatus_Normal)
            {
                m_SkillAutoUseModule?.SetFsmChange();
            }
        }
    }

    public CfgPlayerTemplete? cfgPlayerInfo => m_CfgPlayerInfo ??= PlayerConfigManager.GetInstance().GetCfgPlayerTemplate(Occupation);

    /// <summary>The template entry of the current weapon occupation (first match); none without a template.</summary>
    public CfgPlayerGenderInfo? cfgPlayerGenderInfo
    {
        get
        {
            if (m_CfgPlayerGenderInfo != null)
            {
                return m_CfgPlayerGenderInfo;
            }

            if (cfgPlayerInfo is not { } template)
            {
                return null;
            }

            m_CfgPlayerGenderInfo = template.gender_info.Find(g => g != null && g.weapon_occu == weapon_occu);
            return m_CfgPlayerGenderInfo;
        }
    }

    /// <summary>The fashions shown: the born ones where fashion display is off (or without data or a view), else the record's.</summary>
    public PBRoleFashionShow? playerFashionShow
    {
        get
        {
            var entities = EntityManager.GetInstance();
            if ((entityType == EEntityType.Player && entities.disableFashion) || (entityType == EEntityType.User && entities.disable_userFashion)
                || m_PBEntityData == null)
            {
                return m_DefaultFashionShow;
            }

            // A record without a fashion view wears the born fashions: without them the player would get no model
            // and never enter the world.
            return m_PBEntityData.fashion_view ?? m_DefaultFashionShow;
        }
    }

    /// <summary>The state-machine config in use.</summary>
    public ConfFSMInfo? confFSM => mConfFSM;

    /// <summary>The clip of the stand state of the state machine in use; empty without one.</summary>
    public string GetCurStand() =>
        mConfFSM?.stateList.FirstOrDefault(static s => s?.stateType == (int)EAniStateType.ZhanLi)?.animation ?? string.Empty;

    public EntityTransformationState transformationState => m_TransformationState;

    public int transformNpcId => mTransformNpcId;

    public override int avatarID => cfgPlayerInfo?.avatar_id ?? 0;

    public override float GetSpeedLimit() => 0f;

    public bool IsTransform() => mTransformNpcId != 0;

    public override int GetDialogCameraID()
    {
        if (cfgPlayerInfo is not { } template)
        {
            return 0;
        }

        return isFlying ? template.fly_dialog_camera_id : isRiding ? template.ride_dialog_camera_id : template.dialog_camera_id;
    }

    public override bool BuildEntity()
    {
        if (!base.BuildEntity() || m_PBEntityData is not { } data)
        {
            return false;
        }

        m_DefaultFashionShow = PlayerConfigManager.GetInstance().GetPBRoleFashionView();
        OnlySetPosition(data.pos.ToVector3(), false);
        mXpStatus = data.xp_status;
        if (entityType is EEntityType.Dialog_Player or EEntityType.Wardrobe_Player)
        {
            m_IsUseFake = false;
            m_IsAlwaysVisibility = true;
        }
        else
        {
            m_IsUseFake = EntityVisibilityManager.IsUseFake(this);
            if (m_IsUseFake)
            {
                ChangeHoldEntityState(true);
            }
        }

        if (IsPlayer())
        {
            var manager = EntityManager.GetInstance();
            manager.ChangeTotalPlayerCount(true);
            if (!m_IsUseFake)
            {
                manager.ChangeRealPlayerCount(true);
            }

            m_Counted = true;
        }

        InitActorInstance(m_IsUseFake, layerMask);
        if (m_EntityDisplay.ActorInstance is { } actor)
        {
            actor.entityType = entityType;
            actor.entityID = m_EntityID;
            actor.Owner.Name = m_EntityID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The local player's capsule is what teleport points and operable objects feel it by; on foot its
            // body is still placed, not pushed through the scene.
            actor.SetControllerBound(ControllerCentre, ControllerRadius, ControllerHeight, ControllerSkin);
            actor.MoveTo(m_Pos);
            SetLayer(actor, layerMask);
        }

        SetFlyStatus(data.fly_state, false, false);
        if (data.role_main_data is { } role)
        {
            m_WingModule?.ChangeWing(role.wing_id, false);
            if (!isFlying)
            {
                m_MagicWeaponModule?.ChangeMagicWeapon(role.fabao_id);
            }

            if (!isFlying && !isRiding)
            {
                m_HuoyueduModule?.ChangeHuoyueduFxID(role.huoyuedu_id, false);
            }

            m_JianpoModule?.ChangeJianpoFxID(role.jianpo_id);
        }

        mConfFSM = SpecialMegre(ConfFSMUtils.GetConFsmInfo(GetFsmID()));
        mStateManager?.InitStateInfo(mConfFSM);
        m_SkillModule.StopSkill(0);
        if (!IsUser() && !m_IsUseFake)
        {
            InitShadowModule();
        }

        if (IsDead())
        {
            SetDeathState(true, 0);
        }

        return true;
    }

    /// <summary>
    /// A new model of the player from its divine weapon, occupation and shown fashions, for the UI when
    /// <paramref name="in_ui"/>; a <paramref name="layer"/> of -1 keeps the model's own layers. None without role data.
    /// </summary>
    public CharacterInstance? GetCloneEntityInstance(int layer, bool is_show_weapon, bool in_ui)
    {
        if (m_PBEntityData == null || playerFashionShow?.show_data is not { Count: > 0 } fashions)
        {
            return null;
        }

        var options = new PlayerInstanceUtils.PlayerInstanceOtherData
        {
            priorityType = IsUser() ? EActorPriorityType.EActorPriority_User : EActorPriorityType.EActorPriority_Player,
            layer = layer,
            is_show_weapon = is_show_weapon,
            in_ui = in_ui,
        };
        return PlayerInstanceUtils.CreateInstance(GodWeaponId, Occupation, fashions, options, []);
    }

    /// <summary>The model request for this kind of player: the local player's is high-detail, the wardrobe copy's a UI model.</summary>
    internal PlayerInstanceUtils.PlayerInstanceOtherData BuildInstanceRequest(bool use_fake, int layer)
    {
        var kind = entityType;
        return new PlayerInstanceUtils.PlayerInstanceOtherData
        {
            priorityType = kind switch
            {
                EEntityType.User => EActorPriorityType.EActorPriority_User,
                EEntityType.Dialog_Player => EActorPriorityType.EActorPriority_Story,
                _ => EActorPriorityType.EActorPriority_Player,
            },
            // The dialog copy is seen in close-up as the user is: the user's high-quality model, its weapon put away.
            user_high = kind is EEntityType.User or EEntityType.Wardrobe_Player or EEntityType.Dialog_Player,
            is_show_weapon = kind != EEntityType.Dialog_Player,
            layer = kind == EEntityType.Wardrobe_Player ? layerMask : layer,
            in_ui = kind == EEntityType.Wardrobe_Player,
            fx_type = kind switch
            {
                EEntityType.User => EFxType.EFx_User,
                EEntityType.Wardrobe_Player => EFxType.EFx_UI,
                _ => EFxType.EFx_Player,
            },
            use_fake = use_fake,
            is_xp = mXpStatus == EXPStatusType.EXPStatus_Active,
            player_weapon = mWeaponData,
        };
    }

    /// <summary>Asks the model builder for this player's model and binds it.</summary>
    public virtual void InitActorInstance(bool use_fake, int layer)
    {
        m_IsUseFake = use_fake;
        if (m_PBEntityData == null || playerFashionShow is not { } fashions)
        {
            return;
        }

        var missing = new List<string>();
        var model = PlayerInstanceUtils.CreateInstance(GodWeaponId, Occupation, fashions.show_data, BuildInstanceRequest(use_fake, layer), missing);
        if (model == null)
        {
            return;
        }

        CheckNeedMiniResUpdate(missing);
        m_EntityDisplay.BindInstance(model);
        model.AddLoadedCallback(LoadedCallback);
    }

    /// <summary>The state machine: the template entry's (its XP one in the XP status), else the default.</summary>
    public int GetFsmID()
    {
        if (cfgPlayerGenderInfo is not { } gender)
        {
            return DefaultFsmId;
        }

        bool xp = mXpStatus is not (EXPStatusType.EXPStatus_Normal or EXPStatusType.EXPStatus_Locked);
        int id = xp ? gender.xp_fsm_id : gender.fsm_id;
        return id == 0 ? DefaultFsmId : id;
    }

    /// <summary>Re-chooses the state machine; the local player then tells its listeners.</summary>
    public void ChangeFsm()
    {
        mConfFSM = SpecialMegre(ConfFSMUtils.GetConFsmInfo(GetFsmID()));
        mStateManager?.InitStateInfo(mConfFSM);
        if (IsUser())
        {
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_XPStatus_Change, true, 0f);
        }
    }

    /// <summary>Uses an explicit state machine (the wardrobe's), swim merge included, without telling anyone.</summary>
    public void SetFsm(int fsm_id)
    {
        mConfFSM = SpecialMegre(ConfFSMUtils.GetConFsmInfo(fsm_id));
        mStateManager?.InitStateInfo(mConfFSM);
    }

    /// <summary>In a swimming scene the state machine is merged with the swimming one.</summary>
    public ConfFSMInfo? SpecialMegre(ConfFSMInfo? config) =>
        GameSceneManager.GetInstance().is_swim ? ConfFSMUtils.MergeConfFSMInfo(config, FlyManager.GetInstance().swim_fsm_id) : config;

    /// <summary>The XP status changed: weapon model and state machine follow.</summary>
    public virtual void RefreshXpStatus() => ChangeXpMode();

    /// <summary>
    /// The XP form: the weapon is hung again in its form (its models too where the weapon occupation hangs them, else
    /// only its effects), the state machine follows, and the weapon's visibility is refreshed.
    /// </summary>
    public void ChangeXpMode()
    {
        if (ShenbingAttachManager.GetInstance().IsWeaponAttachModel(weapon_occu))
        {
            mWeaponData.RemoveWeapon();
        }
        else
        {
            mWeaponData.RemoveWeaponEffect();
        }

        // While in a creature's look the weapon belongs to the kept own model, not to the creature's.
        var body = IsTransform() ? mPlayerInstance : m_EntityDisplay.ActorInstance as CharacterInstance;
        bool xp = mXpStatus == EXPStatusType.EXPStatus_Active;
        PlayerInstanceUtils.AttachWeapon(body, SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(GodWeaponId), xp,
            BuildInstanceRequest(m_IsUseFake, -1).fx_type, mWeaponData, false, [], true);
        ChangeFsm();
        if (!xp)
        {
            mStateManager?.ReplayAni();
        }

        mWeaponData.RefreshWeaponActive(body);
    }

    /// <summary>The model finished loading (the local player re-anchors its camera pivot).</summary>
    public virtual void LoadedCallback(bool success) => _ = success;

    public virtual void TransformationLoadedCallBack()
    {
    }

    public override void SetFlyStatus(EFlyStateType status, bool markServer, bool change)
    {
        var old = m_FlyStatus;
        base.SetFlyStatus(status, markServer, change);
        if (mDelayShowWing)
        {
            mDelayShowWing = false;
            if (status == old)
            {
                m_WingModule?.ChangeShowAlphaState(!isFlying);
                if (status is not (EFlyStateType.EFlyState_Drop or EFlyStateType.EFlyState_Skill))
                {
                    m_WingModule?.ShowWing(true);
                }
            }
        }

        if (old != EFlyStateType.EFlyState_Normal || !isFlying)
        {
            return;
        }

        int up = GetUpState();
        if (up != -1 && FlyManager.GetInstance().FlyConfig is { } config)
        {
            mStateManager?.SetState((EAniStateType)up, true, EAllowMoveType.None, 0f, false, 1f, 0f);
            DelayShowWing(config.up_swing_time);
        }

        if (change)
        {
            m_MoveModule.OnFlyingUp();
        }
    }

    /// <summary>Hides the wing now and shows it <paramref name="time"/> seconds of game time later.</summary>
    public void DelayShowWing(float time)
    {
        if (!(time > 0f) || m_WingModule == null)
        {
            return;
        }

        m_WingModule.ShowWing(false);
        mDelayShowWing = true;
        mShowWingTime = Tovrin.Engine.Time.GameTime + time;
    }

    public void UpdateDelayShowWing()
    {
        if (mDelayShowWing && Tovrin.Engine.Time.GameTime >= mShowWingTime)
        {
            mDelayShowWing = false;
            m_WingModule?.ShowWing(true);
        }
    }

    public override void OnUpdate(float time, float deltaTime)
    {
        base.OnUpdate(time, deltaTime);
        UpdateDelayShowWing();
    }

    /// <summary>
    /// The first update: the player stands, and a real player that came into view moving walks on along its angle.
    /// </summary>
    public override bool BuildEntityEnd()
    {
        base.BuildEntityEnd();
        m_MoveModule.OnStand();
        if (IsRealPlayer() && m_PBEntityData is { } data && data.speed > 0.0001f)
        {
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(data.angle), 0f, MathF.Sin(data.angle)));
            m_MoveModule.ServerSetEntityMoveData(m_Pos, dir, data.speed, Vector3.Zero);
        }

        RefreshPosition();
        RideFromRecord();
        return true;
    }

    /// <summary>The player's pets take the same form.</summary>
    /// <summary>Every player's body collides as one capsule of this size.</summary>
    public static readonly System.Numerics.Vector3 ControllerCentre = new(0f, 1.2f, 0f);

    public const float ControllerRadius = 0.6f;
    public const float ControllerHeight = 2.4f;
    public const float ControllerSkin = 0.5f;

    /// <summary>The real model or placeholder, then the mount follows, then everything this player holds.</summary>
    public override void SetObjShowState(bool usefake)
    {
        base.SetObjShowState(usefake);
        m_MountModule.OnShowStateChange(usefake);
        ChangeHoldEntityState(usefake);
    }

    /// <summary>Every entity this player holds switches with it to or from its placeholder.</summary>
    public void ChangeHoldEntityState(bool usefake)
    {
        if (EntityHoldManager.GetInstance().GetHolders(m_EntityID) is not { } holders)
        {
            return;
        }

        var entities = EntityManager.GetInstance();
        for (var i = 0; i < holders.Count; i++)
        {
            // Coming back to its real model, a held entity still keeps to its own display switches.
            if (entities.GetEntity(holders[i]) is { } held)
            {
                held.OnChangeShowState(usefake || (held is PetEntity pet && !pet.IsSysSettingShow()));
            }
        }
    }

    public override void OnShowEntityObj()
    {
        SetObjShowState(m_IsUseFake);
        InitShadowModule();
        RevertAllAttachFx();
        HeadInfoByUseFake();
        var entities = EntityManager.GetInstance();
        if (entities.showFabao)
        {
            m_MagicWeaponModule?.ChangeShowState(true);
        }

        entities.ShowPlayerPet(true, this);
    }

    public override void OnHideEntityObj()
    {
        HideAllAttachFx();
        SetObjShowState(m_IsUseFake);
        DisposeShadowModule();
        HeadInfoByUseFake();
        m_MagicWeaponModule?.ChangeShowState(false);
        EntityManager.GetInstance().ShowPlayerPet(false, this);
    }

    // Head bars follow the switch between the real model and its placeholder (not the local player's own).
    private void HeadInfoByUseFake()
    {
        if (!IsUser())
        {
            Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().PushEvent(Tovrin.Common.ClientEvent.ClientEventID.CE_HEADINFO_BY_USE_FAKE, false, 0f, [m_EntityID]);
        }
    }

    public void ChangeFabaoShowState(bool show) => m_MagicWeaponModule?.ChangeShowState(show);

    /// <summary>The fashion switches changed: the player is dressed in what now shows.</summary>
    public void ChangeFashionDisable() => ChangeFashion(playerFashionShow);

    /// <summary>
    /// Re-dresses the model in <paramref name="roleFashionView"/>: the wing and held characters are taken off, the
    /// parts change, then they go back on and the current animation plays again.
    /// </summary>
    public void ChangeFashion(PBRoleFashionShow? roleFashionView)
    {
        if (roleFashionView?.show_data is not { Count: > 0 } fashions || m_EntityDisplay.ActorInstance is not CharacterInstance model)
        {
            return;
        }

        ChangeRes(model, fashions, true);
        PutOnAfterChange();
        mStateManager?.ReplayAni();
    }

    // The model's parts change under what hangs on it: the wing and carried characters come off first and the
    // effects are hidden, so nothing is left on bones that go.
    private void ChangeRes(CharacterInstance model, List<PBFashionShowData> fashions, bool showWeapon)
    {
        m_WingModule?.UnAttach();
        UnAttachTemp();
        RemoveBodyFxList();
        HideAllAttachFx();
        var request = BuildInstanceRequest(m_IsUseFake, entityType == EEntityType.Wardrobe_Player ? layerMask : -1);
        request.is_show_weapon = showWeapon;
        var missing = new List<string>();
        PlayerInstanceUtils.InstanceChangeRes(model, GodWeaponId, Occupation, fashions, request, missing);
        CheckNeedMiniResUpdate(missing);
    }

    private void PutOnAfterChange()
    {
        RevertAllAttachFx();
        m_WingModule?.Attach();
        AttachTemp();
    }

    /// <summary>The scripts dress the player in a weapon fashion and a dress (kept as the record's view), also while fashions are switched off.</summary>
    public void ChangeFashion(int fashionWeaponId, int fashionDressId)
    {
        // An id of 0 or less is no fashion for that part.
        var view = new PBRoleFashionShow();
        foreach (var id in new[] { fashionDressId, fashionWeaponId })
        {
            if (id > 0)
            {
                view.show_data.Add(new PBFashionShowData { id = id });
            }
        }
        if (m_PBEntityData != null)
        {
            m_PBEntityData.fashion_view = view;
        }

        ChangeFashion(view);
    }

    public override void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
        m_uMiniResRegisterID = -1;
        if (isSuccess)
        {
            ChangeFashion(playerFashionShow);
        }
    }

    /// <summary>Another player falling in the offline PK scene slows the game to a fifth for one second of real time.</summary>
    public override void OnDeath(bool showDeadImmediately)
    {
        base.OnDeath(showDeadImmediately);
        if (!IsUser() && GameSceneManager.GetInstance().curSceneType == ESceneType.EScene_OfflinePK)
        {
            Tovrin.Engine.Time.TimeScale = OfflinePkSlowScale;
            Tovrin.Common.J8ClockMgr.GetInstance().Add(OfflinePkSlowScale, static () => Tovrin.Engine.Time.TimeScale = 1f);
        }
    }

    public const float OfflinePkSlowScale = 0.2f;

    /// <summary>
    /// A new divine weapon: the role record takes it, the model is re-dressed with it (its skeleton and clips follow
    /// the weapon's occupation), and the state machine of that occupation is chosen. Nothing without a model or fashions.
    /// </summary>
    public void ChangeWeapon(int weaponId, bool replayAni)
    {
        if (m_EntityDisplay.ActorInstance is not CharacterInstance model || playerFashionShow?.show_data is not { Count: > 0 } fashions)
        {
            return;
        }

        if (pbRoleMainData is { } role)
        {
            role.shenbing_id = weaponId;
        }

        ChangeRes(model, fashions, m_IsShowWeapon);
        m_CfgPlayerGenderInfo = null;
        ChangeFsm();
        PutOnAfterChange();
        if (replayAni)
        {
            mStateManager?.ReplayAni();
        }
    }

    /// <summary>
    /// Plays a clip with the weapon and the wing shown as the clip wants them: some clips put the weapon away, some
    /// fold the wing. A creature's look has no weapon of the player's to show.
    /// </summary>
    public override bool PlayAnimation(string? animation, string? mountAni, string? wingAnimation, float crossFadeTime, bool force, float speed,
        float beginTime)
    {
        var configs = PlayerConfigManager.GetInstance();
        bool weaponShown = configs.GetWeaponActive(weapon_occu, mXpStatus == EXPStatusType.EXPStatus_Active, animation);
        if (m_EntityDisplay.ActorInstance is CharacterInstance body && !IsTransform() && weaponShown != mWeaponData.mEnable)
        {
            mWeaponData.SetWeaponActive(body, weaponShown);
        }

        bool wingShown = m_WingModule == null || configs.GetWingActive(m_WingModule.disable_type, animation);
        if (isFlying && m_FlyStatus != EFlyStateType.EFlyState_Drop)
        {
            m_WingModule?.TryShow(wingShown);
        }

        return base.PlayAnimation(animation, mountAni, wingAnimation, crossFadeTime, force, speed, beginTime);
    }

    /// <summary>The dialog copy: a player record with this player's role data, at its place and facing, id − 50,000,000.</summary>
    public BaseEntity? CloneDialogEntity()
    {
        if (m_PBEntityData is not { } source)
        {
            return null;
        }

        var f = forward;
        float angle = MathF.Atan2(f.Z, f.X);
        if (f.Z < 0f)
        {
            angle += TwoPi;
        }

        int id = m_EntityID - DialogCopyOffset;
        var data = new PBEntityData
        {
            entity_id = id,
            pos = new PBPosition { x = m_Pos.X, y = m_Pos.Y, z = m_Pos.Z },
            angle = angle,
            entity_type = (uint)EEntityType.Dialog_Player,
            role_main_data = source.role_main_data,
            fashion_view = source.fashion_view,
            fly_state = m_FlyStatus,
        };
        if (data.role_main_data is { } role)
        {
            role.wing_id = m_WingModule?.wingID ?? 0;
            role.fabao_id = m_MagicWeaponModule?.magicWeaponID ?? 0;
            role.huoyuedu_id = m_HuoyueduModule?.huoyueduID ?? 0;
            role.jianpo_id = m_JianpoModule?.jianpoID ?? 0;
        }

        return EntityManager.GetInstance().AddEntity(id, EEntityType.Dialog_Player, data);
    }

    /// <summary>The wardrobe copy: only the weapon, the occupation and one fashion, at the origin, id − 60,000,000.</summary>
    public BaseEntity? CloneFakeEntity(EEntityType entityType, int shenbingID, int fashionID)
    {
        if (m_PBEntityData == null)
        {
            return null;
        }

        int id = m_EntityID - WardrobeCopyOffset;
        var view = new PBRoleFashionShow();
        view.show_data.Add(new PBFashionShowData { id = fashionID });
        var data = new PBEntityData
        {
            entity_id = id,
            entity_type = (uint)entityType,
            role_main_data = new PBRoleMainData { shenbing_id = shenbingID, occup_type = (EOccupationType)Occupation },
            pos = new PBPosition(),
            fashion_view = view,
        };
        return EntityManager.GetInstance().AddEntity(id, entityType, data);
    }

    public override void Clear()
    {
        if (m_Counted)
        {
            var manager = EntityManager.GetInstance();
            if (!m_IsUseFake)
            {
                manager.ChangeRealPlayerCount(false);
            }

            manager.ChangeTotalPlayerCount(false);
            m_Counted = false;
        }

        base.Clear();
        m_DefaultFashionShow = null;
        m_CfgPlayerInfo = null;
        m_CfgPlayerGenderInfo = null;
        mWeaponData.Clear();
        mWeaponData.occu = 0;
        m_IsShowWeapon = true;

        // The own model kept while in a creature's look has no display to go with; the creature's model went with it.
        if (mPlayerInstance.IsAlive())
        {
            ActorManager.GetInstance().RemoveActorInstance(mPlayerInstance);
        }

        mPlayerInstance = null;
        m_TransformationState = EntityTransformationState.None;
        mTransformNpcId = 0;
        mNpcFxId = 0;
        mNpcTranEffectId = 0;
    }

    /// <summary>
    /// Takes the look of creature <paramref name="npc_id"/> while a transformation buff lasts: the player's own model is
    /// kept hidden, the creature's model takes its place with the creature's state machine, bound, static effect and the
    /// transformation effect <paramref name="effect_id"/>. A second call replaces the creature's model and keeps the
    /// hidden one. Nothing changes without a character model, the creature's rows or a model for them.
    /// </summary>
    public virtual void Transform2Npc(int npc_id, int effect_id)
    {
        if (m_EntityDisplay.ActorInstance is not CharacterInstance current
            || SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureSheet>(npc_id) is not { client_info: { } info } creature
            || ArtOf(creature) is not { } art)
        {
            return;
        }

        // The new look is made before the old one goes, so a creature without a model leaves the player as it was.
        List<string>? missing = null;
        if (NPCEntity.CreateInstance(creature, false, EActorPriorityType.EActorPriority_User, EMiniCheckResType.EMiniCheckRes_Replace, ref missing,
                EEntityType.NPC, null) is not { } model)
        {
            return;
        }

        if (m_TransformationState == EntityTransformationState.TransformationNpc)
        {
            RemoveNpcModel(current);
        }
        else
        {
            RemoveBodyFxList();
            HideAllAttachFx();
            mPlayerInstance = current;
            current.Owner.SetActive(false);
        }

        m_TransformationState = EntityTransformationState.TransformationNpc;
        if (art.fsm_id != 0 && ConfFSMUtils.GetConFsmInfo(art.fsm_id) is { } fsm)
        {
            mStateManager?.InitStateInfo(fsm);
        }

        m_EntityDisplay.BindInstance(model);
        model.AddLoadedCallback(_ => TransformationLoadedCallBack());
        if (art.control_info is { } control)
        {
            NPCEntity.ApplyControlInfo(model, control, creature.radius);
        }

        model.entityID = m_EntityID;
        model.entityType = entityType;
        model.Owner.Name = m_EntityID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        model.SetScale(art.scale > 0f ? art.scale : 1f);
        SetLayer(model, layerMask);
        PutBodyInPlace(model);
        mStateManager?.ReplayAni();
        mNpcFxId = info.attach_fx_id != 0 ? info.attach_fx_id : art.attach_fx_id;
        AddAttachFx(mNpcFxId, EFxType.EFx_Player);
        mNpcTranEffectId = effect_id;
        PlayTransformationEffect(model);
        mTransformNpcId = npc_id;
        if (IsUser())
        {
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_RefreshSkillBarViewPanel, true, 0f);
        }
    }

    /// <summary>
    /// Gives the player its own look back: the creature's model goes, the kept model comes back with its effects and
    /// state machine, and the transformation effect plays on it. Without a kept model only the fields are cleared.
    /// </summary>
    public virtual void RevertTransform()
    {
        mTransformNpcId = 0;
        if (IsUser())
        {
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_RefreshSkillBarViewPanel, true, 0f);
        }

        if (m_TransformationState == EntityTransformationState.TransformationNpc && mPlayerInstance.IsAlive())
        {
            var player = mPlayerInstance;
            m_TransformationState = EntityTransformationState.None;
            if (m_EntityDisplay.ActorInstance is CharacterInstance npcModel && npcModel != player)
            {
                RemoveNpcModel(npcModel);
            }

            player.Owner.SetActive(true);
            m_EntityDisplay.BindInstance(player);
            PutBodyInPlace(player);
            RevertAllAttachFx();
            SetFsm(GetFsmID());
            mStateManager?.ReplayAni();
            PlayTransformationEffect(player);
        }

        mPlayerInstance = null;
        mNpcFxId = 0;
        mNpcTranEffectId = 0;
    }

    /// <summary>The body shown changed (a transformation or its end): the local player moves its camera pivot onto it.</summary>
    protected virtual void OnBodySwapped(ActorInstance body) => _ = body;

    /// <summary>The creature's model goes with its static effect and everything attached to it.</summary>
    private void RemoveNpcModel(CharacterInstance npcModel)
    {
        RemoveAttachFxByID(mNpcFxId);
        npcModel.ClearAllAttach();
        ActorManager.GetInstance().RemoveActorInstance(npcModel);
        m_EntityDisplay.BindInstance(null);
    }

    /// <summary>A body that takes over stands where the player stands, facing its way.</summary>
    private void PutBodyInPlace(ActorInstance body)
    {
        body.MoveTo(m_Pos);
        body.SetRotation(m_EntityRot);
        SetPosition(m_Pos, false);
        OnBodySwapped(body);
    }

    private void PlayTransformationEffect(ActorInstance body) =>
        AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(mNpcTranEffectId, body, EFxType.EFx_Static, 0f, layerMask, true);
}
