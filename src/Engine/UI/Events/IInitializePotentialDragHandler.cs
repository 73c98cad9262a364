namespace Tovrin.Engine.UI;

/// <summary>Told when a press on it may become a drag (before any drag starts).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
