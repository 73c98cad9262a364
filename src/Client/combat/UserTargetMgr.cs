using System.Globalization;
using System.Numerics;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The local player's current target: which entity is selected and the circle under it, whether a target suits a
/// skill, the order candidates are offered in, a short memory of targets cycled away from, and the players who hit
/// the local player and may be fought back.
/// </summary>
public partial class UserTargetMgr : Singleton<UserTargetMgr>
{
    public const int INVALID_TARGET = 0;

    private const int EnemyRelation = 2;
    private const long EnemyRelationBit = 1L << EnemyRelation;
    private const float OldTargetPurgeInterval = 2f;

    private readonly List<int> mFightBackList = [];
    private readonly List<OldTarget> mOldList = [];
    private float mFightTimeLock;
    private int mTargetId = INVALID_TARGET;

    // The skill choice asks every frame while a fight goes on: the debug line comes when the held target or the one
    // taken instead changes, not at every ask.
    private (int Held, int Chosen) m_lastPassedOver;
    private float mOldRefreshTime;

    /// <summary>Seconds a target cycled away from is remembered.</summary>
    [OwnedBy<CombatStatics>(60f)] public static partial float s_target_remove_time { get; set; }

    [OwnedBy<CombatStatics>(20)] public static partial int s_max_old { get; set; }

    /// <summary>Seconds after a tap during which no fight-back entry is accepted.</summary>
    [OwnedBy<CombatStatics>(15f)] public static partial float s_FightBackLock { get; set; }

    /// <summary>Whether the target's head information shows when the target changes.</summary>
    public bool IsCanPickTarget { get; set; } = true;

    /// <summary>The selection circle attached to the target; -1 none.</summary>
    public int attachEffectRuntimeID { get; private set; } = -1;

    /// <summary>The creature sheet id the current task wants attacked; 0 or less, any.</summary>
    public int task_npc_id { get; set; }

    /// <summary>The local player's target; 0 none.</summary>
    public int targetID => mTargetId;

    /// <summary>Players who hit the local player, oldest first.</summary>
    internal IReadOnlyList<int> fightBackPlayers => mFightBackList;

    internal float fightTimeLock => mFightTimeLock;

    internal IReadOnlyList<OldTarget> oldTargets => mOldList;

    public int GetTargetID() => mTargetId;

    public override void OnInit()
    {
        if (SettingMgr.GetInstance().cfg_setting?.common is { } common)
        {
            s_target_remove_time = common.target_duration;
            s_max_old = common.target_count;
        }
    }

    public override void OnUpdate(float deltaTime) => UpdateOldTargets();

    public override void OnReConnect() => SetTargetForUserEntity(INVALID_TARGET);

    public override void Clear()
    {
        SetTargetForUserEntity(INVALID_TARGET);
        task_npc_id = 0;
    }

    /// <summary>Makes an entity the target (0 clears it), tells the scripts and draws the circle under it.</summary>
    public void SetTargetForUserEntity(int targetID)
    {
        if (targetID == mTargetId)
        {
            return;
        }

        if (attachEffectRuntimeID != -1)
        {
            AttachedFxManager.GetInstance().DestoryAttachedFx(attachEffectRuntimeID, 0f);
            attachEffectRuntimeID = -1;
        }

        mTargetId = targetID;
        ScriptCalls.CallMethod("CallMethodFromHost", "UpdateEntityTargetID", targetID);
        if (targetID == INVALID_TARGET)
        {
            return;
        }

        var relation = EntityManager.GetInstance().GetRelationType(targetID);
        if (Character(targetID) is not { } target)
        {
            return;
        }

        var effect = CircleEffect(target, relation);
        if (effect != -1)
        {
            attachEffectRuntimeID = AttachedFxManager.GetInstance().AddFxByEffectID4Actor(effect, target.actorInstance, EFxType.EFx_Count, 0f, -1);
        }
    }

