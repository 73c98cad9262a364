/*
 * Hears Return or keypad Enter while selected, if navigation events are on.
 */
namespace Tovrin.Engine.UI;

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
