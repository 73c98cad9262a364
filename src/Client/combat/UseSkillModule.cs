using System.Globalization;
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.MsgHandle;

/// <summary>
/// Every cast of the local player and of its pet passes here: whether the skill may be cast at all and now, its
/// stage and target, an out-of-range cast handed to the automation controller as move-then-attack, the position
/// and stop reports, the request, the common cooldown and, for skills that ask for it, the cast shown at once.
/// A cast answers true when the request went out or the controller took a move-then-attack order.
/// </summary>
public partial class UseSkillModule : BaseEntityModule
{
    /// <summary>The common cooldown (seconds) every sent request starts.</summary>
    public const float C_COMMON_CD_VAL = 0.2f;

    /// <summary>An expression playing longer than this (seconds) is taken as stuck.</summary>
    public const float StuckExpressionTime = 10f;

    private const float TwoPi = 6.2831855f;

    private readonly SkillStageInfo m_SkillStageInfo = new();
    private float m_CommonCDTime;
    private float m_ClientShowCDTime;

    public UseSkillModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>True only while the player's own slot cast runs (target refusals show messages then).</summary>
    [OwnedBy<CombatStatics>(false)] public static partial bool s_ActiveUseSkill { get; set; }

    /// <summary>The logic id of the cast last shown ahead of the server; 0 none.</summary>
    public int m_PreShowSkillLogicID { get; set; }

    public SkillStageInfo skillStageInfo => m_SkillStageInfo;

    /// <summary>Casts the skill in a slot of the owner.</summary>
    public bool UseSkillBySlot(int slot, bool buff_reminder)
    {
        if (m_OwnerEntity is not { } owner)
        {
            return false;
        }

        var slots = SkillSlotMgr.GetInstance();
        var data = owner.IsUser() ? slots.GetSkillDataBySlotUser(owner.entityID, slot) : slots.GetSkillDataBySlot(owner.entityID, slot);
        return data != null && UseSkillByID(data.GetSkillID(), true, buff_reminder);
    }

    /// <summary>
    /// Casts a skill by id. A skill that may be cast but not now is queued (replacing a queued one with
    /// <paramref name="forceRecord"/>) and answers false. A skill without a slot is cast at stage 0 and answers true.
    /// </summary>
    public bool UseSkillByID(int skillID, bool forceRecord, bool buff_reminder)
    {
        var entry = GetSkillDataByID(skillID);
        if (entry == null)
        {
            // A skill off every bar is tried once; whatever came of it, nothing is left to retry or report.
            UseNotSlotSkillByID(skillID, 0, forceRecord);
            return true;
        }

        var stage = GetCurSkillStage(entry);
        return stage != -1 && CastStage(skillID, stage, entry.GetConfSkillLogic(stage), forceRecord, buff_reminder);
    }

    /// <summary>Casts a skill that sits in no slot (the XP skill, skills off the bar) at a given stage.</summary>
    public bool UseNotSlotSkillByID(int skillID, int skillStage, bool forceRecord)
    {
        var stages = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillSheet>(skillID)?.skill_stage;
        if (stages == null || stages.Length == 0 || skillStage < 0 || skillStage >= stages.Length)
        {
            return false;
        }

        var logic = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillLogicSheet>(stages[skillStage]);
        return CastStage(skillID, skillStage, logic, forceRecord, false);
    }

    /// <summary>Sends the request for a slot's skill without any test (the dodge roll); the player only.</summary>
    public void SendUseSkillRequestBySlot(int slotID, int targetID, int skillStagte, float angle)
    {
        if (m_OwnerEntity is not { } owner || !owner.IsUser())
        {
            return;
        }

        if (SkillSlotMgr.GetInstance().GetSkillDataBySlot(owner.entityID, slotID) is { } data)
        {
            SendUseSkillRequest(data.GetSkillID(), targetID, skillStagte, angle);
        }
    }

    public bool CanUseSkillBySlot(int slot) => SlotLogic(slot, out var data, out var logic) && IsCanCastSkill(data, logic, false);

    public bool CheckUseSkillBySlot(int slot) => SlotLogic(slot, out var data, out var logic) && IsCanCastSkill(data, logic, false) && IsCanCastSkillNow(logic);

