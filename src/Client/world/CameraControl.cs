using Tovrin.Engine;

/// <summary>The main game camera controller. Until the camera is built no scene holds one.</summary>
public class CameraControl : Component
{
    /// <summary>The controller of the loaded scene; none while no scene has one.</summary>
    public static CameraControl? instance => null;

    /// <summary>Restores the objects the camera's collider made transparent; without a collider there are none.</summary>
    public void Clear()
    {
    }
}
