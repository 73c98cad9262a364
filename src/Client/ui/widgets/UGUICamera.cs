using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Publishes the camera the UI is drawn through, for every conversion between screen points and UI positions.
/// The start scene's canvas draws as an overlay, whose world space is the screen's pixels: while no camera
/// carries this component, the conversions keep x and y and take z as the depth.
/// </summary>
public sealed class UGUICamera : Component
{
    private static readonly Owned<Camera?> s_uiCamera = UiStatics.Own<Camera?>(null);
    private static readonly Owned<Camera?> s_uiShareCamera = UiStatics.Own<Camera?>(null);

    /// <summary>The camera that renders the UI; the one on this object when the template sets none.</summary>
    public Camera? mUICamera;

    /// <summary>The camera rendered into a texture for screenshots to share.</summary>
    public Camera? mUIShareCamera;

    /// <summary>The UI camera; none while the UI draws as an overlay.</summary>
    public static Camera? uiCamera => s_uiCamera.Value;

    /// <summary>The camera rendered into a texture for screenshots to share; none when the UI has none.</summary>
    public static Camera? uiShareCamera => s_uiShareCamera.Value;

    /// <summary>The world point of screen point (x, y) at distance z in front of the UI camera.</summary>
    public static Vector3 ScreenToWorldPoint(Vector3 screen) => ScreenToWorldPoint(uiCamera, screen);

    /// <summary>The world point of screen point (x, y) at distance z in front of a UI camera; the point itself without one.</summary>
    public static Vector3 ScreenToWorldPoint(IUiCamera? camera, Vector3 screen)
    {
        if (camera is null)
        {
            return screen;
        }

        var ray = UiCameraMath.ScreenPointToRay(camera, new Vector2(screen.X, screen.Y));
        var forward = camera.Transform.Forward;
        float along = Vector3.Dot(ray.Direction, forward);
        if (MathF.Abs(along) < 1e-9f)
        {
            return ray.Origin;
        }

        float start = Vector3.Dot(ray.Origin - camera.Transform.Position, forward);
        return ray.GetPoint((screen.Z - start) / along);
    }

    /// <summary>The screen point (pixels from the bottom-left) and depth of a world point under the UI camera.</summary>
    public static Vector3 WorldToScreenPoint(Vector3 world) =>
        uiCamera is IUiCamera camera ? UiCameraMath.WorldToScreenPoint(camera, world) : world;

    protected override void Awake()
    {
        if (mUICamera is null && GetComponent<Camera>() is { } camera)
        {
            mUICamera = camera;
        }

        if (mUICamera is not null)
        {
            s_uiCamera.Value = mUICamera;
        }

        s_uiShareCamera.Value = mUIShareCamera;
    }

    protected override void OnDestroy()
    {
        if (s_uiCamera.Value is { } camera && ReferenceEquals(camera.Owner, Owner))
        {
            s_uiCamera.Value = null;
        }

        if (s_uiShareCamera.Value is { } share && ReferenceEquals(share, mUIShareCamera))
        {
            s_uiShareCamera.Value = null;
        }
    }
}
