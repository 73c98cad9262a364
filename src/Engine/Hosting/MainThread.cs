using System.Collections.Concurrent;

namespace Tovrin.Engine;

/// <summary>
/// Hands work from other threads (network, downloads) to the main thread. Posted actions run once per frame
/// at the end of the frame, in the order posted; an action posted while the queue drains waits a frame.
/// </summary>
public static class MainThread
{
    private static readonly Owned<ConcurrentQueue<Action>> s_queue = EngineStatics.OwnNew(static () => new ConcurrentQueue<Action>());

    // The thread that first touches the engine (or that resets it) runs the loop until a host adopts its own.
    private static readonly Owned<int> s_threadId = EngineStatics.OwnNew(static () => Environment.CurrentManagedThreadId);

    /// <summary>True on the thread that runs the engine loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_threadId.Value;

    public static int PendingCount => s_queue.Value.Count;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Value.Enqueue(action);
    }

    internal static void Adopt() => s_threadId.Value = Environment.CurrentManagedThreadId;

    internal static void Drain()
    {
        var queue = s_queue.Value;
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var action); i++)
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
}
