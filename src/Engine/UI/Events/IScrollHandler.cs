/*
 * Receives wheel movement over the hit object, carried by the left button's data.
 */
namespace Tovrin.Engine.UI;

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
