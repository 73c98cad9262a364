using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

/// <summary>
/// The HUD's movement joystick ("PRo_Rocker" of the main window): a drag on the base "move" or its knob "touch" puts
/// the base under the finger, moves the knob with it up to a radius and drags the base along beyond it, firing the
/// shared move event every frame with the knob's offset. A tap on the knob is the mount button. The fly button
/// "skill_fly" takes off; the fly-dungeon joystick "fly_joycon" steers left and right on fly-dungeon maps.
/// </summary>
public class UIJoystickControlPanel : UIPanelBase, IHudPanelStateChange
{
    public const string JoystickNormalSprite = "unmount";
    public const string JoystickMountSprite = "hud_mountup";

    private static readonly Owned<Events> s_events = UiWorld.OwnNew(static () => new Events());

    [NotCloned]
    private SceneObject? m_MoveObj;
    [NotCloned]
    private Transform? m_Joystick;
    [NotCloned]
    private UGUISprite? m_BgImage;
    [NotCloned]
    private UGUISprite? m_SkillFlySprite;
    [NotCloned]
    private SceneObject? m_FlyJoyConObj;
    [NotCloned]
    private Vector2 m_OriginPos;
    [NotCloned]
    private Vector2 m_RootOriginPos;
    [NotCloned]
    private float m_MaxDistance;
    [NotCloned]
    private bool m_IsDragging;
    [NotCloned]
    private Vector2 m_DragDelta;
    [NotCloned]
    private Vector2 m_RootPos;
    [NotCloned]
    private Vector2 mTempVec2;

    /// <summary>Shared by every joystick for the whole run: the controller binds here before any joystick exists.</summary>
    public static CustomManager.MoveStartHandler? onMoveStartEvent { get => s_events.Value.MoveStart; set => s_events.Value.MoveStart = value; }

    public static CustomManager.MoveHandler? onMoveEvent { get => s_events.Value.Move; set => s_events.Value.Move = value; }

    public static CustomManager.MoveEndHandler? onMoveEndEvent { get => s_events.Value.MoveEnd; set => s_events.Value.MoveEnd = value; }

    public static CustomManager.ClickHandler? onClickEvent { get => s_events.Value.Click; set => s_events.Value.Click = value; }

    /// <summary>Pointer pixels to UI units: the reference height over the screen height.</summary>
    public static float uiScale => AutoUIScale.s_UIScreenScale;

    public bool isDragging => m_IsDragging;

    public Transform? knob => m_Joystick;

    public SceneObject? moveBase => m_MoveObj;

    public float maxDistance => m_MaxDistance;

    public void ChangeHudState(string activeName, bool show)
    {
    }

    public void OnBeginDrag(SceneObject go, Vector2 pos)
    {
        m_DragDelta = Vector2.Zero;
        m_IsDragging = true;
        CameraControl.isJoystickDrag = true;
        onMoveStartEvent?.Invoke();
        if (uiScale > 0f)
        {
            m_RootPos = pos * uiScale;
            m_DragDelta = m_RootPos - m_RootOriginPos;
            PlaceBase(m_RootPos);
        }
    }

    public void OnDrag(SceneObject go, Vector2 delta)
    {
        if (m_Joystick is null || !m_IsDragging || uiScale <= 0f)
        {
            return;
        }

        m_DragDelta += delta * uiScale;
        var off = m_RootOriginPos + m_DragDelta - m_RootPos;
        mTempVec2 = off;
        float d = off.Length();
        if (d <= m_MaxDistance)
        {
            m_Joystick.LocalPosition = new Vector3(m_OriginPos + off, 0f);
            return;
        }

        var dir = off / d;
        m_Joystick.LocalPosition = new Vector3(m_OriginPos + (dir * m_MaxDistance), 0f);
        m_RootPos += dir * (d - m_MaxDistance);
        PlaceBase(m_RootPos);
    }

    public void OnEndDrag(SceneObject? go)
    {
        m_DragDelta = Vector2.Zero;
        m_IsDragging = false;
        CameraControl.isJoystickDrag = false;
        if (m_Joystick is not null)
        {
            m_Joystick.LocalPosition = new Vector3(m_OriginPos, 0f);
        }

        onMoveEndEvent?.Invoke();
        m_RootPos = m_RootOriginPos;
        PlaceBase(m_RootOriginPos);
    }

