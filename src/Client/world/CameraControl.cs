using System.Globalization;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// The main game camera controller. It holds the named camera states ("Camera/CameraStateInfoList"), resolves a
/// name with its lock variant, switches states at once or gradually, and keeps the view type and the two locks.
/// Until the camera rig follows the player, the camera it drives is its own or, without one, the scene's camera
/// tagged "MainCamera", and the distance and angles it keeps are read by nobody but the state transition.
/// </summary>
public class CameraControl : Component
{
    private static readonly Owned<CameraControl?> s_instance = SceneWorld.Own<CameraControl?>(null);
    private static readonly Owned<int> s_savedMask = SceneWorld.Own(-1);
    private static readonly Owned<Camera?> s_closed = SceneWorld.Own<Camera?>(null);

    /// <summary>The controller of the loaded scene; none while no scene has one.</summary>
    public static CameraControl? instance { get => s_instance.Value; private set => s_instance.Value = value; }

    /// <summary>The camera the game looks through; none without a scene camera.</summary>
    public static Camera? mainCamera => instance?.GetComponent<Camera>() ?? Camera.Main;

    /// <summary>The format of a state's lock variant, filled with the state's name.</summary>
    public const string LockStateFormat = "{0}_L";

    public CameraStateInfoList? m_CameraStateInfoList;

    /// <summary>The applied state (a copy; list entries never change).</summary>
    public CameraStateInfo curCameraStateInfo = new(string.Empty);

    /// <summary>The state being glided to.</summary>
    public CameraStateInfo lerpCameraStateInfo = new("lerp");

    /// <summary>Share of each remaining difference the applied state covers per frame while gliding.</summary>
    public float SmoothBetweenState = 0.05f;

    public float distance;
    public float mouseX;
    public float mouseY;
    public float fieldOfView;
    public float turnSpeed;
    public int index;

    /// <summary>The pivot's goal rotation, from pitch and yaw.</summary>
    public Quaternion m_CameraTargetQuaternion = Quaternion.Identity;

    /// <summary>The camera's rotation when the last lock lerp began.</summary>
    public Quaternion m_StaQuaternion = Quaternion.Identity;

    /// <summary>A lock lerp toward the target state runs (carried out by the camera's positioning).</summary>
    public bool isLerpCamera;

    public float m_LerpDistance;
    public Quaternion m_LerpQuaternion = Quaternion.Identity;

    /// <summary>The distance pulse: extra distance that rises to a target and falls back, a number of times.</summary>
    public bool m_IsCameraZoom;
    public int m_ZoomLoopCount;
    public float m_TargetViewDisOffset = 1f;
    public float m_StaCameraZoomTime;
    public float m_CameraZoomDuration;
    public float m_ViewDisOffset;

    private string mCurStateName = string.Empty;
    private bool m_LockSetting;
    private bool m_IsLockCamera;
    private ECameraView m_CameraView = ECameraView.ECameraView_Free;
    private SceneObject? m_DummyCamera;

    /// <summary>The last state name asked for, empty before any; a change of the lock setting resolves it again.</summary>
    public string currentState => mCurStateName;

    /// <summary>The player's own camera lock from the settings; setting the value it has does nothing.</summary>
    public bool lockSetting
    {
        get => m_LockSetting;
        set
        {
            if (m_LockSetting == value)
            {
                return;
            }

            m_LockSetting = value;
            ChangeCameraState(mCurStateName, false);
            if (value && curCameraStateInfo is not null)
            {
                StartLockLerp();
            }
        }
    }

    public ECameraView cameraView
    {
        get => m_CameraView;
        set
        {
            m_CameraView = value;
            if (value == ECameraView.ECameraView_Lock || m_LockSetting)
            {
                StartLockLerp();
            }
        }
    }

    /// <summary>True only while the scene locks the camera and the player's own lock is off; setting it sets the view type.</summary>
    public bool isLockCamera
    {
        get => m_IsLockCamera && !m_LockSetting;
        set
        {
            m_IsLockCamera = value;
            cameraView = value ? ECameraView.ECameraView_Lock : ECameraView.ECameraView_Free;
        }
    }

    /// <summary>The scene holds the camera still (a scene with a fixed camera).</summary>
    public bool isLock => m_IsLockCamera;

    /// <summary>The run-time shadow renderer is on; there is none until shadows are built.</summary>
    public bool shadowRenderEnabled { get; private set; } = true;

    /// <summary>The state a name stands for: its lock variant under the lock setting or the lock view, when the list has one; else the exact name; none when none.</summary>
    public CameraStateInfo? GetRealStateByName(string name)
    {
        var states = m_CameraStateInfoList?.m_CameraStateInfoList;
        if (states is null || name is null)
        {
            return null;
        }

        if (m_LockSetting || m_CameraView == ECameraView.ECameraView_Lock)
        {
            var locked = string.Format(CultureInfo.InvariantCulture, LockStateFormat, name);
            if (states.Find(s => s.m_Name == locked) is { } variant)
            {
                return variant;
            }
        }

        return states.Find(s => s.m_Name == name);
    }

