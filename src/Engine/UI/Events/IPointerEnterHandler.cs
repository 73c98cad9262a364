/*
 * Hears the pointer arrive on its object or on a child from outside.
 */
namespace Tovrin.Engine.UI;

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
