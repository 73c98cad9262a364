/*
 * Receives ExecuteEvents.BeginDragHandler, which casts the event data to PointerEventData.
 */
namespace Tovrin.Engine.UI;

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
