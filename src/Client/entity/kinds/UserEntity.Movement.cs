using System.Collections.Concurrent;
using System.Numerics;
using PBProto;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Net;

/// <summary>
/// The local player's input and its move reports: joystick, fly-joystick and steering input become a wanted
/// position each frame for the move module's manual strategy; every position change is measured, and the move report
/// (0x30053) goes out when the player has moved 2 m, changed speed or turned 0.1 rad, every frame of moving flight,
/// or when another part forces it.
/// </summary>
public partial class UserEntity
{
    /// <summary>Distance since the last report after which a walking report goes out.</summary>
    public const float ReportDistance = 2.0f;

    /// <summary>A turn of at least this much (radians, a plain difference of two angles in [0, 2π)) is reported.</summary>
    public const float ReportAngle = 0.1f;

    private const float SpeedEpsilon = 0.0001f;
    private const float TwoPi = 6.2831855f;

    private bool m_TargetForceMove;
    private bool m_JoyStickStart;
    private bool m_JoystickFree;
    private bool m_JoySticking;
    private bool m_JoyStickMoving;
    private Vector3 m_TargetDir;
    private Vector3 m_FlyingDir;
    private bool m_FlyingStart;
    private float m_AutoGroundTimer;

    // Both speeds start at 0, not at an unset marker, so no report ever carries a negative speed.
    private float m_ReportMoveSpeed;
    private float m_LastReportSpeed;
    private float m_LastReportAngle;
    private Vector3 m_LastReportPosition;

    /// <summary>Where the last move report put the player; read by tests and diagnostics.</summary>
    internal Vector3 lastReportPosition => m_LastReportPosition;
    private float m_SumDistance;

    // Report records come back here once the network side has encoded them: a record queued for sending is never
    // written again before its bytes are made, and steady reporting allocates nothing.
    private readonly ConcurrentQueue<PBMsgSceneEntityMoveReport> m_FreeReports = new();
    private Action<PBMsgSceneEntityMoveReport>? m_ReturnReport;

    /// <summary>The record of the last report sent (or the one being filled).</summary>
    public PBMsgSceneEntityMoveReport report { get; private set; } = new();

    /// <summary>The joystick is held.</summary>
    public bool joySticking => m_JoySticking;

    /// <summary>The last input step moved the player (the move module counts it as moving by client input).</summary>
    public bool joyStickMoving => m_JoyStickMoving;

    /// <summary>The speed the next report carries.</summary>
    public float reportMoveSpeed => m_ReportMoveSpeed;

    /// <summary>The distance moved since the last report.</summary>
    public float sumDistance => m_SumDistance;

