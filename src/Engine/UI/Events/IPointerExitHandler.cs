/*
 * Hears the pointer leave; moving between its own children sends nothing here.
 */
namespace Tovrin.Engine.UI;

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
