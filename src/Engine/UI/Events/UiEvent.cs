namespace Tovrin.Engine.UI;

/// <summary>
/// A list of callbacks a control raises (a click, a new value). Listeners run in the order they were added; one
/// that throws is logged and the others still run. Adding or removing while it is raised takes effect from the
/// next raise. Raising allocates nothing.
/// </summary>
public class UiEvent
{
    private readonly ListenerList<Action> m_listeners = new();

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action listener) => m_listeners.Add(listener);

    public void RemoveListener(Action listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in m_listeners.Snapshot())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error("A UI event listener failed", e);
            }
        }
    }
}

/// <summary>A list of callbacks that take one argument (the new value, the event data).</summary>
public class UiEvent<T>
{
    private readonly ListenerList<Action<T>> m_listeners = new();

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action<T> listener) => m_listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke(T argument)
    {
        foreach (var listener in m_listeners.Snapshot())
        {
            try
            {
                listener(argument);
            }
            catch (Exception e)
            {
                Log.Error("A UI event listener failed", e);
            }
        }
    }
}

/// <summary>Listeners with a snapshot that is copied only after a change.</summary>
internal sealed class ListenerList<TDelegate>
    where TDelegate : Delegate
{
    private readonly List<TDelegate> m_items = [];
    private TDelegate[] m_snapshot = [];
    private bool m_changed;

    public int Count => m_items.Count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_items.Add(listener);
        m_changed = true;
    }

    public void Remove(TDelegate listener)
    {
        if (m_items.Remove(listener))
        {
            m_changed = true;
        }
    }

    public void Clear()
    {
        m_items.Clear();
        m_changed = true;
    }

    public TDelegate[] Snapshot()
    {
        if (m_changed)
        {
            m_snapshot = [.. m_items];
            m_changed = false;
        }

        return m_snapshot;
    }
}
