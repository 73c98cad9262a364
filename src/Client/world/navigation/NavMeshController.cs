using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using PBProto;
using Tovrin.Net;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

/// <summary>
/// Moves one character to a target on its own: plans a route, steps the character along it every frame through
/// the character's own movement, decides when it has arrived and reports the end of every move (callback, stop
/// code, client events 2003/2004, the owner). Owned by an <see cref="AIController"/>, which drives it while it
/// has a move; a plain object, not a component.
/// </summary>
public partial class NavMeshController
{
    private const float Equal = 0.0001f;
    private const float ArriveHeight = 0.1f;
    private const string PathLineName = "path_line";
    private const float PathLineWidth = 0.05f;

    private readonly NavMeshPath m_NavPath = new();
    private readonly List<float> m_AutoTarget = new(3);

    // The route's corners, kept between moves: a plan copies into it and allocates nothing once it has grown.
    private readonly List<Vector3> m_Corners = new(8);

    public MoveArrived? OnMoveArrived;

    private Vector3 mNextPos;
    private Vector3 mNextDir;
    private int mPathIndex = 1;
    private EPathStateType mState;
    private Vector3 mPosition;
    private Vector3 mOriginPos;
    private float mOffset;
    private EAIMoveArrivedType mArrivedType;
    private List<Vector3>? mPath;
    private bool mIsFlyUp;
    private int mActionType = (int)EAIActionType.EAIAction_None;
    private CharacterEntity? mEntity;
    private bool m_IsTouchMove;
    private bool m_IsCameraFollow;
    private bool m_CameraFollowBreakFlag;
    private (int Code, Vector3 Start, Vector3 Target, Vector3 Self)? m_LastStop;
    private float m_CameraFollowDelayTimer;
    private float m_CameraFollowRecoverTimer;
    private bool m_TryFlying = true;
    private bool m_CanMove = true;
    private Vector3 m_StartSelfPos;
    private float m_NotMoveTimer;
    private Vector3 m_LastEntityPos;
    private bool m_IsFirstCalcPath = true;
    private int mStartSceneID;
    private LineRenderer? m_LineRender;

    public NavMeshController(CharacterEntity? entity) => mEntity = entity;

    /// <summary>Draw the player's path as a line (set by the scripts).</summary>
    [OwnedBy<SceneStatics>(false)] public static partial bool IsShowDebugPath { get; set; }

    /// <summary>The target; setting it also sets the target as the owner gave it.</summary>
    public Vector3 position
    {
        get => mPosition;
        set
        {
            mPosition = value;
            mOriginPos = value;
        }
    }

    /// <summary>Arrival distance in metres.</summary>
    public float offset { get => mOffset; set => mOffset = value; }

    public EAIMoveArrivedType arrivedType { get => mArrivedType; set => mArrivedType = value; }

    public int actionType { get => mActionType; set => mActionType = value; }

    /// <summary>The move was started by a tap on the ground.</summary>
    public bool isTouchMove { get => m_IsTouchMove; set => m_IsTouchMove = value; }

    public bool IsCameraFollow { get => m_IsCameraFollow; set => m_IsCameraFollow = value; }

    public EPathStateType state => mState;

    /// <summary>A copy of the route's corners (corner 0 is where it starts); none without a route.</summary>
    public Vector3[]? path => mPath?.ToArray();

    public bool isFlyUp => mIsFlyUp;

    /// <summary>The character moved; none when the follower has none.</summary>
    internal CharacterEntity? entity => mEntity;

    /// <summary>Begins a move to the set target.</summary>
    public void Start()
    {
        if (mEntity == null)
        {
            return;
        }

        mState = EPathStateType.EPathState_Start;
        mStartSceneID = GameSceneManager.GetInstance().scene_id;
        m_IsNeedServerHelp = true;
        m_CanMove = mEntity.CanManualMove(false);
        m_StartSelfPos = mEntity.position;
        m_IsFirstCalcPath = true;
        CommonStart();
    }

