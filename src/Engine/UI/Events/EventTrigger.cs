/*
 * Turns the handler calls that ExecuteEvents makes on a component into callbacks that can be
 * registered at run time. Each handler passes its own event id to Raise, which walks the shared
 * trigger list and invokes the entries with that id. Because the class implements all these
 * interfaces, ExecuteEvents.CanHandle is true for any of them while the component is enabled, even
 * with an empty list. ExecuteHierarchy and GetEventHandler therefore stop at this object, and its
 * parents do not get the event.
 */
namespace Tovrin.Engine.UI;

/// <summary>
/// Receives every pointer and selection event of its object. Each handler raises the callbacks registered for
/// that event in <see cref="Triggers"/>; subclasses override the handlers to add behaviour of their own.
/// </summary>
public class EventTrigger : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    [NotCloned]
    private readonly List<Entry> m_triggers = [];

    /// <summary>The callbacks by event.</summary>
    public List<Entry> Triggers => m_triggers;

    /// <summary>Adds a callback for an event and returns it.</summary>
    public Entry Add(EventTriggerType eventId, Action<BaseEventData> callback)
    {
        // Each call makes a new entry, even for an event that already has one, so two adds for
        // Drag give two entries. Keep the returned entry to remove it from Triggers later.
        var entry = new Entry(eventId);
        entry.Callback.AddListener(callback);
        m_triggers.Add(entry);
        return entry;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);

    public virtual void OnUpdateSelected(BaseEventData eventData) => Raise(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);

    public virtual void OnMove(AxisEventData eventData) => Raise(EventTriggerType.Move, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Raise(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Raise(EventTriggerType.Cancel, eventData);

    /// <summary>
    /// Runs matching entries in list order and does not look at Used, so one callback cannot stop
    /// the next. Callbacks get the data typed as BaseEventData and must cast it to read pointer or
    /// move fields.
    /// </summary>
    private void Raise(EventTriggerType id, BaseEventData eventData)
    {
        // Count is read again on each pass, so a callback may add entries; a new one with the same
        // id still runs in this pass.
        for (int i = 0; i < m_triggers.Count; i++)
        {
            if (m_triggers[i].EventId == id)
            {
                m_triggers[i].Callback.Invoke(eventData);
            }
        }
    }

    /// <summary>The callbacks of one event.</summary>
    public sealed class Entry(EventTriggerType eventId)
    {
        public EventTriggerType EventId { get; } = eventId;

        public UiEvent<BaseEventData> Callback { get; } = new();
    }
}
