using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// A touch-driven orbit camera around a pivot on the player: a fixed or free view, drags that turn it (or, near
/// the ground, pull it in), pinches that zoom, and a heading that follows the player while the joystick points
/// ahead. A scene that carries it runs it; the HUD's joystick and the pinch gesture call its handlers.
/// </summary>
public sealed class CameraSmoothFollow : Component
{
    /// <summary>A drag step this large on either axis is a jump (a finger lifted and put down elsewhere), not a drag.</summary>
    public const float DragJumpLimit = 20f;

    /// <summary>Axis units per pixel of pointer movement.</summary>
    public const float AxisPerPixel = 0.1f;

    private static readonly Owned<CameraSmoothFollow?> s_instance = SceneStatics.Own<CameraSmoothFollow?>(null);

    public bool islock = true;
    public Transform? m_CameraPivot;
    public float m_Distance;
    public float m_Angle_x;
    public float m_Angle_y;
    public float m_Desired_distance;
    public float m_Desired_angle_x;
    public float m_Desired_angle_y;
    public Vector3 m_Desired_position;
    public float m_PositionSmooth = 20f;
    public float m_PositionSmoothingFactor = 0.1f;
    public float m_Scroll_MouseSpeed = 10f;
    public float m_Scroll_BottomDistance;
    public float m_MouseSmoothingFactor = 0.08f;
    public float m_MouseXSmooth;
    public float m_MouseYSmooth;
    public float m_Scroll_MouseYMax = 89.5f;
    public float m_Scroll_MouseYMin = -89.5f;
    public float m_Scroll_BottomSpeed = 5f;
    public float m_Scale_MouseScrollSpeed = 20f;
    public float m_Scale_DistanceMin = 3f;
    public float m_Scale_DistanceMax = 30f;
    public float m_IsGroundDistance = float.MaxValue;
    public bool m_IsRecoverGroundDistance;
    public float m_RecoverGroundDistanceSpeed = 25f;
    public bool m_IsOpinionGesture = true;
    public bool m_IsFallow = true;
    public bool m_IsCanFallow;
    public float m_FallowAngleFactor = 2f;
    public float m_FallowXSmooth;
    public float m_FallowAngleMin = -80f;
    public float m_FallowAngleMax = 80f;
    public bool m_IsUseJoyStick;

    /// <summary>The joystick's screen rectangle in virtual-screen units (x, y from the bottom-left, width, height).</summary>
    public Vector4 m_JoystickRect;

    public DataHolder? m_DataHolder;
    public string m_Button_tip = string.Empty;
    public string m_ViewPortStatic = "Fixed";
    public string m_ViewPortFree = "Free";

    private Vector2 m_lastPointer = new(float.NaN);

    public delegate void OnCustomDragDelegate(Vector2 delta);

    public event OnCustomDragDelegate? OnCustomDragEvent;

    /// <summary>The component in use; without one, the scene's "MainCamera" object gets one (kept across scene loads).</summary>
    public static CameraSmoothFollow? instance
    {
        get
        {
            if (s_instance.Value.IsAlive())
            {
                return s_instance.Value;
            }

            if (SceneObject.FindWithTag("MainCamera") is not { } main)
            {
                return null;
            }

            var follow = main.GetComponent<CameraSmoothFollow>() ?? main.AddComponent<CameraSmoothFollow>();
            SceneObject.MarkPersistent(main);
            return s_instance.Value = follow;
        }
    }

    public bool EnableCamera
    {
        set
        {
            if (Owner.ActiveSelf != value)
            {
                Owner.SetActive(value);
            }
        }
    }

    /// <summary>Whether the camera stands less than <see cref="m_Scroll_BottomDistance"/> above the followed body.</summary>
    public bool IsOnGround => Body is { } body && Transform.Position.Y - body.Position.Y < m_Scroll_BottomDistance;

    private Transform? Body => m_CameraPivot.IsAlive() ? m_CameraPivot.Parent : null;

    /// <summary>
    /// Whether a pointer drag turns the camera: without the joystick in use, a pointer outside the joystick's area
    /// with fewer than two touches; with it in use, exactly a second finger.
    /// </summary>
    public static bool IsDragAllowed(bool joystickInUse, int touchCount, Vector2 pointer, Vector4 joystickRect, float screenRatio)
    {
        if (joystickInUse)
        {
            return touchCount == 2;
        }

        var right = (joystickRect.X + joystickRect.Z) * screenRatio;
        var top = (joystickRect.Y + joystickRect.W) * screenRatio;
        return touchCount < 2 && (pointer.X > right || pointer.Y > top);
    }

    public void OnJoystickMoveStart() => m_IsUseJoyStick = true;

