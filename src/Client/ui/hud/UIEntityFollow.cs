using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Keeps a flat UI element over an entity's head, plus a world offset: after every frame's updates it projects the
/// point through the main camera and places the element there in the main canvas's space. It does the work only when
/// something changed: the point, the camera's position or turn, or the element's own place (a canvas rescaled by a
/// window resize, a layout pass or a script moved it), or after <see cref="Init"/>.
/// </summary>
public class UIEntityFollow : Component
{
    [NotCloned]
    private BaseEntity? m_Entity;
    [NotCloned]
    private Vector3 m_Offset;
    [NotCloned]
    private Vector3 m_LastPos;
    [NotCloned]
    private Vector3 m_CurCamPos;
    [NotCloned]
    private Quaternion m_CurCamRot;
    [NotCloned]
    private Vector3 m_UIPos;
    [NotCloned]
    private bool m_ForceUpdate = true;

    /// <summary>The entity followed; none when it was not in view at <see cref="Init"/> or has left since.</summary>
    public BaseEntity? entity => m_Entity;

    /// <summary>Follows the entity with that id (none when it is not in view) at that offset from its head.</summary>
    public void Init(int entityId, float offset_x, float offset_y, float offset_z)
    {
        m_Entity = EntityManager.GetInstance().GetEntity(entityId);
        m_Offset = new Vector3(offset_x, offset_y, offset_z);
        m_ForceUpdate = true;
    }

    public void UpdatePosition()
    {
        if (m_Entity is null)
        {
            return;
        }

        // A released entity's display is gone and the registry never hands it out again: the element stops there.
        if (m_Entity.isReleased)
        {
            m_Entity = null;
            return;
        }

        if (CameraControl.mainCamera is not { } camera || PanelCoreManager.uiMainCavas is not { } canvas
            || (!canvas.IsOverlay && canvas.WorldCamera is null))
        {
            Transform.LocalPosition = Vector3.Zero;
            m_LastPos = Vector3.Zero;
            return;
        }

        var target = m_Entity.GetHeadPosition() + m_Offset;
        var camTransform = camera.Transform;
        var camPos = camTransform.Position;
        var camRot = camTransform.Rotation;
        if (!Utils.IsEqualEx(camPos, m_CurCamPos) || camRot != m_CurCamRot)
        {
            m_CurCamPos = camPos;
            m_CurCamRot = camRot;
        }
        else if (!m_ForceUpdate && Utils.IsEqualEx(target, m_LastPos) && Utils.IsEqualEx(Transform.Position, m_UIPos))
        {
            return;
        }

        m_ForceUpdate = false;
        m_LastPos = target;
        // An overlay's world is the screen's pixels, its plane at depth 0; a camera canvas keeps the point's depth.
        var ui = canvas.IsOverlay ? null : canvas.WorldCamera;
        if (!EntityScreenPoint.ToUiWorld(camera, ui, target, out var world))
        {
            world = EntityScreenPoint.Parked;
        }
        else if (ui is null)
        {
            world.Z = 0f;
        }

        Transform.Position = world;
        m_UIPos = Transform.Position;
    }

    protected override void LateUpdate() => UpdatePosition();
}

/// <summary>
/// Keeps a flat UI element over the world point that <see cref="s_GetEntityHeadPosHandler"/> gives for an entity id,
/// through the main camera and the UI camera, at depth 0 and unit scale. Nothing installs the hook: a game that has
/// its own head positions does.
/// </summary>
public partial class UIEntityPos : Component
{
    [NotCloned]
    private int m_EntityId = -1;

    /// <summary>The world position of an entity's head by entity id; none unless installed.</summary>
    [OwnedBy<UiStatics>(null)] public static partial Func<int, Vector3>? s_GetEntityHeadPosHandler { get; set; }

    public int entity_id { get => m_EntityId; set => m_EntityId = value; }

    protected override void LateUpdate()
    {
        if (s_GetEntityHeadPosHandler is not { } head || CameraControl.mainCamera is not { } camera)
        {
            return;
        }

        Transform.Position = EntityScreenPoint.ToUiWorld(camera, UGUICamera.uiCamera, head(m_EntityId), out var world)
            ? world with { Z = 0f }
            : EntityScreenPoint.Parked;
        Transform.LocalScale = Vector3.One;
    }
}

/// <summary>The way from a world point to the place of a flat UI element over it on screen.</summary>
internal static class EntityScreenPoint
{
    /// <summary>Where an element waits while its point is behind the camera: far outside any screen.</summary>
    public static readonly Vector3 Parked = new(-100000f, -100000f, 0f);

    /// <summary>
    /// The UI world point over <paramref name="world"/>: projected through the main camera, then back through the UI
    /// camera at the same depth (an overlay's world is the screen's pixels). False for a point behind the main camera,
    /// whose projection would land mirrored on the screen.
    /// </summary>
    public static bool ToUiWorld(Camera main, IUiCamera? ui, Vector3 world, out Vector3 uiWorld)
    {
        var screen = main.WorldToScreenPoint(world);
        if (screen.Z <= 0f)
        {
            uiWorld = default;
            return false;
        }

        uiWorld = UGUICamera.ScreenToWorldPoint(ui, screen);
        return true;
    }
}
