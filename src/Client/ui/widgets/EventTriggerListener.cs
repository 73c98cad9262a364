/*
 * Turns one object's pointer and selection events into callbacks, passes a click on to what lies
 * beneath, or repeats clicks and drag steps on a chosen target. In the listener, a press stamps a
 * time and arms a check that Update polls; release, a drag step or the long press itself disarms
 * it, and the click handler then weighs the flags that press left behind. Callers obtain the
 * listener through Get, which reuses a component already on the object, and subscribe to its
 * events and fields. The two forwarding classes keep no press state and act directly inside their
 * handlers.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The pointer-event listener of every interactive control: the toolkit's pointer and selection events of its
/// object as callback lists, plus a long press (held over 1 s without a drag step), a quick tap (a click whose
/// press lasted under 0.35 s) and a click lock that drops the click ending a drag.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public const float LongPressSeconds = 1.0f;
    /// <summary>
    /// Applies to a click whose press has already raised the long press: held 1.2 s, both the long
    /// press and the click are raised; held 1.5 s, the click is dropped.
    /// </summary>
    public const float LongPressClickLimit = 1.35f;
    public const float QuickTapSeconds = 0.35f;

    public Action<SceneObject, Vector2>? onBeginDrag_Pos;
    public Action<SceneObject>? onBeginDrag;
    public Action<SceneObject>? onCancel;
    public Action<SceneObject>? onDeselect;
    public Action<SceneObject, Vector2>? onDrag;
    public Action<SceneObject>? onDrop;
    public Action<SceneObject>? onEndDrag;
    /// <summary>
    /// The four guide callbacks run right after the ordinary ones of the same moment: click, quick
    /// tap, drag step and long press.
    /// </summary>
    public Action<SceneObject>? onGuideClick;
    public Action<SceneObject>? onGuideDoubleClick;
    public Action<SceneObject>? onGuideDragClick;
    public Action<SceneObject>? onGuidePressClick;
    public Action<SceneObject>? onSelect;
    public Action<SceneObject>? onUpdateSelect;

    [NotCloned]
    private readonly UiEvent m_onClick = new();
    /// <summary>
    /// Raised by a single quick tap, straight after onClick; two clicks in a row are not looked
    /// for.
    /// </summary>
    [NotCloned]
    private readonly UiEvent m_onDoubleClick = new();
    [NotCloned]
    private readonly UiEvent m_onDown = new();
    [NotCloned]
    private readonly UiEvent m_onLongPress = new();
    [NotCloned]
    private readonly UiEvent m_onEnter = new();
    [NotCloned]
    private readonly UiEvent m_onExit = new();
    [NotCloned]
    private readonly UiEvent m_onUp = new();

    /// <summary>
    /// Blocks nothing by itself: a click is dropped when this and m_IsDragging are both set.
    /// </summary>
    private bool m_IsLockClick;
    [NotCloned]
    private bool m_IsDragging;
    [NotCloned]
    private bool m_CheckLongPress;
    /// <summary>
    /// Release and drag steps restamp this too, but Update reads it while m_CheckLongPress is set,
    /// so the time of the press is the one that counts.
    /// </summary>
    [NotCloned]
    private float m_StaPressedTime;
    /// <summary>
    /// Stays set after release, because the click handler still needs it; the next press resets it.
    /// </summary>
    [NotCloned]
    private bool m_IsLongPress;

    public UiEvent onClick => m_onClick;

    public UiEvent onDoubleClick => m_onDoubleClick;

    public UiEvent onDown => m_onDown;

    public UiEvent onLongPress => m_onLongPress;

    public UiEvent onEnter => m_onEnter;

    public UiEvent onExit => m_onExit;

    public UiEvent onUp => m_onUp;

    public bool isLockClick => m_IsLockClick;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go) => go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public void SetLockClick(bool lockClick) => m_IsLockClick = lockClick;

    public override void OnPointerDown(PointerEventData eventData)
    {
        m_CheckLongPress = true;
        m_StaPressedTime = Now;
        m_IsLongPress = false;
        Fire(m_onDown);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        m_CheckLongPress = false;
        m_StaPressedTime = Now;
        Fire(m_onUp);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        onBeginDrag?.Invoke(Owner);
        onBeginDrag_Pos?.Invoke(Owner, eventData.PressPosition);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        m_IsDragging = true;
        // Ends the wait for a long press for the rest of this press, since nothing but a new press
        // arms it again.
        m_CheckLongPress = false;
        m_StaPressedTime = Now;
        onDrag?.Invoke(Owner, eventData.Delta);
        onGuideDragClick?.Invoke(Owner);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        m_IsDragging = false;
        onEndDrag?.Invoke(Owner);
    }

    public override void OnPointerClick(PointerEventData? eventData)
    {
        // The lock catches a click that arrives before OnEndDrag clears m_IsDragging; a later one
        // goes through.
        if (eventData == null || (m_IsLockClick && m_IsDragging))
        {
            return;
        }

        var held = Now - eventData.ClickTime;
        // Both conditions are needed: if a drag step came before the long press, a click held 2 s
        // still passes here.
        if (m_IsLongPress && held > LongPressClickLimit)
        {
            return;
        }

        Fire(m_onClick);
        onGuideClick?.Invoke(Owner);
        if (held < QuickTapSeconds)
        {
            Fire(m_onDoubleClick);
            onGuideDoubleClick?.Invoke(Owner);
        }
    }

    public override void OnPointerEnter(PointerEventData eventData) => Fire(m_onEnter);

    public override void OnPointerExit(PointerEventData eventData) => Fire(m_onExit);

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(Owner);

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(Owner);

    public override void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(Owner);

    public override void OnCancel(BaseEventData eventData) => onCancel?.Invoke(Owner);

    public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(Owner);

    protected override void Update()
    {
        if (m_CheckLongPress && Now - m_StaPressedTime > LongPressSeconds)
        {
            m_IsLongPress = true;
            // Disarmed before the callbacks run, so one press raises at most one long press.
            m_CheckLongPress = false;
            Fire(m_onLongPress);
            onGuidePressClick?.Invoke(Owner);
        }
    }

    /// <summary>
    /// Unscaled time keeps hold lengths independent of the game's time scale; ClickTime must be on
    /// the same clock for the held time to be right.
    /// </summary>
    private static float Now => Time.UnscaledTime;

    private static void Fire(UiEvent callbacks)
    {
        if (callbacks.ListenerCount > 0)
        {
            callbacks.Invoke();
        }
    }
}

/// <summary>Lets a click through to the UI object underneath, after its own click callbacks.</summary>
public class PastEvent : EventTrigger
{
    [NotCloned]
    private readonly UiEvent m_onClick = new();
    [NotCloned]
    private readonly List<RaycastResult> m_hits = [];

    public UiEvent onClick => m_onClick;

    public static PastEvent Get(SceneObject go) => go.GetComponent<PastEvent>() ?? go.AddComponent<PastEvent>();

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (m_onClick.ListenerCount > 0)
        {
            m_onClick.Invoke();
        }

        if (EventSystem.Current is not { } events)
        {
            return;
        }

        // The list is reused between clicks, so hits from an earlier one must go first.
        m_hits.Clear();
        events.RaycastAll(eventData, m_hits);
        // Takes the first hit other than this object and looks no deeper: if that hit is outside
        // the UI layer, the click stops here.
        var under = m_hits.Select(h => h.GameObject).FirstOrDefault(go => go != null && !ReferenceEquals(go, Owner));
        if (under == null || under.Layer != LayerUtils.UILayer)
        {
            return;
        }

        ExecuteEvents.ExecuteHierarchy(under, eventData, ExecuteEvents.SubmitHandler);
        ExecuteEvents.ExecuteHierarchy(under, eventData, ExecuteEvents.PointerClickHandler);
    }
}

/// <summary>Forwards clicks and drags to another object (the guide's copy of a highlighted control).</summary>
public class EventForward : EventTrigger
{
    public SceneObject? Target;

    public Action? SuccessAction { get; set; }

    public void DoSuccess() => SuccessAction?.Invoke();

    public override void OnPointerClick(PointerEventData eventData)
    {
        // Success is reported when the target actually handled the click; with no live target, or
        // none of its handlers taking it, SuccessAction stays silent.
        if (Target.IsAlive() && ExecuteEvents.Execute(Target!, eventData, ExecuteEvents.PointerClickHandler))
        {
            DoSuccess();
        }
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // The target is checked at each event, as it may be destroyed while this object remains;
        // forwarded drags do not report success.
        if (Target.IsAlive())
        {
            ExecuteEvents.Execute(Target!, eventData, ExecuteEvents.BeginDragHandler);
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (Target.IsAlive())
        {
            ExecuteEvents.Execute(Target!, eventData, ExecuteEvents.DragHandler);
        }
    }
}
