using System.Numerics;
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// The client-only NPCs: their state, kept here, and their registry entities while they are near the local player
/// (registered within 12 m, unregistered beyond 25 m, and at every scene switch by whether they belong there).
/// At most one exists per NPC sheet id.
/// </summary>
public partial class ClientEntityManager : Singleton<ClientEntityManager>
{
    public const int ENTITY_ID_MAX = 16777215;
    public const float IN_VISION_DISTANCE = 12.0f;
    public const float OUT_VISION_DISTANCE = 25.0f;

    /// <summary>
    /// Client-only entities are registered under ids of their own range, past which the server hands out none in
    /// practice; each id is also checked against the registry, so a client-only entity never takes a server id.
    /// </summary>
    public const int ENTITY_ID_BASE = 0x7F000000;

    private readonly List<ClientEntity> m_ClientEntityList = [];

    /// <summary>The last counter value handed out; 0 after <see cref="DestoryAllEntity"/>.</summary>
    [OwnedBy<EntityStatics>(0)] public static partial int s_AutoEntityID { get; private set; }

    public IReadOnlyList<ClientEntity> clientEntityList => m_ClientEntityList;

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime) => UpdateAllClientEntity(deltaTime);

    public override void OnReConnect() => DestoryAllEntity();

    public override void Clear() => DestoryAllEntity();

    /// <summary>Creates a client-only entity (a follower stands beside the local player in the current scene) and tells the scripts.</summary>
    public void InitClientEntity(int sheetID, bool isFollow, int sceneID, Vector3 position, float angle)
    {
        var entity = CreateClientEntity(sheetID, sceneID, position, angle);
        if (entity == null)
        {
            return;
        }

        entity.m_IsFollow = isFollow;
        if (isFollow)
        {
            entity.m_BornSceneID = GameSceneManager.GetInstance().scene_id;
            entity.m_Position = EntityManager.GetInstance().GetUserPosition() + ClientEntity.FollowOffset;
        }

        ScriptCalls.CallMethod("CallMethodFromHost", "InitClientHeadInfo", sheetID, entity.m_EntityID, entity.valid);
    }

    /// <summary>A new client-only entity, not registered until the next update finds it near; none when one has the sheet id.</summary>
    public ClientEntity? CreateClientEntity(int sheetID, int mapId, Vector3 position, float angle)
    {
        if (IsExist(sheetID))
        {
            return null;
        }

        var entity = new ClientEntity { m_EntityID = CreateNewEntityID(), m_SheetID = sheetID, m_EntityType = EEntityType.NPC };
        entity.BuildEntity();
        entity.m_BornSceneID = mapId;
        entity.m_Position = position;
        entity.m_EntityAngle = angle;
        entity.valid = entity.BelongsTo(GameSceneManager.GetInstance().scene_id);
        m_ClientEntityList.Add(entity);
        return entity;
    }

    public void UpdateEntity(int sheetID, bool isFollow)
    {
        if (GetClientEntity(sheetID) is not { } entity)
        {
            return;
        }

        entity.m_IsFollow = isFollow;
        if (isFollow)
        {
            entity.m_BornSceneID = GameSceneManager.GetInstance().scene_id;
        }
        else
        {
            entity.UpdateNoBlockPos();
        }
    }

    public void ResetClientEntity(int sheetID, int sceneID, Vector3 position, float angle)
    {
        if (GetClientEntity(sheetID) is not { } entity)
        {
            return;
        }

        entity.m_BornSceneID = sceneID;
        entity.m_Position = position;
        entity.m_EntityAngle = angle;
        if (sceneID == GameSceneManager.GetInstance().scene_id)
        {
            SendEntityUpdatePosition(entity);
        }
        else
        {
            SendEntityOutVision(entity.m_EntityID);
        }
    }

    public void DestoryClientEntity(int sheetID)
    {
        for (var i = m_ClientEntityList.Count - 1; i >= 0; i--)
        {
            var entity = m_ClientEntityList[i];
            if (entity.m_SheetID != sheetID)
            {
                continue;
            }

            SendEntityOutVision(entity.m_EntityID);
            m_ClientEntityList.RemoveAt(i);
            ScriptCalls.CallMethod("CallMethodFromHost", "DestoryClientHeadInfo", entity.m_EntityID);
            return;
        }
    }

    /// <summary>Every client-only entity goes, last first; the id counter starts again.</summary>
    public void DestoryAllEntity()
    {
        for (var i = m_ClientEntityList.Count - 1; i >= 0; i--)
        {
            var entity = m_ClientEntityList[i];
            SendEntityOutVision(entity.m_EntityID);
            ScriptCalls.CallMethod("CallMethodFromHost", "DestoryClientHeadInfo", entity.m_EntityID);
        }

        m_ClientEntityList.Clear();
        s_AutoEntityID = 0;
    }

    public ClientEntity? GetClientEntity(int sheetID) => m_ClientEntityList.Find(e => e.m_SheetID == sheetID);

    public bool IsExist(int sheetID) => GetClientEntity(sheetID) != null;

    public bool IsClientEntityBuyEntityId(int entityID) => m_ClientEntityList.Exists(e => e.m_EntityID == entityID);

    public bool IsClientEntityBuySheetId(int sheetId) => IsExist(sheetId);

    public int GetSheetIdBuyEntityId(int entityID) => m_ClientEntityList.Find(e => e.m_EntityID == entityID)?.m_SheetID ?? -1;

    public float GetClientEntityDistance(int sheetID) =>
        GetClientEntity(sheetID) is { } entity ? ClientEntity.Distance(EntityManager.GetInstance().GetUserPosition(), entity.m_Position) : 0f;

    /// <summary>Where an entity of the sheet id stands on the ground (optionally becoming the target); message code 80019 when none.</summary>
    public bool GetSimpleEntityPos(int sheetID, out Vector3 targetPos, bool autoTarget)
    {
        targetPos = Vector3.Zero;
        if (GetClientEntity(sheetID) is not { } entity)
        {
            CallLuaMethodManager.ParseMsgCode([80019]);
            return false;
        }

        if (autoTarget)
        {
            UserTargetMgr.GetInstance().SetTargetForUserEntity(entity.m_EntityID);
        }

        targetPos = entity.m_Position;
        targetPos.Y = Utils.ComputePosHeight(entity.m_Position, CharacterEntity.s_Ray);
        return true;
    }

    /// <summary>A scene switch: the entities that belong to the new scene come in at once, the others' head bars are shielded.</summary>
    public void OnChangeSceneNotify(int sceneID)
    {
        foreach (var entity in m_ClientEntityList)
        {
            entity.valid = entity.BelongsTo(sceneID);
            if (!entity.valid)
            {
                ScriptCalls.CallMethod("CallMethodFromHost", "ShieldClientEntityHeadInfo", entity.m_EntityID, 0);
                continue;
            }

            entity.visible = true;
            SendEntityInVision(entity);
            ScriptCalls.CallMethod("CallMethodFromHost", "ShieldClientEntityHeadInfo", entity.m_EntityID, 1);
        }
    }

    public void UpdateAllClientEntity(float deltaTime)
    {
        if (m_ClientEntityList.Count == 0 || EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        var order = 0;
        foreach (var entity in m_ClientEntityList.ToArray())
        {
            if (!entity.valid)
            {
                continue;
            }

            if (entity.m_IsFollow && entity.visible)
            {
                entity.SetFollowOrder(order);
                entity.UpdatePosition(deltaTime);
                order++;
                if (entity.dirty)
                {
                    SendEntityUpdatePosition(entity);
                    entity.dirty = false;
                }
            }

            var d = ClientEntity.Distance(user.position, entity.m_Position);
            if (d > OUT_VISION_DISTANCE && entity.visible)
            {
                SendEntityOutVision(entity.m_EntityID);
                entity.visible = false;
            }
            else if (d < IN_VISION_DISTANCE && !entity.visible)
            {
                SendEntityInVision(entity);
                entity.visible = true;
            }
        }
    }

    /// <summary>
    /// The next id of the client-only range: the counter moves on (wrapping past the range's end with a warning) and
    /// skips any id the registry or another client-only entity already holds.
    /// </summary>
    public int CreateNewEntityID()
    {
        var entities = EntityManager.GetInstance();
        for (var tries = 0; tries < ENTITY_ID_MAX; tries++)
        {
            var next = s_AutoEntityID + 1;
            if (next >= ENTITY_ID_MAX)
            {
                Log.Warning("client entity id beyond range!!!");
                next = 1;
            }

            s_AutoEntityID = next;
            var id = ENTITY_ID_BASE + next;
            if (entities.GetEntity(id) == null && !IsClientEntityBuyEntityId(id))
            {
                return id;
            }
        }

        Log.Error("Every client entity id is taken");
        return ENTITY_ID_BASE;
    }

    private static void SendEntityInVision(ClientEntity entity)
    {
        if (entity.m_IsFollow)
        {
            entity.m_Position = EntityManager.GetInstance().GetUserPosition() + ClientEntity.FollowOffset;
        }

        var record = entity.GetPBEntityData();
        EntityManager.GetInstance().AddEntity(record.entity_id, (EEntityType)record.entity_type, record);
    }

    private static void SendEntityUpdatePosition(ClientEntity entity) =>
        EntityManager.GetInstance().GetEntity(entity.m_EntityID)?.SetServerMoveData(entity.m_Position, entity.m_EntityAngle, entity.m_CurSpeed, Vector3.Zero);

    private static void SendEntityOutVision(int entityID) => EntityManager.GetInstance().RemoveEntity(entityID);
}