    /// <summary>The stick's direction (x right, y up): heading follow only while it points within the follow sector.</summary>
    public void OnJoystickMove(Vector2 direction)
    {
        var angle = MathF.Atan2(direction.X, direction.Y) * Mathematics.Rad2Deg;
        m_IsCanFallow = angle >= m_FallowAngleMin && angle <= m_FallowAngleMax;
    }

    public void OnJoystickMoveEnd() => m_IsUseJoyStick = false;

    /// <summary>Fingers closing by <paramref name="delta"/>: zooms out. Ignored while the joystick or a drag is in use.</summary>
    public void OnPinchIn(float delta)
    {
        if (CanPinch())
        {
            OnCustomScale(-delta);
        }
    }

    /// <summary>Fingers opening by <paramref name="delta"/>: zooms in.</summary>
    public void OnPinchOut(float delta)
    {
        if (CanPinch())
        {
            OnCustomScale(delta);
        }
    }

    /// <summary>One zoom step; on the ground only a closer zoom counts.</summary>
    public void OnCustomScale(float value)
    {
        if (islock || !float.IsFinite(value))
        {
            return;
        }

        if (IsOnGround)
        {
            if (value > 0f)
            {
                m_Desired_distance -= m_Scale_MouseScrollSpeed * value;
            }
        }
        else
        {
            m_Desired_distance -= Time.DeltaTime * value * m_Scale_MouseScrollSpeed;
        }

        m_Desired_distance = Math.Clamp(m_Desired_distance, m_Scale_DistanceMin, MathF.Max(m_Scale_DistanceMin, m_Scale_DistanceMax));
    }

    /// <summary>A two-point scale: the goal distance falls by the points' distance times the pinch speed. Ignored in the fixed view.</summary>
    public void OnCustomScale_Event(Vector2 a, Vector2 b)
    {
        if (islock)
        {
            return;
        }

        var d = Vector2.Distance(a, b);
        if (IsOnGround)
        {
            if (d != 0f)
            {
                m_Desired_distance -= d * m_Scale_MouseScrollSpeed;
            }
        }
        else
        {
            m_Desired_distance -= d * m_Scale_MouseScrollSpeed * Time.DeltaTime;
        }

        m_Desired_distance = Math.Clamp(m_Desired_distance, m_Scale_DistanceMin, MathF.Max(m_Scale_DistanceMin, m_Scale_DistanceMax));
    }

    /// <summary>The drag handler: turns the camera by the drag, or near the ground pulls it in on a downward drag.</summary>
    public void OnCustomDrag(Vector2 delta)
    {
        var (x, y) = (delta.X, delta.Y);
        if (islock || !(MathF.Abs(x) < DragJumpLimit) || !(MathF.Abs(y) < DragJumpLimit))
        {
            return;
        }

        var yaw = m_Scroll_MouseSpeed * x * Screen.Width / 360f;
        var range = m_Scroll_MouseYMax - m_Scroll_MouseYMin;
        var c = range != 0f ? m_Scroll_MouseSpeed * y * Screen.Height / range : 0f;
        if (m_IsOpinionGesture)
        {
            if (MathF.Abs(x) >= MathF.Abs(y))
            {
                c = 0f;
            }
            else
            {
                yaw = 0f;
            }
        }

        m_Desired_angle_x += yaw;
        var onGround = IsOnGround;
        if (onGround && c >= 0f)
        {
            if (m_IsGroundDistance == float.MaxValue)
            {
                m_IsGroundDistance = m_Desired_distance;
            }

            m_Desired_distance = Math.Clamp(m_Desired_distance - (c * m_Scroll_BottomSpeed), m_Scale_DistanceMin, MathF.Max(m_Scale_DistanceMin, m_Scale_DistanceMax));
            return;
        }

        m_IsRecoverGroundDistance = m_IsGroundDistance != float.MaxValue && m_IsGroundDistance > m_Desired_distance;
        m_Desired_angle_y -= c * m_Scroll_MouseSpeed;
        m_Desired_angle_y = onGround
            ? MathF.Min(m_Desired_angle_y, m_Scroll_MouseYMax)
            : CameraStateExtensions.ClampAngleVal(m_Desired_angle_y, m_Scroll_MouseYMin, m_Scroll_MouseYMax);
    }

    /// <summary>Turns the goal yaw the short way toward the body's heading, smoothly.</summary>
    public void FollowHeading()
    {
        if (Body is not { } body)
        {
            return;
        }

        var t = body.LocalEulerAngles.Y;
        var c = m_Desired_angle_x % 360f;
        var a = c < 0f ? c + 360f : c;
        if (MathF.Abs(a - t) > 180f)
        {
            if (t >= a)
            {
                t -= m_Desired_angle_x > 0f ? 360f : 720f;
            }
            else if (m_Desired_angle_x > 0f)
            {
                t += 360f;
            }
        }
        else if (m_Desired_angle_x <= 0f)
        {
            t -= 360f;
        }

        m_Desired_angle_x = (MathF.Truncate(m_Desired_angle_x / 360f) * 360f)
            + Mathematics.SmoothDamp(c, t, ref m_FallowXSmooth, m_FallowAngleFactor);
    }