    /// <summary>Re-targets to a position the server supplied and plans again without asking the server twice.</summary>
    public void ContinuePath(Vector3 pos)
    {
        // A route from the server's answer never asks it again.
        mPosition = pos;
        m_IsNeedServerHelp = false;
        CommonStart();
    }

    /// <summary>One frame of the move, while the state is Start or Finding.</summary>
    public void Update(float deltaTime)
    {
        if (mState == EPathStateType.EPathState_Pause)
        {
            return;
        }

        if (IsArrived())
        {
            Arrive();
            return;
        }

        if (mEntity == null || !mEntity.CanManualMove(false))
        {
            return;
        }

        if (!m_CanMove)
        {
            // The take-off or mount check waited until the character could move.
            m_CanMove = true;
            AutoFlyOrRide();
        }

        if (mPath == null || mPathIndex >= mPath.Count)
        {
            Stop((int)EPathStopType.EPathStop_Error1);
            return;
        }

        if (UpdateFlyUp(deltaTime) || ReplanStraight())
        {
            return;
        }

        var speed = mEntity.moveModule?.movingSpeed ?? 0f;
        var corner = mPath[mPathIndex];
        mNextPos = mEntity.position + (mNextDir * speed * deltaTime);
        var overshot = Vector3.Dot(corner - mNextPos, mNextDir) < 0f;
        if (overshot)
        {
            mNextPos = corner;
        }

        // The character's strategy takes the step later this frame; an accepted step counts as moved.
        var moved = mEntity.MoveToPosition(mNextPos, mNextDir, speed);
        if (overshot && moved)
        {
            if (mPathIndex == mPath.Count - 1)
            {
                // A target off the mesh (a wolf by a wall, a point inside a building's margin) is planned to the
                // nearest point the walker can stand on: reaching that is as near as it gets, not being stuck.
                if (IsArrived() || EndsShortOfTarget())
                {
                    Arrive();
                    return;
                }

                StuckTest(deltaTime);
                return;
            }

            // The next corner; a flyer that reaches one tests the straight line to the target again.
            mPathIndex++;
            if (CalcDirection() && mEntity.isFlying)
            {
                m_ReCalcStraightPathFlag = true;
            }
        }

        ArmFlySkill();
        UpdatgeFlySkill(deltaTime);
        StuckTest(deltaTime);
    }

    /// <summary>Turns the camera to follow the local player's move, after the delay and outside a hand-turn's recovery.</summary>
    public void UpdateCameraFollow(float deltaTime)
    {
        if (mEntity == null || !mEntity.IsUser() || !m_IsCameraFollow)
        {
            return;
        }

        var settings = SettingMgr.GetInstance();
        if (m_CameraFollowBreakFlag)
        {
            m_CameraFollowRecoverTimer += deltaTime;
        }

        if (m_CameraFollowRecoverTimer > settings.camera_follow_recover_time)
        {
            m_CameraFollowBreakFlag = false;
        }
        else if (m_CameraFollowBreakFlag)
        {
            return;
        }

        m_CameraFollowDelayTimer += deltaTime;
        if (m_CameraFollowDelayTimer >= settings.camera_follow_delay)
        {
            var flying = mEntity.isFlying;
            CameraControl.instance?.StartCameraFollow(
                settings.camera_follow_angle,
                flying ? settings.camera_follow_stop_angle_fly : settings.camera_follow_stop_angle,
                flying ? settings.camera_follow_speed_fly : settings.camera_follow_speed);
        }
    }

    /// <summary>Ends the move with a stop code; the owner hears of it even when no move runs.</summary>
    public void Stop(int code)
    {
        mEntity?.AIController?.CheckActionFinish(mActionType, mOriginPos);
        if (mState is EPathStateType.EPathState_None or EPathStateType.EPathState_Stop)
        {
            return;
        }

        mState = EPathStateType.EPathState_Stop;
        InvokeArrived(false);
        if (mState == EPathStateType.EPathState_Stop)
        {
            EndMove(code);
        }
    }

    public void Pause()
    {
        if (mState == EPathStateType.EPathState_Finding)
        {
            mState = EPathStateType.EPathState_Pause;
        }
    }

