namespace Tovrin.Common.Utility;

/// <summary>
/// The storage rules shared by <see cref="QuickList{T}"/> and <see cref="UBetterList{T}"/>: an array with an
/// explicit count that only grows by doubling (at least 32 slots) and is trimmed or dropped on request.
/// </summary>
internal static class ListStorage
{
    internal const int MinimumGrowth = 32;

    internal static T[] AllocateMore<T>(T[]? buffer, int size)
    {
        var capacity = buffer == null ? MinimumGrowth : Math.Max(buffer.Length * 2, MinimumGrowth);
        var grown = new T[capacity];
        if (buffer != null && size > 0)
        {
            buffer.CopyTo(grown, 0);
        }

        return grown;
    }

    internal static T[]? Trim<T>(T[]? buffer, int size)
    {
        if (size <= 0)
        {
            return null;
        }

        if (buffer != null && size < buffer.Length)
        {
            var trimmed = new T[size];
            Array.Copy(buffer, trimmed, size);
            return trimmed;
        }

        return buffer;
    }

    /// <summary>Inserts before <paramref name="index"/> when it names an item, otherwise appends.</summary>
    internal static void Insert<T>(ref T[]? buffer, ref int size, int index, T item)
    {
        if (buffer == null || size == buffer.Length)
        {
            buffer = AllocateMore(buffer, size);
        }

        if (index >= 0 && index < size)
        {
            Array.Copy(buffer, index, buffer, index + 1, size - index);
            buffer[index] = item;
        }
        else
        {
            buffer[size] = item;
        }

        size++;
    }

    internal static void Add<T>(ref T[]? buffer, ref int size, T item)
    {
        if (buffer == null || size == buffer.Length)
        {
            buffer = AllocateMore(buffer, size);
        }

        buffer[size++] = item;
    }

    /// <summary>Removes the item at <paramref name="index"/>, keeping order; the freed slot is reset.</summary>
    internal static bool RemoveAt<T>(T[]? buffer, ref int size, int index)
    {
        if (buffer == null || index < 0 || index >= size)
        {
            return false;
        }

        size--;
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
        return true;
    }

    internal static int IndexOf<T>(T[]? buffer, int size, T item)
    {
        if (buffer == null)
        {
            return -1;
        }

        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < size; i++)
        {
            if (comparer.Equals(buffer[i], item))
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>The storage and count a <see cref="ListWalker{T}"/> reads at every step.</summary>
internal interface IListStorage<T>
{
    T[]? Storage { get; }

    int Used { get; }
}
