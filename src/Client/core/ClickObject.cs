using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Logs every pointer click on its object.</summary>
public class ClickObject : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => Log.Info("OnClick" + new string('!', 33));
}
