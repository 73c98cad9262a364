using Tovrin.Engine;

/// <summary>The local player's entity. Only what start-up and the utilities read exists until the entity model is built.</summary>
public class UserEntity : PlayerEntity
{
    public UserEntity(int entityID)
        : base(entityID, EEntityType.User)
    {
    }

    private static readonly Owned<bool> s_forceFlySync = EntityWorld.Own(false);

    /// <summary>Force the flying position sync (setting <c>fly_sync_force</c>).</summary>
    public static bool s_forceFlySyncPos { get => s_forceFlySync.Value; set => s_forceFlySync.Value = value; }

    /// <summary>The local player's automation state.</summary>
    public enum AutoState
    {
        None = 0,
        AutoTaskTrack = 1,
        AutoFight = 2,
        ManualFromTrack = 3,
        ManualFromFight = 4,
    }

    public AutoState autoState { get; set; }

    /// <summary>How many times auto-fight was started (the auto-fight loop itself is not built yet).</summary>
    internal int autoFightStarts { get; private set; }

    /// <summary>A change of fly status during an automatic move makes the move plan again.</summary>
    public override void SetFlyStatus(PBProto.EFlyStateType status, bool report, bool force)
    {
        var changed = status != flyStatus;
        base.SetFlyStatus(status, report, force);
        if (changed && AIController is { } ai && ai.IsFindingPath())
        {
            ai.ReCalculatePath();
        }
    }

    /// <summary>Turns auto-fight on.</summary>
    public void StartAutoFight(bool fromManual)
    {
        _ = fromManual;
        autoState = AutoState.AutoFight;
        autoFightStarts++;
    }
}
