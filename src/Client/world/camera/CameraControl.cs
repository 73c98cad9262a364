using System.Globalization;
using Tovrin.Common.ClientEvent;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// The world's camera rig. It keeps the main camera behind and a little to the right of the followed transform (the
/// local player), at the distance and angles of the current camera state, and is the one place every other
/// subsystem steers the world camera through: named states and their glide, lock and free view, drags and pinches,
/// the follow during an automatic walk, the flying pitch, the distance pulse, what the camera renders, the scene's
/// dummy camera and the special-skill camera. There is one rig for the whole run, reached through
/// <see cref="instance"/>.
/// </summary>
public partial class CameraControl : Component
{
    /// <summary>The format of a state's lock variant, filled with the state's name.</summary>
    public const string LockStateFormat = "{0}_L";

    /// <summary>The built-in special-skill camera, filled with the camera's name.</summary>
    public const string XpCameraFormat = "Camera/{0}";

    public const string LookAtName = "targetLookAt";
    public const string DummyCameraName = "DummyCamera";

    private static readonly Owned<CameraControl?> s_instance = SceneStatics.Own<CameraControl?>(null);
    private static readonly Owned<int> s_searchedFrame = SceneStatics.Own(-1);
    private static readonly Owned<int> s_savedMask = SceneStatics.Own(-1);
    private static readonly Owned<Camera?> s_closed = SceneStatics.Own<Camera?>(null);

    public float X_MouseSensitivity = 3f;
    public float Y_MouseSensitivity = 3f;
    public float S_MouseSensitivity = 0.05f;

    /// <summary>Share of each remaining difference the applied state covers per frame while gliding.</summary>
    public float SmoothBetweenState = 0.05f;
    public float SmoothCameraRotation = 12f;

    public Vector3 targetPosition;
    public Transform? targetTrans;
    public CameraStateInfoList? m_CameraStateInfoList;
    public int index;
    public Transform? targetLookAtTrans;

    /// <summary>The applied state (a copy; list entries never change).</summary>
    public CameraStateInfo curCameraStateInfo = new(string.Empty);

    /// <summary>The state being glided to.</summary>
    public CameraStateInfo lerpCameraStateInfo = new("lerp");

    public float targetHeight;
    public Camera? m_MainCamera;
    public float cullingH = 1f;
    public float fieldOfView = 60f;

    /// <summary>Layers the obstacle casts hit; the first layer only unless the rig says otherwise.</summary>
    public int cullingLayer = 1;
    public float minLimitY;
    public float maxLimitY = 80f;
    public bool isCanLerpCamera;
    public bool isCollider;

    /// <summary>Yaw in degrees, kept in [-180, 180].</summary>
    public float zoomAngleX;

    /// <summary>Pitch in degrees; positive looks down.</summary>
    public float zoomAngleY;
    public float viewDis = 5f;
    public CameraShake? curCameraShake;
    public CameraCollider? curCameraCollider;
    public bool m_IsCameraFollow;

    /// <summary>The distance actually used this frame, shortened by obstacles.</summary>
    public float m_TempDis;
    public Quaternion m_StaQuaternion = Quaternion.Identity;
    public Quaternion m_CameraToQuaternion = Quaternion.Identity;
    public Quaternion m_CameraTargetQuaternion = Quaternion.Identity;
    public float turnToDistance;
    public float turnSpeed = 6f;
    public int cullMask = -1;
    public SceneObject? xpCamera;
    public Gyro? m_Gyro;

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
    private SceneObject? m_DummyCameraObj;
    private bool m_DummySearched;
    private Transform? m_Trans;

    /// <summary>Called after each placing while a target is followed.</summary>
    public delegate void CameraExtraMoveDelegate(CameraControl control);

    public event CameraExtraMoveDelegate? onCameraExtraMoveDelegate;

    /// <summary>The rig; found among the loaded objects on first use and kept; none while there is none.</summary>
    public static CameraControl? instance
    {
        get
        {
            // Looked for at most once a frame while there is none: callers ask every frame.
            if (!s_instance.Value.IsAlive() && s_searchedFrame.Value != Time.FrameCount)
            {
                s_searchedFrame.Value = Time.FrameCount;
                s_instance.Value = FindRig();
            }

            return s_instance.Value.IsAlive() ? s_instance.Value : null;
        }
    }

