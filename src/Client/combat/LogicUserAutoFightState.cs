using System.Globalization;
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The local player's auto-fight (and auto-attack), run each frame from its state manager. A step decides, in a fixed
/// order, whether to wait, to walk back to the hang-up point, to pick up a drop, to cast the best skill at the best
/// target (or the XP skill), to gather, or, after a while with nothing to do, to hand the player back to task tracking.
/// </summary>
public partial class LogicUserAutoFightState : LogicStateBase
{
    private readonly UserEntity? _user;
    private ConfXP? m_ConfXp;
    private float m_CheckAutoTaskTrackTime;
    private float xp_auto_time;

    public LogicUserAutoFightState(CharacterEntity? entity, StateManager? stateMgr, AnimatorStateManager? aniMgr)
        : base(entity, stateMgr, aniMgr)
    {
        _user = entity as UserEntity;
        s_Inst = this;
    }

    /// <summary>The newest instance (the local player's).</summary>
    [OwnedBy<CombatStatics>(null)] public static partial LogicUserAutoFightState? s_Inst { get; private set; }

    /// <summary>Whether auto-fight uses the XP skill by itself.</summary>
    [OwnedBy<CombatStatics>(true)] public static partial bool s_autoXp { get; set; }

    public ConfXP? confXp => m_ConfXp ??= XmlCfgManager.GetInstance().GetXmlConfigByName<ConfXP>(UserEntity.XpConfigName);

    /// <summary>Game time of the last step that was busy or not in charge; 0 when not armed.</summary>
    public float checkAutoTaskTrackTime => m_CheckAutoTaskTrackTime;

    /// <summary>Game time before which the XP skill waits; below 0.01 when not armed.</summary>
    public float xpAutoTime => xp_auto_time;

    public override void OnUpdate()
    {
        if (UpdateAutoFight())
        {
            m_CheckAutoTaskTrackTime = Time.GameTime;
        }
    }

    /// <summary>One decision step: true while busy or not in charge, false when there is nothing to do.</summary>
    public bool UpdateAutoFight()
    {
        if (FirstStop() != 0 || _user is not { } user || user.useSkillModule is not { } use)
        {
            return true;
        }

        if (CanReturnHangupPos())
        {
            user.AIController?.DoMoveAction(user.HangupPos, false, false, 0f);
            return true;
        }

        if (!UpdateSkill(user, use) && user.IsAutoFight)
        {
            return CheckOtherCondition();
        }

        return true;
    }

    /// <summary>Whether the player should walk back to its hang-up point: nothing left to fight or pick up near it.</summary>
    public bool CanReturnHangupPos()
    {
        if (_user is not { propertyModule.IsFighting: true } user || !user.CanReturnHangupPos())
        {
            return false;
        }

        if (EntityManager.GetInstance().GetEntity<CharacterEntity>(UserTargetMgr.GetInstance().GetTargetID()) is { } target && !target.IsDead())
        {
            return false;
        }

        return !HasTargetNearHangup(user) && !UpdatePickup();
    }

    /// <summary>The skill choice of one step; false when nothing could be cast.</summary>
    public bool UpdateSkill() => _user is { useSkillModule: { } use } user && UpdateSkill(user, use);

    /// <summary>With nothing to fight: a target near the hang-up point, a drop, something to gather, or the hand-back to task tracking.</summary>
    public bool CheckOtherCondition()
    {
        if (_user is not { } user || user.AIController is not { } ai)
        {
            return true;
        }

        if (HasTargetNearHangup(user))
        {
            return true;
        }

        var range = FightSettingConfigManager.GetInstance().GetWarningRange();
        if (EntityManager.GetInstance().GetDropItemEntityList(user.position, range, false) is [var drop, ..])
        {
            drop.TryMove2PickUp();
            return true;
        }

        if (GameSceneManager.GetInstance().can_auto_gather)
        {
            var gather = CallLuaMethodManager.GetCanGatherList(FightSettingConfigManager.GetInstance().GetHangupFindRange());
            if (gather is [var first, ..])
            {
                if (EntityManager.GetInstance().GetEntity(first) is OperationEntity)
                {
                    ai.DoCollectAction(first, false, false);
                }

                return true;
            }
        }

        if (user.enableAutoTaskTrack && m_CheckAutoTaskTrackTime > 0f
            && Time.GameTime - m_CheckAutoTaskTrackTime >= SettingMgr.GetInstance().auto_task_track_time)
        {
            CallLuaMethodManager.RecoverTaskAutoTrack(false);
            m_CheckAutoTaskTrackTime = 0f;
            UserTargetMgr.GetInstance().task_npc_id = 0;
        }

        return false;
    }

