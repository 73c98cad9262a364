using Tovrin.Engine;

/// <summary>
/// The main game camera controller. Until the camera's states are built a scene's controller keeps the named state
/// asked for and its lock, and the camera it drives is its own or, without one, the scene's camera tagged
/// "MainCamera".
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

    /// <summary>The last state asked for, empty before any.</summary>
    public string currentState { get; private set; } = string.Empty;

    /// <summary>The player's own camera lock from the settings.</summary>
    public bool lockSetting { get; set; }

    /// <summary>The scene holds the camera still (a scene with a fixed camera).</summary>
    public bool isLock { get; private set; }

    /// <summary>The run-time shadow renderer is on; there is none until shadows are built.</summary>
    public bool shadowRenderEnabled { get; private set; } = true;

    public void ChangeCameraState(string name, bool immediately)
    {
        _ = immediately;
        currentState = name ?? string.Empty;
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

    /// <summary>What the camera follows (the local player's pivot); none before the player is built.</summary>
    public Transform? targetTrans { get; set; }

    /// <summary>The camera is held: by the scene, or by the player's own lock setting.</summary>
    public bool isLockCamera => isLock || lockSetting;

    /// <summary>The camera is in its flight mode (until the camera is built it only records it).</summary>
    public bool isFlyState { get; private set; }

    public void ChangeFlyState(bool fly, bool immediately)
    {
        _ = immediately;
        isFlyState = fly;
    }

    /// <summary>The player took the camera over: the follow of a move stops, and listeners hear of it.</summary>
    public void BreakCameraFollow()
    {
        isCameraFollow = false;
        Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().PushEvent(Tovrin.Common.ClientEvent.ClientEventID.CE_LerpCamera_Break, true, 0f);
    }

    public void LockCamera(bool locked) => isLock = locked;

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

    /// <summary>Restores the objects the camera's collider made transparent; without a collider there are none.</summary>
    public void Clear()
    {
    }

    /// <summary>True while the main camera draws nothing because it was closed.</summary>
    public static bool isCullingClosed => s_closed.Value.IsAlive() && ReferenceEquals(s_closed.Value, mainCamera);

    protected override void Awake() => instance ??= this;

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
