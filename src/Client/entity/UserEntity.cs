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

    /// <summary>Turns auto-fight off.</summary>
    public void StopAutoFight()
    {
        if (autoState == AutoState.AutoFight)
        {
            autoState = AutoState.None;
        }
    }

    public bool isAutoFight => autoState == AutoState.AutoFight;

    /// <summary>The player attacks other players before creatures (the scene's attack mode).</summary>
    public bool isAttackPlayerFirst { get; set; }

    /// <summary>Whether automatic task tracking may run (off while a scene loads).</summary>
    public bool autoTaskTrack { get; private set; } = true;

    public void SetAutoTaskTrack(bool enable) => autoTaskTrack = enable;

    /// <summary>How many times the player was told to stand (movement is not built yet).</summary>
    internal int standCount { get; private set; }

    /// <summary>Stops the player's movement.</summary>
    public void OnStand() => standCount++;

    private System.Numerics.Vector3? m_MarkPos;

    /// <summary>Records the position the switch notice placed the player at.</summary>
    public void MarkPosBeforeSceneLoad(System.Numerics.Vector3 position) => m_MarkPos = position;

    /// <summary>Puts the player back on the recorded position once the scene is in, when the client setting asks for it.</summary>
    public void SetMarkPos()
    {
        if (m_MarkPos is { } mark && SettingMgr.GetInstance().set_mark_pos_switch)
        {
            position = mark;
        }

        m_MarkPos = null;
    }
}