    public void Resume()
    {
        if (mState == EPathStateType.EPathState_Pause)
        {
            mState = EPathStateType.EPathState_Finding;
        }
    }

    /// <summary>Clears the move; the settings of the character (touch move, tries, server help) stay.</summary>
    public void Reset()
    {
        mActionType = (int)EAIActionType.EAIAction_None;
        mState = EPathStateType.EPathState_None;
        mNextPos = mNextDir = mPosition = mOriginPos = m_LastEntityPos = Vector3.Zero;
        mPathIndex = 1;
        mPath = null;
        mOffset = 0f;
        mArrivedType = EAIMoveArrivedType.EType_Normal;
        if (m_IsCameraFollow)
        {
            CameraControl.instance?.StopCameraFollow();
            m_IsCameraFollow = false;
        }

        m_CameraFollowBreakFlag = false;
        m_CameraFollowDelayTimer = 0f;
        m_CameraFollowRecoverTimer = 0f;
        m_NotMoveTimer = 0f;
        OnMoveArrived = null;
        m_CanUseFlySkill = false;
        ResetFlyUp();
    }

    public void Clear()
    {
    }

    /// <summary>Moves the follower to another character, leaving the move as it is.</summary>
    public void ChangeEntity(CharacterEntity? entity) => mEntity = entity;

    /// <summary>Follows a moving target: plans again when it has moved at least the re-plan distance.</summary>
    public void ChangeArrivedPos(CharacterEntity? entity)
    {
        if (mState != EPathStateType.EPathState_Finding || mEntity == null || entity == null)
        {
            return;
        }

        var candidate = entity.position;
        if (Vector3.Distance(candidate, mPosition) < SettingMgr.GetInstance().recalc_distance)
        {
            return;
        }

        mPosition = candidate;
        if (IsArrived())
        {
            Arrive();
        }
        else
        {
            Plan();
        }
    }

    /// <summary>Whether the current move is an attack move started in the scene towards that target.</summary>
    public bool IsInAttackAction(int sceneID, Vector3 pos) =>
        mActionType == (int)EAIActionType.EAIAction_Attack && mStartSceneID == sceneID && Utils.IsEqualEx(mOriginPos, pos);

    /// <summary>Another scene started loading: a move begun elsewhere ends with code 4.</summary>
    public void OnSceneLoadStart(int sceneID)
    {
        if (mState == EPathStateType.EPathState_Finding && sceneID != mStartSceneID)
        {
            Stop((int)EPathStopType.EPathStop_StartLoadScene);
        }
    }

    /// <summary>The fly state changed or the next step is blocked: plan again, or stop when that cannot work.</summary>
    public void ReCalculatePath()
    {
        if (mState != EPathStateType.EPathState_Finding || mEntity == null)
        {
            return;
        }

        if (GameSceneManager.GetInstance().scene_id != mStartSceneID)
        {
            Stop((int)EPathStopType.EPathStop_ReCalcSceneError);
        }
        else if (!mEntity.isFlying || mEntity.isFlyingNormal)
        {
            Plan();
        }
        else
        {
            Stop((int)EPathStopType.EPathStop_FlyStateError);
        }
    }

    /// <summary>The player turned the camera by hand: follow waits for the recover time.</summary>
    public void CameraFollowBreak()
    {
        if (m_IsCameraFollow && mState is EPathStateType.EPathState_Start or EPathStateType.EPathState_Finding)
        {
            m_CameraFollowRecoverTimer = 0f;
            m_CameraFollowBreakFlag = true;
        }
    }

    public string DebugStr() => mEntity == null
        ? "Entity Is Null !!!"
        : string.Format(
            CultureInfo.InvariantCulture,
            "path state:{0}, start pos:{1}, arrive pos:{2}, self pos:{3}, next pos:{4}, next dir:{5}, is arrive:{6}, offset:{7}",
            mState,
            m_StartSelfPos.ToStringEx(),
            mPosition.ToStringEx(),
            mEntity.position.ToStringEx(),
            mNextPos.ToStringEx(),
            mNextDir.ToStringEx(),
            IsArrived() ? "True" : "False",
            mOffset);

