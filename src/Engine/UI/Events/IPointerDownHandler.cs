/*
 * Hears a press; the object that takes it becomes the pointer's PointerPress.
 */
namespace Tovrin.Engine.UI;

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
