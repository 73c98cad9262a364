using System.Globalization;
using System.Numerics;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

/// <summary>
/// The registry of every entity the local player can see. Slot 0 of the list belongs to the local player (or
/// stays empty while there is none); everything else follows in registration order, which is the order of every
/// pass and query. The map gives each registered id its entity: an entity is in both or in neither, and no two
/// share an id. It also holds the show policy's switches and counts.
/// </summary>
public partial class EntityManager : Singleton<EntityManager>
{
    private int m_UserEntityID;
    private readonly List<BaseEntity?> m_EntityList = [];
    private readonly Dictionary<int, BaseEntity?> m_Entities = [];
    private readonly Dictionary<int, Vector3> m_EntityPosList = [];
    private readonly List<PlayerEntity> m_NearbyPlayerEntity = [];
    private readonly ClientEventManager.EventDelegate m_RefreshEntityPosition;

    public EntityManager() => m_RefreshEntityPosition = RefreshEntityPosition;

    /// <summary>Registered players (entity type Player or Robot); the effects read it to thin themselves out.</summary>
    [OwnedBy<EntityStatics>(0)] public static partial int s_PlayerCount { get; private set; }

    /// <summary>Slot 0 as the local player; none when there is none.</summary>
    public UserEntity? userEntity => m_EntityList.Count > 0 ? m_EntityList[0] as UserEntity : null;

    public int userEntityID => m_UserEntityID;

    /// <summary>The local player's pet, by the id its manager keeps.</summary>
    public UserPetEntity? userPetEntity => GetEntity<UserPetEntity>(UserPetManager.GetInstance().userPetEntityID);

    /// <summary>Every slot in pass order (slot 0 may be empty).</summary>
    public IReadOnlyList<BaseEntity?> entityList => m_EntityList;

    /// <summary>How many entities are registered.</summary>
    internal int entityCount => m_Entities.Count(e => e.Value != null);

