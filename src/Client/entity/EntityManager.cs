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