    protected override void Awake()
    {
        if (!s_instance.Value.IsAlive())
        {
            s_instance.Value = this;
        }

        OnCustomDragEvent += OnCustomDrag;
        m_DataHolder = DataHolder.LoadBuiltin();
        if (m_DataHolder is { } d)
        {
            m_Scroll_MouseSpeed = d.m_Scroll_MouseSpeed;
            (m_Scroll_MouseYMax, m_Scroll_MouseYMin) = (d.m_Scroll_MouseYMax, d.m_Scroll_MouseYMin);
            (m_Scale_DistanceMin, m_Scale_DistanceMax) = (d.m_Scale_DistanceMin, d.m_Scale_DistanceMax);
            m_Scale_MouseScrollSpeed = d.m_Scale_MouseScrollSpeed;
            m_Scroll_BottomDistance = d.m_Scroll_BottomDistance;
            m_Button_tip = d.m_Viewport;
            m_Distance = m_Desired_distance = d.m_Desired_distance;
            m_Angle_x = m_Desired_angle_x = d.m_Desired_angle_x;
            m_Angle_y = m_Desired_angle_y = d.m_Desired_angle_y;
        }
    }

    protected override void Update()
    {
        ReadPointer();
        m_Button_tip = islock ? m_ViewPortStatic : m_ViewPortFree;
        if (m_DataHolder is { } d)
        {
            if (islock)
            {
                (d.m_Desired_distance, d.m_Desired_angle_x, d.m_Desired_angle_y) = (m_Desired_distance, m_Desired_angle_x, m_Desired_angle_y);
            }

            d.m_Viewport = m_Button_tip;
        }

        if (m_IsFallow && m_IsUseJoyStick && m_IsCanFallow)
        {
            FollowHeading();
        }

        m_Angle_x = Mathematics.SmoothDamp(m_Angle_x, m_Desired_angle_x, ref m_MouseXSmooth, m_MouseSmoothingFactor);
        m_Angle_y = Mathematics.SmoothDamp(m_Angle_y, m_Desired_angle_y, ref m_MouseYSmooth, m_MouseSmoothingFactor);
        m_Distance = Mathematics.SmoothDamp(m_Distance, m_Desired_distance, ref m_PositionSmooth, m_PositionSmoothingFactor);
        m_Desired_position = LookPoint() is { } look
            ? look + Vector3.Transform(new Vector3(0f, 0f, -m_Distance), Mathematics.Euler(m_Angle_y, m_Angle_x, 0f))
            : Vector3.Zero;

        if (m_IsGroundDistance != float.MaxValue && m_IsGroundDistance > m_Desired_distance && !IsOnGround)
        {
            OnCustomScale(-m_RecoverGroundDistanceSpeed);
        }

        if (m_IsGroundDistance != float.MaxValue && m_Desired_distance >= m_IsGroundDistance)
        {
            m_IsGroundDistance = float.MaxValue;
            m_IsRecoverGroundDistance = false;
        }
    }

    protected override void LateUpdate()
    {
        Transform.Position = m_Desired_position;
        if (LookPoint() is { } look && look != m_Desired_position)
        {
            Transform.LookAt(look, Vector3.UnitY);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this))
        {
            s_instance.Value = null;
        }
    }

    private Vector3? LookPoint() => Body is { } body && m_CameraPivot is { } pivot ? body.Position + pivot.LocalPosition : null;

    private bool CanPinch() =>
        !m_IsUseJoyStick && !IsDragAllowed(m_IsUseJoyStick, Input.TouchCount, Input.MousePosition, m_JoystickRect, ScreenRatio);

    private static float ScreenRatio => Screen.Height > 0 ? Screen.Height / 720f : 1f;

    /// <summary>Pointer drags: only while button 0 or 1 is down (with touches, while the last one moves).</summary>
    private void ReadPointer()
    {
        var pointer = Input.MousePosition;
        var last = m_lastPointer;
        m_lastPointer = pointer;
        var held = Input.GetMouseButton(0) || Input.GetMouseButton(1);
        if (!held || float.IsNaN(last.X))
        {
            return;
        }

        if (Input.TouchCount > 0 && Input.GetTouch(Input.TouchCount - 1).Phase != TouchPhase.Moved)
        {
            return;
        }

        if (IsDragAllowed(m_IsUseJoyStick, Input.TouchCount, pointer, m_JoystickRect, ScreenRatio))
        {
            OnCustomDragEvent?.Invoke((pointer - last) * AxisPerPixel);
        }
    }
}