    /// <summary>Whether the skill may be cast at all: the scene, the owner's state and mount, its own cooldown and the buffs.</summary>
    public bool IsCanCastSkill(SkillSlot? skillData, CfgSkillLogicSheet? confSkill, bool buff_reminder)
    {
        if (confSkill == null || m_OwnerEntity is not { } owner || GameSceneManager.GetInstance().forbid_all_skill)
        {
            return false;
        }

        if (owner.IsSpecialDongzuo())
        {
            if (buff_reminder)
            {
                CallLuaMethodManager.ParseMsgCode([Tovrin.Net.MsgCodeDefine.SkillCanntUse]);
            }

            return false;
        }

        if (owner.isRideNpc || owner.IsDead() || IsRidingOverBlock(owner))
        {
            return false;
        }

        return !IsInCDStatus(confSkill) && owner.buffModule.IsCanUseSkill(confSkill.mustbe_mask, confSkill.canntbe_mask, buff_reminder);
    }

    /// <summary>
    /// Whether the skill may be cast now: no common or shown-cast block, no forced move, no stiffness, no expression
    /// playing. A logic record without its cooldown data is a configuration error: the cast is refused and logged.
    /// </summary>
    public bool IsCanCastSkillNow(CfgSkillLogicSheet? logic)
    {
        if (logic == null || m_OwnerEntity is not { } owner)
        {
            return false;
        }

        var now = Time.GameTime;
        if (now < m_CommonCDTime || now < m_ClientShowCDTime || owner.moveModule.IsPassiveMove())
        {
            return false;
        }

        if (logic.cd_info?.need_cdinfo is not { } need)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Skill logic {0} has no cooldown data; the cast is refused", logic.id));
            return false;
        }

        if (owner.skillCDModule.IsInCDStatus(need.yingzhi_cd_id))
        {
            return false;
        }

        var skills = owner.skillModule;
        if (skills.isCastingSkill)
        {
            if (now <= skills.startTime + StuckExpressionTime)
            {
                return false;
            }

            SkillMgr.StopSkill(owner.entityID, 0);
        }

