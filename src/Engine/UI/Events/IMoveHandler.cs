/*
 * Receives ExecuteEvents.MoveHandler, which needs AxisEventData, not pointer data.
 */
namespace Tovrin.Engine.UI;

public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
