/*
 * Moves a content rectangle inside a view in response to drags, the wheel, scrollbars and direct
 * position writes. Those inputs shift the content at once; LateUpdate then springs or coasts it,
 * estimates velocity during a drag, and updates the scrollbars and raises the change event when
 * something differs from the values UpdatePrevData stored. Edge maths reads m_viewBounds and
 * m_contentBounds, both in the view's space, so UpdateBounds must run after a move and before
 * CalculateOffset. Scrollbar listeners feed SetNormalizedPosition, while values go back to the
 * scrollbars without notifying, so the two do not call each other in a loop.
 */
using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/>. Released, it keeps moving
/// with <see cref="Inertia"/>, its velocity falling by <see cref="DecelerationRate"/> per second; with
/// <see cref="MovementType.Elastic"/> it may be pulled past the edges with growing resistance and springs back in
/// about <see cref="Elasticity"/> seconds; <see cref="MovementType.Clamped"/> keeps it inside. The wheel scrolls
/// by <see cref="ScrollSensitivity"/> units per notch. Runs on unscaled time.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler
{
    private RectTransform? m_content;
    private bool m_horizontal = true;
    private bool m_vertical = true;
    private MovementType m_movementType = MovementType.Elastic;
    private float m_elasticity = 0.1f;
    private bool m_inertia = true;
    private float m_decelerationRate = 0.135f;
    private float m_scrollSensitivity = 1f;
    private RectTransform? m_viewport;
    private Scrollbar? m_horizontalScrollbar;
    private Scrollbar? m_verticalScrollbar;

    [NotCloned]
    private readonly UiEvent<Vector2> m_onValueChanged = new();

    /// <summary>
    /// Pointer position at drag start, in ViewRect's space. Together with m_contentStartPosition it
    /// is the fixed reference OnDrag measures from.
    /// </summary>
    [NotCloned]
    private Vector2 m_pointerStartLocalCursor;

    [NotCloned]
    private Vector2 m_contentStartPosition;

    [NotCloned]
    private Vector2 m_velocity;

    [NotCloned]
    private bool m_dragging;

    /// <summary>
    /// Anchored position at the last UpdatePrevData. LateUpdate uses it both to detect a change
    /// and, during a drag, to work out the speed.
    /// </summary>
    [NotCloned]
    private Vector2 m_prevPosition;

    [NotCloned]
    private Bounds m_viewBounds;

    [NotCloned]
    private Bounds m_contentBounds;

    [NotCloned]
    private Bounds m_prevViewBounds;

    [NotCloned]
    private Bounds m_prevContentBounds;

    [NotCloned]
    private bool m_hasRebuiltLayout;

    /// <summary>
    /// The scrollbar actually subscribed to. The property may already hold a new one when Unlisten
    /// runs, so the old one has to be remembered here.
    /// </summary>
    [NotCloned]
    private Scrollbar? m_listenedHorizontal;

    [NotCloned]
    private Scrollbar? m_listenedVertical;

    /// <summary>
    /// Kept so that Unlisten can remove the same delegate that Listen added.
    /// </summary>
    [NotCloned]
    private Action<float>? m_horizontalListener;

    [NotCloned]
    private Action<float>? m_verticalListener;

    public enum MovementType
    {
        /// <summary>
        /// CalculateOffset reports zero here, so nothing clamps the content or pulls it back.
        /// </summary>
        Unrestricted,
        Elastic,
        Clamped,
    }

    /// <summary>
    /// Raised from LateUpdate, not at the moment of a move, so several moves between two updates
    /// give one call. During an elastic pull the value can lie outside 0 to 1.
    /// </summary>
    public UiEvent<Vector2> OnValueChanged => m_onValueChanged;

    /// <summary>
    /// Assigning only stores the reference; bounds, scrollbars and listeners catch up in the next
    /// LateUpdate.
    /// </summary>
    public RectTransform? Content
    {
        get => m_content;
        set => m_content = value;
    }

    public bool Horizontal
    {
        get => m_horizontal;
        set => m_horizontal = value;
    }

    public bool Vertical
    {
        get => m_vertical;
        set => m_vertical = value;
    }

    public MovementType Movement
    {
        get => m_movementType;
        set => m_movementType = value;
    }

    /// <summary>Roughly how long (seconds) an elastic pull takes to come back.</summary>
    public float Elasticity
    {
        get => m_elasticity;
        set => m_elasticity = Math.Max(0f, value);
    }

    public bool Inertia
    {
        get => m_inertia;
        set => m_inertia = value;
    }

    /// <summary>The share of the velocity left after one second of coasting (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate
    {
        get => m_decelerationRate;
        set => m_decelerationRate = Mathematics.Clamp01(value);
    }

    public float ScrollSensitivity
    {
        get => m_scrollSensitivity;
        set => m_scrollSensitivity = value;
    }

    /// <summary>The visible area; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? Viewport
    {
        get => m_viewport;
        set => m_viewport = value;
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => m_horizontalScrollbar;
        // The field is set before Listen, which drops the old subscription through
        // m_listenedHorizontal and then subscribes to the new scrollbar. While the component is
        // inactive only the drop happens, and OnEnable subscribes later.
        set
        {
            m_horizontalScrollbar = value;
            Listen();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => m_verticalScrollbar;
        set
        {
            m_verticalScrollbar = value;
            Listen();
        }
    }

    /// <summary>Units per second the content moves at while coasting.</summary>
    public Vector2 Velocity
    {
        get => m_velocity;
        // A value set outside a drag starts coasting in the next LateUpdate. With inertia off it
        // is zeroed there instead, unless an elastic spring is using it; during a drag with
        // inertia it is blended away into the measured speed.
        set => m_velocity = value;
    }

    public bool IsDragging => m_dragging;

    /// <summary>The scroll position, 0 to 1 per axis (0 left and bottom).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedOn(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedOn(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// The common space for pointer positions and both bounds, which is what lets them be added and
    /// compared directly.
    /// </summary>
    private RectTransform ViewRect => m_viewport ?? (RectTransform)Transform;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            // Coasting ends here, before OnBeginDrag, which leaves the velocity alone.
            m_velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || m_content is null)
        {
            return;
        }

        UpdateBounds();
        m_pointerStartLocalCursor = Vector2.Zero;
        // Both reference points are taken together, so later pointer movement maps one to one onto
        // content movement.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out m_pointerStartLocalCursor);
        m_contentStartPosition = m_content.AnchoredPosition;
        m_dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            m_dragging = false;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || m_content is null
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        UpdateBounds();
        // Measured from the drag's start rather than from the last event, so rounding and edge
        // resistance do not build up, and the content returns to the same place under the pointer.
        var position = m_contentStartPosition + (local - m_pointerStartLocalCursor);
        // The bounds describe the content where it is now, so CalculateOffset gets the step from
        // there to the wanted position. Adding the result puts the content exactly on the edge;
        // the elastic case then lets part of the excess out again.
        var offset = CalculateOffset(position - m_content.AnchoredPosition);
        position += offset;
        if (m_movementType == MovementType.Elastic)
        {
            // Past the edge the content follows the pointer less and less.
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, m_viewBounds.Size.X);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, m_viewBounds.Size.Y);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || m_content is null)
        {
            return;
        }

        UpdateBounds();

        // The wheel's "up" is away from the user; in UI space that scrolls the content down into view.
        var delta = data.ScrollDelta;
        delta.Y = -delta.Y;
        // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel also
        // scrolls a vertical list. A ScrollDelta of (3, 1) becomes (3, -1) and then (0, 3).
        if (m_vertical && !m_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }

        if (m_horizontal && !m_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        var position = m_content.AnchoredPosition + (delta * m_scrollSensitivity);
        // Only the clamped mode corrects the step here. An elastic overshoot is left for
        // LateUpdate to spring back.
        if (m_movementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - m_content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Stops coasting.</summary>
    public void StopMovement() => m_velocity = Vector2.Zero;

    protected override void OnEnable()
    {
        m_velocity = Vector2.Zero;
        Listen();
        UpdateBounds();
        // Takes the current state as the baseline, so enabling alone does not raise
        // OnValueChanged.
        UpdatePrevData();
    }

    protected override void OnDisable()
    {
        Unlisten();
        m_dragging = false;
        m_velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (m_content is null)
        {
            return;
        }

        // Layout can change the content's size, so it has to run before the bounds are measured.
        EnsureLayout();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A drag owns the position, so spring and coasting wait for its end. A zero dt, as in a
        // stalled clock, skips the step.
        if (!m_dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero) && dt > 0f)
        {
            var position = m_content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float p = Get(position, axis), v = Get(m_velocity, axis), o = Get(offset, axis);
                // The axes are handled apart: one can spring back while the other still coasts.
                // The spring comes first, so it works with inertia off too.
                if (m_movementType == MovementType.Elastic && o != 0f)
                {
                    // The target p + o is the edge itself. SmoothDamp reads and updates v, so the
                    // speed at release carries over into the spring.
                    p = Mathematics.SmoothDamp(p, p + o, ref v, m_elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                }
                else if (m_inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 is 135 after one second, however many frames that
                    // took.
                    v *= MathF.Pow(m_decelerationRate, dt);
                    // Exponential decay does not reach zero by itself; below one unit per second
                    // the coasting is ended.
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }

                position = Set(position, axis, p);
                m_velocity = Set(m_velocity, axis, v);
            }

            if (m_movementType == MovementType.Clamped)
            {
                // Must come before the content moves, since the bounds still describe the old
                // position and the planned step is passed as the delta.
                offset = CalculateOffset(position - m_content.AnchoredPosition);
                position += offset;
            }

            SetContentAnchoredPosition(position);
        }

        if (m_dragging && m_inertia && dt > 0f)
        {
            var newVelocity = (m_content.AnchoredPosition - m_prevPosition) / dt;
            // Smooths the measured speed: at dt 0.02 a fifth of the new value is taken, and from
            // 0.1 up all of it. Holding the pointer still measures zero, so the velocity fades
            // before release.
            m_velocity = Vector2.Lerp(m_velocity, newVelocity, Math.Min(1f, dt * 10f));
        }

        // Bounds is a record struct, so these compare centre and size by value. A resized view or
        // content therefore counts as a change even if nothing scrolled.
        if (m_viewBounds != m_prevViewBounds || m_contentBounds != m_prevContentBounds || m_content.AnchoredPosition != m_prevPosition)
        {
            UpdateScrollbars(offset);
            m_onValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_content is null)
        {
            return;
        }

        // A disabled axis keeps its present coordinate, so callers may pass a full position
        // without checking the flags.
        if (!m_horizontal)
        {
            position.X = m_content.AnchoredPosition.X;
        }

        if (!m_vertical)
        {
            position.Y = m_content.AnchoredPosition.Y;
        }

        if (position != m_content.AnchoredPosition)
        {
            m_content.AnchoredPosition = position;
            // Keeps m_contentBounds in step with the position, which the next CalculateOffset
            // relies on.
            UpdateBounds();
        }
    }

    /// <summary>How far the content must move to come back inside the view after moving by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_movementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = m_contentBounds.Min + delta;
        var max = m_contentBounds.Max + delta;
        if (m_horizontal)
        {
            // A negative minOffset is a gap at the left, a positive maxOffset one at the right.
            // With the view at 0 to 100 and content at -50 to 150, a delta of 70 puts the left
            // edge at 20 and gives -20. The 0.001 margin ignores rounding noise.
            float maxOffset = m_viewBounds.Max.X - max.X, minOffset = m_viewBounds.Min.X - min.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (m_vertical)
        {
            float maxOffset = m_viewBounds.Max.Y - max.Y, minOffset = m_viewBounds.Min.Y - min.Y;
            // The top edge is tested first, as the left is above, so it wins if both edges show a
            // gap.
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    protected void UpdateBounds()
    {
        var view = ViewRect.Rect;
        m_viewBounds = new Bounds(view.Center, view.Size);
        if (m_content is null)
        {
            m_contentBounds = default;
            return;
        }

        // The content's rectangle seen from the view, grown to the view's size where it is smaller (it then sits by
        // its pivot), so a short list does not count as scrolled past its end.
        var content = RectTransformUtility.BoundsIn(m_content, ViewRect);
        var size = content.Size;
        var center = content.Center;
        var pivot = m_content.Pivot;
        var excess = m_viewBounds.Size - size;
        // Growth goes to the side away from the pivot. For a view of 0 to 100 and content at 0 to
        // 40 with pivot 0, the excess is 60 and the centre goes from 20 to 50, giving 0 to 100.
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = m_viewBounds.Size.X;
        }

        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = m_viewBounds.Size.Y;
        }

        m_contentBounds = new Bounds(center, size);
    }

    /// <summary>
    /// Turns an overshoot into the visible part of it, with the same sign and approaching but not
    /// reaching the view's size. In a view of 100, pulling 100 past the edge shows about 35.5. An
    /// empty view gives 0 and avoids the division.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    private float NormalizedOn(int axis)
    {
        UpdateBounds();
        float content = Get(m_contentBounds.Size, axis), view = Get(m_viewBounds.Size, axis);
        // Nothing is hidden, so the division below would be by zero; the answer is just which side
        // the content's lower edge lies on.
        if (content <= view)
        {
            return Get(m_viewBounds.Min, axis) > Get(m_contentBounds.Min, axis) ? 1f : 0f;
        }

        // View at 0 to 100, content at -50 to 150: 50 of the 100 hidden units lie before the view,
        // giving 0.5.
        return (Get(m_viewBounds.Min, axis) - Get(m_contentBounds.Min, axis)) / (content - view);
    }

    /// <summary>
    /// Places the content's lower edge so that the given share of the hidden length lies before the
    /// view. It does not look at m_horizontal or m_vertical, so a locked axis can still be moved
    /// from code or a scrollbar.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (m_content is null)
        {
            return;
        }

        EnsureLayout();
        UpdateBounds();
        float hidden = Get(m_contentBounds.Size, axis) - Get(m_viewBounds.Size, axis);
        float wantedMin = Get(m_viewBounds.Min, axis) - (Mathematics.Clamp01(value) * hidden);
        // With view minimum 0, 100 units hidden and value 0.25, the wanted minimum is -25; content
        // now at -50 shifts by 25.
        float shift = wantedMin - Get(m_contentBounds.Min, axis);
        var local = m_content.LocalPosition;
        float current = axis == 0 ? local.X : local.Y;
        if (MathF.Abs(shift) > 0.01f)
        {
            m_content.LocalPosition = axis == 0 ? local with { X = current + shift } : local with { Y = current + shift };
            // Stops coasting on this axis only, so it does not carry the content away from the
            // position just set.
            m_velocity = Set(m_velocity, axis, 0f);
            UpdateBounds();
        }
    }

    /// <summary>Makes sure the content's layout ran once before the first scroll maths.</summary>
    private void EnsureLayout()
    {
        if (!m_hasRebuiltLayout && m_content is not null)
        {
            // Set before the rebuild, so a call arriving from within it returns instead of
            // starting another.
            m_hasRebuiltLayout = true;
            LayoutRebuilder.ForceRebuildLayoutImmediate(m_content);
        }
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_horizontalScrollbar.IsAlive())
        {
            // The handle shows the visible share and shrinks while overstretched: view 100 and
            // content 400 give 0.25, or 0.2 when pulled 20 past the edge. Empty content gives a
            // full handle.
            m_horizontalScrollbar.Size = m_contentBounds.Size.X > 0f
                ? Mathematics.Clamp01((m_viewBounds.Size.X - MathF.Abs(offset.X)) / m_contentBounds.Size.X)
                : 1f;
            m_horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }

        if (m_verticalScrollbar.IsAlive())
        {
            m_verticalScrollbar.Size = m_contentBounds.Size.Y > 0f
                ? Mathematics.Clamp01((m_viewBounds.Size.Y - MathF.Abs(offset.Y)) / m_contentBounds.Size.Y)
                : 1f;
            m_verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void UpdatePrevData()
    {
        m_prevPosition = m_content?.AnchoredPosition ?? Vector2.Zero;
        m_prevViewBounds = m_viewBounds;
        m_prevContentBounds = m_contentBounds;
    }

    private void Listen()
    {
        // Dropping earlier subscriptions first makes repeated calls harmless: a scrollbar does not
        // end up with two listeners.
        Unlisten();
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (m_horizontalScrollbar.IsAlive())
        {
            m_listenedHorizontal = m_horizontalScrollbar;
            m_horizontalListener = v => SetNormalizedPosition(v, 0);
            m_horizontalScrollbar.OnValueChanged.AddListener(m_horizontalListener);
        }

        if (m_verticalScrollbar.IsAlive())
        {
            m_listenedVertical = m_verticalScrollbar;
            m_verticalListener = v => SetNormalizedPosition(v, 1);
            m_verticalScrollbar.OnValueChanged.AddListener(m_verticalListener);
        }
    }

    private void Unlisten()
    {
        if (m_listenedHorizontal is not null && m_horizontalListener is not null)
        {
            m_listenedHorizontal.OnValueChanged.RemoveListener(m_horizontalListener);
        }

        if (m_listenedVertical is not null && m_verticalListener is not null)
        {
            m_listenedVertical.OnValueChanged.RemoveListener(m_verticalListener);
        }

        // Cleared so that a second Unlisten does nothing.
        m_listenedHorizontal = null;
        m_listenedVertical = null;
    }

    /// <summary>A box in the view's space by its centre and size.</summary>
    private readonly record struct Bounds(Vector2 Center, Vector2 Size)
    {
        public Vector2 Min => Center - (Size / 2f);

        public Vector2 Max => Center + (Size / 2f);
    }
}
