using System.Numerics;

namespace Tovrin.Engine.UI;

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