    /// <summary>
    /// Switches to a state: smooth, only the target changes and the per-frame transition glides there; not smooth,
    /// the state applies at once with its distance and angles. A name the list does not hold takes the first entry
    /// (without setting distance and angles). The field of view changes at once either way.
    /// </summary>
    public void ChangeCameraState(string stateName, bool isSmooth)
    {
        if (string.IsNullOrEmpty(stateName))
        {
            return;
        }

        mCurStateName = stateName;
        var states = m_CameraStateInfoList?.m_CameraStateInfoList;
        var state = GetRealStateByName(stateName);
        var found = state is not null;
        state ??= states is { Count: > 0 } ? states[0] : null;
        if (state is null)
        {
            return;
        }

        lerpCameraStateInfo.CopyState(state);
        if (!isSmooth)
        {
            curCameraStateInfo.CopyState(state);
            if (found)
            {
                distance = state.m_Distance;
                mouseY = state.m_MouseY;
                mouseX = state.m_MouseX;
                m_CameraTargetQuaternion = Mathematics.Euler(mouseY, mouseX, 0f);
                isLerpCamera = false;
            }
        }

        ApplyFieldOfView(state.m_FieldOfView);
        index = states!.IndexOf(state);
    }

    /// <summary>Takes the target state's distance and angles at once and places the camera.</summary>
    public void SetCameraInfo(bool isForceMove)
    {
        _ = isForceMove;
        turnSpeed = 6f;
        distance = lerpCameraStateInfo.m_Distance;
        m_CameraTargetQuaternion = Mathematics.Euler(lerpCameraStateInfo.m_MouseY, lerpCameraStateInfo.m_MouseX, 0f);
        var euler = Mathematics.ToEuler(m_CameraTargetQuaternion);
        (mouseY, mouseX) = (euler.X, euler.Y);
        StepStateTransition();
    }

    /// <summary>Forced: the state applies at once. Not forced: the distance and goal rotation jump, the transition carries the rest.</summary>
    public void SetCameraState(string name, bool isForceMove)
    {
        ChangeCameraState(name, !isForceMove);
        SetCameraInfo(isForceMove);
    }

    /// <summary>The applied state's name; empty when there is none.</summary>
    public string GetCurCameraStateName() => curCameraStateInfo?.m_Name ?? string.Empty;

    /// <summary>
    /// One step of the glide from the applied state to the target: while they differ visibly, the applied state
    /// covers <see cref="SmoothBetweenState"/> of each difference and the distance and angles follow it.
    /// </summary>
    public void StepStateTransition()
    {
        if (!CameraStateExtensions.IsNeedSlerpState(curCameraStateInfo, lerpCameraStateInfo))
        {
            return;
        }

        curCameraStateInfo.Slerp(lerpCameraStateInfo, SmoothBetweenState);
        distance = curCameraStateInfo.m_Distance;
        mouseY = curCameraStateInfo.m_MouseY;
        mouseX = curCameraStateInfo.m_MouseX;
        m_CameraTargetQuaternion = Mathematics.Euler(mouseY, mouseX, 0f);
    }

    /// <summary>One step of the lock-view zoom ladder of the target state; the distance stays within the applied state's limits.</summary>
    public void SetLockViewDis(float disVal)
    {
        (distance, mouseX, mouseY) = ZoomLadder.Of(lerpCameraStateInfo)
            .Step(disVal, distance, mouseX, mouseY, curCameraStateInfo.m_MinDis, curCameraStateInfo.m_MaxDis);
        m_CameraTargetQuaternion = Mathematics.Euler(mouseY, mouseX, 0f);
    }

    /// <summary>
    /// Starts a distance pulse: <paramref name="count"/> times the extra distance rises from 0 to
    /// <paramref name="viewDisOffset"/> in half of <paramref name="duration"/> and falls back in the other half.
    /// </summary>
    public void StartCameraZoom(float viewDisOffset, float duration, int count)
    {
        if (count <= 0 || viewDisOffset == 0f || !float.IsFinite(viewDisOffset) || !(duration > 0f) || mainCamera is null)
        {
            return;
        }

        (m_TargetViewDisOffset, m_ZoomLoopCount, m_CameraZoomDuration) = (viewDisOffset, count, duration);
        (m_StaCameraZoomTime, m_ViewDisOffset, m_IsCameraZoom) = (0f, 0f, true);
    }

