/*
 * Receives ExecuteEvents.DropHandler, with the event data cast to PointerEventData.
 */
namespace Tovrin.Engine.UI;

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
