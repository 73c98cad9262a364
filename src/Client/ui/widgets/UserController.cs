using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// The local player's input controller: it turns joystick moves into camera-relative horizontal directions for
/// the player's handlers and keeps the camera pivot the main camera follows. Until the input manager is built the
/// joystick panel calls <see cref="OnJoystickMove"/> and its start and end directly.
/// </summary>
public class UserController
{
    private SceneObject? m_Pivot;

    /// <summary>The controller runs (follows and takes input).</summary>
    public bool m_active;

    public Action<Vector3>? moveHandler { get; set; }

    public Action? moveStartHandler { get; set; }

    public Action? moveEndHandler { get; set; }

    public Action<float>? moveSpeedHandler { get; set; }

    public Action? clickHandler { get; set; }

    /// <summary>The object the camera follows, parented to the player's body.</summary>
    public Transform? pivot => m_Pivot.IsAlive() ? m_Pivot.Transform : null;

    public void OnInit() => m_active = true;

    /// <summary>
    /// A joystick vector: normalised, each component cut to one decimal toward zero, turned by the camera's rotation,
    /// flattened, then handed to the move handler.
    /// </summary>
    public void OnJoystickMove(Vector2 stick)
    {
        if (!m_active || stick.LengthSquared() <= 0f)
        {
            return;
        }

        var n = Vector2.Normalize(stick);
        var local = new Vector3(MathF.Truncate(n.X * 10f) / 10f, 0f, MathF.Truncate(n.Y * 10f) / 10f);
        var rotation = CameraControl.mainCamera is { } camera ? camera.Transform.Rotation : Quaternion.Identity;
        var dir = Vector3.Transform(local, rotation);
        dir.Y = 0f;
        moveHandler?.Invoke(dir);
    }

    public void OnJoystickStart()
    {
        if (m_active)
        {
            moveStartHandler?.Invoke();
        }
    }

    public void OnJoystickEnd()
    {
        if (m_active)
        {
            moveEndHandler?.Invoke();
        }
    }

    /// <summary>While active the camera follows the pivot.</summary>
    public void Update()
    {
        if (m_active && CameraControl.instance is { } camera)
        {
            camera.targetTrans = pivot;
        }
    }

    /// <summary>Parents the pivot to <paramref name="transform"/> at <paramref name="height"/> above it, unrotated.</summary>
    public void SetPivotTran(Transform? transform, float height)
    {
        if (transform == null || !transform.IsAlive())
        {
            return;
        }

        if (!m_Pivot.IsAlive())
        {
            m_Pivot = new SceneObject("UserPivot");
        }

        var t = m_Pivot!.Transform;
        t.SetParent(transform, false);
        t.LocalPosition = new Vector3(0f, height, 0f);
        t.LocalRotation = Quaternion.Identity;
    }

    public void Dispose()
    {
        m_active = false;
        if (CameraControl.instance is { } camera && ReferenceEquals(camera.targetTrans, pivot))
        {
            camera.targetTrans = null;
        }

        if (m_Pivot.IsAlive())
        {
            SceneObject.DestroyImmediate(m_Pivot!);
        }

        m_Pivot = null;
    }
}