    /// <summary>Starts the walk to the nearest drop that may be picked mid-fight; false when there is none.</summary>
    public bool UpdatePickup()
    {
        if (_user is not { AIController: not null } user)
        {
            return false;
        }

        var range = FightSettingConfigManager.GetInstance().GetWarningRange();
        if (EntityManager.GetInstance().GetDropItemEntityList(user.position, range, true) is not [var drop, ..])
        {
            return false;
        }

        drop.TryMove2PickUp();
        return true;
    }

    /// <summary>Asks for the XP skill when auto-fight may use it now.</summary>
    public bool UpdateXP()
    {
        if (_user is not { IsAutoFight: true } user || !CanUseXp())
        {
            return false;
        }

        xp_auto_time = 0f;
        user.skillAutoUseModule?.SetRequestXPChange(true);
        user.useSkillModule?.StartCommonCD();
        return true;
    }

    /// <summary>
    /// Whether the XP skill may be used: allowed, AP enough, the arming delay over, and the basic attack's target in
    /// reach (or no basic attack at all).
    /// </summary>
    public bool CanUseXp()
    {
        if (!s_autoXp || GameSceneManager.s_forbid_use_xp || _user is not { } user || user.xp_status != EXPStatusType.EXPStatus_Normal
            || confXp is not { } xp || user.propertyModule.currentAp < xp.activexp_min_ap)
        {
            return false;
        }

        var now = Time.GameTime;
        if (xp_auto_time < 0.01f)
        {
            xp_auto_time = now + SettingMgr.GetInstance().xp_auto_time;
        }

        if (now < xp_auto_time)
        {
            return false;
        }

        if (SkillSlotMgr.GetInstance().GetSkillDataBySlot(user.entityID, 0) is not { } basic
            || basic.GetConfSkillLogic(0) is not { } logic)
        {
            return true;
        }

        var targets = UserTargetMgr.GetInstance();
        var id = targets.GetTargetBySkill(user.entityID, logic);
        return id > 0 && EntityManager.GetInstance().GetEntity<CharacterEntity>(id) is { } target
            && Vector3.Distance(user.position, target.position) <= targets.GetCanAttackRange(logic, user, target);
    }

    /// <summary>A diagnostic line for the scripts: why the last step stopped, and the target.</summary>
    public static string GetAutoStateInfo() =>
        s_Inst is not { } inst ? "s_Inst = nul;" : string.Format(CultureInfo.InvariantCulture, "{0} , {1}", inst.GetAutoState(), GetTargetStr());

    /// <summary>What the skill choice would do now (and, like it, it may start a pickup walk).</summary>
    public string GetUpdateSkillInfo()
    {
        if (_user is not { useSkillModule: { } use } user)
        {
            return string.Empty;
        }

        if (user.skillAutoUseModule?.HasTargetSkill() == true)
        {
            return Text("AutoFight HasTargetSkill = {0}", true);
        }

        var slot = use.GetAutoSkillSlot(user.IsAutoFight, out var target);
        var old = UserTargetMgr.GetInstance().GetTargetID();
        var isPlayer = EntityManager.GetInstance().GetEntity(target) is PlayerEntity;
        if ((old <= 0 || old != target) && !isPlayer && UpdatePickup())
        {
            return Text("AutoFight old_target={0}, new_target={1}, n_player = {2}, UpdatePickup", old, target, isPlayer);
        }

        return slot < 0
            ? Text("AutoFight Skill Failed1 solt = {0}, new_target = {1}, task_npc_id={2}", slot, target, UserTargetMgr.GetInstance().task_npc_id)
            : Text("AutoFight Skill Succeed solt = {0}, new_target = {1}", slot, target);
    }

