/*
 * Implements the UI controls that hold a value: a toggle with its group, a slider and a scroll
 * bar. In each control, pointer input and value writes lead to a Set method that stores the new
 * state, refreshes the visuals and raises the change event last, and only if asked to notify.
 * Toggles settle exclusivity with their group inside Set, before that event. Slider and scroll bar
 * turn a screen point into a fraction of the track and show the result through the anchors of the
 * fill or handle, so these parts follow when the track is resized.
 */
using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>; its
/// <see cref="Graphic"/> (a check mark) shows while it is on. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool m_isOn;
    private ToggleGroup? m_group;
    private Graphic? m_graphic;
    private ToggleTransition m_toggleTransition = ToggleTransition.Fade;

    [NotCloned]
    private readonly UiEvent<bool> m_onValueChanged = new();

    /// <summary>
    /// Set by Register and cleared by OnDisable, so a disabled toggle is in no group's list and
    /// m_group alone remembers the choice.
    /// </summary>
    [NotCloned]
    private ToggleGroup? m_registeredGroup;

    public enum ToggleTransition
    {
        None,
        Fade,
    }

    public UiEvent<bool> OnValueChanged => m_onValueChanged;

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            m_group = value;
            if (IsActiveAndEnabled)
            {
                Register();
            }
        }
    }

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Graphic
    {
        get => m_graphic;
        set
        {
            m_graphic = value;
            PlayEffect(true);
        }
    }

    public ToggleTransition ToggleTransitionMode
    {
        get => m_toggleTransition;
        set => m_toggleTransition = value;
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    internal void Set(bool value, bool notify)
    {
        // Equal writes stop here, which also ends the chain of calls between toggle and group.
        if (m_isOn == value)
        {
            return;
        }

        m_isOn = value;
        if (m_registeredGroup is { } group && IsActiveAndEnabled)
        {
            // Going on has to clear the others; going off is refused when no other toggle is on
            // and the group demands one. For the latter m_isOn is already false, so AnyTogglesOn
            // sees only the others.
            if (m_isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                m_isOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }

        PlayEffect(m_toggleTransition == ToggleTransition.None);
        if (notify && m_isOn == value)
        {
            m_onValueChanged.Invoke(m_isOn);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Register();
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        // Leaves the list but keeps m_isOn; when enabled again while on, Register makes this
        // toggle win over one chosen meanwhile.
        m_registeredGroup?.UnregisterToggle(this);
        m_registeredGroup = null;
        base.OnDisable();
    }

    private void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    private void Register()
    {
        if (!ReferenceEquals(m_registeredGroup, m_group))
        {
            m_registeredGroup?.UnregisterToggle(this);
            m_registeredGroup = m_group.IsAlive() && m_group.IsActiveAndEnabled ? m_group : null;
            m_registeredGroup?.RegisterToggle(this);
        }

        if (m_isOn && m_registeredGroup is { } group)
        {
            group.NotifyToggleOn(this, true);
        }
    }

    private void PlayEffect(bool instant)
    {
        if (m_graphic.IsAlive())
        {
            m_graphic.CrossFadeAlpha(m_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
        }
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public class ToggleGroup : UIBehaviour
{
    private bool m_allowSwitchOff;

    [NotCloned]
    private readonly List<Toggle> m_toggles = [];

    public bool AllowSwitchOff
    {
        get => m_allowSwitchOff;
        set => m_allowSwitchOff = value;
    }

    public IReadOnlyList<Toggle> Toggles => m_toggles;

    public bool AnyTogglesOn()
    {
        foreach (var toggle in m_toggles)
        {
            if (toggle.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => m_toggles.Where(static t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = m_allowSwitchOff;
        // Toggle.Set reads this flag, so it has to be true while the last toggle goes off.
        m_allowSwitchOff = true;
        foreach (var toggle in m_toggles.ToArray())
        {
            toggle.Set(false, notify);
        }

        m_allowSwitchOff = allow;
    }

    /// <summary>A toggle turned on: every other one goes off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        foreach (var other in m_toggles.ToArray())
        {
            // The toggle passed in must already be on, or the last of the others would refuse to
            // go off.
            if (!ReferenceEquals(other, toggle) && other.IsOn)
            {
                other.Set(false, notify);
            }
        }
    }

    /// <summary>Without switch-off, turns the first toggle on when none is.</summary>
    public void EnsureValidState()
    {
        // An empty list is left alone; otherwise the earliest registered toggle goes on and raises
        // its event.
        if (!m_allowSwitchOff && !AnyTogglesOn() && m_toggles.Count > 0)
        {
            m_toggles[0].IsOn = true;
            NotifyToggleOn(m_toggles[0]);
        }

        var on = m_toggles.Where(static t => t.IsOn).ToArray();
        // Starts at 1 to spare the first one on, which also lets the rest go off in a group that
        // demands one.
        for (int i = 1; i < on.Length; i++)
        {
            on[i].Set(false, true);
        }
    }

    internal void RegisterToggle(Toggle toggle)
    {
        if (!m_toggles.Contains(toggle))
        {
            m_toggles.Add(toggle);
        }
    }

    internal void UnregisterToggle(Toggle toggle) => m_toggles.Remove(toggle);

    protected override void Start() => EnsureValidState();

    protected override void OnEnable() => EnsureValidState();
}

/// <summary>How a value control runs: which edge is the minimum.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    /// <summary>
    /// UI space is y up, so this runs with the axis and does not count as reversed.
    /// </summary>
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along it: the
/// value follows the pointer's place in the handle's (else the fill's) area; pressing the handle keeps the offset
/// to its centre. The fill stretches from the minimum edge to the value (or a filled image fills), the handle
/// sits at the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private RectTransform? m_fillRect;
    private RectTransform? m_handleRect;
    private SliderDirection m_direction = SliderDirection.LeftToRight;
    private float m_minValue;
    private float m_maxValue = 1f;
    private bool m_wholeNumbers;
    private float m_value;

    [NotCloned]
    private readonly UiEvent<float> m_onValueChanged = new();

    /// <summary>
    /// The pointer's place in the handle's own space at the press, measured from the handle's
    /// pivot; zero when the press missed the handle.
    /// </summary>
    [NotCloned]
    private Vector2 m_offset;

    public UiEvent<float> OnValueChanged => m_onValueChanged;

    public RectTransform? FillRect
    {
        get => m_fillRect;
        set
        {
            m_fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => m_handleRect;
        set
        {
            m_handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => m_direction;
        set
        {
            m_direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => m_minValue;
        set
        {
            m_minValue = value;
            Set(m_value, true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => m_maxValue;
        set
        {
            m_maxValue = value;
            // Clamps the value to the new bound. The visuals need their own refresh because Set
            // returns early on an unchanged value although its fraction has moved: 5 is 0.5 of the
            // way from 0 to 10, but 0.25 of the way from 0 to 20.
            Set(m_value, true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => m_wholeNumbers;
        set
        {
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
        get => m_minValue == m_maxValue ? 0f : Mathematics.InverseLerp(m_minValue, m_maxValue, Value);
        // Goes through the virtual Value, so clamping, rounding and the event apply: 0.25 on a
        // range of 10 to 30 gives 15.
        set => Value = float.Lerp(m_minValue, m_maxValue, Mathematics.Clamp01(value));
    }

    private int Axis => m_direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => m_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
        {
            return;
        }

        base.OnPointerDown(eventData);
        m_offset = Vector2.Zero;
        var handleContainer = m_handleRect?.parent as RectTransform;
        if (handleContainer is not null && m_handleRect is not null
            && RectTransformUtility.RectangleContainsScreenPoint(m_handleRect, eventData.Position, eventData.EnterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_handleRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            // A press on the handle leaves the value as it is; the offset keeps the handle from
            // jumping under the pointer on the first drag.
            m_offset = local;
        }
        else
        {
            UpdateDrag(eventData, eventData.PressEventCamera);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData, eventData.PressEventCamera);
        }
    }

    /// <summary>A slider follows the pointer at once, without waiting for the drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value within the bounds without an event; UpdateVisuals follows
        // because Set does nothing when the value already fits.
        Set(m_value, false);
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    protected virtual void Set(float input, bool notify)
    {
        // Infinities and NaN become MinValue, so positive infinity on 0 to 10 gives 0, not 10. The
        // bounds are sorted because Math.Clamp throws when its minimum exceeds its maximum, as it
        // would with MinValue above MaxValue.
        float value = Math.Clamp(float.IsFinite(input) ? input : m_minValue, Math.Min(m_minValue, m_maxValue), Math.Max(m_minValue, m_maxValue));
        if (m_wholeNumbers)
        {
            // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            value = MathF.Round(value);
        }

        if (m_value == value)
        {
            return;
        }

        m_value = value;
        UpdateVisuals();
        if (notify)
        {
            m_onValueChanged.Invoke(value);
        }
    }

    /// <summary>Moves the fill and the handle to the value.</summary>
    protected void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (m_fillRect.IsAlive())
        {
            // A filled image draws only its own part, so its rectangle spans the whole axis and
            // the fill amount carries the value.
            if (m_fillRect.Owner.GetComponent<Image>() is { Type: Image.ImageType.Filled } image)
            {
                image.FillAmount = n;
                SetAxisAnchors(m_fillRect, axis, 0f, 1f);
            }
            else if (Reversed)
            {
                // At n = 0.3 a reversed fill spans 0.7 to 1, a forward one 0 to 0.3.
                SetAxisAnchors(m_fillRect, axis, 1f - n, 1f);
            }
            else
            {
                SetAxisAnchors(m_fillRect, axis, 0f, n);
            }
        }

        if (m_handleRect.IsAlive())
        {
            float at = Reversed ? 1f - n : n;
            // Equal anchors put the handle at one point, so its length along the axis is its
            // SizeDelta alone.
            SetAxisAnchors(m_handleRect, axis, at, at);
        }
    }

    private static void SetAxisAnchors(RectTransform rect, int axis, float min, float max)
    {
        var anchorMin = rect.AnchorMin;
        var anchorMax = rect.AnchorMax;
        if (axis == 0)
        {
            anchorMin.X = min;
            anchorMax.X = max;
        }
        else
        {
            anchorMin.Y = min;
            anchorMax.Y = max;
        }

        // Anchors that already match are not written again. Otherwise the size delta and anchored
        // position are passed through as they were, so the rectangle keeps its offsets and moves
        // with the anchors.
        if (anchorMin != rect.AnchorMin || anchorMax != rect.AnchorMax)
        {
            rect.SetPlacement(anchorMin, anchorMax, rect.SizeDelta, rect.Pivot, rect.AnchoredPosition);
        }
    }

    private bool MayDrag(PointerEventData eventData) => IsActiveAndEnabled && IsInteractable() && eventData.Button == InputButton.Left;

    private void UpdateDrag(PointerEventData eventData, IUiCamera? camera)
    {
        // The handle's parent is the preferred track; with a fill only, the fill's parent serves,
        // and with neither a drag does nothing.
        var area = (m_handleRect?.parent as RectTransform) ?? (m_fillRect?.parent as RectTransform);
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

        // Moves the origin from the area's pivot to its minimum corner. In a 200 wide area with a
        // centred pivot, r.Position.X is -100, so a local X of 50 becomes 150 and, with no offset,
        // a fraction of 0.75, or 0.25 when reversed.
        local -= r.Position;
        float along = (Axis == 0 ? local.X - m_offset.X : local.Y - m_offset.Y) / size;
        along = Mathematics.Clamp01(along);
        NormalizedValue = Reversed ? 1f - along : along;
    }
}

/// <summary>
/// A scroll bar: a handle of <see cref="Size"/> (a fraction of the track) at <see cref="Value"/> (0 to 1). Dragging
/// the handle moves it; holding the pointer on the track pages towards the pointer every frame.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private RectTransform? m_handleRect;
    private SliderDirection m_direction = SliderDirection.LeftToRight;
    /// <summary>
    /// The raw position from 0 to 1, not snapped; Value applies the steps when read, so changing
    /// the step count loses nothing.
    /// </summary>
    private float m_value;
    private float m_size = 0.2f;
    private int m_numberOfSteps;

    [NotCloned]
    private readonly UiEvent<float> m_onValueChanged = new();

    [NotCloned]
    private Vector2 m_offset;

    /// <summary>
    /// True from a press until release, a drag or disabling; Update pages only meanwhile.
    /// </summary>
    [NotCloned]
    private bool m_paging;

    [NotCloned]
    private PointerEventData? m_pagingData;

    public UiEvent<float> OnValueChanged => m_onValueChanged;

    public RectTransform? HandleRect
    {
        get => m_handleRect;
        set
        {
            m_handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => m_direction;
        set
        {
            m_direction = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get
        {
            float v = m_value;
            if (m_numberOfSteps > 1)
            {
                // With 5 steps the positions are 0, 0.25, 0.5, 0.75 and 1: 0.3 times 4 is 1.2,
                // which rounds to 1 and gives 0.25. A count of 1 is kept out, as it would divide
                // by zero.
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
            // Negative counts become 0; 0 and 1 both leave the value continuous.
            m_numberOfSteps = Math.Max(0, value);
            Set(m_value, true);
            UpdateVisuals();
        }
    }

    private int Axis => m_direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => m_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        m_paging = false;
        if (!MayDrag(eventData) || m_handleRect is null)
        {
            return;
        }

        m_offset = Vector2.Zero;
        // Tests the press position, as the pointer may have moved since. A press off the handle
        // leaves the offset zero, so the first drag centres the handle on the pointer.
        if (RectTransformUtility.RectangleContainsScreenPoint(m_handleRect, eventData.PressPosition, eventData.EnterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_handleRect, eventData.PressPosition, eventData.PressEventCamera, out var local))
        {
            m_offset = local - m_handleRect.Rect.Center;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
        {
            return;
        }

        base.OnPointerDown(eventData);
        m_paging = true;
        m_pagingData = eventData;
        // The first page comes with the press; Update adds one per frame while the pointer is
        // held.
        Page();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        m_paging = false;
        m_pagingData = null;
        base.OnPointerUp(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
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
        // Missing data counts as dragging, so nothing is paged.
        if (m_paging && !(m_pagingData?.Dragging ?? true))
        {
            Page();
        }
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    private void Set(float input, bool notify)
    {
        float before = Value;
        m_value = Mathematics.Clamp01(float.IsFinite(input) ? input : 0f);
        // Compares snapped values, but the raw one is kept either way. That lets small pages add
        // up: with 5 steps and a size of 0.1, the first page from 0 reaches 0.1 and still reads 0,
        // the second reaches 0.2 and reads 0.25.
        if (before == Value)
        {
            return;
        }

        UpdateVisuals();
        if (notify)
        {
            m_onValueChanged.Invoke(Value);
        }
    }

    private void UpdateVisuals()
    {
        if (!m_handleRect.IsAlive())
        {
            return;
        }

        // The value runs over only the part of the track the handle leaves free. With size 0.2, a
        // value of 0.25 gives a movement of 0.2 and anchors 0.2 to 0.4, or 0.6 to 0.8 when
        // reversed.
        float movement = Mathematics.Clamp01(Value) * (1f - m_size);
        float min = Reversed ? 1f - movement - m_size : movement;
        var anchorMin = m_handleRect.AnchorMin;
        var anchorMax = m_handleRect.AnchorMax;
        if (Axis == 0)
        {
            anchorMin.X = min;
            anchorMax.X = min + m_size;
        }
        else
        {
            anchorMin.Y = min;
            anchorMax.Y = min + m_size;
        }

        if (anchorMin != m_handleRect.AnchorMin || anchorMax != m_handleRect.AnchorMax)
        {
            m_handleRect.SetPlacement(anchorMin, anchorMax, m_handleRect.SizeDelta, m_handleRect.Pivot, m_handleRect.AnchoredPosition);
        }
    }

    private bool MayDrag(PointerEventData eventData) => IsActiveAndEnabled && IsInteractable() && eventData.Button == InputButton.Left;

    private void UpdateDrag(PointerEventData eventData)
    {
        if (m_handleRect?.parent is not RectTransform track
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var r = track.Rect;
        var handleCenter = local - m_offset - r.Position;
        // Steps back from the handle's centre by half the length its anchors span, leaving
        // SizeDelta out. On a 100 wide track with size 0.2 and no SizeDelta, a centre at 50 gives
        // a corner at 40; divided by the free length of 80, that is 0.5.
        var handleCorner = handleCenter - ((m_handleRect.Rect.Size - m_handleRect.SizeDelta) * 0.5f);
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
        // Nothing moves while the handle is under the pointer, so paging stops on arrival.
        if (data is null || m_handleRect is null
            || RectTransformUtility.RectangleContainsScreenPoint(m_handleRect, data.Position, data.EnterEventCamera)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(m_handleRect, data.Position, data.PressEventCamera, out var local))
        {
            return;
        }

        float along = Axis == 0 ? local.X : local.Y;
        // The side is judged from the handle's pivot: a pointer before it lowers the value, or
        // raises it when reversed. The step is in value units, so with size 0.2 the handle travels
        // 0.2 × 0.8 = 0.16 of the track.
        float step = along < 0f == !Reversed ? -m_size : m_size;
        Set(m_value + step, true);
    }
}
