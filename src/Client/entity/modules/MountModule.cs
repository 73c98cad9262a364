using PBProto;

/// <summary>
/// A character's own mount. Until mounts are built a character records the mount it is given but never sits on a
/// mount actor, so it never counts as riding.
/// </summary>
public class MountModule : BaseEntityModule
{
    public MountModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>The mount id last given; 0 none.</summary>
    public int mountID { get; private set; }

    /// <summary>The mount's actor; none until mounts have models.</summary>
    public ActorInstance? mountInstance => null;

    public bool isRiding => false;

    /// <summary>A mount's model for a view of its own; none until mounts have models.</summary>
    public static ActorInstance? CreateInstance(Tovrin.Common.Config.CfgMountSheet? row, EActorPriorityType priority)
    {
        _ = row;
        _ = priority;
        return null;
    }

    /// <summary>The mount's speed in units per second (its row keeps thousandths); 0 without a row.</summary>
    public float moveSpeed =>
        mountID == 0 ? 0f : (Tovrin.Common.Config.SheetCfgManager.GetInstance().GetSheetConfigByID<Tovrin.Common.Config.CfgMountSheet>(mountID)?.move_speed ?? 0) * 0.001f;

    /// <summary>Whether the mount is one a task lent (the skill bar refuses casts on it).</summary>
    public bool isTaskMount { get; set; }

    public void SetRiding(int mountId, bool silence, int seatId)
    {
        _ = silence;
        _ = seatId;
        mountID = mountId;
    }

    public float GetCurPlayAniSpeedRate(string aniName)
    {
        _ = aniName;
        return 1f;
    }

    public void OnUpdateMountHeight(float deltaTime) => _ = deltaTime;

    public void Dispose() => mountID = 0;

    /// <summary>The fly status changed (nothing to re-seat yet).</summary>
    public void OnFlyStatusChange(EFlyStateType status) => _ = status;
}