    public string DebugStop() => mEntity == null
        ? "Entity Is Null !!!"
        : string.Format(
            CultureInfo.InvariantCulture,
            "path state:{0}, start pos:{1}, arrive pos:{2}, self pos:{3}, \n last stop msg:{4}",
            mState,
            m_StartSelfPos.ToStringEx(),
            mPosition.ToStringEx(),
            mEntity.position.ToStringEx(),
            StopText());

    private string StopText() => m_LastStop is not { } stop ? string.Empty : string.Format(
        CultureInfo.InvariantCulture,
        "last stop code:{0}, start pos:{1}, arrive pos:{2}, self pos:{3}",
        stop.Code,
        stop.Start.ToStringEx(),
        stop.Target.ToStringEx(),
        stop.Self.ToStringEx());

    /// <summary>While debugging paths, draws the local player's route through all its corners.</summary>
    public void DebugLine()
    {
        if (!IsShowDebugPath || mState != EPathStateType.EPathState_Finding || mEntity == null || !mEntity.IsUser() || mPath == null)
        {
            return;
        }

        var line = PathLine();
        line.StartWidth = PathLineWidth;
        line.EndWidth = PathLineWidth;
        line.SetPositions(CollectionsMarshal.AsSpan(mPath));
    }

    /// <summary>While debugging paths, empties the route line.</summary>
    public void RemoveDebugLine()
    {
        if (IsShowDebugPath && m_LineRender.IsAlive())
        {
            m_LineRender!.PositionCount = 0;
        }
    }

    // The line lives on one persistent object, made on first use and shared by every follower.
    private LineRenderer PathLine()
    {
        if (m_LineRender.IsAlive())
        {
            return m_LineRender!;
        }

        var holder = SceneObject.Find(PathLineName);
        if (holder == null)
        {
            holder = new SceneObject(PathLineName);
            SceneObject.MarkPersistent(holder);
        }

        m_LineRender = holder.GetComponent<LineRenderer>();
        if (m_LineRender == null)
        {
            m_LineRender = holder.AddComponent<LineRenderer>();
            m_LineRender.StartColor = new Color(1f, 0.9f, 0.1f);
            m_LineRender.EndColor = new Color(1f, 0.3f, 0.1f);
            m_LineRender.SharedMaterial = new Material(Shader.Find(Shader.UnlitName), PathLineName);
        }

        return m_LineRender;
    }

    /// <summary>The route result: a found route is cleaned and followed; none ends the move (or takes off).</summary>
    internal void OnFindTheWayNotify(bool sucFlg, ReadOnlySpan<Vector3> pathPos)
    {
        if (mEntity == null)
        {
            return;
        }

        if (sucFlg)
        {
            // Cleaned in the follower's own list: the planner's corners are not kept past this call.
            var navigation = NavMeshManager.GetInstance();
            var corners = m_Corners;
            corners.Clear();
            corners.AddRange(pathPos);
            var kept = navigation.RemoveSamePoint(CollectionsMarshal.AsSpan(corners));
            corners.RemoveRange(kept, corners.Count - kept);
            if (!mEntity.isFlying)
            {
                var settings = SettingMgr.GetInstance();
                navigation.ComputePath(CollectionsMarshal.AsSpan(corners), m_IsFirstCalcPath ? settings.first_point_offset : settings.point_offset);
                m_IsFirstCalcPath = false;
            }

            mPath = corners;
            mPathIndex = 1;
            CalcDirection();
            mState = EPathStateType.EPathState_Finding;
            m_CameraFollowDelayTimer = 0f;
            DebugLine();
            if (!m_IsTouchMove)
            {
                RaiseEvent(ClientEventID.CE_FindingPath_Start);
                if (m_CanMove)
                {
                    AutoFlyOrRide();
                }
            }

            return;
        }

        if (mEntity.IsUser() && AskLua("CheckCanFly") && !mEntity.isFlying && m_TryFlying)
        {
            m_Corners.Clear();
            m_Corners.Add(mEntity.position);
            m_Corners.Add(mPosition);
            mPath = m_Corners;
            mPathIndex = 1;
            mNextDir = Direction(mEntity.position, mPosition);
            mState = EPathStateType.EPathState_Finding;
            m_CameraFollowDelayTimer = 0f;
            m_TryFlying = false;

            // Taking off makes the player's controller plan again, now as a flyer.
            mEntity.SetFlyStatus(EFlyStateType.EFlyState_Fly, true, false);
            return;
        }

        if (mActionType != (int)EAIActionType.EAIAction_Attack)
        {
            CallLuaMethodManager.ParseMsgCode([MsgCodeDefine.MSG_Finding_Path_Error]);
        }

        Stop((int)EPathStopType.EPathStop_PathError);
    }