    public void OnClick() => onClickEvent?.Invoke();

    public void OnMountOpenStateRefresh(ClientEvent? eve) =>
        m_BgImage?.SetSprite(CallLuaMethodManager.IsMountOpen() ? JoystickMountSprite : JoystickNormalSprite);

    /// <summary>A scene load ends any drag (the player never keeps walking across it) and shows the movement joystick.</summary>
    public void OnLoadSceneFinish(ClientEvent? eve)
    {
        OnEndDrag(null);
        m_FlyJoyConObj?.SetActive(false);
        m_MoveObj?.SetActive(true);
        m_SkillFlySprite?.Owner.SetActive(false);
    }

    protected override void OnStart() => InitUI();

    protected override void OnRegisterUIEvent()
    {
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_SceneLoadFinished, OnLoadSceneFinish);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_MountOpenStatus_Change, OnMountOpenStateRefresh);
    }

    protected override void OnShow()
    {
        // Flight is not offered until the fly states exist: the fly button and the fly-dungeon joystick stay hidden.
        m_SkillFlySprite?.Owner.SetActive(false);
        OnMountOpenStateRefresh(null);
    }

    protected override void OnClose() => OnEndDrag(null);

    protected override void OnRemove()
    {
    }

    protected override void Update()
    {
        if (m_IsDragging && onMoveEvent is { } move)
        {
            move(new Vector3(mTempVec2.X, 0f, mTempVec2.Y));
        }
    }

    private void InitUI()
    {
        m_MoveObj = Transform.Find("move")?.Owner;
        if (m_MoveObj is not null)
        {
            m_RootOriginPos = m_RootPos = LocalOf(m_MoveObj.Transform);
            m_Joystick = m_MoveObj.Transform.Find("touch");
            WireDrag(m_MoveObj, OnBeginDrag, OnDrag, OnEndDrag);
        }

        if (m_Joystick is not null)
        {
            m_BgImage = m_Joystick.Owner.GetComponent<UGUISprite>();
            var listener = WireDrag(m_Joystick.Owner, OnBeginDrag, OnDrag, OnEndDrag);
            listener.onClick.AddListener(OnClick);
            m_MaxDistance = 0.8f * (m_BgImage?.image?.PreferredWidth is > 0f and var w ? w : Width(m_Joystick));
            m_OriginPos = LocalOf(m_Joystick);
        }

        m_SkillFlySprite = Transform.Find("skill_fly")?.Owner.GetComponent<UGUISprite>();
        m_FlyJoyConObj = Transform.Find("fly_joycon")?.Owner;
        m_FlyJoyConObj?.SetActive(false);
    }

    private static EventTriggerListener WireDrag(SceneObject go, Action<SceneObject, Vector2> begin, Action<SceneObject, Vector2> drag, Action<SceneObject> end)
    {
        var listener = EventTriggerListener.Get(go);
        listener.onBeginDrag_Pos = begin;
        listener.onDrag = drag;
        listener.onEndDrag = end;
        return listener;
    }

    private static Vector2 LocalOf(Transform t) => new(t.LocalPosition.X, t.LocalPosition.Y);

    private static float Width(Transform t) => t is Tovrin.Engine.UI.RectTransform r ? r.Rect.Width : 0f;

    private void PlaceBase(Vector2 position) => Place(m_MoveObj, position);

    private static void Place(SceneObject? go, Vector2 position)
    {
        if (go is not null)
        {
            go.Transform.LocalPosition = new Vector3(position, go.Transform.LocalPosition.Z);
        }
    }

    private sealed class Events
    {
        public CustomManager.MoveStartHandler? MoveStart;
        public CustomManager.MoveHandler? Move;
        public CustomManager.MoveEndHandler? MoveEnd;
        public CustomManager.ClickHandler? Click;
    }
}

/// <summary>What the main window forwards to its HUD children: a named HUD state from the scripts.</summary>
public interface IHudPanelStateChange
{
    void ChangeHudState(string activeName, bool show);
}