    /// <summary>The camera the game looks through: the rig's, else the scene's camera tagged "MainCamera".</summary>
    public static Camera? mainCamera => instance is { } rig && rig.m_MainCamera.IsAlive() ? rig.m_MainCamera : Camera.Main;

    /// <summary>The movement or flight joystick is being dragged: pinches are ignored meanwhile.</summary>
    [OwnedBy<SceneStatics>(false)] public static partial bool isJoystickDrag { get; set; }

    /// <summary>The last state name asked for, empty before any; a change of the lock setting resolves it again.</summary>
    public string currentState => mCurStateName;

    /// <summary>The camera's rotation when the last lock lerp began.</summary>
    public Quaternion staQuaternion => m_StaQuaternion;

    public bool isCameraFollow => m_IsCameraFollow;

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

    /// <summary>Drags, the fly pitch and free zoom are off: the lock view or the player's lock setting.</summary>
    public bool isViewLocked => m_CameraView == ECameraView.ECameraView_Lock || m_LockSetting;

    /// <summary>The run-time shadow renderer is on.</summary>
    public bool shadowRenderEnabled { get; private set; } = true;

    /// <summary>
    /// The rig as the game builds it when its start-up scene brings none: a persistent "CameraRig" carrying this
    /// controller, its "Main Camera" child with the shake, the occluder volume and the gyro tilt. Obstacle casts hit
    /// the terrain, buildings and scenery objects (trees), so the camera stands in front of a wall behind the player
    /// instead of inside it; what stands between the camera and the player still fades.
    /// </summary>
    public static CameraControl CreateRig()
    {
        if (instance is { } existing)
        {
            return existing;
        }

        var rig = new SceneObject("CameraRig");
        SceneObject.MarkPersistent(rig);
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(rig.Transform, false);
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<CameraShake>();
        cameraObject.AddComponent<CameraCollider>();
        var gyro = cameraObject.AddComponent<Gyro>();
        var control = rig.AddComponent<CameraControl>();
        control.m_Gyro = gyro;
        control.isCollider = true;
        control.cullingLayer = LayerUtils.ToMask(LayerUtils.TerrainLayer, LayerUtils.BuildingLayer, LayerUtils.ObjectLayer) is var mask and not 0 ? mask : 1;
        return control;
    }