    private void CommonStart()
    {
        if (IsArrived())
        {
            Arrive();
            return;
        }

        m_TryFlying = true;
        Plan();
    }

    // A walker takes a complete navigation-mesh path on its path areas (a partial one is no path at all); a flyer
    // its flying route.
    private void Plan()
    {
        if (mEntity == null)
        {
            return;
        }

        if (mEntity.isFlying)
        {
            CalculateFlyPath();
            return;
        }

        var found = NavMesh.CalculatePath(mEntity.position, mPosition, mEntity.pathLayer, m_NavPath) &&
            m_NavPath.Status == NavMeshPathStatus.PathComplete;
        OnFindTheWayNotify(found, found ? m_NavPath.CornerSpan : []);
    }

    // Arrived when level with the target within 0.1 of height, or within the arrival distance measured as asked
    // (an attack move also within the attack height range).
    private bool IsArrived()
    {
        if (mEntity == null)
        {
            return false;
        }

        var self = mEntity.position;
        var height = MathF.Abs(self.Y - mPosition.Y);
        if (Utils.IsXZEqual(self, mPosition) && height <= ArriveHeight)
        {
            return true;
        }

        var flat = Vector2.Distance(new Vector2(self.X, self.Z), new Vector2(mPosition.X, mPosition.Z));
        var distance = mArrivedType switch
        {
            EAIMoveArrivedType.EType_Force2D => flat,
            EAIMoveArrivedType.EType_Force3D => Vector3.Distance(self, mPosition),
            _ => mEntity.isFlying ? Vector3.Distance(self, mPosition) : flat,
        };
        // A walk to a point itself (offset 0) ends on it, not a rounding error beside it.
        if (distance > mOffset + Equal)
        {
            return false;
        }

        return mActionType != (int)EAIActionType.EAIAction_Attack || height <= FightSettingConfigManager.GetInstance().GetAtkHeightRange();
    }

    // The route's end stands where the walker can, its target where it cannot (a walker only: a flyer's route goes
    // where it aims).
    private bool EndsShortOfTarget() =>
        mEntity is { isFlying: false } walker && NavMeshManager.GetInstance().IsBlock(mPosition, walker.pathLayer);

    private void Arrive()
    {
        if (mState == EPathStateType.EPathState_Stop)
        {
            return;
        }

        mState = EPathStateType.EPathState_Stop;
        if (mEntity is { } entity && entity.IsUser() && entity.isFlyingSkill)
        {
            entity.moveModule?.ForceStopFlySkill();
        }

        InvokeArrived(true);

        // A handler that ordered the next move (a script's next leg, an attack walk whose target moved on) has begun
        // it, or already ended it: this move's end must not clear it.
        if (mState == EPathStateType.EPathState_Stop)
        {
            mEntity?.AIController?.CheckActionFinish(mActionType, mOriginPos);
            EndMove((int)EPathStopType.EPathStop_Arrive);
        }
    }

    private void EndMove(int code)
    {
        // Kept as values and written only when asked: every walk's end would otherwise build the text.
        m_LastStop = mEntity == null ? null : (code, m_StartSelfPos, mPosition, mEntity.position);
        RemoveDebugLine();
        Reset();
        mEntity?.moveModule?.OnStand();
        RaiseEvent(ClientEventID.CE_FindingPath_End);
    }

