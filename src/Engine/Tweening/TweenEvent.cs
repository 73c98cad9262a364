namespace Tovrin.Engine;

/// <summary>
/// The listeners of one event of a tween component (start, play, update, step complete, complete, rewind).
/// Listeners run in the order they were added; one that throws is logged and the rest still run. A listener
/// added while the event runs first hears the next one.
/// </summary>
public sealed class TweenEvent
{
    private readonly List<Action> m_listeners = [];

    public int Count => m_listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke()
    {
        int count = m_listeners.Count;
        for (int i = 0; i < count && i < m_listeners.Count; i++)
        {
            Tween.Fire(m_listeners[i]);
        }
    }
}
