using System.Numerics;
using PBProto;

/// <summary>
/// The automation controller of the local player (and of its pet). It owns the character's path follower and
/// drives it every frame. Until auto-play's actions are built it only keeps whether it runs, why it was last
/// stopped and which action the follower last reported finished.
/// </summary>
public partial class AIController
{
    public AIController()
        : this(null)
    {
    }

    public AIController(CharacterEntity? character) => navMeshController = new NavMeshController(character);

    /// <summary>An attack move stops this much inside the skill's reach, so the cast on arrival is in range.</summary>
    public const float AttackStopShort = 0.3f;

    public NavMeshController navMeshController { get; }

    public bool isRunning { get; private set; }

    /// <summary>The reason of the last stop; 0 before one.</summary>
    public int lastStopReason { get; private set; }

    /// <summary>The action type and target the follower last reported finished; none before one.</summary>
    public (int ActionType, Vector3 Position)? lastFinishedAction { get; private set; }

    /// <summary>The scene a change was last announced for; 0 none.</summary>
    public int changingSceneID { get; private set; }

    /// <summary>The move-then-attack order under way; none when the controller runs no attack move.</summary>
    public AttackOrder? attackOrder { get; private set; }

    public void Start() => isRunning = true;

    /// <summary>
    /// Walks the character to within <paramref name="offset"/> - 0.3 of the position (0 for 0.3 or less) and casts
    /// the skill by id on arrival. The same attack move already under way is left running.
    /// </summary>
    public void DoAttackAction(int skillID, Vector3 position, float offset, bool track, bool isCameraFollow, int targetID)
    {
        _ = track;
        var follower = navMeshController;
        if (follower.entity == null || (IsFindingPath() && follower.IsInAttackAction(GameSceneManager.GetInstance().scene_id, position)))
        {
            return;
        }

        var arrive = offset > AttackStopShort ? offset - AttackStopShort : 0f;
        attackOrder = new AttackOrder(skillID, position, arrive, targetID);
        follower.position = position;
        follower.offset = arrive;
        follower.arrivedType = EAIMoveArrivedType.EType_Normal;
        follower.actionType = (int)EAIActionType.EAIAction_Attack;
        follower.isTouchMove = false;
        follower.IsCameraFollow = isCameraFollow;
        follower.Start();
        follower.OnMoveArrived = OnAttackArrived;
        Start();
    }

    /// <summary>Stops the follower with the code and the controller with it.</summary>
    public void Stop(int reason)
    {
        isRunning = false;
        lastStopReason = reason;
        navMeshController.Stop(reason);
    }

    /// <summary>
    /// A walk to <paramref name="position"/> in the current scene, arriving within <paramref name="offset"/>; the running
    /// move stops first. Until auto-play's actions exist the follower is started directly.
    /// </summary>
    public void DoMoveAction(Vector3 position, bool track, bool cameraFollow, float offset)
    {
        _ = track;
        Stop(0);
        var follower = navMeshController;
        follower.position = position;
        follower.offset = offset;
        follower.IsCameraFollow = cameraFollow;
        follower.Start();
        isRunning = true;
    }

    /// <summary>
    /// A walk to a point of a scene and line; one in the current scene and line is walked at once. Routes through
    /// other scenes come with auto-play's actions; until then such a target is only remembered.
    /// </summary>
    public void DoMoveAction(int sceneId, int lineId, Vector3 position, bool cameraFollow)
    {
        if (sceneId == 0 || sceneId == GameSceneManager.GetInstance().scene_id)
        {
            _ = lineId;
            DoMoveAction(position, false, cameraFollow, 0f);
            return;
        }

        pendingMove = (sceneId, lineId, position);
    }

    /// <summary>A walk asked for into another scene or line, until routes through portals exist; none before one.</summary>
    public (int SceneId, int LineId, Vector3 Position)? pendingMove { get; private set; }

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

    /// <summary>The follower is taking off towards its flight plane (only while it follows a path).</summary>
    public bool IsFlyUp() => navMeshController.state == EPathStateType.EPathState_Finding && navMeshController.isFlyUp;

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

    private void OnAttackArrived(bool arrived)
    {
        var order = attackOrder;
        attackOrder = null;
        if (arrived && order is { } cast && navMeshController.entity?.useSkillModule is { } useSkill)
        {
            useSkill.UseSkillByID(cast.SkillID, false, false);
        }
    }

    /// <summary>A cast waiting for the character to reach its target: the skill, where it walks, how near, and at whom.</summary>
    public readonly record struct AttackOrder(int SkillID, Vector3 Position, float Offset, int TargetID);
}
