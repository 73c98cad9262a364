using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>What every UI event carries: the event system, the input module and the selected object.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public BaseInputModule? CurrentInputModule => EventSystem?.CurrentInputModule;

    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }

    /// <summary>A handler took the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}

/// <summary>A ray cast hit: the object, the raycaster, and how it sorts (front to back).</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public BaseRaycaster? Module;
    public float Distance;
    public float Index;

    /// <summary>The graphic's place in the frame's drawing order (higher is in front).</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;

    /// <summary>Screen pixels from the bottom-left corner.</summary>
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module is not null && GameObject.IsAlive();

    public void Clear() => this = default;

    public override readonly string ToString() => $"{GameObject?.Name} depth {Depth} distance {Distance}";
}

public enum InputButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// One pointer's state as the event system sees it: the mouse (button ids -1 left, -2 right, -3 middle) or a
/// touch (its finger id). Positions are screen pixels from the bottom-left corner, y up.
/// </summary>
public class PointerEventData : BaseEventData
{
    private SceneObject? m_pointerPress;

    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public InputButton Button { get; set; }

    /// <summary>The unscaled time (seconds since start) at which the pointer last went down.</summary>
    public float ClickTime { get; set; }

    /// <summary>Presses on the same object within 0.3 s of each other.</summary>
    public int ClickCount { get; set; }

    /// <summary>A release now would click (cleared once another object took the press away).</summary>
    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>A drag starts only once the pointer moved the drag threshold (a slider turns this off).</summary>
    public bool UseDragThreshold { get; set; } = true;

    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press; setting it keeps the previous one in <see cref="LastPress"/>.</summary>
    public SceneObject? PointerPress
    {
        get => m_pointerPress;
        set
        {
            if (!ReferenceEquals(m_pointerPress, value))
            {
                LastPress = m_pointerPress;
                m_pointerPress = value;
            }
        }
    }

    public SceneObject? LastPress { get; private set; }

    /// <summary>The object under the pointer when it went down, whether or not it handled the press.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that will receive the click.</summary>
    public SceneObject? PointerClick { get; set; }

    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is over, from the one entered up to the root.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public IUiCamera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    public IUiCamera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        FormattableString.Invariant($"pointer {PointerId} at {Position} press {PointerPress?.Name} drag {PointerDrag?.Name} dragging {Dragging}");
}

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>A move from the keyboard arrows.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
