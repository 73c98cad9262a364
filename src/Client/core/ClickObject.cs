using Tovrin.Engine;

/// <summary>Logs every pointer click on its object.</summary>
public class ClickObject : Component
{
    public void OnPointerClick() => Log.Info("OnClick" + new string('!', 33));
}
