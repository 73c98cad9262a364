using Tovrin.Engine;

/// <summary>
/// The main game camera controller. Until the camera is built a scene's controller only keeps the named state
/// asked for.
/// </summary>
public class CameraControl : Component
{
    private static readonly Owned<CameraControl?> s_instance = SceneWorld.Own<CameraControl?>(null);

    /// <summary>The controller of the loaded scene; none while no scene has one.</summary>
    public static CameraControl? instance { get => s_instance.Value; private set => s_instance.Value = value; }

    /// <summary>The last state asked for, empty before any.</summary>
    public string currentState { get; private set; } = string.Empty;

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

    /// <summary>Restores the objects the camera's collider made transparent; without a collider there are none.</summary>
    public void Clear()
    {
    }

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
