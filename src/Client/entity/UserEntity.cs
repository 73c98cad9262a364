/// <summary>The local player's entity. Only what start-up and the utilities read exists until the entity model is built.</summary>
public class UserEntity : PlayerEntity
{
    public UserEntity(int entityID)
        : base(entityID, EEntityType.User)
    {
    }

    /// <summary>Force the flying position sync (setting <c>fly_sync_force</c>).</summary>
    public static bool s_forceFlySyncPos;
}
