/*
 * Marks what can hold the selection; a press that resolves elsewhere clears it.
 */
namespace Tovrin.Engine.UI;

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