    public override void OnInit()
    {
        m_EntityList.Add(null);
        m_Entities[0] = null;
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_SceneLoadFinished, m_RefreshEntityPosition);
    }

    public override void OnUpdate(float deltaTime) => BuildWaiting();

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    public override void ReturnLogin() => AIControllerManager.StopUserAndUserPetAI();

    public BaseEntity? GetEntity(int entityID) => entityID != 0 && m_Entities.TryGetValue(entityID, out var entity) ? entity : null;

    public T? GetEntity<T>(int entityID)
        where T : BaseEntity => GetEntity(entityID) as T;

    /// <summary>
    /// Builds and registers an entity from the server's record. A record for an id already in view is not applied
    /// again (the registered entity is the answer), except that the local player's record replaces whatever held its
    /// id. A record the factory has no class for, or one that cannot be built (no position), registers nothing.
    /// </summary>
    public BaseEntity? AddEntity(long entityID, EEntityType entityType, PBEntityData? pbEntityData)
    {
        if (pbEntityData == null)
        {
            return null;
        }

        var id = (int)entityID;
        if (id == 0)
        {
            Log.Warning("An entity record without an id is ignored");
            return null;
        }

        if (GetEntity(pbEntityData.entity_id) is { } registered)
        {
            if (entityType != EEntityType.User)
            {
                // The local player keeps its id and its slot whatever another record says.
                return registered.IsUser() ? null : registered;
            }

            RemoveEntity(registered.entityID);
        }

        if (entityType == EEntityType.Pet && userEntity is { } owner && pbEntityData.pet_main_data is { } pet
            && pet.owner_role_id == owner.roleID)
        {
            entityType = EEntityType.UserPet;
        }

        if (pbEntityData.entity_type != (uint)entityType)
        {
            pbEntityData.entity_type = (uint)entityType;
        }

        if (entityType == EEntityType.User && userEntity is { } previous)
        {
            RemoveEntity(previous.entityID);
        }

        var entity = EntityPoolManager.GetInstance().CreateEntity(pbEntityData.entity_type, pbEntityData.sheet_id);
        if (entity == null)
        {
            return null;
        }

        if (entityType == EEntityType.User)
        {
            m_UserEntityID = id;
            if (m_EntityList.Count == 0)
            {
                m_EntityList.Add(entity);
            }
            else
            {
                m_EntityList[0] = entity;
            }
        }
        else
        {
            if (m_EntityList.Count == 0)
            {
                // Slot 0 waits for the local player even while the registry is empty.
                m_EntityList.Add(null);
            }

            m_EntityList.Add(entity);
        }

        m_Entities[id] = entity;
        if (!entity.CreateEntity(pbEntityData))
        {
            Unregister(id, entity);
            Log.Warning("Entity " + id.ToString(CultureInfo.InvariantCulture) + " could not be built (its record has no position); it is not registered");
            return null;
        }

        if (entity is DropItemEntity drop)
        {
            drop.CreateDrop(entity.position, null, 0, false);
        }
        else if (entity.IsPlayer())
        {
            if (entity is PlayerEntity player)
            {
                ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Entity_InVersion, true, 0f, [player.roleID]);
            }

            s_PlayerCount++;
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Entity_AddEntity, false, 0f, [id]);
        return entity;
    }

    /// <summary>Registers an item a creature dropped, flying from the creature's drop point to where it lands.</summary>
    public DropItemEntity? CreateDropItemEntity(PBEntityData? pbEntityData, NPCEntity? npcEntity, int index)
    {
        if (pbEntityData == null || npcEntity == null || !npcEntity.entityDisplay.isReady)
        {
            return null;
        }

        var id = pbEntityData.entity_id;
        if (id == 0)
        {
            return null;
        }

        if (GetEntity(id) is { } registered)
        {
            // One entity per id: an item never takes the id of an entity of another kind.
            if (registered is not DropItemEntity)
            {
                Log.Warning("A dropped item with the id of entity " + id.ToString(CultureInfo.InvariantCulture) + " is ignored");
                return null;
            }

            RemoveEntity(id);
        }

        if (EntityPoolManager.GetInstance().CreateEntity(pbEntityData.entity_type, pbEntityData.sheet_id) is not DropItemEntity drop)
        {
            return null;
        }

        if (pbEntityData.pos is not { } pos || !float.IsFinite(pos.x) || !float.IsFinite(pos.y) || !float.IsFinite(pos.z))
        {
            return null;
        }

        if (m_EntityList.Count == 0)
        {
            m_EntityList.Add(null);
        }

        m_EntityList.Add(drop);
        m_Entities[id] = drop;
        var landing = new Vector3(pos.x, pos.y, pos.z);
        if (!npcEntity.isFlying)
        {
            landing.Y = Utils.ComputePosHeight(landing, CharacterEntity.s_Ray);
        }

        var from = npcEntity.entityDisplay.dropBonePos;
        pbEntityData.pos = new PBPosition { x = from.X, y = from.Y, z = from.Z };
        if (!drop.CreateEntity(pbEntityData))
        {
            Unregister(id, drop);
            return null;
        }

        drop.CreateDrop(landing, npcEntity, index, true);
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Entity_AddEntity, false, 0f, [id]);
        return drop;
    }

    /// <summary>Takes an entity out of view: event 1402 queued, the entity cleared and dropped; the local player's slot stays.</summary>
    public void RemoveEntity(int entityID)
    {
        for (var i = m_EntityList.Count - 1; i >= 0; i--)
        {
            var entity = m_EntityList[i];
            if (entity == null || entity.entityID != entityID)
            {
                continue;
            }

            if (entity.IsPlayer())
            {
                s_PlayerCount--;
            }

            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Entity_RemoveEntity, false, 0f, [entityID]);
            EntityPoolManager.GetInstance().CacheEntity(entity);
            if (i == 0)
            {
                m_EntityList[0] = null;
                m_UserEntityID = 0;
            }
            else
            {
                m_EntityList.RemoveAt(i);
            }

            break;
        }

        m_Entities.Remove(entityID);
        m_WaitingRecords.Remove(entityID);
    }

    /// <summary>Everything but the local player goes (a scene switch): event 1402 at once for each, the counts to 0.</summary>
    public void RemoveAllEntityNoUser()
    {
        for (var i = m_EntityList.Count - 1; i >= 1; i--)
        {
            var entity = m_EntityList[i];
            if (entity == null)
            {
                continue;
            }

            var id = entity.entityID;
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Entity_RemoveEntity, true, 0f, [id]);
            EntityPoolManager.GetInstance().CacheEntity(entity);
            m_Entities.Remove(id);

            // A handler may have taken entities out meanwhile: remove this one where it now stands.
            var at = m_EntityList.IndexOf(entity);
            if (at >= 1)
            {
                m_EntityList.RemoveAt(at);
            }

            i = Math.Min(i, m_EntityList.Count);
        }

        s_PlayerCount = 0;
        m_TotalPlayerCount = 0;
        m_RealPlayerCount = 0;
        ForgetView();
    }

    /// <summary>Everything goes, the local player too (return to login, a new game entry): event 1403 once, at once.</summary>
    public void RemoveAllEntity()
    {
        var all = m_EntityList.ToArray();
        m_EntityList.Clear();
        m_Entities.Clear();
        m_UserEntityID = 0;
        s_PlayerCount = 0;
        for (var i = all.Length - 1; i >= 0; i--)
        {
            EntityPoolManager.GetInstance().CacheEntity(all[i]);
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Entity_RemoveAllEntity, true, 0f);
        m_RealPlayerCount = 0;
        m_TotalPlayerCount = 0;
        ForgetView();
    }

    /// <summary>
    /// Every entity's own update in registry order, the local player first, inside one visibility pass. The count is
    /// read again at every step, so an entity added meanwhile is updated in the same pass.
    /// </summary>
    public void UpdateAllEntities(float time, float deltaTime)
    {
        AnimatorStateBase.s_ForceCheckOver = Tovrin.Engine.Time.FrameCount % 30 == 0;
        EntityVisibilityManager.UpdateEntityInfo();
        for (var i = 0; i < m_EntityList.Count; i++)
        {
            var entity = m_EntityList[i];
            if (entity == null)
            {
                continue;
            }

            try
            {
                entity.OnUpdate(time, deltaTime);
            }
            catch (Exception e)
            {
                Log.Error("Entity " + entity.entityID.ToString(CultureInfo.InvariantCulture) + " failed its update", e);
            }
        }

        EntityVisibilityManager.UpdateEntityVisible();
    }

    /// <summary>Takes an entity that could not be built out of the list and the map again, without any event.</summary>
    private void Unregister(int id, BaseEntity entity)
    {
        var at = m_EntityList.IndexOf(entity);
        if (at == 0)
        {
            m_EntityList[0] = null;
            m_UserEntityID = 0;
        }
        else if (at > 0)
        {
            m_EntityList.RemoveAt(at);
        }

        if (m_Entities.TryGetValue(id, out var mapped) && ReferenceEquals(mapped, entity))
        {
            m_Entities.Remove(id);
        }

        EntityPoolManager.GetInstance().CacheEntity(entity);
    }
}
