/*
 * Receives ExecuteEvents.CancelHandler, which passes the event data on without a cast.
 */
namespace Tovrin.Engine.UI;

public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
