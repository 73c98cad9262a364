namespace Tovrin.Common.Utility;

/// <summary>
/// A growable array with an explicit count whose storage survives clears, for hot paths where a platform list
/// would allocate too often. The indexer is checked against the storage only, not against <see cref="size"/>.
/// </summary>
public class QuickList<T> : IEnumerable<T>, IListStorage<T>
{
    public T[]? buffer;
    public int size;

    public QuickList() => buffer = new T[8];

    public QuickList(int size) => buffer = new T[size];

    public int Count => size;

    T[]? IListStorage<T>.Storage => buffer;

    int IListStorage<T>.Used => size;

    public T this[int i]
    {
        get => (buffer ?? throw new IndexOutOfRangeException())[i];
        set => (buffer ?? throw new IndexOutOfRangeException())[i] = value;
    }

    public void Add(T item) => ListStorage.Add(ref buffer, ref size, item);

    public void Insert(int index, T item) => ListStorage.Insert(ref buffer, ref size, index, item);

    public bool Remove(T item) => ListStorage.RemoveAt(buffer, ref size, ListStorage.IndexOf(buffer, size, item));

    public void RemoveAt(int index) => ListStorage.RemoveAt(buffer, ref size, index);

    public void Clear() => size = 0;

    public void QuickClear() => size = 0;

    public void Release()
    {
        size = 0;
        buffer = null;
    }

    /// <summary>Trims the storage to the items and hands it over itself (shared with the list), or null when empty.</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    /// <summary>Makes this list a copy of <paramref name="list"/>; the old items are not kept when it must grow.</summary>
    public void CopyFrom(List<T>? list)
    {
        if (list == null)
        {
            return;
        }

        size = list.Count;
        if (size == 0)
        {
            return;
        }

        var capacity = buffer?.Length ?? 0;
        if (capacity < size)
        {
            buffer = new T[Math.Max(capacity * 2, size)];
        }

        list.CopyTo(0, buffer!, 0, size);
    }

    public ListWalker<T> GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    internal void AllocateMore() => buffer = ListStorage.AllocateMore(buffer, size);

    internal void Trim() => buffer = ListStorage.Trim(buffer, size);
}
