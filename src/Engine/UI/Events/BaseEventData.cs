namespace Tovrin.Engine.UI;

/// <summary>What every UI event carries: the event system, the input module and the selected object.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public BaseInputModule? CurrentInputModule => EventSystem?.CurrentInputModule;

    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }

    /// <summary>A handler took the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