    /// <summary>A dead entity is no target any more.</summary>
    public void OnEntityDie(int targetID)
    {
        if (targetID != INVALID_TARGET && targetID == mTargetId)
        {
            SetTargetForUserEntity(INVALID_TARGET);
        }
    }

    /// <summary>
    /// The target a cast of the skill by this caster uses: the pet takes the player's, a valid current target stays,
    /// else the player looks around (the hang-up range in auto-fight, the warning range otherwise); 0 none.
    /// </summary>
    public int GetTargetBySkill(int srcEntityID, CfgSkillLogicSheet? cfgLogic)
    {
        if (cfgLogic == null || Character(srcEntityID) is not { } caster)
        {
            return INVALID_TARGET;
        }

        if (caster.entityType == EEntityType.UserPet)
        {
            return mTargetId;
        }

        if (IsValidTarget(caster, cfgLogic, mTargetId))
        {
            return mTargetId;
        }

        if (caster is not UserEntity user)
        {
            return INVALID_TARGET;
        }

        var entities = EntityManager.GetInstance();
        List<int>? candidates;
        if (user.IsAutoFight)
        {
            // A point hang-up fights around the point it was started at, wherever the fight has led the player since.
            var radius = FightSettingConfigManager.GetInstance().GetHangupFindRange();
            candidates = GameSceneManager.GetInstance().hangupType == EHangupType.EHangup_Point
                ? entities.GetAliveEntitiesInRange(user.HangupPos, radius)
                : entities.GetAliveEntitiesInRange(user.entityID, radius, task_npc_id);
        }
        else
        {
            candidates = entities.GetAliveEntitiesInRange(user.entityID, FightSettingConfigManager.GetInstance().GetWarningRange(), task_npc_id);
        }

        var chosen = MaskEntityListBySkillAndSort(candidates, cfgLogic, user) is { Count: > 0 } sorted ? sorted[0] : INVALID_TARGET;
        if (Log.IsEnabled(LogLevel.Debug) && m_lastPassedOver != (mTargetId, chosen) && Character(mTargetId) is { } held && !held.IsDead())
        {
            m_lastPassedOver = (mTargetId, chosen);
            Log.Debug($"The target {mTargetId} is no target for skill {cfgLogic.id}; it takes {chosen}");
        }

        return chosen;
    }

    /// <summary>
    /// Whether the target is within casting reach now: height within the attack height range, distance below the
    /// attack range. The riding player over blocked ground is out of reach with <paramref name="isInBlock"/> set.
    /// </summary>
    public bool IsValidRange(int srcEntityID, CfgSkillLogicSheet? cfgLogic, int targetID, out bool isInBlock)
    {
        isInBlock = false;
        if (cfgLogic == null || Character(targetID) is not { } target || Character(srcEntityID) is not { } caster)
        {
            return false;
        }

        var targetHeight = target.IsMonster() && !target.isFlying ? target.moveModule.groundHeight : target.position.Y;
        if (MathF.Abs(caster.position.Y - targetHeight) > FightSettingConfigManager.GetInstance().GetAtkHeightRange())
        {
            return false;
        }

        var at = new Vector3(target.position.X, targetHeight, target.position.Z);
        var distance = caster.isFlying || target.isFlying ? Vector3.Distance(caster.position, at) : PlanarDistance(caster.position, at);
        if (distance >= GetCanAttackRange(cfgLogic, caster, target))
        {
            return false;
        }

        if (caster.IsUser() && caster.isRiding && NavMeshManager.GetInstance().IsBlock(caster.position, caster.pathLayer))
        {
            isInBlock = true;
            return false;
        }

        return true;
    }

    /// <summary>The skill's reach at this target: its range, the target's body radius and the caster's range buffs.</summary>
    public float GetCanAttackRange(CfgSkillLogicSheet? cfgLogic, CharacterEntity? srcEntity, CharacterEntity? targetEntity)
    {
        if (cfgLogic == null || targetEntity == null)
        {
            return 0f;
        }

        return (srcEntity?.buffModule.GetBuffModifyRange(cfgLogic.skill_id) ?? 0f) + targetEntity.propertyModule.Radius + cfgLogic.max_range;
    }