    /// <summary>The state a name stands for: its lock variant under the lock setting or the lock view, when the list has one; else the exact name; none when none.</summary>
    public CameraStateInfo? GetRealStateByName(string name)
    {
        var states = m_CameraStateInfoList?.m_CameraStateInfoList;
        if (states is null || name is null)
        {
            return null;
        }

        if (isViewLocked)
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
                viewDis = state.m_Distance;
                zoomAngleY = state.m_MouseY;
                zoomAngleX = state.m_MouseX;
                m_CameraTargetQuaternion = Mathematics.Euler(zoomAngleY, zoomAngleX, 0f);
                isCanLerpCamera = false;
            }
        }

        ApplyFieldOfView(state.m_FieldOfView);
        index = states!.IndexOf(state);
    }

    /// <summary>Takes the target state's distance and angles at once and places the camera.</summary>
    public void SetCameraInfo(bool isForceMove)
    {
        turnSpeed = 6f;
        viewDis = lerpCameraStateInfo.m_Distance;
        m_CameraTargetQuaternion = Mathematics.Euler(lerpCameraStateInfo.m_MouseY, lerpCameraStateInfo.m_MouseX, 0f);
        UpdateMouseXYAngle(m_CameraTargetQuaternion);
        UpdateCameraPos(isForceMove, 0f);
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
        viewDis = curCameraStateInfo.m_Distance;
        zoomAngleY = curCameraStateInfo.m_MouseY;
        zoomAngleX = curCameraStateInfo.m_MouseX;
        m_CameraTargetQuaternion = Mathematics.Euler(zoomAngleY, zoomAngleX, 0f);
    }

    /// <summary>A drag: sideways turns the yaw, otherwise the pitch (a diagonal counts as up and down). Locked views ignore it.</summary>
    public void SetCameraDir(Vector2 dirVal)
    {
        if (isViewLocked || !float.IsFinite(dirVal.X) || !float.IsFinite(dirVal.Y))
        {
            return;
        }

        m_IsCameraFollow = false;
        isCanLerpCamera = false;
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_LerpCamera_Break, true, 0f);
        if (MathF.Abs(dirVal.X) > MathF.Abs(dirVal.Y))
        {
            zoomAngleX = WrapYaw(zoomAngleX + (dirVal.X * X_MouseSensitivity));
        }
        else
        {
            zoomAngleY -= dirVal.Y * Y_MouseSensitivity;
        }

        zoomAngleY = CameraStateExtensions.ClampAngleVal(zoomAngleY, minLimitY, maxLimitY);
        m_CameraTargetQuaternion = Mathematics.Euler(zoomAngleY, zoomAngleX, 0f);
    }

    /// <summary>A pinch: positive brings the camera closer. Free view zooms; locked views take one ladder step.</summary>
    public void SetViewDistance(float value)
    {
        if (isJoystickDrag || !float.IsFinite(value))
        {
            return;
        }

        if (isViewLocked)
        {
            SetLockViewDis(value);
        }
        else
        {
            viewDis = Math.Clamp(viewDis - (S_MouseSensitivity * value), curCameraStateInfo.m_MinDis, MathF.Max(curCameraStateInfo.m_MinDis, curCameraStateInfo.m_MaxDis));
            SetColliderLength(viewDis);
        }

        m_CameraTargetQuaternion = Mathematics.Euler(zoomAngleY, zoomAngleX, 0f);
    }

    /// <summary>One zoom step toward the distance <paramref name="value"/>.</summary>
    public void SetFixedViewDistance(float value) => SetViewDistance(viewDis - value);

    public void SetMouseY(float value)
    {
        zoomAngleY = CameraStateExtensions.ClampAngleVal(value, minLimitY, maxLimitY);
        m_CameraTargetQuaternion = Mathematics.Euler(zoomAngleY, zoomAngleX, 0f);
    }

    /// <summary>One step of the lock-view zoom ladder of the target state; the distance stays within the applied state's limits.</summary>
    public void SetLockViewDis(float disVal)
    {
        (viewDis, zoomAngleX, zoomAngleY) = ZoomLadder.Of(lerpCameraStateInfo)
            .Step(disVal, viewDis, zoomAngleX, zoomAngleY, curCameraStateInfo.m_MinDis, curCameraStateInfo.m_MaxDis);
        m_CameraTargetQuaternion = Mathematics.Euler(zoomAngleY, zoomAngleX, 0f);
        SetColliderLength(viewDis);
    }

    /// <summary>
    /// Called each frame of an automatic walk: turns the camera toward the followed heading once it is more than
    /// <paramref name="followAngle"/> away, and keeps turning until it is within <paramref name="stopAngle"/>.
    /// </summary>
    public void StartCameraFollow(float followAngle, float stopAngle, float speed)
    {
        if (isViewLocked || !targetTrans.IsAlive() || isCanLerpCamera || !float.IsFinite(speed))
        {
            return;
        }

        var a = Mathematics.Angle(Flat(targetTrans.Forward), Flat(PivotForward));
        if ((!m_IsCameraFollow && a <= followAngle) || (m_IsCameraFollow && a <= stopAngle))
        {
            m_IsCameraFollow = false;
            return;
        }

        m_CameraToQuaternion = Mathematics.Euler(curCameraStateInfo.m_MouseY, targetTrans.EulerAngles.Y, 0f);
        turnSpeed = speed;
        m_IsCameraFollow = true;
    }

    public void StopCameraFollow() => m_IsCameraFollow = false;

    /// <summary>Ends the follow and tells the local player the camera was taken over (event 3100).</summary>
    public void BreakCameraFollow()
    {
        m_IsCameraFollow = false;
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_LerpCamera_Break, true, 0f);
    }

    public void StartLerp()
    {
        isCanLerpCamera = true;
        m_IsCameraFollow = false;
    }

    public void StopLerp()
    {
        isCanLerpCamera = false;
        m_IsCameraFollow = false;
    }

    /// <summary>Flying looks down at the setting <c>camera_fly_angle</c>; landing goes back to the state's pitch.</summary>
    public void ChangeFlyState(bool isFly, bool isSmooth)
    {
        if (isViewLocked)
        {
            return;
        }

        var pitch = isFly ? SettingMgr.GetInstance().camera_fly_angle : curCameraStateInfo.m_MouseY;
        if (!isSmooth)
        {
            SetMouseY(pitch);
            return;
        }

        m_CameraToQuaternion = Mathematics.Euler(pitch, zoomAngleX, 0f);
        turnToDistance = viewDis;
        StartLerp();
    }

    public void ModifyMouseSensitivity(float change, bool reset) =>
        S_MouseSensitivity = reset ? 0.05f : S_MouseSensitivity + (float.IsFinite(change) ? change : 0f);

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

    /// <summary>The shake component on the rig's camera.</summary>
    public CameraShake? GetMainCameraShake() => curCameraShake;

    /// <summary>Kept for the scene's rules: the scene's own lock.</summary>
    public void LockCamera(bool locked) => isLockCamera = locked;

    public void EnableShadowRender(bool enable) => shadowRenderEnabled = enable;

    /// <summary>All resources were unloaded: the occluder volume forgets what it faded.</summary>
    public void Clear()
    {
        if (curCameraCollider.IsAlive())
        {
            curCameraCollider.Clear();
        }
    }

    protected override void Awake() => Init();

    protected override void LateUpdate()
    {
        if (!targetLookAtTrans.IsAlive())
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (isCanLerpCamera)
        {
            UpdateLerpCamera(dt);
        }
        else if (m_IsCameraFollow)
        {
            UpdateCameraFollow(dt);
        }

        if (m_IsCameraZoom)
        {
            UpdateCameraZoom(dt);
        }

        UpdateCameraMove(dt);
    }

    protected override void OnDestroy()
    {
        if (s_instance.Value == this)
        {
            s_instance.Value = null;
        }

        if (targetLookAtTrans.IsAlive())
        {
            SceneObject.Destroy(targetLookAtTrans.Owner);
        }
    }

    private static CameraControl? FindRig()
    {
        // By index: asked every frame while no rig stands, and an interface's enumerator would be allocated each time.
        var roots = Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsAlive() && root.GetComponentInChildren<CameraControl>(true) is { } found)
            {
                SceneObject.MarkPersistent(found);
                return found;
            }
        }

        return null;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float WrapYaw(float yaw)
    {
        yaw %= 360f;
        return yaw > 180f ? yaw - 360f : yaw < -180f ? yaw + 360f : yaw;
    }

    private Vector3 PivotForward => targetLookAtTrans.IsAlive() ? targetLookAtTrans.Forward : Vector3.Transform(Vector3.UnitZ, m_CameraTargetQuaternion);

    private void Init()
    {
        if (!s_instance.Value.IsAlive())
        {
            s_instance.Value = this;
        }

        m_Trans = Transform;
        m_CameraStateInfoList ??= CameraStateInfoList.LoadBuiltin() ?? new CameraStateInfoList();
        m_MainCamera = GetComponentInChildren<Camera>(true);
        curCameraShake = GetComponentInChildren<CameraShake>(true);
        curCameraCollider = GetComponentInChildren<CameraCollider>(true);
        SetColliderLength(viewDis);
        var pivot = new SceneObject(LookAtName);
        pivot.Transform.SetPositionAndRotation(Vector3.One, Quaternion.Identity);
        SceneObject.MarkPersistent(pivot);
        targetLookAtTrans = pivot.Transform;
        SceneObject.MarkPersistent(this);
        ChangeCameraState("Normal", false);
        SetCameraInfo(true);
    }

    private void StartLockLerp()
    {
        turnToDistance = lerpCameraStateInfo.m_Distance;
        m_CameraToQuaternion = Mathematics.Euler(lerpCameraStateInfo.m_MouseY, lerpCameraStateInfo.m_MouseX, 0f);
        m_IsCameraFollow = false;
        m_StaQuaternion = m_Trans.IsAlive() ? m_Trans.Rotation : Quaternion.Identity;
        isCanLerpCamera = true;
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

    private void SetColliderLength(float length)
    {
        if (curCameraCollider.IsAlive())
        {
            curCameraCollider.SetColliderSize(length);
        }
    }
}
