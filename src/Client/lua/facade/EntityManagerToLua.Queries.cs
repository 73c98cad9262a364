using System.Numerics;
using PBProto;
using Tovrin.Common.Config;

/// <summary>
/// The scripts' queries of the local player's buffs, positions and neighbourhood, the effects they put on entities,
/// and the layers without blob shadows. Without a local player, entity, module or record an operation does nothing
/// and a query answers its empty value.
/// </summary>
public static partial class EntityManagerToLua
{
    /// <summary>How near a dig spot the player must stand, by the fast planar distance.</summary>
    public const float DigRange = 1f;

    private static UserEntity? User => EntityManager.GetInstance().userEntity;

    private static CfgCreatureClientInfo? CreatureClientInfo(int sheetID) =>
        SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureSheet>(sheetID)?.client_info;

    public static int GetShowBuffCount() => User?.buffModule?.GetShowBuffCount() ?? 0;

    /// <summary>The shown buff at <paramref name="index"/> in display order; none out of range.</summary>
    public static PlayerBuffToLua? GetUserBuffInfo(int index) =>
        User?.buffModule?.GetShowBuffList() is { } list && index >= 0 && index < list.Count && list[index] is { } info ? ToLua(info) : null;

    public static PlayerBuffToLua[]? GetUserBuffInfos() => BuffInfos(User);

    public static PlayerBuffToLua[]? GetEntityBuffInfosById(int entity_id) => BuffInfos(EntityManager.GetInstance().GetEntity<CharacterEntity>(entity_id));

    // None rather than an empty array: the scripts test the result for nil.
    private static PlayerBuffToLua[]? BuffInfos(CharacterEntity? character)
    {
        if (character?.buffModule?.GetShowBuffList() is not { Count: > 0 } list)
        {
            return null;
        }

        return [.. list.Where(static b => b != null).Select(ToLua)];
    }

    private static PlayerBuffToLua ToLua(EntityBuffInfo info) =>
        new(info.m_CfgBuffSheet?.id ?? 0, info.m_BuffEndTime, info.m_BuffCnt, info.m_AllTimes);

    /// <summary>
    /// The planar distance from the local player to an NPC: a client NPC where its client entity stands, any other
    /// where it stands in that scene (or spawns, in another one); from the origin when the NPC cannot be found.
    /// </summary>
    public static float GetNpcDistance(int mapId, int npcId)
    {
        var npc = Vector3.Zero;
        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureSheet>(npcId) is { } row)
        {
            if (row.creature_type == ECreatureType.ECreature_ClientNpc)
            {
                ClientEntityManager.GetInstance().GetSimpleEntityPos(npcId, out npc, false);
            }
            else
            {
                GameSceneManager.GetTrackPosition(mapId, npcId, ref npc, false);
            }
        }

        var user = EntityManager.GetInstance().GetUserPosition();
        return Vector2.Distance(new Vector2(npc.X, npc.Z), new Vector2(user.X, user.Z));
    }

    public static int InNearestDigRange(float posX, float posZ) =>
        User is { } user && Utils.fastApproxDistance(posX, posZ, user.position.X, user.position.Z) <= DigRange ? 1 : 0;

    public static int IsUserClientMoving() => User?.moveModule.IsClientMoving() == true ? 1 : 0;

    public static string GetNpcShowName(int sheetID) => CreatureClientInfo(sheetID)?.show_name ?? string.Empty;

    public static int GetUserSceneId() => GameSceneManager.GetInstance().scene_id;

    public static void SetEntityOnStand(int entity_id) => EntityManager.GetInstance().GetEntity<CharacterEntity>(entity_id)?.moveModule.OnStand();

    public static void AddTaskEffect(int entityID, int fxID) => EntityManager.GetInstance().GetEntity(entityID)?.AddTaskFx(fxID);

    public static void RemoveTaskFx(int entityID) => EntityManager.GetInstance().GetEntity(entityID)?.RemoveTaskFx();

    /// <summary>Attaches an effect set that records no effect type for its id.</summary>
    public static void AddAttachFx(int entityID, int fxID) => EntityManager.GetInstance().GetEntity(entityID)?.AddAttachFx(fxID, EFxType.EFx_Count);

    public static void RemoveAttachFx(int entityID, int fxID) => EntityManager.GetInstance().GetEntity(entityID)?.RemoveAttachFxByID(fxID);

    /// <summary>
    /// A player enters the animation state of that exact name, forced when <paramref name="active"/> is 1 or more. A
    /// name of no state is the script's error and changes nothing.
    /// </summary>
    public static void SetEntityState(int entityid, int active, string? stateStr)
    {
        if (EntityManager.GetInstance().GetEntity<PlayerEntity>(entityid) is not { } player)
        {
            return;
        }

        // Only names: a number would pass the parse and name a state the script never spelled.
        if (string.IsNullOrEmpty(stateStr) || !char.IsLetter(stateStr[0])
            || !Enum.TryParse<EAniStateType>(stateStr, ignoreCase: false, out var state) || !Enum.IsDefined(state))
        {
            throw new ArgumentException("no animation state is named '" + stateStr + "'", nameof(stateStr));
        }

        EnterState(player, state, active >= 1);
    }

    /// <summary>A player plays the creature's gathering state, or the common one when the creature names none.</summary>
    public static void PlayGatherState(int entityid, int creature_id)
    {
        if (EntityManager.GetInstance().GetEntity<PlayerEntity>(entityid) is not { } player)
        {
            return;
        }

        var state = CreatureClientInfo(creature_id)?.gather_state is > 0 and var named ? (EAniStateType)named : EAniStateType.CaiJi;
        EnterState(player, state, true);
    }

    private static void EnterState(PlayerEntity player, EAniStateType state, bool force) =>
        player.stateManager?.SetState(state, force, EAllowMoveType.None, 0f, false, 1f, 0f);

    public static void PlaySpecialEffect(int srcId, int specialId) => SpecialEffectManager.GetInstance().PlaySpecialEffect(srcId, specialId);

    public static void AddSimpleShadowDisableLayer(int layer) => SimpleShadowMgr.existing?.AddDisableLayer(layer);

    public static void RemoveSimpleShadowDisableLayer(int layer) => SimpleShadowMgr.existing?.RemoveDisableLayer(layer);

    public static void RemoveAllSimpleShadowDisableLayer() => SimpleShadowMgr.existing?.RemoveAllDisableLayer();
}
