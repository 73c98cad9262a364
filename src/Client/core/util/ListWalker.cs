namespace Tovrin.Common.Utility;

/// <summary>
/// Walks the used slots of a list, re-reading its storage and count at every step so items added during the
/// walk are visited; <see cref="Reset"/> is not supported.
/// </summary>
public struct ListWalker<T> : IEnumerator<T>
{
    private readonly IListStorage<T> m_list;
    private int m_index;
    private bool m_done;

    internal ListWalker(IListStorage<T> list)
    {
        m_list = list;
        m_index = -1;
        m_done = false;
        Current = default!;
    }

    public T Current { get; private set; }

    readonly object? System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (m_done)
        {
            return false;
        }

        var buffer = m_list.Storage;
        var size = m_list.Used;
        m_index++;
        if (buffer == null || m_index >= size || m_index >= buffer.Length)
        {
            m_done = true;
            Current = default!;
            return false;
        }

        Current = buffer[m_index];
        return true;
    }

    public readonly void Reset() => throw new NotSupportedException("A list walk cannot be restarted.");

    public void Dispose() => m_done = true;
}
