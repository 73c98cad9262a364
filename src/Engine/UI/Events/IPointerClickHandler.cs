/*
 * Receives the click when press and release resolve to the same click handler.
 */
namespace Tovrin.Engine.UI;

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
