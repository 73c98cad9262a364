using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>Turns one kind of input into UI events; the event system runs the first one that wants to.</summary>
public abstract class BaseInputModule : UIBehaviour
{
    [NotCloned]
    private readonly List<RaycastResult> m_raycastCache = [];

    [NotCloned]
    private EventSystem? m_eventSystem;

    public EventSystem? EventSystem => m_eventSystem;

    protected List<RaycastResult> RaycastCache => m_raycastCache;

    /// <summary>Sends this frame's events.</summary>
    public abstract void Process();

    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;

    public virtual void ActivateModule()
    {
    }

    public virtual void DeactivateModule()
    {
    }

    /// <summary>Runs every frame for every enabled module, active or not.</summary>
    public virtual void UpdateModule()
    {
    }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>The first valid hit of a front-to-back list.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var candidate in candidates)
        {
            if (candidate.GameObject.IsAlive())
            {
                return candidate;
            }
        }

        return default;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="newEnter"/>: exit goes to the objects it left (from the one left
    /// up to the common ancestor), enter to those it came to (from the new one up to the common ancestor).
    /// </summary>
    protected static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter is null || data.PointerEnter is null)
        {
            // Innermost first: the object left, then its parents, then anything else still hovered.
            for (var t = data.PointerEnter.IsAlive() ? data.PointerEnter.Transform : null; t is not null; t = t.parent)
            {
                if (data.Hovered.Remove(t.Owner))
                {
                    ExecuteEvents.Execute(t.Owner, data, ExecuteEvents.PointerExitHandler);
                }
            }

            foreach (var hovered in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute(hovered, data, ExecuteEvents.PointerExitHandler);
            }

            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(data.PointerEnter, newEnter))
        {
            return;
        }

        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter.IsAlive())
        {
            for (var t = data.PointerEnter.Transform; t is not null && !ReferenceEquals(t.Owner, common); t = t.parent)
            {
                ExecuteEvents.Execute(t.Owner, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.Owner);
            }
        }

        data.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null && !ReferenceEquals(t.Owner, common); t = t.parent)
        {
            ExecuteEvents.Execute(t.Owner, data, ExecuteEvents.PointerEnterHandler);
            if (!data.Hovered.Contains(t.Owner))
            {
                data.Hovered.Add(t.Owner);
            }
        }
    }

    protected override void OnEnable()
    {
        m_eventSystem = GetComponent<EventSystem>();
        m_eventSystem?.AddModule(this);
    }

    protected override void OnDisable() => m_eventSystem?.RemoveModule(this);

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (!a.IsAlive() || !b.IsAlive())
        {
            return null;
        }

        for (var t = a.Transform; t is not null; t = t.parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t.Owner;
            }
        }

        return null;
    }
}

/// <summary>
/// The pointer rules shared by mouse and touch: press, release (up, then click or drop, then end drag), hover,
/// the drag threshold, click counts and press times, and dropping the selection when something else is pressed.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    /// <summary>Presses on the same object closer together than this count as one multi-click.</summary>
    public const float MultiClickInterval = 0.3f;

    [NotCloned]
    private readonly Dictionary<int, PointerEventData> m_pointers = [];

    [NotCloned]
    private readonly List<int> m_stale = [];

    public override bool IsPointerOverGameObject(int pointerId) =>
        m_pointers.TryGetValue(pointerId, out var data) && data.PointerEnter.IsAlive();

    /// <summary>The pointer's data, made on first use; true when it was made now.</summary>
    protected bool GetPointerData(int id, out PointerEventData data)
    {
        if (m_pointers.TryGetValue(id, out var found))
        {
            data = found;
            return false;
        }

        data = new PointerEventData(EventSystem) { PointerId = id };
        m_pointers[id] = data;
        return true;
    }

    protected void RemovePointerData(PointerEventData data) => m_pointers.Remove(data.PointerId);

    /// <summary>Sends the press and release events of a pointer that went down and/or up this frame.</summary>
    protected void ProcessPress(PointerEventData data, bool pressed, bool released, bool isTouch, bool handleHover = true)
    {
        var current = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            DeselectIfSelectionChanged(current, data);
            if (handleHover && (isTouch || !ReferenceEquals(data.PointerEnter, current)))
            {
                HandlePointerExitAndEnter(data, current);
                data.PointerEnter = current;
            }

            var newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            newPressed ??= newClick;
            float time = Time.UnscaledTime;
            data.ClickCount = ReferenceEquals(newPressed, data.LastPress) && time - data.ClickTime < MultiClickInterval ? data.ClickCount + 1 : 1;
            data.PointerPress = newPressed;
            data.RawPointerPress = current;
            data.PointerClick = newClick;
            data.ClickTime = time;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag is not null)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
            }
        }

        if (!released)
        {
            return;
        }

        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerClick is not null && ReferenceEquals(data.PointerClick, upHandler) && data.EligibleForClick)
        {
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
        }
        else if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }

        data.Dragging = false;
        data.PointerDrag = null;
        if (!handleHover)
        {
            return;
        }

        if (isTouch)
        {
            // A lifted finger hovers nothing.
            HandlePointerExitAndEnter(data, null);
        }
        else if (!ReferenceEquals(current, data.PointerEnter))
        {
            HandlePointerExitAndEnter(data, current);
        }
    }

    protected static void ProcessMove(PointerEventData data) => HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);

    /// <summary>Starts a drag once the pointer passed the threshold, then sends a drag step for every movement.</summary>
    protected void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.PointerDrag is null)
        {
            return;
        }

        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, EventSystem?.PixelDragThreshold ?? EventSystem.DefaultDragThreshold, data.UseDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }

        if (!data.Dragging)
        {
            return;
        }

        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            // Something else took the press: it hears up now and no click will come.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>Clears the selection when the press lands on something that is not the selected object's handler.</summary>
    protected void DeselectIfSelectionChanged(SceneObject? current, BaseEventData data)
    {
        var system = EventSystem;
        if (system is null)
        {
            return;
        }

        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectable, system.CurrentSelectedGameObject))
        {
            system.SetSelectedGameObject(null, data);
        }
    }

    /// <summary>Casts from the pointer's position and keeps the front hit as the current raycast.</summary>
    protected void RaycastFor(PointerEventData data)
    {
        var system = EventSystem;
        if (system is null)
        {
            data.PointerCurrentRaycast = default;
            return;
        }

        system.RaycastAll(data, RaycastCache);
        data.PointerCurrentRaycast = FindFirstRaycast(RaycastCache);
        RaycastCache.Clear();
    }

    /// <summary>Forgets touches that are gone without a release (a host that lost them).</summary>
    protected void ForgetTouchesExcept(IReadOnlyList<Touch> touches)
    {
        m_stale.Clear();
        foreach (var id in m_pointers.Keys)
        {
            if (id < 0)
            {
                continue;
            }

            bool present = false;
            foreach (var touch in touches)
            {
                present |= touch.FingerId == id;
            }

            if (!present)
            {
                m_stale.Add(id);
            }
        }

        foreach (var id in m_stale)
        {
            var data = m_pointers[id];
            ProcessPress(data, false, true, true);
            m_pointers.Remove(id);
        }
    }

    private static bool ShouldStartDrag(Vector2 pressPosition, Vector2 position, float threshold, bool useThreshold) =>
        !useThreshold || Vector2.DistanceSquared(pressPosition, position) >= threshold * threshold;
}

