using Tovrin.Engine;

/// <summary>The main game camera controller. Until the camera is built it only keeps the named state asked for.</summary>
public class CameraControl : Component
{
    public static CameraControl? instance { get; private set; }

    /// <summary>The last state asked for, empty before any.</summary>
    public string currentState { get; private set; } = string.Empty;

    public void ChangeCameraState(string name, bool immediately)
    {
        _ = immediately;
        currentState = name ?? string.Empty;
    }

    internal static void ResetForTests() => instance = null;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
