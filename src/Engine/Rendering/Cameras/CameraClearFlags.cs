namespace Tovrin.Engine;

/// <summary>What a camera fills its viewport with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The scene's sky colour (<see cref="RenderSettings.SkyColor"/>) and depth.</summary>
    Skybox = 1,

    /// <summary><see cref="Camera.BackgroundColor"/> and depth.</summary>
    SolidColor = 2,

    /// <summary>Depth only: draws over what earlier cameras drew.</summary>
    Depth = 3,

    /// <summary>Nothing.</summary>
    Nothing = 4,
}
