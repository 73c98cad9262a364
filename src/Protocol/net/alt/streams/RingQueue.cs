namespace J8Network;

/// <summary>
/// A fixed ring between exactly one producing and one consuming thread, without a lock: an element is stored
/// before the index that publishes it moves on (release), and read only after that index was seen (acquire).
/// One slot always stays free, so a ring of Size slots holds Size − 1 elements; a push into a full ring is refused.
/// </summary>
public class RingQueue<T>
    where T : class
{
    protected readonly int _Size;
    // Slots as structs: storing into an array of T would check each element's type against the array's (arrays are
    // covariant), a helper call on every push.
    protected readonly Slot[] _ObjectArray;
    protected int _Head;
    protected int _Tail;

    public RingQueue(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 2);
        _Size = size;
        _ObjectArray = new Slot[size];
    }

    /// <summary>Not full.</summary>
    public bool HasIdle => !IsFull(Volatile.Read(ref _Head), Volatile.Read(ref _Tail));

    /// <summary>Producer side: false (and nothing stored) when the ring is full.</summary>
    public bool Push(T obj)
    {
        var tail = _Tail;
        if (IsFull(Volatile.Read(ref _Head), tail))
        {
            return false;
        }

        _ObjectArray[tail].Item = obj;
        Volatile.Write(ref _Tail, Next(tail));
        return true;
    }

    /// <summary>Consumer side: the oldest element; false when the ring is empty.</summary>
    public bool Pop(out T? obj)
    {
        var head = _Head;
        if (head == Volatile.Read(ref _Tail))
        {
            obj = null;
            return false;
        }

        obj = _ObjectArray[head].Item;
        _ObjectArray[head].Item = null;
        Volatile.Write(ref _Head, Next(head));
        return true;
    }

    public int Count()
    {
        var count = Volatile.Read(ref _Tail) - Volatile.Read(ref _Head);
        return count < 0 ? count + _Size : count;
    }

    /// <summary>Consumer side: every element up to the tail seen at the start, oldest first; false when empty.</summary>
    public bool PopAll(out T[]? array)
    {
        var head = _Head;
        var tail = Volatile.Read(ref _Tail);
        var count = tail - head;
        count = count < 0 ? count + _Size : count;
        if (count == 0)
        {
            array = null;
            return false;
        }

        array = new T[count];
        for (var i = 0; i < count; i++)
        {
            array[i] = _ObjectArray[head].Item!;
            _ObjectArray[head].Item = null;
            head = Next(head);
        }

        Volatile.Write(ref _Head, head);
        return true;
    }

    protected struct Slot
    {
        public T? Item;
    }

    private int Next(int slot) => slot + 1 == _Size ? 0 : slot + 1;

    private bool IsFull(int head, int tail) => head - tail == 1 || tail - head >= _Size - 1;
}

/// <summary>Message streams from the receive thread to the main thread, and spare ones back.</summary>
public sealed class SafeQueue(int size) : RingQueue<BitMemStream>(size);

/// <summary>A ring of byte streams.</summary>
public sealed class SheetSafeQueue(int size) : RingQueue<MemStream>(size);

/// <summary>Spare payload holders.</summary>
public sealed class SafeQueue_ActionGeneric(int size) : RingQueue<ActionGeneric>(size);
