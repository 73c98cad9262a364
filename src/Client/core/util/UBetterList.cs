namespace Tovrin.Common.Utility;

/// <summary>
/// A growable array with an explicit count that allocates nothing until the first add, with an in-place,
/// allocation-free stable sort.
/// </summary>
public class UBetterList<T> : IEnumerable<T>, IListStorage<T>
{
    public T[]? buffer;
    public int size;

    public delegate int CompareFunc(T left, T right);

    T[]? IListStorage<T>.Storage => buffer;

    int IListStorage<T>.Used => size;

    public T this[int i]
    {
        get => (buffer ?? throw new IndexOutOfRangeException())[i];
        set => (buffer ?? throw new IndexOutOfRangeException())[i] = value;
    }

    public void Add(T item) => ListStorage.Add(ref buffer, ref size, item);

    /// <summary>Inserts before <paramref name="index"/>; an index that names no item (negative ones too) appends.</summary>
    public void Insert(int index, T item) => ListStorage.Insert(ref buffer, ref size, index, item);

    public bool Remove(T item) => ListStorage.RemoveAt(buffer, ref size, ListStorage.IndexOf(buffer, size, item));

    public void RemoveAt(int index) => ListStorage.RemoveAt(buffer, ref size, index);

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item) => ListStorage.IndexOf(buffer, size, item);

    public T Pop()
    {
        if (buffer == null || size == 0)
        {
            return default!;
        }

        var item = buffer[--size];
        buffer[size] = default!;
        return item;
    }

    public void Clear() => size = 0;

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

    /// <summary>
    /// Exchange sort that remembers where the unchanged prefix ends; swaps only strictly greater pairs, so it is
    /// stable, and allocates nothing.
    /// </summary>
    public void Sort(CompareFunc comparer)
    {
        if (buffer == null || size < 2)
        {
            return;
        }

        var start = 0;
        var last = size - 1;
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var i = start; i < last; i++)
            {
                if (comparer(buffer[i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
    }

    public ListWalker<T> GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    internal void AllocateMore() => buffer = ListStorage.AllocateMore(buffer, size);

    internal void Trim() => buffer = ListStorage.Trim(buffer, size);
}
