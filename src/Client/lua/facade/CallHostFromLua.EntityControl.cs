using System.Numerics;
using PBProto;
using Tovrin.Engine;

/// <summary>
/// The scripts' control of entities: the local player's skills, automation, targets and paths, and any character's
/// state, fight mode, flight, facing and worn effects. A missing entity, module or controller makes an operation do
/// nothing and a query answer its default.
/// </summary>
public static partial class CallHostFromLua
{
    /// <summary>The fastest speed a script may set, in thousandths of a unit per second.</summary>
    public const float MaxScriptSpeed = 1_000_000f;

    private static UserEntity? User => EntityManager.GetInstance().userEntity;

    private static AIController? UserAI => User?.AIController;

    public static void UseSkillByID(int skillID) => User?.useSkillModule?.UseSkillByID(skillID, false, false);

    public static void SetUserFlySpeedWing(int wing_id) => User?.wingModule?.ChangeSpeedWing(wing_id);

    public static void ForceStopFlySkill() => User?.moveModule.ForceStopFlySkill();

    public static bool GetUserIsXPStatus() => User?.xp_status == EXPStatusType.EXPStatus_Active;

    public static bool IsAutoFight() => User?.IsAutoFightOrManual ?? false;

    public static int GetUserAutoState() => (int)(User?.autoState ?? UserEntity.AutoState.None);

    /// <summary>
    /// The scripts switch the local player's automation: None also stops the scripts' task tracking, the player's and
    /// its pet's walks and auto-fight; task tracking asks the scripts to resume it; auto-fight starts it. Other states
    /// are only stored.
    /// </summary>
    public static void SetUserAutoState(int state)
    {
        if (User is not { } user)
        {
            return;
        }

        var auto = (UserEntity.AutoState)state;
        user.autoState = auto;
        switch (auto)
        {
            case UserEntity.AutoState.None:
                CallLuaMethodManager.StopTaskAutoTrack();
                AIControllerManager.StopUserAndUserPetAI();
                user.StopAutoFight();
                break;
            case UserEntity.AutoState.AutoTaskTrack:
                CallLuaMethodManager.RecoverTaskAutoTrack(true);
                break;
            case UserEntity.AutoState.AutoFight:
                user.StartAutoFight(false);
                break;
        }
    }

    /// <summary>1 unless the current scene forbids automation.</summary>
    public static int EnableUserAuto() => GameSceneManager.s_close_auto ? 0 : 1;

    public static void SetTaskAutoTrack(bool active) => User?.SetTaskAutoTrack(active);

    public static void SetUserGatherState(bool state)
    {
        if (User is { } user)
        {
            user.isGathering = state;
        }
    }

    public static void SetSwim(bool is_swim) => GameSceneManager.GetInstance().is_swim = is_swim;

    /// <summary>The scripts pick the local player's target; a task NPC chosen before is forgotten.</summary>
    public static void LuaSetTarget(int entity_id)
    {
        var targets = UserTargetMgr.GetInstance();
        targets.SetTargetForUserEntity(entity_id);
        targets.task_npc_id = 0;
    }

    public static void LuaClearFightBack(int clear_code, bool cd_cooling) => UserTargetMgr.GetInstance().ClearFightBackPlayer(clear_code, cd_cooling);

    public static void SetSceneFightBack(bool fight_back) => GameSceneManager.GetInstance().enable_fight_back = fight_back;

    /// <summary>The lock after a cleared fight-back list, in seconds; a value that is no finite number is refused.</summary>
    public static void SetFightBackLock(float cd_time)
    {
        if (float.IsFinite(cd_time))
        {
            UserTargetMgr.s_FightBackLock = cd_time;
        }
    }

    public static int[] GetTarget() => ShortcutOptionManager.GetInstance().GetTargetEntityIDs();

