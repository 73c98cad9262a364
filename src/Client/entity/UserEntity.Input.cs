using System.Numerics;
using PBProto;
using Tovrin.MsgHandle;
using Tovrin.Engine;

/// <summary>The local player's side of the input: its controller, and walking in the direction the joystick or keys give.</summary>
public partial class UserEntity
{
    public const float PivotHeight = 1.77f;

    /// <summary>How often a walking player tells the server where it is.</summary>
    public const float MoveReportInterval = 0.2f;

    private const float DefaultWalkSpeed = 5f;

    private UserController? m_UserController;
    private Vector3 m_walkDir;
    private float m_nextMoveReport;

    public UserController? userController => m_UserController;

    public bool isJoystickWalking => m_walkDir != Vector3.Zero;

    /// <summary>The controller runs first in the player's frame: camera follow, then tap picking.</summary>
    public override void DoInputProcess(float time, float deltaTime)
    {
        m_UserController?.Update();
        if (m_walkDir != Vector3.Zero)
        {
            Walk(deltaTime);
        }
    }

    public void OnJoystickMoveSta()
    {
        m_nextMoveReport = 0f;
    }

    /// <summary>Walks in a ground direction; ignored without manual operation and for a zero direction.</summary>
    public void FaceToDirMove(Vector3 dir)
    {
        if (!enableManualOperation || dir == Vector3.Zero || !float.IsFinite(dir.X + dir.Z))
        {
            return;
        }

        m_walkDir = Vector3.Normalize(dir with { Y = 0f });
    }

    public void OnJoystickMoveEnd()
    {
        if (m_walkDir == Vector3.Zero)
        {
            return;
        }

        m_walkDir = Vector3.Zero;
        m_MoveModule.OnStand();
        ReportMove(0f);
    }

    public void OnMountJoystickClick()
    {
        // Mounting is the mount subsystem's; the knob tap reaches here and waits for it.
    }

    public void OnModifyMoveSpeed(float value)
    {
        if (float.IsFinite(value))
        {
            m_MoveModule.moveSpeed = Math.Max(0f, m_MoveModule.moveSpeed + value);
        }
    }

    private void CreateUserController()
    {
        if (m_UserController is not null)
        {
            return;
        }

        m_UserController = new UserController
        {
            moveStartHandler = OnJoystickMoveSta,
            moveHandler = FaceToDirMove,
            moveEndHandler = OnJoystickMoveEnd,
            moveSpeedHandler = OnModifyMoveSpeed,
            clickHandler = OnMountJoystickClick,
        };
        m_UserController.OnInit();
        m_UserController.SetPivotTran(curInstance?.Transform, PivotHeight);
    }

    private void DisposeUserController()
    {
        m_UserController?.Dispose();
        m_UserController = null;
        m_walkDir = Vector3.Zero;
    }

    private void Walk(float deltaTime)
    {
        float speed = m_MoveModule.moveSpeed > 0f ? m_MoveModule.moveSpeed : DefaultWalkSpeed;
        var target = position + (m_walkDir * speed * deltaTime);
        var nav = NavMeshManager.GetInstance();
        if (nav.GetNearByPoint(target, 1f, nav.GetCanWalkLayer(), out var onMesh))
        {
            target = onMesh;
        }

        m_MoveModule.ClientSetEntityMoveData(target, m_walkDir, speed);
        rotation = Mathematics.LookRotation(m_walkDir, Vector3.UnitY);
        if (Time.GameTime >= m_nextMoveReport)
        {
            m_nextMoveReport = Time.GameTime + MoveReportInterval;
            ReportMove(speed);
        }
    }

    private void ReportMove(float speed) => EntityMsgHandler.SendSceneEntityMoveReport(new PBMsgSceneEntityMoveReport
    {
        entity_id = m_EntityID,
        pos = new PBPosition { x = position.X, y = position.Y, z = position.Z },
        angle = UseSkillModule.FacingAngle(forward),
        speed = speed,
    });
}
