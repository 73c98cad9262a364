using System.Numerics;

/// <summary>The entity operations the scripts call: the client-only NPCs and the registry's queries for the local player.</summary>
public static partial class EntityManagerToLua
{
    public static void InitClientEntity(int sheetID, bool isFollow, int sceneID, float x, float y, float z, float angle) =>
        ClientEntityManager.GetInstance().InitClientEntity(sheetID, isFollow, sceneID, new Vector3(x, y, z), angle);

    /// <summary>A client-only NPC, and its head bar from the scripts; its entity id, 0 when one of the sheet id exists.</summary>
    public static int CreateClientEntity(int sheetID, int mapId, float x, float y, float z, float angle)
    {
        if (ClientEntityManager.GetInstance().CreateClientEntity(sheetID, mapId, new Vector3(x, y, z), angle) is not { } entity)
        {
            return 0;
        }

        Util.CallMethod("CallMethodFromHost", "AddClientHeadInfo", sheetID, entity.m_EntityID);
        return entity.m_EntityID;
    }

    public static void UpdateClientEntity(int sheetID, bool isFollow) => ClientEntityManager.GetInstance().UpdateEntity(sheetID, isFollow);

    public static void ResetClientEntity(int sheetID, int sceneID, float x, float y, float z, float angle) =>
        ClientEntityManager.GetInstance().ResetClientEntity(sheetID, sceneID, new Vector3(x, y, z), angle);

    public static void DestoryClientEntity(int sheetID) => ClientEntityManager.GetInstance().DestoryClientEntity(sheetID);

    public static int[] GetNearbyPlayerRoleId() => [.. EntityManager.GetInstance().GetNearbyPlayerEntities().Select(p => p.roleID)];

    /// <summary>The gatherable entities within 2 m of the local player, nearest first; none without a player or entities.</summary>
    public static int[]? UpdateUserEntityGatherNearby() => EntityManager.GetInstance().UpdateUserEntityGatherNearby(2f, 0f)?.ToArray();

    public static int GetNeaybyNpcEntityID() => EntityManager.GetInstance().GetNeaybyNpcEntityID();

    public static void GodWeaponSwitch(int entityID, int weaponID) => EntityManager.GetInstance().GodWeaponSwitch(entityID, weaponID);

    public static void ForceSetEntityPosition(int entityID, float x, float y, float z)
    {
        if (float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z))
        {
            EntityManager.GetInstance().GetEntity<CharacterEntity>(entityID)?.ForceSetPostion(new Vector3(x, y, z));
        }
    }
}
