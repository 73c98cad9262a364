/// <summary>The local player's entity. Only the start-up switch exists until the entity model is built.</summary>
public class UserEntity
{
    /// <summary>Force the flying position sync (setting <c>fly_sync_force</c>).</summary>
    public static bool s_forceFlySyncPos;
}
