using System.Globalization;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// Connects the joystick and the keys to the local player: the knob's offset becomes a quantised, camera-relative
/// walking direction on the ground, a pivot marks the point above the player's model, and a tap on the scene
/// becomes the list of characters it hit. Owned by the local player entity, made when it is built, disposed when it is
/// cleared; disposal unbinds every handler, so after a return to login only the new controller forwards input.
/// </summary>
public class UserController
{
    public const float TapRange = 100f;

    public CustomManager.MoveStartHandler? moveStartHandler;
    public CustomManager.MoveHandler? moveHandler;
    public CustomManager.MoveEndHandler? moveEndHandler;
    public CustomManager.SpeedModiferHandle? moveSpeedHandler;
    public CustomManager.ClickHandler? clickHandler;

    private readonly CustomManager.MoveStartHandler m_onMoveStart;
    private readonly CustomManager.MoveHandler m_onMove;
    private readonly CustomManager.MoveEndHandler m_onMoveEnd;
    private readonly CustomManager.SpeedModiferHandle m_onSpeed;
    private readonly CustomManager.ClickHandler m_onClick;
    private Transform? m_PivotTran;
    private bool m_active;
    private bool m_bound;
    private Vector3 m_TempVec3 = Vector3.Zero;
    private Transform? m_CamTran;
    private Quaternion m_temRotation = Quaternion.Identity;

    public UserController()
    {
        m_onMoveStart = On_JoystickMoveStart;
        m_onMove = On_JoystickMove;
        m_onMoveEnd = On_JoystickMoveEnd;
        m_onSpeed = On_SpeedModifer;
        m_onClick = On_JoystickClick;
    }

    public bool active => m_active;

    public Transform? pivot => m_PivotTran;

    /// <summary>The last direction handed to the entity.</summary>
    public Vector3 lastDirection => m_TempVec3;

    public void OnInit()
    {
        if (!m_bound)
        {
            var input = CustomManager.GetInstance();
            input.BindMoveStart(m_onMoveStart);
            input.BindMove(m_onMove);
            input.BindMoveEnd(m_onMoveEnd);
            input.BindSpeedModifer(m_onSpeed);
            input.BindMountClick(m_onClick);
            m_bound = true;
        }

        m_active = true;
    }

    public void On_JoystickMoveStart() => moveStartHandler?.Invoke();

    public void On_JoystickMoveEnd() => moveEndHandler?.Invoke();

    public void On_JoystickClick() => clickHandler?.Invoke();

    public void On_SpeedModifer(float value) => moveSpeedHandler?.Invoke(value);

    /// <summary>The knob offset (x, 0, y) quantised to tenths, turned by the camera and laid flat on the ground.</summary>
    public void On_JoystickMove(Vector3 move)
    {
        var dir = Quantise(move);
        m_temRotation = MainCameraTransform()?.Rotation ?? Quaternion.Identity;
        dir = Vector3.Transform(dir, m_temRotation);
        dir.Y = 0f;
        m_TempVec3 = dir;
        moveHandler?.Invoke(dir);
    }

    /// <summary>Each component of the normalised direction truncated toward zero to one decimal.</summary>
    public static Vector3 Quantise(Vector3 move)
    {
        if (move == Vector3.Zero || !float.IsFinite(move.X + move.Y + move.Z))
        {
            return Vector3.Zero;
        }

        var n = Vector3.Normalize(move);
        return new Vector3(Tenths(n.X), Tenths(n.Y), Tenths(n.Z));
    }

    public void SetPivotTran(Transform? instanceTran, float defaultHeight)
    {
        if (!m_PivotTran.IsAlive())
        {
            m_PivotTran = new SceneObject("pivot").Transform;
        }

        m_PivotTran!.SetParent(instanceTran, false);
        m_PivotTran.LocalPosition = new Vector3(0f, defaultHeight, 0f);
        m_PivotTran.LocalRotation = Quaternion.Identity;
    }

    public void Update()
    {
        if (!m_active)
        {
            return;
        }

        // The world camera rig follows the player's model itself (the user entity hands it over each frame).
        PickByTap();
    }

    public void Dispose()
    {
        m_active = false;
        if (m_bound)
        {
            var input = CustomManager.GetInstance();
            input.UnBindMoveStart(m_onMoveStart);
            input.UnBindMove(m_onMove);
            input.UnBindMoveEnd(m_onMoveEnd);
            input.UnBindSpeedModifer(m_onSpeed);
            input.UnBindMountClick(m_onClick);
            m_bound = false;
        }

        if (m_PivotTran.IsAlive())
        {
            SceneObject.Destroy(m_PivotTran!.Owner);
        }

        m_PivotTran = null;
    }

    public void SetActive(bool value) => m_active = value;

    public static bool IsTouchMoveLayer(int layer) =>
        layer == LayerUtils.TerrainLayer || layer == LayerUtils.PointToObjectLayer || layer == LayerUtils.Ref_PointToObjectLayer;

    public static string Vector32String(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "( {0}, {1}, {2} )", v.X, v.Y, v.Z);

    /// <summary>Hands the characters under a tap on the scene (not on the UI) to the shortcut-option manager.</summary>
    public void PickByTap()
    {
        if (!PointerWentDown(out var windowPoint) || PanelCoreManager.GetInstance().isOverUI || CameraControl.mainCamera is not { } camera)
        {
            return;
        }

        if (EntityManager.GetInstance().userEntity is not { moveModule: not null })
        {
            return;
        }

        var ray = camera.ScreenPointToRay(new Vector3(windowPoint.X, Screen.Height - windowPoint.Y, 0f));
        var hits = Physics.RaycastAll(ray, TapRange);
        var shortcuts = ShortcutOptionManager.GetInstance();
        shortcuts.ClearHitEntityList();
        int player = LayerUtils.PlayerLayer, npc = LayerUtils.NpcLayer, operation = LayerUtils.OperationNpcLayer;
        foreach (var hit in hits)
        {
            if (hit.Collider is not { } collider || collider.Owner is not { } go)
            {
                continue;
            }

            if (go.Layer != player && go.Layer != npc && go.Layer != operation)
            {
                continue;
            }

            var instance = go.GetComponent<CharacterInstance>() ?? go.GetComponentInParent<CharacterInstance>();
            if (instance is not null && EntityManager.GetInstance().GetEntity<CharacterEntity>(instance.entityID) is { } entity)
            {
                shortcuts.AddHitEntity(entity);
            }
        }

        if (Log.IsEnabled(LogLevel.Debug) && shortcuts.GetTargetEntityIDs() is { Length: > 0 } ids)
        {
            Log.Debug($"Tap at {windowPoint} through {string.Join(", ", ids)}: {(ids.Length > 1 ? "the choice panel" : "the target")}");
        }

        shortcuts.Dispose();
    }

    private static float Tenths(float c) => MathF.Truncate(c * 10f) * 0.1f;

    private static bool PointerWentDown(out Vector2 windowPoint)
    {
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            windowPoint = touch.Position;
            return touch.Phase == TouchPhase.Began;
        }

        windowPoint = Input.MousePosition;
        return Input.GetMouseButtonDown(0);
    }

    private Transform? MainCameraTransform()
    {
        if (!m_CamTran.IsAlive())
        {
            m_CamTran = CameraControl.mainCamera?.Transform;
        }

        return m_CamTran;
    }
}
