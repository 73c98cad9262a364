using System.Collections.Concurrent;

namespace Tovrin.Engine;

/// <summary>
/// Hands work from other threads (network, downloads) to the main thread. Posted actions run once per frame
/// at the end of the frame, in the order posted; an action posted while the queue drains waits a frame.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_threadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the engine loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_threadId;

    public static int PendingCount => s_queue.Count;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    internal static void Adopt() => s_threadId = Environment.CurrentManagedThreadId;

    internal static void Drain()
    {
        int count = s_queue.Count;
        for (int i = 0; i < count && s_queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("Main-thread action failed", e);
            }
        }
    }

    internal static void Reset()
    {
        s_queue.Clear();
        Adopt();
    }
}