/// <summary>
/// The desktop input module: the mouse as pointers -1 (left), -2 (right) and -3 (middle) with hover and wheel
/// scrolling, touches (injected by the host or tests) by finger id, and Enter and Escape as submit and cancel to
/// the selected object. Screen positions are flipped to the UI's bottom-left origin.
/// </summary>
public sealed class StandaloneInputModule : PointerInputModule
{
    [NotCloned]
    private Vector2 m_lastMouse = new(float.NaN);

    [NotCloned]
    private BaseEventData? m_selectionData;

    public override void Process()
    {
        var system = EventSystem;
        if (system is null)
        {
            return;
        }

        if (system.CurrentSelectedGameObject is { } selected)
        {
            var data = m_selectionData ??= new BaseEventData(system);
            data.Reset();
            ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
            if (system.SendNavigationEvents && system.CurrentSelectedGameObject is { } still)
            {
                if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
                {
                    ExecuteEvents.Execute(still, data, ExecuteEvents.SubmitHandler);
                }

                if (Input.GetKeyDown(KeyCode.Escape))
                {
                    ExecuteEvents.Execute(still, data, ExecuteEvents.CancelHandler);
                }
            }
        }

        bool touched = ProcessTouches();
        if (!touched)
        {
            ProcessMouse();
        }
    }

    private static Vector2 ToUi(Vector2 window) => new(window.X, Screen.Height - window.Y);

    private bool ProcessTouches()
    {
        var touches = Input.Touches;
        ForgetTouchesExcept(touches);
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            bool created = GetPointerData(touch.FingerId, out var data);
            var position = ToUi(touch.Position);
            data.Reset();
            data.Delta = created || touch.Phase == TouchPhase.Began ? Vector2.Zero : position - data.Position;
            data.Position = position;
            data.Button = InputButton.Left;
            data.ScrollDelta = Vector2.Zero;
            RaycastFor(data);
            bool pressed = touch.Phase == TouchPhase.Began;
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPress(data, pressed, released, isTouch: true);
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(data);
            }
            else
            {
                RemovePointerData(data);
            }
        }

        return touches.Count > 0;
    }

    private void ProcessMouse()
    {
        var position = ToUi(Input.MousePosition);
        var delta = float.IsNaN(m_lastMouse.X) ? Vector2.Zero : position - m_lastMouse;
        m_lastMouse = position;
        GetPointerData(MouseLeftId, out var left);
        left.Reset();
        left.Position = position;
        left.Delta = delta;
        left.ScrollDelta = new Vector2(0f, Input.MouseWheel);
        left.Button = InputButton.Left;
        RaycastFor(left);
        ProcessPress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), isTouch: false);
        ProcessMove(left);
        ProcessDrag(left);

        for (int button = 1; button <= 2; button++)
        {
            GetPointerData(button == 1 ? MouseRightId : MouseMiddleId, out var other);
            other.Reset();
            other.Position = position;
            other.Delta = delta;
            other.ScrollDelta = Vector2.Zero;
            other.Button = button == 1 ? InputButton.Right : InputButton.Middle;
            other.PointerCurrentRaycast = left.PointerCurrentRaycast;
            other.PointerEnter = left.PointerEnter;

            // The mouse hovers once: enter and exit go with the left button's data.
            ProcessPress(other, Input.GetMouseButtonDown(button), Input.GetMouseButtonUp(button), isTouch: false, handleHover: false);
            ProcessDrag(other);
        }

        if (left.ScrollDelta != Vector2.Zero)
        {
            ExecuteEvents.ExecuteHierarchy(left.PointerCurrentRaycast.GameObject, left, ExecuteEvents.ScrollHandler);
        }
    }
}
