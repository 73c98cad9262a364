/*
 * Called by EventSystem.SetSelectedGameObject on the old selection, before the new one's OnSelect.
 */
namespace Tovrin.Engine.UI;

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
