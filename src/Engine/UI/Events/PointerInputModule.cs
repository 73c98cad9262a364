using System.Numerics;

namespace Tovrin.Engine.UI;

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