    /// <summary>The local player walks to the NPC of sheet id <paramref name="npcID"/> in scene <paramref name="mapID"/> and opens it.</summary>
    public static void NpcTalk(int mapID, int npcID) => UserAI?.DoNpcTalkAction(mapID, npcID, 0, true, false);

    /// <summary>The same towards a live NPC entity.</summary>
    public static void DoMove2NpcTalk(int mapID, int entityID, int npcID) => UserAI?.DoNpcTalkAction(mapID, entityID, npcID, 0, true, false);

    public static bool IsFindingPath() => UserAI?.IsFindingPath() ?? false;

    /// <summary>The corners of the path the local player follows, each as x, y, z; none while it follows none.</summary>
    public static float[][]? GetPathList() => UserAI?.GetAllPaths() is { } path ? [.. path.Select(Three)] : null;

    public static int GetPathState() => (int)(UserAI?.GetPathStateType() ?? EPathStateType.EPathState_None);

    public static void DebugPath(bool show) => NavMeshController.IsShowDebugPath = show;

    /// <summary>Whether the point is off the navigation mesh; a flyer may also stand on the flying area.</summary>
    public static bool IsBlock(float x, float y, float z, bool is_fly)
    {
        var navigation = NavMeshManager.GetInstance();
        var point = new Vector3(x, y, z);
        return is_fly
            ? navigation.IsBlock(point, LayerUtils.ToMask(LayerUtils.AreaWalkable, LayerUtils.AreaCenterWalkable, LayerUtils.AreaFly))
            : navigation.IsBlock(point);
    }

    public static void OnUpdateFightMode(int entity_id, int status) => Character(entity_id)?.UpdateFightMode(status);

    public static bool GetUserEntityFightStatue(int entity_id) => Character(entity_id)?.propertyModule.IsPvPStatus ?? false;

    public static bool GetUserEntityPVEStatue(int entity_id) => Character(entity_id)?.propertyModule.IsPvEStatus ?? false;

    public static void OnEntityFlyStateChange(int entity_id, int state, bool markServer, bool change) =>
        Character(entity_id)?.SetFlyStatus((EFlyStateType)state, markServer, change);

    public static void OnFlyOpenStateChange(bool open) => FlyManager.GetInstance().IsOpen = open;

    public static void LookAtTarget(int entity_id, int target_entity_id) => Character(entity_id)?.LookAtTarget(target_entity_id);

    /// <summary>An effect set with its sound and action, as no skill and no hit.</summary>
    public static void PlayAnimationFxSet(int enityt_id, int afx_id) =>
        AnimationFxManager.GetInstance().PlayAnimationFxSetByID(enityt_id, afx_id, false, 0f, null, false, true, true, false, 0f);

    public static void OnHuoyueduChange(int entity_id, int huoyuedu_id) => Character(entity_id)?.huoyueduModule?.ChangeHuoyueduFxID(huoyuedu_id, false);

    public static void OnJianpoChange(int entity_id, int jianpo_id) => Character(entity_id)?.jianpoModule?.ChangeJianpoFxID(jianpo_id);

    public static void OnEntityFashionChange(int entity_id, int fashionWeaponId, int fashionDressId) =>
        EntityManager.GetInstance().GetEntity<PlayerEntity>(entity_id)?.ChangeFashion(fashionWeaponId, fashionDressId);

    /// <summary>The entity's position in metres as x, y, z; none when it is not in view.</summary>
    public static float[]? GetEntityPos(int entity_id) => EntityManager.GetInstance().GetEntity(entity_id) is { } entity ? Three(entity.position) : null;

    public static (float X, float Y, float Z) GetEntityPosition(int entity_id) =>
        EntityManager.GetInstance().GetEntity(entity_id)?.position is { } p ? (p.X, p.Y, p.Z) : (0f, 0f, 0f);

    // Points reach the scripts as arrays of three numbers, as the UI facade's positions do.
    private static float[] Three(Vector3 v) => [v.X, v.Y, v.Z];

