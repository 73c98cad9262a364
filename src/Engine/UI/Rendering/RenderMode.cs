namespace Tovrin.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn by a camera on a plane in front of it, filling its view.</summary>
    ScreenSpaceCamera,

    /// <summary>Placed in the world like any object and drawn by a camera.</summary>
    WorldSpace,
}
