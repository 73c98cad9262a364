/*
 * Turns pointer input into a position from 0 to 1 and lays the handle out to match. A press starts
 * paging, which Update repeats, while a drag ends paging and places the handle from the pointer.
 * Both paths end in Set, which stores the raw value and, if the snapped Value changed, redraws and
 * raises OnValueChanged when asked to.
 */
using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// A scroll bar: a handle of <see cref="Size"/> (a fraction of the track) at <see cref="Value"/> (0 to 1). Dragging
/// the handle moves it; holding the pointer on the track pages towards the pointer every frame.
/// </summary>
public class Scrollbar : AxisSelectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// Kept unsnapped, so it can differ from Value when steps are in use.
    /// </summary>
    private float m_value;
    private float m_size = 0.2f;
    private int m_numberOfSteps;

    /// <summary>
    /// Distance from the handle's centre to the point where it was grabbed; zero when the drag
    /// began off the handle.
    /// </summary>
    [NotCloned]
    private Vector2 m_offset;

    [NotCloned]
    private bool m_paging;

    [NotCloned]
    private PointerEventData? m_pagingData;

    public float Value
    {
        get
        {
            float v = m_value;
            if (m_numberOfSteps > 1)
            {
                // With 5 steps, 0.3 becomes Round(1.2) / 4 = 0.25. The check above keeps a count
                // of 1 from dividing by zero.
                v = MathF.Round(v * (m_numberOfSteps - 1)) / (m_numberOfSteps - 1);
            }

            return v;
        }

        set => Set(value, true);
    }

    /// <summary>The handle's length as a fraction of the track.</summary>
    public float Size
    {
        get => m_size;
        set
        {
            m_size = Mathematics.Clamp01(value);
            UpdateVisuals();
        }
    }

    /// <summary>Above 1, the value snaps to that many evenly spaced positions.</summary>
    public int NumberOfSteps
    {
        get => m_numberOfSteps;
        set
        {
            m_numberOfSteps = Math.Max(0, value);
            Set(m_value, true);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Cleared before the checks, so Update stops paging even when the drag is refused or there
        // is no handle.
        m_paging = false;
        if (!AcceptsPointer(eventData) || HandleRect is null)
        {
            return;
        }

        m_offset = Vector2.Zero;
        // Uses the press position, not the current one, because the pointer may have moved since.
        // The grabbed point then stays under the pointer; off the handle, the zero offset centres
        // the handle on it.
        if (RectTransformUtility.RectangleContainsScreenPoint(HandleRect, eventData.PressPosition, eventData.EnterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, eventData.PressPosition, eventData.PressEventCamera, out var local))
        {
            m_offset = local - HandleRect.Rect.Center;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (AcceptsPointer(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!AcceptsPointer(eventData))
        {
            return;
        }

        base.OnPointerDown(eventData);
        m_paging = true;
        m_pagingData = eventData;
        Page();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        // Done without a check, so paging also ends if the bar stopped being interactable while
        // held.
        m_paging = false;
        m_pagingData = null;
        base.OnPointerUp(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Set brings a stored value into range without notifying. It returns early when nothing
        // changes, hence the separate redraw.
        Set(m_value, false);
        UpdateVisuals();
    }

    protected override void OnDisable()
    {
        m_paging = false;
        base.OnDisable();
    }

    protected override void Update()
    {
        // Missing data counts as dragging, so nothing pages without a pointer.
        if (m_paging && !(m_pagingData?.Dragging ?? true))
        {
            Page();
        }
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    private void Set(float input, bool notify)
    {
        // Compares snapped values: a raw change within one step is stored but neither redraws nor
        // notifies. Input that is not finite becomes 0.
        float before = Value;
        m_value = Mathematics.Clamp01(float.IsFinite(input) ? input : 0f);
        if (before == Value)
        {
            return;
        }

        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(Value);
        }
    }

    protected override void UpdateVisuals()
    {
        if (!HandleRect.IsAlive())
        {
            return;
        }

        // The handle can travel only what its length leaves free. With size 0.2 and value 0.25,
        // movement is 0.2, so the handle spans 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float movement = Mathematics.Clamp01(Value) * (1f - m_size);
        float min = Reversed ? 1f - movement - m_size : movement;
        SliderAxis.SetAnchors(HandleRect, Axis, min, min + m_size);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        if (HandleRect?.Parent is not RectTransform track
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var r = track.Rect;
        var handleCenter = local - m_offset - r.Position;
        var handleCorner = handleCenter - ((HandleRect.Rect.Size - HandleRect.SizeDelta) * 0.5f);
        // The same free travel as in UpdateVisuals, in track units. A track 200 wide with size 0.2
        // leaves 160, so a corner at 80 gives 0.5. A handle filling the track leaves nothing to
        // divide by, and the value stays.
        float length = (Axis == 0 ? r.Width : r.Height) * (1f - m_size);
        if (length <= 0f)
        {
            return;
        }

        float at = (Axis == 0 ? handleCorner.X : handleCorner.Y) / length;
        Set(Reversed ? 1f - at : at, true);
    }

    /// <summary>One page (a handle's length) towards the pointer, unless the pointer is on the handle.</summary>
    private void Page()
    {
        var data = m_pagingData;
        if (data is null || HandleRect is null
            || RectTransformUtility.RectangleContainsScreenPoint(HandleRect, data.Position, data.EnterEventCamera)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, data.Position, data.PressEventCamera, out var local))
        {
            return;
        }

        float along = Axis == 0 ? local.X : local.Y;
        // A negative place along the axis lowers the value, or raises it when reversed.
        float step = along < 0f == !Reversed ? -m_size : m_size;
        // Steps from the raw value so that short pages add up. With 3 steps and size 0.2, the
        // first page from 0 still snaps to 0, and the second reaches 0.4, which snaps to 0.5.
        Set(m_value + step, true);
    }
}
