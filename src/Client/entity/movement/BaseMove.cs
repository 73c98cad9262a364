using System.Numerics;

/// <summary>
/// One way of moving a character, owned by its move module (one object per mode, reused): started with the
/// module's data of that moment and stepped once per frame. A strategy only places the character; heights above the
/// ground are the module's business, except for the forced move, which sets the height itself.
/// </summary>
public class BaseMove
{
    /// <summary>The longest stretch the local player may cover between two move reports.</summary>
    public const float C_SERVER_CHECK_MOVE_DIS = 2.19f;

    /// <summary>Beyond this distance a follow or stop strategy snaps the character onto the reported point.</summary>
    protected const float C_FORCE_RESET_DIS = 4.0f;

    /// <summary>Closer than this a point counts as reached.</summary>
    protected const float ArriveEpsilon = 0.0001f;

    protected readonly EMoveModeType m_MoveModeType;
    protected readonly CharacterEntity m_OwnerEntity;
    protected int m_MoveType;

    public BaseMove(EMoveModeType mode, CharacterEntity owner)
    {
        m_MoveModeType = mode;
        m_OwnerEntity = owner;
    }

    /// <summary>The strategy slots of a move module.</summary>
    public enum EMoveModeType
    {
        EMoveMode_Manual = 0,
        EMoveMode_OtherEntity = 1,
        EMoveMode_OtherEntityThenStop = 2,
        EMoveMode_Passive = 3,
        EMoveMode_Count = 4,
    }

    /// <summary>1 for a knock-up forced move, anything else plain; given by the module at each start.</summary>
    public int move_type { set => m_MoveType = value; }

    /// <summary>The strategy finished or was stopped.</summary>
    public bool isMoveEnd { get; set; }

    public EMoveModeType moveModeType => m_MoveModeType;

    protected MoveModule moveModule => m_OwnerEntity.moveModule;

    public virtual void ExecuteMove() => isMoveEnd = false;

    public virtual void Update(float time, float deltaTime)
    {
    }

    /// <summary>The owner goes away: the strategy ends and lets go of what it holds, telling nobody.</summary>
    public virtual void Release() => isMoveEnd = true;

    /// <summary>Ends the strategy and tells the owner's stand handler that a move was aborted.</summary>
    public void MoveAbort()
    {
        isMoveEnd = true;
        m_OwnerEntity.standHandler?.Invoke(false);
    }

    /// <summary>3-D while flying, planar on the ground.</summary>
    protected float DistanceTo(Vector3 point) =>
        m_OwnerEntity.isFlying ? Vector3.Distance(m_OwnerEntity.position, point) : Utils.GetDistance(m_OwnerEntity.position, point);
}
