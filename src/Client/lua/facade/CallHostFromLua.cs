using System.Numerics;
using PBProto;
using Tovrin.Engine;

/// <summary>
/// The operations the scripts call on the host for entities. Each looks its character up by id and does nothing
/// when it is not in view. Until the whole facade is built only the entity operations and the screen notch exist.
/// </summary>
public static partial class CallHostFromLua
{
    /// <summary>The fastest speed a script may set, in thousandths of a unit per second.</summary>
    public const float MaxScriptSpeed = 1_000_000f;

    private static CharacterEntity? Character(int entityID) => EntityManager.GetInstance().GetEntity<CharacterEntity>(entityID);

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

    /// <summary>A revival: the Born state, the entity state back to normal when it is still dead.</summary>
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

    /// <summary>The scripts report the screen notch: a positive offset insets the notch-sensitive panels, 0 or less clears it.</summary>
    public static void SetLiuHaiPingOffset(int offset) => ScreenAdapterManager.SetLiuHaiPingInfo(offset);

    /// <summary>Shows the loading screen's debug panel, when both exist.</summary>
    public static void ShowDebugInfos()
    {
        if (UILoadingPanel.s_Instance is { } loading && loading.IsAlive() && loading.m_DebugPanel.IsAlive())
        {
            loading.m_DebugPanel.ShowDebugInfos();
        }
    }
}
