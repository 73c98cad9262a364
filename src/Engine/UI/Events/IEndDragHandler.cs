/*
 * Receives ExecuteEvents.EndDragHandler, with the event data cast to PointerEventData.
 */
namespace Tovrin.Engine.UI;

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
