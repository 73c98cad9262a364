/*
 * Hears the release, or an early up when another object's drag starts.
 */
namespace Tovrin.Engine.UI;

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
