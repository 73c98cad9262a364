/*
 * Passes pointer events from this element on to a scroll view, which is either assigned or found
 * among the parents. Start does the first search and later enablings may repeat it, so a moved
 * element can pick up its new scroll view. Events are forwarded only while a scroll view is known
 * and this component is active and enabled.
 */
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Forwards drags and the wheel from an element inside a scroll view to that scroll view, so a drag that starts on it still scrolls.</summary>
public sealed class UIDragScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public ScrollRect? scrollRect;

    [NotCloned]
    private bool m_autoFind, m_started, m_dragging, m_lockedClick;

    public bool isDragging => m_dragging;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (!m_lockedClick)
        {
            m_lockedClick = true;
            GetComponent<EventTriggerListener>()?.SetLockClick(true);
        }

        if (Forwarding)
        {
            scrollRect!.OnInitializePotentialDrag(eventData);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Set even when nothing is forwarded, so isDragging reports the gesture on this element,
        // not the scroll view's state.
        m_dragging = true;
        if (Forwarding)
        {
            scrollRect!.OnBeginDrag(eventData);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Forwarding)
        {
            scrollRect!.OnDrag(eventData);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        m_dragging = false;
        if (Forwarding)
        {
            scrollRect!.OnEndDrag(eventData);
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Forwarding)
        {
            scrollRect!.OnScroll(eventData);
        }
    }

    protected override void Start()
    {
        m_started = true;
        FindScroll();
    }

    protected override void OnEnable()
    {
        // The first enabling comes before Start and is left to it; a scroll view assigned by hand
        // outside the parents is not searched for again.
        if (m_started && (m_autoFind || scrollRect is null))
        {
            FindScroll();
        }
    }

    // A scroll view left dragging by a vanished element would never let go.
    protected override void OnDisable()
    {
        if (m_dragging)
        {
            m_dragging = false;
            // Calls the scroll view directly because Forwarding also demands that this component
            // be active and enabled, which can't be relied on while it is being disabled.
            scrollRect?.OnEndDrag(new PointerEventData(EventSystem.Current));
        }
    }

    private bool Forwarding => scrollRect is not null && IsActiveAndEnabled;

    private void FindScroll()
    {
        var found = UGUITools.FindInParents<ScrollRect>(Owner);
        // An empty reference takes whatever is found, and an automatic one follows a changed
        // parent. An assigned one that matches the search becomes automatic; one that differs
        // stays fixed.
        if (scrollRect is null || (m_autoFind && !ReferenceEquals(found, scrollRect)))
        {
            scrollRect = found;
            m_autoFind = true;
        }
        else if (ReferenceEquals(scrollRect, found))
        {
            m_autoFind = true;
        }
    }
}