        return true;
    }

    /// <summary>Whether the skill's own cooldown runs; the pet reads the player's table, which the server fills.</summary>
    public bool IsInCDStatus(CfgSkillLogicSheet? logic)
    {
        if (logic == null || m_OwnerEntity is not { } owner)
        {
            return false;
        }

        var table = owner.skillCDModule;
        if (owner.entityType == EEntityType.UserPet && EntityManager.GetInstance().userEntity is { } user)
        {
            table = user.skillCDModule;
        }

        return table.IsInCDStatus(logic.self_cdid);
    }

    public bool IsInCommonCDStaus() => Time.GameTime < m_CommonCDTime;

    public bool IsInClientShowCDStatus() => Time.GameTime < m_ClientShowCDTime;

    /// <summary>The slot auto-fight casts next (-1 none) and its target: the highest priority that passes, the lower slot on a tie.</summary>
    public int GetAutoSkillSlot(bool useSkill, out int target_id)
    {
        target_id = 0;
        if (m_OwnerEntity is not { } owner)
        {
            return -1;
        }

        var count = useSkill ? SkillSlotMgr.SKILL_COUNT : 1;
        var best = -1;
        var bestPriority = -1;
        for (var slot = 0; slot < count; slot++)
        {
            var entry = SkillSlotMgr.GetInstance().GetSkillDataBySlot(owner.entityID, slot);
            if (entry != null && CheckSkill(entry, out var target) && entry.GetConfSkill()!.priority > bestPriority)
            {
                best = slot;
                bestPriority = entry.GetConfSkill()!.priority;
                target_id = target;
            }
        }

        return best;
    }

    /// <summary>Whether auto-fight may cast the slot now, and at whom.</summary>
    public bool CheckSkill(SkillSlot? skillData, out int targetID)
    {
        targetID = 0;
        if (skillData == null || m_OwnerEntity is not { } owner || skillData.GetConfSkill() is not { } skill || skill.shield_auto)
        {
            return false;
        }

        var stage = GetCurSkillStage(skillData);
        if (stage == -1 || (skill.hp_threshold > 0 && owner.propertyModule.currentHp > skill.hp_threshold))
        {
            return false;
        }

        var logic = skillData.GetConfSkillLogic(stage);
        if (!IsCanCastSkill(skillData, logic, false) || !IsCanCastSkillNow(logic))
        {
            return false;
        }

        targetID = UserTargetMgr.GetInstance().GetTargetBySkill(owner.entityID, logic);
        return targetID != 0;
    }

    public SkillSlot? GetSkillDataByID(int skillID) =>
        m_OwnerEntity is { } owner ? SkillSlotMgr.GetInstance().GetSkillDataBySkillID(owner.entityID, skillID) : null;

    public int GetCurSkillStage(SkillSlot? entry) => entry == null ? -1 : m_SkillStageInfo.GetCurSkillStage(entry.GetSkillID(), entry.GetSkillStageNum());

    /// <summary>Decides the target and range, then reports, sends and starts the common cooldown.</summary>
    public bool TryUseSkill(int skillID, int skillStagte, CfgSkillLogicSheet? logic)
    {
        if (logic == null || m_OwnerEntity is not { } owner)
        {
            return false;
        }

        var targetID = 0;
        if (logic.is_need_target)
        {
            var targets = UserTargetMgr.GetInstance();
            targetID = targets.GetTargetBySkill(owner.entityID, logic);
            if (targetID != 0)
            {
                if (EntityManager.GetInstance().GetEntity<CharacterEntity>(targetID) is not { } target)
                {
                    return false;
                }

                if (targets.IsValidRange(owner.entityID, logic, targetID, out var isInBlock))
                {
                    owner.LookAtTarget(targetID);
                }
                else
                {
                    return ApproachTarget(owner, skillID, logic, target, isInBlock);
                }
            }
        }
        else if (owner.IsUser() && IsRidingOverBlock(owner))
        {
            // Nothing can be cast from blocked ground; the cast counts as handled so a queued one is not retried forever.
            return true;
        }

        DisposeBefore(logic.beforehand_copt);
        owner.SendMoveReport(false);
        SendUseSkillRequest(skillID, targetID, skillStagte, FacingAngle(owner.forward));
        StartCommonCD();
        owner.skillAutoUseModule?.ClearTargetSkill(skillID);
        m_PreShowSkillLogicID = 0;
        if (logic.immediate_show)
        {
            ShowSkillExpression(logic, targetID);
        }

        return true;
    }

    /// <summary>The facing angle of a forward vector, in [0, 2π).</summary>
    public static float FacingAngle(Vector3 forward)
    {
        var angle = MathF.Atan2(forward.Z, forward.X);
        return forward.Z < 0f ? angle + TwoPi : angle;
    }

    /// <summary>Queues a skill that cannot be cast now (the player only).</summary>
    public void SetNextSkillID(int nextSkillID, bool force) => m_OwnerEntity?.skillAutoUseModule?.SetTargetUseSkillID(nextSkillID, force);

    /// <summary>While riding over blocked ground: move to the last free point between the target and the player, then attack.</summary>
    public void Attack2NearTarget(int skillID, CharacterEntity? targetEntity)
    {
        if (targetEntity == null || m_OwnerEntity is not { } owner)
        {
            return;
        }

        var target = targetEntity.position;
        var towards = owner.position - target;
        towards.Y = 0f;
        var nav = NavMeshManager.GetInstance();
        if (!nav.GetFinalPosGround(target, towards, out var free, towards.Length(), 0.5f) || nav.IsBlock(free))
        {
            return;
        }

        var reach = new Vector2(free.X - target.X, free.Z - target.Z).Length();
        owner.AIController?.DoAttackAction(skillID, target, reach > 2.5f ? reach - 0.5f : reach, false, false, targetEntity.entityID);
    }

    /// <summary>A skill that casts backwards turns the player round first, unless the joystick steers it.</summary>
    public void DisposeBefore(int beforehand_copt)
    {
        if (beforehand_copt == 1 && m_OwnerEntity is UserEntity user && !user.joySticking)
        {
            user.LookAtPoint(user.position - user.forward);
        }
    }

    /// <summary>Builds and sends the request; the player first reports its stop and leaves its mount.</summary>
    public void SendUseSkillRequest(int skillID, int targetID, int skillStage, float angle)
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        var request = new PBMsgUseSkillRequest { actor_id = owner.entityID, target_id = targetID, skill_id = skillID, skill_stage = skillStage, angle = angle };
        if (owner.IsUser())
        {
            owner.SendStopMoveReport();
            owner.OnRestMount();
        }

        FightMsgHandler.SendRequestUseSkill(request);
    }

    public void StartCommonCD() => m_CommonCDTime = Time.GameTime + C_COMMON_CD_VAL;

    /// <summary>Plays the player's cast at once, before the server's report (which then does not replay it).</summary>
    public void ShowSkillExpression(CfgSkillLogicSheet? logic, int targetID)
    {
        if (logic == null || m_OwnerEntity is not UserEntity user)
        {
            return;
        }

        m_PreShowSkillLogicID = logic.id;
        user.SetEntitySkillCast(logic.id);
        SetClientShowInfo(logic);
        SkillMgr.EndSkill(user.entityID, 0);
        SkillMgr.PlayCastSkill(user.entityID, logic.id, targetID);

        // A skill with a flying set sends its projectiles at the target once the cast time is over.
        if (targetID != 0 && targetID != user.entityID)
        {
            SkillMgr.PlayFlyAnimationFx(user.entityID, [targetID], logic.id);
        }
    }

    /// <summary>A cast of this owner was shown: the stage record moves on and the next cast waits its show time.</summary>
    public void SetClientShowInfo(CfgSkillLogicSheet? logic)
    {
        if (logic == null)
        {
            return;
        }

        SetCurSkillStageInfo(logic.skill_id, logic.skill_stage, Time.GameTime);
        if (logic.cd_info?.trigger_cdinfo is { } trigger)
        {
            SetClientShowCDTime(logic.skill_id, trigger.show_cd_ms);
        }
    }

    public void SetCurSkillStageInfo(int skillID, int skillStage, float curTime) => m_SkillStageInfo.SetSkillStageInfo(skillID, skillStage, curTime);

    public void SetClientShowCDTime(int skillId, int cd)
    {
        m_ClientShowCDTime = Time.GameTime + (cd / 1000f);
    }

    /// <summary>Enters the server's cooldowns (milliseconds left) into the owner's table.</summary>
    public void SetCDInfo(List<PBSkillCDInfo>? cdInfoList)
    {
        if (cdInfoList == null || m_OwnerEntity is not { } owner)
        {
            return;
        }

        foreach (var info in cdInfoList)
        {
            if (info != null)
            {
                owner.skillCDModule.SetSkillCD(info.cd_key, info.left_ms);
            }
        }
    }

    /// <summary>The pet and the scene change call it; a cast has nothing to stop here.</summary>
    public void StopSkill()
    {
    }

    public void Clear()
    {
        m_ClientShowCDTime = 0f;
        m_PreShowSkillLogicID = 0;
    }

    private static bool IsRidingOverBlock(CharacterEntity owner) =>
        owner.mountModule.riding && NavMeshManager.GetInstance().IsBlock(owner.position, owner.pathLayer);

    private bool CastStage(int skillID, int stage, CfgSkillLogicSheet? logic, bool forceRecord, bool buff_reminder)
    {
        if (logic == null || !IsCanCastSkill(null, logic, buff_reminder))
        {
            return false;
        }

        if (!IsCanCastSkillNow(logic))
        {
            SetNextSkillID(skillID, forceRecord);
            return false;
        }

        return TryUseSkill(skillID, stage, logic);
    }

    private bool SlotLogic(int slot, out SkillSlot? data, out CfgSkillLogicSheet? logic)
    {
        logic = null;
        data = m_OwnerEntity is { } owner ? SkillSlotMgr.GetInstance().GetSkillDataBySlot(owner.entityID, slot) : null;
        var stage = GetCurSkillStage(data);
        logic = stage == -1 ? null : data!.GetConfSkillLogic(stage);
        return logic != null;
    }

    private bool ApproachTarget(CharacterEntity owner, int skillID, CfgSkillLogicSheet logic, CharacterEntity target, bool isInBlock)
    {
        if (owner.entityType is not (EEntityType.User or EEntityType.UserPet) || owner.AIController is not { } ai
            || ai.GetPathStateType() is not (EPathStateType.EPathState_None or EPathStateType.EPathState_Stop))
        {
            return false;
        }

        if (owner.IsUser() && isInBlock)
        {
            Attack2NearTarget(skillID, target);
            return true;
        }

        var range = UserTargetMgr.GetInstance().GetCanAttackRange(logic, owner, target);
        ai.DoAttackAction(skillID, target.position, range, false, false, owner.IsUser() ? target.entityID : -1);
        return true;
    }
}