    /// <summary>One frame of the distance pulse.</summary>
    public void UpdateCameraZoom(float dt)
    {
        if (mainCamera is null || m_CameraZoomDuration == 0f)
        {
            m_IsCameraZoom = false;
            return;
        }

        var t = m_StaCameraZoomTime + dt;
        var half = m_CameraZoomDuration / 2f;
        m_StaCameraZoomTime = t;
        if (t < half)
        {
            m_ViewDisOffset = m_TargetViewDisOffset * 2f * t / m_CameraZoomDuration;
        }
        else if (t < m_CameraZoomDuration)
        {
            m_ViewDisOffset = m_TargetViewDisOffset * (1f - (2f * (t - half) / m_CameraZoomDuration));
        }
        else
        {
            m_ViewDisOffset = 0f;
            if (--m_ZoomLoopCount > 0)
            {
                m_StaCameraZoomTime = 0f;
            }
            else
            {
                (m_ZoomLoopCount, m_TargetViewDisOffset, m_StaCameraZoomTime, m_CameraZoomDuration) = (0, 0f, 0f, 0f);
                m_IsCameraZoom = false;
            }
        }
    }

    /// <summary>Kept for the scene's rules: the scene's own lock.</summary>
    public void LockCamera(bool locked) => isLockCamera = locked;

    public void EnableShadowRender(bool enable) => shadowRenderEnabled = enable;

    /// <summary>
    /// Closes (false) or opens (true) what the main camera draws: closed draws nothing (a loading scene, a
    /// full-screen panel); opened gives the closed camera back the mask it had. A camera that came after the
    /// closing (the next scene's) was never closed and keeps its own mask.
    /// </summary>
    public static void SetCameraCullingMask(bool open)
    {
        var camera = mainCamera;
        if (!open)
        {
            if (camera is not null && !ReferenceEquals(camera, s_closed.Value))
            {
                Reopen();
                s_closed.Value = camera;
                s_savedMask.Value = camera.CullingMask;
                camera.CullingMask = 0;
            }

            return;
        }

        Reopen();
    }

    /// <summary>Whether the camera turns to follow the local player's move (until the camera is built it only records it).</summary>
    public bool isCameraFollow { get; private set; }

    /// <summary>The angle, stop angle and speed of the last follow asked for.</summary>
    public (float Angle, float StopAngle, float Speed) cameraFollow { get; private set; }

    public void StartCameraFollow(float angle, float stopAngle, float speed)
    {
        isCameraFollow = true;
        cameraFollow = (angle, stopAngle, speed);
    }

    public void StopCameraFollow() => isCameraFollow = false;

    /// <summary>Restores the objects the camera's collider made transparent; without a collider there are none.</summary>
    public void Clear()
    {
    }

    /// <summary>What the camera follows; none on the role screens.</summary>
    public Transform? targetTrans { get; set; }

    /// <summary>The scene's "DummyCamera" object, looked up by <see cref="InitDummyCameraSetting"/>.</summary>
    public SceneObject? dummyCamera => m_DummyCamera.IsAlive() ? m_DummyCamera : null;

    /// <summary>Finds the scene's "DummyCamera" (once per object) and, when there is one, switches the main camera off.</summary>
    public void InitDummyCameraSetting()
    {
        if (!m_DummyCamera.IsAlive())
        {
            m_DummyCamera = SceneObject.Find("DummyCamera");
        }

        if (m_DummyCamera.IsAlive() && mainCamera is { } camera)
        {
            camera.Enabled = false;
        }
    }

    /// <summary>Switches the scene's "DummyCamera" object on or off when there is one.</summary>
    public void SetDunmmyCameraActive(bool active)
    {
        if (m_DummyCamera.IsAlive())
        {
            m_DummyCamera.SetActive(active);
        }
    }

    /// <summary>True while the main camera draws nothing because it was closed.</summary>
    public static bool isCullingClosed => s_closed.Value.IsAlive() && ReferenceEquals(s_closed.Value, mainCamera);

    protected override void Awake()
    {
        instance ??= this;
        m_CameraStateInfoList ??= CameraStateInfoList.LoadBuiltin() ?? new CameraStateInfoList();
    }

    protected override void LateUpdate()
    {
        StepStateTransition();
        if (m_IsCameraZoom)
        {
            UpdateCameraZoom(Time.DeltaTime);
        }
    }

    private void StartLockLerp()
    {
        m_LerpDistance = lerpCameraStateInfo.m_Distance;
        m_LerpQuaternion = Mathematics.Euler(lerpCameraStateInfo.m_MouseY, lerpCameraStateInfo.m_MouseX, 0f);
        isCameraFollow = false;
        m_StaQuaternion = mainCamera?.Transform.Rotation ?? Quaternion.Identity;
        isLerpCamera = true;
    }

    /// <summary>A state without a field of view (0, the record's default) leaves the camera's own: a zero view draws nothing.</summary>
    private void ApplyFieldOfView(float value)
    {
        if (!(value > 0f && value < 180f))
        {
            return;
        }

        fieldOfView = value;
        if (mainCamera is { } camera)
        {
            camera.FieldOfView = value;
        }
    }

    private static void Reopen()
    {
        if (s_closed.Value.IsAlive())
        {
            s_closed.Value.CullingMask = s_savedMask.Value;
        }

        s_closed.Value = null;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
