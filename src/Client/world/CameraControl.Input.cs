using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// What the input side asks of the camera: zoom by a pinch (not while the movement joystick is dragged), turn by a
/// swipe, and follow a pivot. Until the full rig exists the camera orbits the pivot at <see cref="distance"/> with
/// the yaw <see cref="mouseX"/> and pitch <see cref="mouseY"/> the states set.
/// </summary>
public partial class CameraControl
{
    private const float MinimumDistance = 2f;
    private const float MaximumDistance = 30f;
    private const float ZoomPerPixel = 0.02f;

    private static readonly Owned<bool> s_isJoystickDrag = SceneWorld.Own(false);

    [NotCloned]
    private Transform? m_target;

    /// <summary>While the movement joystick is dragged the camera ignores zoom.</summary>
    public static bool isJoystickDrag { get => s_isJoystickDrag.Value; set => s_isJoystickDrag.Value = value; }

    /// <summary>The pivot the camera follows; none leaves the camera where it is.</summary>
    public Transform? target { get => m_target; set => m_target = value; }

    /// <summary>Zooms by a pinch delta in pixels: positive (fingers apart) comes closer.</summary>
    public void SetViewDistance(float delta)
    {
        if (isJoystickDrag || !float.IsFinite(delta))
        {
            return;
        }

        distance = Math.Clamp(distance - (delta * ZoomPerPixel), MinimumDistance, MaximumDistance);
    }

    /// <summary>Turns by a swipe (x turns the yaw, y the pitch), in the camera's sensitivity units.</summary>
    public void SetCameraDir(Vector2 dir)
    {
        if (!float.IsFinite(dir.X) || !float.IsFinite(dir.Y))
        {
            return;
        }

        mouseX = (mouseX + dir.X) % 360f;
        mouseY = Math.Clamp(mouseY - dir.Y, -10f, 85f);
        m_CameraTargetQuaternion = Mathematics.Euler(mouseY, mouseX, 0f);
    }

    private void FollowTarget()
    {
        if (!m_target.IsAlive())
        {
            return;
        }

        var rotation = Mathematics.Euler(mouseY, mouseX, 0f);
        float away = Math.Max(distance, MinimumDistance) + m_ViewDisOffset;
        var pivot = m_target!.Position;
        Transform.SetPositionAndRotation(pivot - (Vector3.Transform(Vector3.UnitZ, rotation) * away), rotation);
    }
}