    /// <summary>
    /// Cycles to the next target for the basic attack: the current one is remembered and cleared, then the first
    /// candidate not recently cycled away from is taken (all of them forgotten when every one was).
    /// </summary>
    public void ChangeTarget()
    {
        if (EntityManager.GetInstance().userEntity is not { } user
            || SkillSlotMgr.GetInstance().GetSkillDataBySlot(user.entityID, 0)?.GetConfSkillLogic(0) is not { } logic)
        {
            return;
        }

        if (mTargetId != INVALID_TARGET)
        {
            AddOldTarget(mTargetId);
            SetTargetForUserEntity(INVALID_TARGET);
        }

        var candidates = EntityManager.GetInstance().GetAliveEntitiesInRange(user.entityID, FightSettingConfigManager.GetInstance().GetWarningRange(), task_npc_id);
        if (candidates is not { Count: > 0 })
        {
            return;
        }

        var list = GetTargetEntityList(candidates, logic, user);
        if (list.Count == 0)
        {
            CallLuaMethodManager.ParseMsgCode([Tovrin.Net.MsgCodeDefine.NOT_CHANGE_TARGET]);
            return;
        }

        var next = list.Find(id => !IsOldTarget(id));
        if (next == INVALID_TARGET)
        {
            ClearOldTargets();
            next = list[0];
        }

        SetTargetForUserEntity(next);
    }

    /// <summary>The ids that suit the player's basic attack, in target order; none without the player or its slot-0 skill.</summary>
    public List<int>? GetTargetEntityList(List<int>? entityIDList)
    {
        if (EntityManager.GetInstance().userEntity is not { } user
            || SkillSlotMgr.GetInstance().GetSkillDataBySlot(user.entityID, 0)?.GetConfSkillLogic(0) is not { } logic)
        {
            return null;
        }

        return MaskEntityListBySkillAndSort(entityIDList, logic, user);
    }

    /// <summary>The suitable ids in target order, then the gather NPCs among the candidates.</summary>
    public List<int> GetTargetEntityList(List<int>? entityList, CfgSkillLogicSheet? cfgLogic, UserEntity? user)
    {
        var list = MaskEntityListBySkillAndSort(entityList, cfgLogic, user) ?? [];
        list.AddRange(EntityManager.GetInstance().GetGatherEntityList(entityList));
        return list;
    }

    public int GetUserTargetByList(List<int>? entityList, UserEntity? user, CfgSkillLogicSheet? cfgLogic) =>
        entityList is { Count: > 0 } && user != null && cfgLogic != null ? entityList[0] : INVALID_TARGET;

    /// <summary>Whether a living character suits the skill as a target of this caster, within its lock distance.</summary>
    public bool IsValidTarget(CharacterEntity? srcEntity, CfgSkillLogicSheet? cfgLogic, int targetID)
    {
        if (srcEntity == null || cfgLogic == null || Character(targetID) is not { } target || target.IsDead())
        {
            return false;
        }

        if (task_npc_id > 0 && target.cfgCreatureSheetID != task_npc_id)
        {
            return false;
        }

        var warning = FightSettingConfigManager.GetInstance().GetWarningConf();
        var lockDistance = warning == null ? 0f
            : target.entityLogicType == EEntityLogicType.EEntityLogic_Boss ? warning.lock_boss_dis
            : target is PlayerEntity ? warning.lock_player_dis
            : FightSettingConfigManager.GetInstance().GetChangeTargetRadius();
        if (PlanarDistance(srcEntity.position, target.position) > lockDistance)
        {
            return false;
        }

        if (CommonUtilities.CheckRelationMask(cfgLogic.relation_mask, targetID) && CommonUtilities.CheckStatusMask(cfgLogic.die_status_mask, targetID)
            && CommonUtilities.CheckEntityTypeMask(cfgLogic.entity_type_mask, targetID)
            && CommonUtilities.CheckCreatureTypeMask(cfgLogic.creature_type_mask, targetID))
        {
            return true;
        }

        // Only the player's own cast hears why an enemy it aimed at is out of bounds.
        if ((cfgLogic.relation_mask & EnemyRelationBit) != 0 && UseSkillModule.s_ActiveUseSkill && target.m_IsNewBie)
        {
            CallLuaMethodManager.ParseMsgCode([Tovrin.Net.MsgCodeDefine.MSG_CANNOT_ATTACK_NEWBIE]);
        }

        return false;
    }