    public static void SetEntityAlwaysVisibility(int entity_id, bool always)
    {
        if (EntityManager.GetInstance().GetEntity(entity_id) is { } entity)
        {
            entity.isAlwaysVisibility = always;
        }
    }

    public static void OnEntityLogicTypeChange(int entity_id, int logic_type)
    {
        if (Character(entity_id) is { } character)
        {
            character.entityLogicType = (EEntityLogicType)logic_type;
        }
    }

    /// <summary>The scripts changed a character's state: a dead, moving character stands, and event 1415 follows.</summary>
    public static void OnEntityStateChange(int entity_id, int state) => Character(entity_id)?.OnEntityStateChange((EEntityStateType)state);

    /// <summary>A revival: the Born state, the entity state back to normal when it is still dead; the local player then walks back to its hang-up point when nothing is left to fight there.</summary>
    public static void OnEntityRevive(int entity_id)
    {
        if (Character(entity_id) is not { } character)
        {
            return;
        }

        character.SetReviveState();
        if (character.IsDead())
        {
            character.SetEntityState(EEntityStateType.EEntityState_Normal);
        }

        (character as UserEntity)?.CheckReturnHangupPosByRevive();
    }

    /// <summary>The scripts' HP for a character; it is not echoed back to them.</summary>
    public static void OnEntityCurHpChange(int entity_id, long hp) => Character(entity_id)?.propertyModule.SetCurHp(hp, false);

    public static void SetFightMode(int entity_id, int fight_mode)
    {
        if (Character(entity_id) is { } character)
        {
            character.propertyModule.Fight_Mode = fight_mode;
        }
    }

    public static void SetEntityState(int entity_id, int state_id, bool force, int move_type, float target_duration, bool need_replay, float speed, float begin_time) =>
        Character(entity_id)?.stateManager?.SetState((EAniStateType)state_id, force, (EAllowMoveType)move_type, target_duration, need_replay, speed, begin_time);

    public static void ResetEntityState(int entity_id) => Character(entity_id)?.ResetState();

    public static void SetStateMapID(int entity_id, int map_id) => Character(entity_id)?.SetStateMapID(map_id);

    public static void LookAtPoint(int entity_id, float x, float y, float z) => Character(entity_id)?.LookAtPoint(new Vector3(x, y, z));

    public static void SetDongzuoFlyState(int entity_id, int fly_up_state, int drop_state, int drop_up_state, int gliding_state) =>
        Character(entity_id)?.SetFlyStates(fly_up_state, drop_state, drop_up_state, gliding_state);

    /// <summary>
    /// A character's speed on foot, in thousandths of a unit per second. A script's value is bounded to a finite,
    /// non-negative speed: a negative one stops the character, one that is no finite number is refused.
    /// </summary>
    public static void SetEntityMoveSpeed(int entity_id, float speed)
    {
        if (Character(entity_id) is not { } character)
        {
            return;
        }

        if (!float.IsFinite(speed))
        {
            Log.Warning("A script set the speed of entity " + entity_id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to a value that is no finite number; it is kept");
            return;
        }

        character.moveModule.moveSpeed = Math.Clamp(speed, 0f, MaxScriptSpeed) * 0.001f;
    }

    /// <summary>A partner's action shows: every character of another kind is hidden.</summary>
    public static void PlayPartnerAction(int entity_type) => EntityManager.GetInstance().HideEntityExceptByEntityType((EEntityType)entity_type);

    public static void PartnerActionShowEnd() => EntityManager.GetInstance().PartnerActionShowEnd();

    public static bool IsClientEntityBuyEntityId(int entity_id) => ClientEntityManager.GetInstance().IsClientEntityBuyEntityId(entity_id);

    public static int GetSheetIdBuyEntityId(int entity_id) => ClientEntityManager.GetInstance().GetSheetIdBuyEntityId(entity_id);

    public static float GetClientEntityDistance(int sheet_id) => ClientEntityManager.GetInstance().GetClientEntityDistance(sheet_id);
}
