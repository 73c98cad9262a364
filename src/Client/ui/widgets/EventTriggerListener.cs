using Tovrin.Engine;

/// <summary>The pointer events of an object. Until the UI event system is built clicks arrive through <see cref="OnPointerClick"/>.</summary>
public class EventTriggerListener : Component
{
    public Action<SceneObject>? onClick;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go) => go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public void OnPointerClick() => onClick?.Invoke(Owner);
}
