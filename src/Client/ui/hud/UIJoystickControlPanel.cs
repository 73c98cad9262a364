/*
 * Turns pointer drags on two HUD joysticks into movement input and keeps the fly and mount
 * pictures current. InitUI finds the parts, records their resting positions and wires both the
 * base and the knob to the same drag handlers. The movement handlers update the knob, the base and
 * mTempVec2, and Update then hands mTempVec2 to the static move handler each frame until
 * OnEndDrag. The fly-dungeon joystick repeats the drag arithmetic with its own fields but reports
 * a direction straight to FlyManager from the drag itself. OnLoadSceneFinish decides which of the
 * two joysticks is active, so resting positions must be recorded before any drag moves them.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.MsgHandle;

/// <summary>
/// The HUD's movement joystick ("PRo_Rocker" of the main window): a drag on the base "move" or its knob "touch" puts
/// the base under the finger, moves the knob with it up to a radius and drags the base along beyond it, firing the
/// shared move event every frame with the knob's offset. A tap on the knob is the mount button. The fly button
/// "skill_fly" takes off or lands; on fly-dungeon maps the fly-dungeon joystick "fly_joycon" stands in for the movement
/// joystick and steers left or right.
/// </summary>
public class UIJoystickControlPanel : UIPanelBase, IHudPanelStateChange
{
    public const string JoystickNormalSprite = "unmount";
    public const string JoystickMountSprite = "hud_mountup";

    /// <summary>
    /// One static holder carries all four handlers, so they belong to no single panel and outlive a
    /// panel that is closed and rebuilt.
    /// </summary>
    private static readonly Owned<Events> s_events = UiStatics.OwnNew(static () => new Events());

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
    private SceneObject? m_FlyJoyCon;
    [NotCloned]
    private Transform? m_FlyJoyConTran;
    [NotCloned]
    private float m_FlyJoystickMaxDistance;
    [NotCloned]
    private Vector2 m_FlyJoystickOriginPos;
    /// <summary>
    /// The finger's displacement from the resting position of the fly joystick's root, in UI units;
    /// the counterpart of m_DragDelta.
    /// </summary>
    [NotCloned]
    private Vector2 m_FlySkillDragDelta;
    [NotCloned]
    private Vector2 m_FlyJoystickRootOriginPos;
    [NotCloned]
    private Vector2 m_FlyRootCurPos;
    [NotCloned]
    private TweenPath? m_FlyEffectPath;
    [NotCloned]
    private UIFxController? m_FlyEffect;
    [NotCloned]
    private Vector3 m_InitFlyEffectPos;
    /// <summary>
    /// The knob's resting place in the base's local space; the knob is placed as this plus the drag
    /// offset.
    /// </summary>
    [NotCloned]
    private Vector2 m_OriginPos;
    /// <summary>
    /// The base's resting place in its parent's local space, recorded once in InitUI; drags are
    /// measured from it and OnEndDrag restores it.
    /// </summary>
    [NotCloned]
    private Vector2 m_RootOriginPos;
    [NotCloned]
    private float m_MaxDistance;
    [NotCloned]
    private bool m_IsDragging;
    /// <summary>
    /// Runs from the base's resting position to the finger, in UI units. It accumulates over the
    /// drag and is not the movement of one frame, so resting position plus this value gives where
    /// the finger is.
    /// </summary>
    [NotCloned]
    private Vector2 m_DragDelta;
    /// <summary>
    /// Where the base stands now, kept in step with the scene object through PlaceBase; finger
    /// position minus this is the knob's offset.
    /// </summary>
    [NotCloned]
    private Vector2 m_RootPos;
    /// <summary>
    /// The last drag offset before it is limited to the radius, so its length can exceed
    /// m_MaxDistance; Update sends it on as it stands.
    /// </summary>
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

    /// <summary>
    /// Null when "skill_fly" is missing or has no UGUISprite, although in the second case its click
    /// is still wired in InitUI.
    /// </summary>
    public SceneObject? flyButton => m_SkillFlySprite?.Owner;

    public SceneObject? flyJoystick => m_FlyJoyConObj;

    public Transform? flyKnob => m_FlyJoyConTran;

    /// <summary>
    /// The joystick has no named states to react to. The interface is still needed, because the
    /// main window's AddUIPanelInfo takes only components that implement it, and that registration
    /// is also what makes the joystick show and hide by name.
    /// </summary>
    public void ChangeHudState(string activeName, bool show)
    {
    }

    /// <summary>
    /// Raises the drag flags and the start event even when the UI scale is not positive; only the
    /// placing of the base depends on the scale.
    /// </summary>
    public void OnBeginDrag(SceneObject go, Vector2 pos)
    {
        m_DragDelta = Vector2.Zero;
        m_IsDragging = true;
        CameraControl.isJoystickDrag = true;
        onMoveStartEvent?.Invoke();
        if (uiScale > 0f)
        {
            // The scaled pointer position is used directly as a local position, so the origin of
            // the base's parent has to coincide with the origin of the pointer coordinates.
            m_RootPos = pos * uiScale;
            // Seeding the displacement this way makes the first offset in OnDrag zero plus the new
            // delta, so the knob starts centred under the finger instead of jumping.
            m_DragDelta = m_RootPos - m_RootOriginPos;
            PlaceBase(m_RootPos);
        }
    }

    /// <summary>
    /// Works out the finger's offset from the base and splits it: up to the radius it moves the
    /// knob, and the excess moves the base. With a radius of 80 and an offset of (100, 0), the knob
    /// stops 80 from its rest and the base moves 20, so the next offset starts from (80, 0).
    /// </summary>
    public void OnDrag(SceneObject go, Vector2 delta)
    {
        if (m_Joystick is null || !m_IsDragging || uiScale <= 0f)
        {
            return;
        }

        m_DragDelta += delta * uiScale;
        var off = m_RootOriginPos + m_DragDelta - m_RootPos;
        // Stored before the radius is applied, and ahead of the early return, so that both
        // branches leave a current value for Update.
        mTempVec2 = off;
        float d = off.Length();
        if (d <= m_MaxDistance)
        {
            m_Joystick.LocalPosition = new Vector3(m_OriginPos + off, 0f);
            return;
        }

        // Reached only when d exceeds the radius, so with a radius of zero or more this never
        // divides by zero.
        var dir = off / d;
        m_Joystick.LocalPosition = new Vector3(m_OriginPos + (dir * m_MaxDistance), 0f);
        m_RootPos += dir * (d - m_MaxDistance);
        PlaceBase(m_RootPos);
    }

    /// <summary>
    /// Serves the finger's release as well as scene loads and closing, which pass null and may come
    /// with no drag under way. The end event fires in those cases too, so its handlers must accept
    /// an end without a start.
    /// </summary>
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
        // The stored position has to return together with the object, or the two would disagree
        // until the next drag begins.
        m_RootPos = m_RootOriginPos;
        PlaceBase(m_RootOriginPos);
    }

    public void OnClick() => onClickEvent?.Invoke();

    /// <summary>
    /// Asks the scripts for the present state and does not read the event, which is why OnShow can
    /// call it with null.
    /// </summary>
    public void OnMountOpenStateRefresh(ClientEvent? eve) =>
        m_BgImage?.SetSprite(CallLuaMethodManager.IsMountOpen() ? JoystickMountSprite : JoystickNormalSprite);

    /// <summary>
    /// Places the fly joystick's root under the finger in the way OnBeginDrag does, but leaves
    /// m_IsDragging alone, so Update sends no move events for this joystick.
    /// </summary>
    public void OnFlyJoystickBeginDrag(SceneObject go, Vector2 pos)
    {
        m_FlySkillDragDelta = Vector2.Zero;
        CameraControl.isJoystickDrag = true;
        if (uiScale > 0f)
        {
            m_FlyRootCurPos = pos * uiScale;
            m_FlySkillDragDelta = m_FlyRootCurPos - m_FlyJoystickRootOriginPos;
            Place(m_FlyJoyConObj, m_FlyRootCurPos);
        }
    }

    /// <summary>The fly-dungeon knob follows the finger sideways only; its side of the rest position steers.</summary>
    public void OnFlyJoystickDrag(SceneObject go, Vector2 delta)
    {
        if (m_FlyJoyConTran is null || uiScale <= 0f)
        {
            return;
        }

        m_FlySkillDragDelta += delta * uiScale;
        // Finger position minus the root's present position, as in OnDrag; the vertical part still
        // counts towards the radius although the knob shows only the horizontal part.
        var off = m_FlyJoystickRootOriginPos + m_FlySkillDragDelta - m_FlyRootCurPos;
        float d = off.Length();
        if (d > m_FlyJoystickMaxDistance)
        {
            var dir = off / d;
            m_FlyRootCurPos += dir * (d - m_FlyJoystickMaxDistance);
            Place(m_FlyJoyConObj, m_FlyRootCurPos);
            // Shortened to the radius before x is taken. With a radius of 50, an offset of (60,
            // 80) has length 100, so the root moves by (30, 40) and the offset becomes (30, 40),
            // leaving a sideways part of 30.
            off = dir * m_FlyJoystickMaxDistance;
        }

        float x = m_FlyJoystickOriginPos.X + off.X;
        m_FlyJoyConTran.LocalPosition = new Vector3(x, 0f, 0f);
        // The sign comes from the knob's local x with its resting x included; at exactly zero no
        // direction is sent for this drag step.
        if (x != 0f)
        {
            FlyManager.GetInstance().OnFlyDungeonDirChange(x > 0f ? Vector3.UnitX : -Vector3.UnitX);
        }
    }

    /// <summary>
    /// Brings the knob and root back to rest and sends a zero direction, because the drag handler
    /// itself only ever sends left or right.
    /// </summary>
    public void OnFlyJoystickEndDrag(SceneObject? go)
    {
        m_FlySkillDragDelta = Vector2.Zero;
        CameraControl.isJoystickDrag = false;
        if (m_FlyJoyConTran is not null)
        {
            m_FlyJoyConTran.LocalPosition = new Vector3(m_FlyJoystickOriginPos, 0f);
        }

        m_FlyRootCurPos = m_FlyJoystickRootOriginPos;
        Place(m_FlyJoyConObj, m_FlyJoystickRootOriginPos);
        FlyManager.GetInstance().OnFlyDungeonDirChange(Vector3.Zero);
    }

    /// <summary>The fly button shows where flying is open, except on fly-dungeon maps.</summary>
    public void OnFlyOpenStateRefresh(ClientEvent? eve) =>
        m_SkillFlySprite?.Owner.SetActive(!IsFlyDungeon() && FlyManager.GetInstance().IsOpen);

    /// <summary>The fly button's picture: land while flying, take off otherwise (the swimming pictures in swimming scenes).</summary>
    public void OnFlyStateChange(ClientEvent? eve)
    {
        if (EntityManager.GetInstance().userEntity is not { } user || m_SkillFlySprite is null)
        {
            return;
        }

        var icons = FlyManager.GetInstance().GetFlyIconConf();
        // Without an icon set, or without a name in it, the sprite is set to an empty name, so no
        // null reaches SetSprite.
        m_SkillFlySprite.SetSprite(icons is null ? string.Empty : (user.isFlying ? icons.down_icon : icons.up_icon) ?? string.Empty);
    }

    public void OnFlyStateStart(ClientEvent? eve) => PlayFlyUIEffect();

    /// <summary>The take-off effect runs from the fly button to the skill bar's target along the button's path.</summary>
    public void PlayFlyUIEffect()
    {
        if (m_FlyEffectPath is { Waypoints.Count: > 0 } path)
        {
            // Put back at the start first, since an earlier run leaves the effect at the far end
            // of its path.
            path.Transform.Position = m_InitFlyEffectPos;
            path.Transform.TweenPath(path.Waypoints, path.Duration, PathType.Linear, 10);
        }

        if (FlyManager.GetInstance().GetFlyIconConf() is { } icons)
        {
            m_FlyEffect?.Play(icons.fly_effect ?? string.Empty);
        }
    }

    /// <summary>A tap takes off, or lands a flying player; only while the player steers by hand.</summary>
    public void OnSkillFly()
    {
        // Does nothing unless there is a player with a move module who is under manual operation,
        // so a tap cannot interrupt steering done by the game.
        if (EntityManager.GetInstance().userEntity is not { moveModule: { } move, enableManualOperation: true } user)
        {
            return;
        }

        user.SetManualFight();
        // Landing is carried out directly on the move module, while taking off only sends a
        // request; nothing here changes the flying state itself.
        if (user.isFlying)
        {
            move.OnFlyingDrop(true);
        }
        else
        {
            FlyMsgHandler.SendChangeFlyStateRequest(EFlyStateType.EFlyState_Fly);
        }
    }

    /// <summary>
    /// A scene load ends any drag (the player never keeps walking across it); a fly-dungeon map swaps the movement
    /// joystick and the fly button for the fly-dungeon joystick.
    /// </summary>
    public void OnLoadSceneFinish(ClientEvent? eve)
    {
        // Comes before the joysticks are switched, so the movement joystick is back at rest and
        // its end event has fired before it may be hidden.
        OnEndDrag(null);
        bool dungeon = IsFlyDungeon();
        m_FlyJoyConObj?.SetActive(dungeon);
        m_MoveObj?.SetActive(!dungeon);
        m_SkillFlySprite?.Owner.SetActive(!dungeon && FlyManager.GetInstance().IsOpen);
    }

    protected override void OnStart() => InitUI();

    protected override void OnRegisterUIEvent()
    {
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_SceneLoadFinished, OnLoadSceneFinish);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_FlyOpenStatus_Change, OnFlyOpenStateRefresh);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_MountOpenStatus_Change, OnMountOpenStateRefresh);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_FlyStatus_Change, OnFlyStateChange);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_Fly_Start, OnFlyStateStart);
        // Swimming shares the fly handler because that handler fetches the icon set afresh on each
        // call.
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_Swim_Change, OnFlyStateChange);
    }

    /// <summary>
    /// The three handlers read the present state and ignore their event argument, so null is enough
    /// to bring the pictures up to date when the panel appears.
    /// </summary>
    protected override void OnShow()
    {
        OnFlyOpenStateRefresh(null);
        OnMountOpenStateRefresh(null);
        OnFlyStateChange(null);
    }

    protected override void OnClose() => OnEndDrag(null);

    protected override void OnRemove()
    {
    }

    /// <summary>
    /// Runs every frame of a drag, so a finger held still keeps the player moving. The screen's
    /// vertical axis becomes the ground's z: an offset of (30, 40) is sent as (30, 0, 40).
    /// </summary>
    protected override void Update()
    {
        if (m_IsDragging && onMoveEvent is { } move)
        {
            move(new Vector3(mTempVec2.X, 0f, mTempVec2.Y));
        }
    }

    private static bool IsFlyDungeon() => GameSceneManager.GetInstance().cur_map_type == EMapType.EMap_FlyDungeon;

    /// <summary>
    /// Each part is optional: a missing child leaves its field null, and the handlers check for
    /// that.
    /// </summary>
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
            // The radius is 0.8 of the sprite's preferred width, or of the knob's rectangle when
            // that width is missing or not positive. A sprite 100 wide gives 80. With neither
            // width the radius is 0, and the base then follows the finger while the knob stays
            // centred.
            m_MaxDistance = 0.8f * (m_BgImage?.image?.PreferredWidth is > 0f and var w ? w : Width(m_Joystick));
            m_OriginPos = LocalOf(m_Joystick);
        }

        if (Transform.Find("skill_fly") is { } fly)
        {
            m_SkillFlySprite = fly.Owner.GetComponent<UGUISprite>();
            EventTriggerListener.Get(fly.Owner).onClick.AddListener(OnSkillFly);
        }

        InitFlyJoystick();
        InitFlyEffect();
    }

    private void InitFlyJoystick()
    {
        m_FlyJoyConObj = Transform.Find("fly_joycon")?.Owner;
        if (m_FlyJoyConObj is null)
        {
            return;
        }

        m_FlyJoyCon = m_FlyJoyConObj.Transform.Find("bg")?.Owner;
        m_FlyJoyConTran = m_FlyJoyConObj.Transform.Find("bg/touch");
        if (m_FlyJoyConTran is not null)
        {
            m_FlyJoystickOriginPos = LocalOf(m_FlyJoyConTran);
        }

        m_FlyJoystickRootOriginPos = m_FlyRootCurPos = LocalOf(m_FlyJoyConObj.Transform);
        // Both the background and the root take the drag, so it may start on either; a missing
        // background is skipped.
        foreach (var area in (SceneObject?[])[m_FlyJoyCon, m_FlyJoyConObj])
        {
            if (area is not null)
            {
                WireDrag(area, OnFlyJoystickBeginDrag, OnFlyJoystickDrag, OnFlyJoystickEndDrag);
            }
        }

        // Half the background's height, or 0 without a rectangle to measure. The knob then stays
        // at its resting x while the root follows the finger.
        m_FlyJoystickMaxDistance = m_FlyJoyCon?.Transform is Tovrin.Engine.UI.RectTransform bg ? 0.5f * bg.Rect.Height : 0f;
        // Hidden until OnLoadSceneFinish finds a fly-dungeon map.
        m_FlyJoyConObj.SetActive(false);
    }

    // The take-off effect's path runs from where the effect stands to the skill bar's "fly_target".
    private void InitFlyEffect()
    {
        var effect = Transform.Find("skill_fly/fly_effect");
        // The path is kept only if the effect, its waypoints and the target in the neighbouring
        // skill bar are all found; otherwise PlayFlyUIEffect plays the effect without moving it.
        if (effect?.Owner.GetComponent<TweenPath>() is { Waypoints: { } waypoints } path && Transform.Parent is { } parent
            && parent.Find("skillbar_panel/fly_target") is { } target)
        {
            m_FlyEffectPath = path;
            m_InitFlyEffectPos = effect.Position;
            // Changes the component's own waypoint list, so this must run once for each panel; a
            // second run would add both ends again. Both positions are taken here and do not
            // follow later layout changes.
            waypoints.Insert(0, m_InitFlyEffectPos);
            waypoints.Add(target.Position);
        }

        m_FlyEffect = effect?.Owner.GetComponent<UIFxController>();
    }

    /// <summary>
    /// The drag handlers are assigned, not added, so wiring an object again replaces them; click
    /// listeners are added separately by the caller.
    /// </summary>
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

    /// <summary>
    /// Keeps the object's z, so moving a joystick does not disturb its depth.
    /// </summary>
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