    private static string GetTargetStr()
    {
        var id = UserTargetMgr.GetInstance().GetTargetID();
        return EntityManager.GetInstance().GetEntity(id) is { } target
            ? Text(" target id:{0} , logic type:{1} , ", id, target.entityLogicType)
            : Text(" target is null: {0}", id);
    }

    private static string Text(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private string GetAutoState() => StopReason() ?? GetUpdateSkillInfo();

    // The first reason a step stops before choosing anything, in the order the step tests them (0 = it goes on). A
    // number, not a text: the step runs every frame and the text is built only when the scripts ask for it.
    private int FirstStop()
    {
        var user = _user;
        if (GameSceneManager.s_close_auto || user == null || user.userGameState != UserEntity.UserGameState.Normal || !(user.IsAutoFight || user.IsAutoAttack))
        {
            return 1;
        }

        var use = user.useSkillModule;
        return user.IsDead() || user.isControlled ? 2
            : AIControllerManager.IsCannotOperateManual() ? 3
            : user.isGathering ? 4
            : user.moveModule.IsClientMoving() ? 5
            : user.AIController is { } ai && ai.IsFindingPath() ? 6
            : use == null || user.skillModule.isCastingSkill || use.IsInClientShowCDStatus() || use.IsInCommonCDStaus() ? 7
            : 0;
    }

    private string? StopReason()
    {
        var user = _user;
        var use = user?.useSkillModule;
        return FirstStop() switch
        {
            1 => Text("AutoFight Failed1 {0} - {1} - {2} - {3} - {4}", GameSceneManager.s_close_auto, user == null, user?.userGameState, user?.IsAutoFight, user?.IsAutoAttack),
            2 => Text("AutoFight Failed2 = {0}, isControlled = {1}", user!.IsDead(), user.isControlled),
            3 => Text("AutoFight Failed3 loading = {0}", true),
            4 => Text("AutoFight Failed4 isGathering = {0}", true),
            5 => Text("AutoFight Failed5 IsClientMoving = {0}", true),
            6 => Text("AutoFight Failed6 IsFindingPath = {0}", user!.AIController?.GetPathStateType()),
            7 => Text("AutoFight Failed7 isCastingSkill={0}, IsInClientShowCDStatus={1}, IsInCommonCDStaus={2}",
                user!.skillModule.isCastingSkill, use?.IsInClientShowCDStatus(), use?.IsInCommonCDStaus()),
            _ => null,
        };
    }

    private bool UpdateSkill(UserEntity user, UseSkillModule use)
    {
        if (user.skillAutoUseModule?.HasTargetSkill() == true)
        {
            return true;
        }

        var targets = UserTargetMgr.GetInstance();
        targets.CheckUserFightBack();
        var fightBack = targets.CheckFightBackID();
        var slot = use.GetAutoSkillSlot(user.IsAutoFight, out var target);

        // Drops come before monsters, never before a player the fight is with.
        if ((fightBack <= 0 || fightBack != target) && EntityManager.GetInstance().GetEntity(target) is not PlayerEntity && UpdatePickup())
        {
            return true;
        }

        if (slot < 0)
        {
            return false;
        }

        if (!UpdateXP())
        {
            use.UseSkillBySlot(slot, false);
        }

        return true;
    }

    // A living character near the hang-up point that the basic attack may pick.
    private static bool HasTargetNearHangup(UserEntity user)
    {
        var near = EntityManager.GetInstance().GetAliveEntitiesInRange(user.HangupPos, FightSettingConfigManager.GetInstance().GetHangupFindRange());
        near.Remove(user.entityID);
        return UserTargetMgr.GetInstance().GetTargetEntityList(near) is { Count: > 0 };
    }
}
