/*
 * Maps a pointer position to a value in a range and draws that value as a fill and a handle. A
 * press off the handle or a drag goes through UpdateDrag, which turns the position into a fraction
 * and assigns NormalizedValue; that passes through Value to Set. Set limits and rounds the value,
 * redraws and notifies on a change. UpdateVisuals works the other way, from value back to fraction
 * to anchors, so both directions must treat Reversed alike.
 */
using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along it: the
/// value follows the pointer's place in the handle's (else the fill's) area; pressing the handle keeps the offset
/// to its centre. The fill stretches from the minimum edge to the value (or a filled image fills), the handle
/// sits at the value.
/// </summary>
public class Slider : AxisSelectable, IDragHandler, IInitializePotentialDragHandler
{
    private RectTransform? m_fillRect;
    private float m_minValue;
    private float m_maxValue = 1f;
    private bool m_wholeNumbers;
    private float m_value;

    /// <summary>
    /// Where the handle was grabbed, in the handle's own space; zero after a press elsewhere, so
    /// the value then goes straight to the pointer.
    /// </summary>
    [NotCloned]
    private Vector2 m_offset;

    public RectTransform? FillRect
    {
        get => m_fillRect;
        set
        {
            m_fillRect = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => m_minValue;
        set
        {
            // The bound is stored first so that Set limits the value against the new range:
            // raising the minimum from 0 to 3 moves a value of 1 to 3 and notifies.
            m_minValue = value;
            Set(m_value, true);
            // Needed even when the value stays, because its fraction changes: 5 is halfway in 0 to
            // 10 but a quarter of the way in 0 to 20. The same holds for MaxValue.
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => m_maxValue;
        set
        {
            m_maxValue = value;
            Set(m_value, true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => m_wholeNumbers;
        set
        {
            // Switched before Set, so turning it on rounds a stored 2.4 to 2 and notifies.
            m_wholeNumbers = value;
            Set(m_value, true);
            UpdateVisuals();
        }
    }

    public virtual float Value
    {
        get => m_wholeNumbers ? MathF.Round(m_value) : m_value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        // Equal bounds leave no range to divide by, so the fraction is 0.
        get => m_minValue == m_maxValue ? 0f : Mathematics.InverseLerp(m_minValue, m_maxValue, Value);
        set => Value = float.Lerp(m_minValue, m_maxValue, Mathematics.Clamp01(value));
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!AcceptsPointer(eventData))
        {
            return;
        }

        base.OnPointerDown(eventData);
        // Reset on each accepted press, so an offset from an earlier grab does not shift this one.
        m_offset = Vector2.Zero;
        var handleContainer = HandleRect?.Parent as RectTransform;
        if (handleContainer is not null && HandleRect is not null
            && RectTransformUtility.RectangleContainsScreenPoint(HandleRect, eventData.Position, eventData.EnterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            // Pressing the handle only records the offset; the value does not move until a drag.
            m_offset = local;
        }
        else
        {
            UpdateDrag(eventData, eventData.PressEventCamera);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (AcceptsPointer(eventData))
        {
            UpdateDrag(eventData, eventData.PressEventCamera);
        }
    }

    /// <summary>A slider follows the pointer at once, without waiting for the drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a stored value into range without notifying. The redraw below is separate because
        // Set returns early when the value is unchanged.
        Set(m_value, false);
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    protected virtual void Set(float input, bool notify)
    {
        // The bounds are sorted because Math.Clamp throws when its minimum exceeds its maximum, so
        // a MinValue above MaxValue is accepted. Input that is not finite becomes MinValue.
        float value = Math.Clamp(float.IsFinite(input) ? input : m_minValue, Math.Min(m_minValue, m_maxValue), Math.Max(m_minValue, m_maxValue));
        if (m_wholeNumbers)
        {
            value = MathF.Round(value);
        }

        if (m_value == value)
        {
            return;
        }

        // Value and visuals are updated before the event, so listeners see the new state, and a
        // listener that sets the same value again ends at the check above.
        m_value = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Moves the fill and the handle to the value.</summary>
    protected override void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (m_fillRect.IsAlive())
        {
            if (m_fillRect.Owner.GetComponent<Image>() is { Type: Image.ImageType.Filled } image)
            {
                image.FillAmount = n;
                // A filled image shows the value through FillAmount, so its rectangle covers the
                // whole axis; shrinking the anchors too would apply the value twice.
                SliderAxis.SetAnchors(m_fillRect, axis, 0f, 1f);
            }
            else if (Reversed)
            {
                // Reversed, the fill grows from the far edge: a fraction of 0.3 spans 0.7 to 1.
                SliderAxis.SetAnchors(m_fillRect, axis, 1f - n, 1f);
            }
            else
            {
                SliderAxis.SetAnchors(m_fillRect, axis, 0f, n);
            }
        }

        if (HandleRect.IsAlive())
        {
            float at = Reversed ? 1f - n : n;
            // Both anchors share one point, so the handle is moved along the axis, not stretched
            // by the value.
            SliderAxis.SetAnchors(HandleRect, axis, at, at);
        }
    }

    private void UpdateDrag(PointerEventData eventData, IUiCamera? camera)
    {
        // The handle's parent comes first; the fill's parent serves sliders without a handle. With
        // neither, dragging does nothing.
        var area = (HandleRect?.Parent as RectTransform) ?? (m_fillRect?.Parent as RectTransform);
        if (area is null)
        {
            return;
        }

        var r = area.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0f || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, camera, out var local))
        {
            return;
        }

        // Measures from the area's corner instead of its local origin, so that dividing by the
        // size gives 0 at one edge and 1 at the other.
        local -= r.Position;
        float along = (Axis == 0 ? local.X - m_offset.X : local.Y - m_offset.Y) / size;
        along = Mathematics.Clamp01(along);
        // At 150 along an area 200 wide, the fraction is 0.75; in a range of 10 to 20 that gives
        // 17.5, or 12.5 when reversed. Positions beyond the edges were clamped to the ends.
        NormalizedValue = Reversed ? 1f - along : along;
    }
}
