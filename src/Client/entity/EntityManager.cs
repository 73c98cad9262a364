using Tovrin.Common;

/// <summary>
/// The entities in view. Until the entity model is built entities only enter through <see cref="Register"/>, and
/// the per-frame update has nothing to do.
/// </summary>
public class EntityManager : Singleton<EntityManager>
{
    private readonly Dictionary<int, BaseEntity> m_Entities = [];

    /// <summary>The local player; none until one is registered.</summary>
    public PlayerEntity? userEntity { get; internal set; }

    public void UpdateAllEntities(float time, float deltaTime)
    {
        _ = time;
        _ = deltaTime;
    }

    /// <summary>The entity of that id; none for 0 or an id not in view.</summary>
    public BaseEntity? GetEntity(int entityID) => entityID != 0 && m_Entities.TryGetValue(entityID, out var entity) ? entity : null;

    /// <summary>The entity of that id when it is a T.</summary>
    public T? GetEntity<T>(int entityID)
        where T : BaseEntity => GetEntity(entityID) as T;

    /// <summary>The local player's relation to the target as the scripts answer it; 3 (none) without an integer answer.</summary>
    public int GetRelationType(int targetId)
    {
        var answer = Util.CallMethod("CallMethodFromHost", "GetUserRelationType", targetId);
        return answer is { Length: > 0 } && answer[0] is { } value && IsInteger(value) ? Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) : 3;
    }

    /// <summary>Puts an entity in view (a user entity also becomes the local player).</summary>
    internal void Register(BaseEntity entity)
    {
        m_Entities[entity.entityID] = entity;
        if (entity is UserEntity user)
        {
            userEntity = user;
        }
    }

    /// <summary>
    /// Creates and registers an entity from server data; User makes it the local player. Until the entity model
    /// is built only players and the local player are kept, with their role id and level.
    /// </summary>
    public BaseEntity? AddEntity(long entityID, EEntityType entityType, PBProto.PBEntityData? pbEntityData)
    {
        if (entityID == 0 || pbEntityData == null)
        {
            return null;
        }

        var id = (int)entityID;
        PlayerEntity? entity = entityType switch
        {
            EEntityType.User => new UserEntity(id),
            EEntityType.Player => new PlayerEntity(id),
            _ => null,
        };
        if (entity == null)
        {
            return null;
        }

        entity.m_PBEntityData = pbEntityData;
        if (pbEntityData.role_main_data is { } role)
        {
            entity.roleID = role.role_id;
            entity.level = role.role_lv;
            entity.Occupation = (int)role.occup_type;
        }

        Register(entity);
        return entity;
    }

    /// <summary>Empties the registry and forgets the local player, then raises client event 1403 at once.</summary>
    public void RemoveAllEntity()
    {
        m_Entities.Clear();
        userEntity = null;
        Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().PushEvent(1403, true, 0f);
    }

    /// <summary>Empties the registry except for the local player.</summary>
    public void RemoveAllEntityNoUser()
    {
        foreach (var id in m_Entities.Keys.ToArray())
        {
            if (!ReferenceEquals(m_Entities[id], userEntity))
            {
                m_Entities.Remove(id);
            }
        }
    }

    /// <summary>The first character in view whose creature sheet id is <paramref name="sheetId"/>, or none.</summary>
    public CharacterEntity? GetEntityBySheetID(int sheetId) =>
        sheetId == 0 ? null : m_Entities.Values.OfType<CharacterEntity>().FirstOrDefault(e => e.creatureSheetId == sheetId);

    /// <summary>How many entities are in view.</summary>
    internal int entityCount => m_Entities.Count;

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    private static bool IsInteger(object value) => value switch
    {
        int or long or short or sbyte or byte => true,
        double d => d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue,
        _ => false,
    };
}