    /// <summary>The joystick was pressed.</summary>
    public void OnJoystickMoveSta()
    {
        m_JoyStickStart = true;
        m_JoySticking = true;
        StopTaskAutoTrack();
        CameraControl.instance?.BreakCameraFollow();
        CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_OnJoystickMoveSta);
    }

    /// <summary>A joystick direction (horizontal, camera-relative); ignored where the scene forbids joystick movement.</summary>
    public void FaceToDirMove(Vector3 dir)
    {
        if (GameSceneManager.GetInstance().is_forbid_joystick_move || !m_EnableManualOperation)
        {
            return;
        }

        RealToDirMove(dir);
    }

    public void OnJoystickMoveEnd()
    {
        ReleaseJoystick();
        CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_OnJoystickMoveEnd);
    }

    /// <summary>Steers without the scene and manual-operation checks (fly-dungeon steering).</summary>
    public void ChangeDirMove(Vector3 dir) => RealToDirMove(dir);

    public void StopDirMove() => ReleaseJoystick();

    /// <summary>The speed modifier of the joystick, which changes nothing.</summary>
    public void OnModifyMoveSpeed(float value) => _ = value;

    public void OnMountJoystickClick() => ScriptCalls.CallMethod("CallMethodFromHost", "OnMountJoystickClick");

    /// <summary>Vertical fly input (up or down) while flying normally; otherwise message code 50902.</summary>
    public void OnFlyingMoveStart(Vector3 dir)
    {
        if (!isFlyingNormal)
        {
            CallLuaMethodManager.ParseMsgCode([MsgCodeDefine.Fly_Cannot_UpDown]);
            return;
        }

        m_AIController?.Stop((int)EPathStopType.EPathStop_JoystickMove);
        StopAutoFight();
        m_FlyingDir = dir;
        m_FlyingStart = true;
    }

    /// <summary>The vertical fly input held: up, down or zero.</summary>
    public Vector3 flyingDir => m_FlyingDir;

    public void OnFlyingMoveEnd()
    {
        m_AutoGroundTimer = 0f;
        m_FlyingDir = Vector3.Zero;
        m_FlyingStart = false;
    }

    /// <summary>The input step, before the state manager and movement: turns held input into a wanted position.</summary>
    public override void DoInputProcess(float time, float deltaTime)
    {
        // The controller runs first in the player's frame (taps on the scene pick their characters).
        m_UserController?.Update();
        if (!m_EnableManualOperation)
        {
            return;
        }

        bool active = m_TargetForceMove || m_FlyingStart;
        if (m_JoystickFree && !m_FlyingStart)
        {
            DoJoystickMoveEnd();
            m_JoyStickMoving = false;
            return;
        }

        if (!active)
        {
            m_JoyStickMoving = false;
            return;
        }

        bool hasPrompt = m_JoyStickStart;
        m_JoyStickStart = false;
        if (CanManualMove(hasPrompt))
        {
            if (curInstance is { } body && body.IsAlive())
            {
                OnlySetPosition(body.Transform.Position, true);
            }

            var dir = GetInputDir();
            float speed = m_MoveModule.movingSpeed;
            var target = m_Pos + (dir * deltaTime * speed);
            var flat = new Vector3(dir.X, 0f, dir.Z);
            if (flat.LengthSquared() > 0f)
            {
                forward = flat;
            }

            m_JoyStickMoving = true;
            MoveToPosition(target, forward, speed);
        }
        else if (IsCanRotation())
        {
            var dir = GetInputDir();
            var flat = new Vector3(dir.X, 0f, dir.Z);
            if (flat.LengthSquared() > 0f)
            {
                forward = flat;
            }
        }
    }

    /// <summary>Whether the player may be moved by hand now (alive, no loading screen, no cooldown, buffs and states allow it).</summary>
    public override bool CanManualMove(bool hasPrompt)
    {
        return CanAct() && m_BuffModule.IsCanMove() && (mStateManager?.CanMove(EMoveStateType.Normal, true) ?? true);
    }

    /// <summary>Whether the player may turn on the spot: as <see cref="CanManualMove"/> with the buffs' turning permission.</summary>
    public bool IsCanRotation() => CanAct() && m_BuffModule.IsCanRotation() && (mStateManager?.CanMove(EMoveStateType.Normal, true) ?? true);

    /// <summary>
    /// A wish to move towards a point: on the ground a blocked target re-plans a followed path, or slides along the
    /// mesh edge (false when that leaves the player where it is).
    /// </summary>
    public override bool MoveToPosition(Vector3 targetPos, Vector3 moveForword, float speed)
    {
        if (IsDead())
        {
            return false;
        }

        if (!isFlying)
        {
            var mesh = NavMeshManager.GetInstance();
            int mask = pathLayer;
            if (mesh.IsBlock(targetPos, mask))
            {
                if (m_AIController is { } ai && ai.IsFindingPath())
                {
                    ai.ReCalculatePath();
                    return false;
                }

                targetPos = mesh.MoveEdge(m_Pos, targetPos, moveForword, mask);
                if (targetPos == m_Pos)
                {
                    return false;
                }
            }
        }

        return base.MoveToPosition(targetPos, moveForword, speed);
    }

    /// <summary>A server-forced move, applied only while alive and towards a point on the mesh.</summary>
    public override void ForceMove2Position(Vector3 targetPos, float forceTime, int move_type, int easeType)
    {
        if (IsDead() || NavMeshManager.GetInstance().IsBlock(targetPos))
        {
            return;
        }

        base.ForceMove2Position(targetPos, forceTime, move_type, easeType);
    }

    /// <summary>Puts the body where the entity is; in flight (not on a path) the body collides with the scene on the way.</summary>
    public override void ActionMoveTo()
    {
        if (curInstance is not { } body || !body.IsAlive())
        {
            return;
        }

        if (!isFlying || m_AIController is not { } ai || ai.IsFindingPath())
        {
            var placed = body.MoveTo(m_Pos);
            OnlySetPosition(placed, true);
            return;
        }

        bool collided = body.ControllerMoveTo(m_Pos, out var reached) != CollisionFlags.None;
        OnlySetPosition(reached, true);
        if (collided)
        {
            m_MoveModule.curClientWantPos = reached;
        }
    }

    /// <summary>Measures every position change for the reports (not during a forced move).</summary>
    public override void OnPosChangBefore(Vector3 pos, bool syncInstancePos)
    {
        bool same = isFlying ? Utils.Vector3Equal(pos, m_Pos) : Utils.Vector3EqualRejectY(pos, m_Pos);
        if (same)
        {
            m_ReportMoveSpeed = 0f;
            LogicPowerSaving.OpenLogicPwSetting();
            return;
        }

        if (!m_MoveModule.IsPassiveMove())
        {
            m_SumDistance += isFlying ? Vector3.Distance(pos, m_Pos) : Utils.GetDistance(pos, m_Pos);
            m_ReportMoveSpeed = m_MoveModule.movingSpeed;
        }

        LogicPowerSaving.CloseLogicPwSetting();
    }

    public override float GetSumDistance() => m_SumDistance;

    /// <summary>
    /// Tells the server where the player is: forced, or when the throttle says so (on the ground 2 m moved, a speed
    /// change or a turn of 0.1 rad; in flight every frame with a speed or a speed change). Nothing without a body,
    /// or, unforced, while manual movement is refused.
    /// </summary>
    public override void SendMoveReport(bool force)
    {
        if (curInstance is null || (!force && !CanManualMove(false)))
        {
            return;
        }

        if (Utils.Vector3Equal(m_LastReportPosition, m_Pos))
        {
            m_ReportMoveSpeed = 0f;
        }

        if (isFlying)
        {
            force |= s_forceFlySyncPos;
        }

        var f = forward;
        float angle = MathF.Atan2(f.Z, f.X);
        if (f.Z < 0f)
        {
            angle += TwoPi;
        }

        if (!force)
        {
            bool speedChanged = MathF.Abs(m_ReportMoveSpeed - m_LastReportSpeed) > SpeedEpsilon;
            bool send = isFlying
                ? m_ReportMoveSpeed != 0f || speedChanged
                : m_SumDistance >= ReportDistance || speedChanged || MathF.Abs(m_LastReportAngle - angle) >= ReportAngle;
            if (!send)
            {
                return;
            }
        }

        var record = TakeReport();
        FillReport(record, m_Pos, angle, m_ReportMoveSpeed, m_EntityID);
        if (isFlying)
        {
            var dir = m_MoveModule.curClientMoveDir;
            record.fly_dir ??= new PBVector3();
            record.fly_dir.x = dir.X;
            record.fly_dir.y = dir.Y;
            record.fly_dir.z = dir.Z;
        }
        else
        {
            // A ground report carries no flight direction, however the last flying one ended.
            record.fly_dir = null;
        }

        report = record;
        m_LastReportPosition = m_Pos;
        EntityMsgHandler.SendSceneEntityMoveReport(record);
        m_LastReportAngle = angle;
        m_SumDistance = 0f;
        m_LastReportSpeed = m_ReportMoveSpeed;
    }

    public override void SendStopMoveReport()
    {
        m_ReportMoveSpeed = 0f;
        SendMoveReport(true);
    }

    /// <summary>Writes the ground part of a move report: position, facing angle, speed and entity.</summary>
    internal static void FillReport(PBMsgSceneEntityMoveReport record, Vector3 pos, float angle, float speed, int entityId)
    {
        record.pos ??= new PBPosition();
        record.pos.x = pos.X;
        record.pos.y = pos.Y;
        record.pos.z = pos.Z;
        record.angle = angle;
        record.speed = speed;
        record.entity_id = entityId;
    }

    private PBMsgSceneEntityMoveReport TakeReport()
    {
        if (m_FreeReports.TryDequeue(out var record))
        {
            return record;
        }

        m_ReturnReport ??= m_FreeReports.Enqueue;
        return new PBMsgSceneEntityMoveReport { pos = new PBPosition(), ReturnTo = m_ReturnReport };
    }

    // Dead, loading, in a cast's common cooldown or stiffness, or moved by someone else: no manual movement.
    private bool CanAct()
    {
        if (IsDead() || UILoadingPanel.s_IsLoading || isControlled)
        {
            return false;
        }

        if (m_UseSkillModule is { } use && use.IsInCommonCDStaus())
        {
            return false;
        }

        return !m_SkillCDModule.IsInYingZhiCD();
    }

    private void RealToDirMove(Vector3 dir)
    {
        if (dir == Vector3.Zero)
        {
            return;
        }

        m_AIController?.Stop((int)EPathStopType.EPathStop_JoystickMove);
        SetManualFight();
        mIsAutoAttack = false;
        m_TargetDir = dir;
        m_TargetForceMove = true;
    }

    private void ReleaseJoystick()
    {
        m_TargetForceMove = false;
        m_JoySticking = false;
        m_JoyStickMoving = false;
        m_JoystickFree = true;
        m_TargetDir = Vector3.Zero;
    }

    // The joystick let go: the player stands, unless the server is pushing it.
    private void DoJoystickMoveEnd()
    {
        if (!m_JoystickFree)
        {
            return;
        }

        m_JoystickFree = false;
        if (!m_MoveModule.IsPassiveMove())
        {
            m_MoveModule.OnStand();
            CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_DoJoystickMoveEnd);
        }
    }

    // The joystick's direction; in flight pushing forward climbs or dives with the camera's pitch, and the vertical
    // fly input overrides the height.
    private Vector3 GetInputDir()
    {
        var dir = Vector3.Zero;
        if (m_TargetDir != Vector3.Zero)
        {
            dir = m_TargetDir;
            if (isFlyingNormal && CameraControl.mainCamera is { } camera && !(CameraControl.instance?.isLockCamera ?? false))
            {
                var cameraForward = camera.Transform.Forward;
                float d = Vector3.Dot(m_TargetDir, cameraForward);
                if (MathF.Abs(d) > 0.02f)
                {
                    dir.Y = d < 0f ? -cameraForward.Y : cameraForward.Y;
                }
            }
        }

        if (m_FlyingDir != Vector3.Zero)
        {
            dir.Y = m_FlyingDir.Y;
        }

        return dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.Zero;
    }

    // Holding down close to the ground for a while lands the player.
    private void UpdateDownGround(float deltaTime)
    {
        if (!isFlyingNormal)
        {
            return;
        }

        if (m_FlyingDir != -Vector3.UnitY)
        {
            m_AutoGroundTimer = 0f;
            return;
        }

        var fly = FlyManager.GetInstance();
        if (m_Pos.Y > m_MoveModule.groundHeight + fly.m_DownGroundHeight)
        {
            return;
        }

        m_AutoGroundTimer += deltaTime;
        if (m_AutoGroundTimer >= fly.m_DownGroundTime)
        {
            m_AutoGroundTimer = 0f;
            if (m_MoveModule.OnFlyingDrop(false))
            {
                OnFlyingMoveEnd();
            }
        }
    }

    private void BindControllerHandlers(UserController controller)
    {
        controller.moveHandler = FaceToDirMove;
        controller.moveStartHandler = OnJoystickMoveSta;
        controller.moveEndHandler = OnJoystickMoveEnd;
        controller.moveSpeedHandler = OnModifyMoveSpeed;
        controller.clickHandler = OnMountJoystickClick;
    }

    private void ClearInputState()
    {
        m_TargetForceMove = false;
        m_JoyStickStart = false;
        m_JoystickFree = false;
        m_JoySticking = false;
        m_JoyStickMoving = false;
        m_TargetDir = Vector3.Zero;
        OnFlyingMoveEnd();
    }

    private void ResetReportState()
    {
        m_ReportMoveSpeed = 0f;
        m_LastReportSpeed = 0f;
        m_LastReportAngle = 0f;
        m_LastReportPosition = Vector3.Zero;
        m_SumDistance = 0f;
    }
}
