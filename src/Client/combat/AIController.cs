using System.Numerics;
using PBProto;

/// <summary>
/// The automation controller of the local player (and of its pet). It owns the character's path follower and
/// drives it every frame. Until auto-play's actions are built it only keeps whether it runs, why it was last
/// stopped and which action the follower last reported finished.
/// </summary>
public class AIController
{
    public AIController()
        : this(null)
    {
    }

    public AIController(CharacterEntity? character) => navMeshController = new NavMeshController(character);

    public NavMeshController navMeshController { get; }

    public bool isRunning { get; private set; }

    /// <summary>The reason of the last stop; 0 before one.</summary>
    public int lastStopReason { get; private set; }

    /// <summary>The action type and target the follower last reported finished; none before one.</summary>
    public (int ActionType, Vector3 Position)? lastFinishedAction { get; private set; }

    /// <summary>The scene a change was last announced for; 0 none.</summary>
    public int changingSceneID { get; private set; }

    public void Start() => isRunning = true;

    /// <summary>Stops the follower with the code and the controller with it.</summary>
    public void Stop(int reason)
    {
        isRunning = false;
        lastStopReason = reason;
        navMeshController.Stop(reason);
    }

    /// <summary>Moves the follower to another character, leaving its move as it is.</summary>
    public void ChangeEntity(CharacterEntity? character) => navMeshController.ChangeEntity(character);

    /// <summary>Steps the follower while it has a move to run.</summary>
    public void DoUpdate(float deltaTime)
    {
        if (navMeshController.state is EPathStateType.EPathState_Start or EPathStateType.EPathState_Finding)
        {
            navMeshController.Update(deltaTime);
            navMeshController.UpdateCameraFollow(deltaTime);
        }
    }

    /// <summary>The follower ended the move of this action; until actions exist it is only remembered.</summary>
    public void CheckActionFinish(int actionType, Vector3 position) => lastFinishedAction = (actionType, position);

    /// <summary>The follower is starting or following a path.</summary>
    public bool IsFindingPath() => navMeshController.state is EPathStateType.EPathState_Start or EPathStateType.EPathState_Finding;

    public void ReCalculatePath() => navMeshController.ReCalculatePath();

    public void ContinueFindingPath(PBProto.PBPosition? position) => navMeshController.ContinuePath(position.ToVector3());

    public void OnSceneStartChange(int sceneID)
    {
        changingSceneID = sceneID;
        navMeshController.OnSceneLoadStart(sceneID);
    }

    public void CameraFollowBreak() => navMeshController.CameraFollowBreak();

    public void Resume() => navMeshController.Resume();

    /// <summary>The follower's corners while it follows a path; none otherwise.</summary>
    public Vector3[]? GetAllPaths() => navMeshController.state == EPathStateType.EPathState_Finding ? navMeshController.path : null;

    public EPathStateType GetPathStateType() => navMeshController.state;
}