    // The direction to the current corner; a walker skips corners straight above or below it.
    private bool CalcDirection()
    {
        if (mEntity == null || mPath == null || mPathIndex >= mPath.Count)
        {
            return false;
        }

        mNextDir = Direction(mEntity.position, mPath[mPathIndex]);
        if (mNextDir == Vector3.Zero)
        {
            return false;
        }

        if (mEntity.isFlying)
        {
            return true;
        }

        while (MathF.Abs(MathF.Abs(mNextDir.Y) - 1f) <= Equal || (MathF.Abs(mNextDir.X) < Equal && MathF.Abs(mNextDir.Z) < Equal))
        {
            mPathIndex++;
            if (mPathIndex >= mPath.Count)
            {
                return false;
            }

            mNextDir = Direction(mEntity.position, mPath[mPathIndex]);
        }

        return true;
    }

    private void StuckTest(float deltaTime)
    {
        if (mEntity == null)
        {
            return;
        }

        var here = mEntity.position;
        m_NotMoveTimer = Utils.IsEqualEx(here, m_LastEntityPos) ? m_NotMoveTimer + deltaTime : 0f;
        m_LastEntityPos = here;
        if (m_NotMoveTimer >= SettingMgr.GetInstance().force_exit_time)
        {
            m_LastEntityPos = Vector3.Zero;
            m_NotMoveTimer = 0f;
            Log.Error("UpdateForceExit !!!!!!!!!!!!!!!!!!!!!!");
            Stop((int)EPathStopType.EPathStop_ForceExit);
        }
    }

    // Only for the local player on foot: fly off when the scripts say so, else ride when they say so.
    private void AutoFlyOrRide()
    {
        if (mEntity == null || !mEntity.IsUser() || mEntity.isFlying)
        {
            return;
        }

        // One list for every ask: the scripts read it as a table of three numbers during the call.
        var target = m_AutoTarget;
        target.Clear();
        target.Add(mPosition.X);
        target.Add(mPosition.Y);
        target.Add(mPosition.Z);
        if (AskLua("CanAutoFly", target))
        {
            mEntity.SetFlyStatus(EFlyStateType.EFlyState_Fly, true, false);
        }
        else if (AskLua("CanAutoRide", target))
        {
            mEntity.OnRideMount();
        }
    }

    private void InvokeArrived(bool arrived)
    {
        try
        {
            OnMoveArrived?.Invoke(arrived);
        }
        catch (Exception e)
        {
            Log.Error("The end-of-move handler failed", e);
        }
    }

    private static void RaiseEvent(int eventID)
    {
        ClientEventManager.GetInstance().PushEvent(eventID, true, 0f);
        CallLua(eventID, static id =>
        {
            ClientEventManager.PushEventToLua(id);
            return true;
        });
    }

    // A script's answer is the text of its first result read as a boolean; no runtime, no answer or an error is false.
    private static bool AskLua(string function) =>
        IsTrue(CallLua(function, static f => ScriptCalls.CallMethod<object>("CallMethodFromHost", f, out var answer) ? answer : null));

    private static bool AskLua(string function, List<float> target) =>
        IsTrue(CallLua((function, target), static call => ScriptCalls.CallMethod<List<float>, object>("CallMethodFromHost", call.function, call.target, out var answer) ? answer : null));

    private static bool IsTrue(object? answer) =>
        answer is not null && string.Equals(Convert.ToString(answer, CultureInfo.InvariantCulture), "true", StringComparison.OrdinalIgnoreCase);

    // The call's state is passed in, not captured: a walk's every start and end calls here, and a static lambda is
    // made once.
    private static TResult? CallLua<TState, TResult>(TState state, Func<TState, TResult> call)
    {
        try
        {
            return call(state);
        }
        catch (Exception e) when (e is Tovrin.Lua.LuaException or InvalidOperationException)
        {
            Log.Warning("A script call from the path follower failed: " + e.Message);
            return default;
        }
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
    }
}
