namespace Tovrin.Common.ClientEvent;

/// <summary>
/// One event of the client bus. The bus owns and pools these: the object handed to a handler is valid only
/// during that call.
/// </summary>
public class ClientEvent
{
    private int m_EventID = -1;
    private float m_TimeLock;
    private object?[]? m_EventParams;

    public int eventID => m_EventID;

    public float timelock
    {
        get => m_TimeLock;
        set => m_TimeLock = value;
    }

    /// <summary>Parameter <paramref name="index"/> as a <typeparamref name="T"/>; the default value when missing or of another type.</summary>
    public T? GetParameter<T>(int index)
    {
        var args = m_EventParams;
        if (args == null || index < 0 || index >= args.Length)
        {
            return default;
        }

        return args[index] is T value ? value : default;
    }

    public void Reset()
    {
        m_EventID = -1;
        m_TimeLock = 0f;
        m_EventParams = null;
    }

    public void SetEvent(int eventId, float timeLock) => SetEvent(eventId, timeLock, null);

    public void SetEvent(int eventId, float timeLock, object?[]? arms)
    {
        m_EventID = eventId;
        m_TimeLock = timeLock;
        m_EventParams = arms;
    }
}
