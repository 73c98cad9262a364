using System.Numerics;

/// <summary>
/// An entity in view. Until the entity model is built it carries only what the shared utilities read: its id,
/// kind, logic position and orientation and whether it is dead.
/// </summary>
public class BaseEntity
{
    public BaseEntity(int entityID, EEntityType type)
    {
        this.entityID = entityID;
        entityType = type;
    }

    public int entityID { get; }

    public virtual EEntityType entityType { get; }

    public Vector3 position { get; set; }

    /// <summary>The position the entity's logic works from (targets, heights); moved with the position when asked.</summary>
    public Vector3 logicPosition { get; set; }

    /// <summary>Places the entity, and its logic position when <paramref name="markLogicPos"/>.</summary>
    public virtual void SetPosition(Vector3 pos, bool markLogicPos)
    {
        position = pos;
        if (markLogicPos)
        {
            logicPosition = pos;
        }
    }

    public Quaternion rotation { get; set; } = Quaternion.Identity;

    /// <summary>Whether the entity's state is Death.</summary>
    public bool IsDead { get; set; }

    public bool IsPet => entityType == EEntityType.Pet;

    public bool IsPetEntity => entityType is EEntityType.Pet or EEntityType.UserPet;

    public bool IsPlayerOrUser => entityType is EEntityType.Player or EEntityType.User;

    public bool IsUser() => entityType == EEntityType.User;

    /// <summary>The entity's visual actor; none until one is bound.</summary>
    public ActorInstance? actorInstance { get; private set; }

    /// <summary>Binds the visual actor the entity made for itself.</summary>
    public bool BindInstance(ActorInstance? actor)
    {
        actorInstance = actor;
        return true;
    }
}
