/*
 * Receives ExecuteEvents.DragHandler; event data other than PointerEventData fails the cast.
 */
namespace Tovrin.Engine.UI;

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
