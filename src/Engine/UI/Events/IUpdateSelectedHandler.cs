namespace Tovrin.Engine.UI;

/// <summary>Told every frame while it is the selected object.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