    /// <summary>
    /// The candidates that suit the skill, highest sort weight first, then the nearest to the player; null when none
    /// is left at any stage.
    /// </summary>
    public List<int>? MaskEntityListBySkillAndSort(List<int>? entityList, CfgSkillLogicSheet? cfgLogic, UserEntity? user)
    {
        if (cfgLogic == null)
        {
            return null;
        }

        var list = CommonUtilities.GetEntityByEntityType(entityList);
        list = NullIfEmpty(CommonUtilities.GetEntityByRelationMask(cfgLogic.relation_mask, NullIfEmpty(list)));
        list = NullIfEmpty(CommonUtilities.GetEntityByStatusMask(cfgLogic.die_status_mask, list));
        list = NullIfEmpty(CommonUtilities.GetEntityByEntityTypeMask(cfgLogic.entity_type_mask, list));
        list = NullIfEmpty(CommonUtilities.GetEntityByCreatureTypeMask(cfgLogic.creature_type_mask, list));
        if (list is { Count: > 1 })
        {
            var origin = user?.position ?? Vector3.Zero;
            var sorted = list.OrderBy(static id => id, Comparer<int>.Create((a, b) => CompareTargets(Character(a), Character(b), origin))).ToList();
            list.Clear();
            list.AddRange(sorted);
        }

        return list;
    }

    /// <summary>The weight of a fight type in the current scene's sort record; 0 without one.</summary>
    public int GetTargetSortWeight(int fightType)
    {
        var sortID = GameSceneManager.GetInstance().curSceneCfg?.client?.target_sort_id ?? 0;
        var weights = FightSettingConfigManager.GetInstance().GetTargetSortSetting(sortID)?.weight;
        return weights != null && fightType >= 0 && fightType < weights.Length ? weights[fightType] : 0;
    }

    /// <summary>Remembers a player who hit the local player, unless the lock after a tap still holds.</summary>
    public void AddFightBackPlayer(CharacterEntity? entity)
    {
        if (Time.GameTime < mFightTimeLock || entity == null || entity.IsDead() || mFightBackList.Contains(entity.entityID))
        {
            return;
        }

        mFightBackList.Add(entity.entityID);
    }

