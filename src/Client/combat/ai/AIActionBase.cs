using System.Numerics;

/// <summary>
/// What the automation controller does when its character reaches a destination. The controller keeps one object
/// per action type and reuses it, so a field a new order does not set keeps its last value.
/// </summary>
public abstract class AIActionBase
{
    public EAIActionType actionType { get; set; } = EAIActionType.EAIAction_None;

    /// <summary>The line (copy) of the scene to be on; 0 any.</summary>
    public int lineID { get; set; }

    public int sceneID { get; set; }

    public Vector3 position { get; set; }

    /// <summary>The arrival distance in metres.</summary>
    public float offset { get; set; }

    public EAIMoveArrivedType arrivedType = EAIMoveArrivedType.EType_Normal;

    /// <summary>The move was started by a tap on the ground.</summary>
    public bool isTouchMove { get; set; }

    public bool isCameraFollow { get; set; }

    private MoveArrived? m_arrived;

    /// <summary><see cref="Execute"/> as the follower's end-of-move handler, made once: every walk hands it over.</summary>
    public MoveArrived Arrived => m_arrived ??= Execute;

    /// <summary>The follower's end of the move: true on arrival, false when the move was stopped first.</summary>
    public virtual void Execute(bool success)
    {
    }

    /// <summary>One frame while the action is the controller's current one.</summary>
    public virtual void DoUpdate(NavMeshController controller)
    {
    }

    /// <summary>The local player, when there is one.</summary>
    protected static UserEntity? User => EntityManager.GetInstance().userEntity;

    /// <summary>Lands the player when it flies too high for what it is about to do.</summary>
    protected static void LandUser() => User?.moveModule.CheckBattle2Ground();
}
