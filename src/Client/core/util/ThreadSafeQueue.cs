namespace Tovrin.Common.Utility;

/// <summary>
/// First-in first-out queue between threads: every operation holds the queue's own re-entrant lock. Nothing
/// blocks waiting for items; <see cref="Dequeue"/> answers the default value when the queue is empty.
/// </summary>
public class ThreadSafeQueue<T>
{
    private readonly object syncLock = new();
    private readonly Queue<T> queue = new();

    public int Count
    {
        get
        {
            lock (syncLock)
            {
                return queue.Count;
            }
        }
    }

    public static ThreadSafeQueue<T> InitFromArray(IEnumerable<T>? values)
    {
        var result = new ThreadSafeQueue<T>();
        if (values != null)
        {
            foreach (var value in values)
            {
                result.Enqueue(value);
            }
        }

        return result;
    }

    public void Enqueue(T item)
    {
        lock (syncLock)
        {
            queue.Enqueue(item);
        }
    }

    public T Dequeue()
    {
        lock (syncLock)
        {
            return queue.TryDequeue(out var item) ? item : default!;
        }
    }

    /// <summary>The head item; fails with an invalid-operation error on an empty queue.</summary>
    public T Peek()
    {
        lock (syncLock)
        {
            return queue.Peek();
        }
    }

    public void Clear()
    {
        lock (syncLock)
        {
            queue.Clear();
        }
    }

    public T[] CopyToArray()
    {
        lock (syncLock)
        {
            return queue.ToArray();
        }
    }
}