    public void ClearFightBackPlayer(int clear_code, bool cd_cooling)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ClearFightBackPlayer {0} {1}", clear_code, cd_cooling));
        mFightBackList.Clear();
        mFightTimeLock = cd_cooling ? Time.GameTime + s_FightBackLock : 0f;
    }

    public bool CheckFightBack(CharacterEntity? entity) =>
        entity != null && !entity.IsDead() && EntityManager.GetInstance().IsInBossRange(entity.position);

    /// <summary>
    /// The target to fight back: the current one while it is listed and still valid, else the first valid entry of
    /// the list (entries no longer valid leave it), announced with the attacker's name.
    /// </summary>
    public int CheckFightBackID()
    {
        if (mFightBackList.Count == 0)
        {
            return mTargetId;
        }

        if (mFightBackList.Contains(mTargetId))
        {
            if (CheckFightBack(Character(mTargetId)))
            {
                return mTargetId;
            }

            mFightBackList.Remove(mTargetId);
            SetTargetForUserEntity(INVALID_TARGET);
        }

        while (mFightBackList.Count > 0)
        {
            var entity = Character(mFightBackList[0]);
            if (CheckFightBack(entity))
            {
                SetTargetForUserEntity(entity!.entityID);
                if (entity.pbEntityData?.role_main_data is { } role)
                {
                    CallLuaMethodManager.ParseMsgCode([53006, role.role_name]);
                }

                break;
            }

            mFightBackList.RemoveAt(0);
        }

        return mTargetId;
    }

    /// <summary>Drops the fight-back list when the player died or left every boss area.</summary>
    public void CheckUserFightBack()
    {
        if (!GameSceneManager.GetInstance().enable_fight_back || mFightBackList.Count == 0 || EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        if (user.IsDead())
        {
            ClearFightBackPlayer(3, true);
        }
        else if (!EntityManager.GetInstance().IsInBossRange(user.position))
        {
            ClearFightBackPlayer(4, true);
        }
    }

    public void ClearOldTargets() => mOldList.Clear();

    public bool IsOldTarget(int entity_id) => GetOldTarget(entity_id) != null;

    public OldTarget? GetOldTarget(int entity_id) => mOldList.Find(t => t != null && t.entity_id == entity_id);

    public void AddOldTarget(int entity_id)
    {
        if (mOldList.Count > s_max_old)
        {
            mOldList.Clear();
        }

        var old = GetOldTarget(entity_id);
        if (old == null)
        {
            old = new OldTarget { entity_id = entity_id };
            mOldList.Add(old);
        }

        old.remove_time = Time.UnscaledTime + s_target_remove_time;
    }

    public void UpdateOldTargets()
    {
        var now = Time.UnscaledTime;
        if (now < mOldRefreshTime)
        {
            return;
        }

        mOldRefreshTime = now + OldTargetPurgeInterval;
        for (var i = mOldList.Count - 1; i >= 0; i--)
        {
            if (mOldList[i] == null || mOldList[i].remove_time < now)
            {
                mOldList.RemoveAt(i);
            }
        }
    }

    private static CharacterEntity? Character(int id) => EntityManager.GetInstance().GetEntity<CharacterEntity>(id);

    private static List<int>? NullIfEmpty(List<int>? list) => list is { Count: > 0 } ? list : null;

    private static float PlanarDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    // Missing entities and fight type None sort last; then the higher weight, then the nearer to the player.
    private static int CompareTargets(CharacterEntity? left, CharacterEntity? right, Vector3 origin)
    {
        if (left == null || left.fightType == EEntityFightType.None)
        {
            return 1;
        }

        if (right == null || right.fightType == EEntityFightType.None)
        {
            return -1;
        }

        var targets = GetInstance();
        var byWeight = targets.GetTargetSortWeight((int)right.fightType).CompareTo(targets.GetTargetSortWeight((int)left.fightType));
        return byWeight != 0 ? byWeight : Vector3.Distance(origin, left.position).CompareTo(Vector3.Distance(origin, right.position));
    }

    private static int CircleEffect(CharacterEntity target, int relation)
    {
        var common = SettingMgr.GetInstance().common;
        if (common == null)
        {
            return -1;
        }

        var fallback = relation == EnemyRelation ? common.enemy_circle_id : common.friend_circle_id;
        if (target.cfgCreatureSheet is not { } creature)
        {
            return fallback;
        }

        foreach (var circle in common.circle_ids)
        {
            if (circle == null || CharacterEntity.ArtOf(creature) is not { } art)
            {
                break;
            }

            if (art.figure_type == circle.figure_type)
            {
                var id = relation == EnemyRelation ? circle.enemy_circle_id : circle.friend_circle_id;
                return id == -1 ? fallback : id;
            }
        }

        return fallback;
    }

    /// <summary>A target cycled away from, remembered until <see cref="remove_time"/> (real time).</summary>
    public sealed class OldTarget
    {
        public int entity_id;
        public float remove_time;
    }
}
