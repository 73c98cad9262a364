namespace Tovrin.Engine;

/// <summary>
/// How much of the finished background loading the main thread takes in per frame
/// (<see cref="Application.BackgroundLoadingPriority"/>): lower keeps frames smooth while content streams in,
/// higher loads sooner at the cost of longer frames.
/// </summary>
public enum LoadingPriority
{
    Low,
    BelowNormal,
    Normal,
    High,
}

/// <summary>
/// The main-thread half of content reads: each finished read (a package opened, a package's assets decoded) hands
/// its result in here from its worker, and the end of a frame takes in as many as the loading priority allows, in
/// the order they finished; the rest wait for the next frame.
/// </summary>
internal static class ContentIntegration
{
    private static readonly Owned<System.Collections.Concurrent.ConcurrentQueue<Action>> s_queue =
        EngineStatics.OwnNew(static () => new System.Collections.Concurrent.ConcurrentQueue<Action>());

    /// <summary>Finished reads not taken in yet.</summary>
    public static int PendingCount => s_queue.Value.Count;

    /// <summary>Reads taken in per frame at each priority.</summary>
    public static int Budget(LoadingPriority priority) => priority switch
    {
        LoadingPriority.Low => 2,
        LoadingPriority.BelowNormal => 4,
        LoadingPriority.Normal => 16,
        _ => int.MaxValue,
    };

    public static void Post(Action deliver) => s_queue.Value.Enqueue(deliver);

    internal static void Drain()
    {
        var queue = s_queue.Value;
        int budget = Math.Min(queue.Count, Budget(Application.BackgroundLoadingPriority));
        for (int i = 0; i < budget && queue.TryDequeue(out var deliver); i++)
        {
            try
            {
                deliver();
            }
            catch (Exception e)
            {
                Log.Error("Taking in a content read failed", e);
            }
        }
    }
}
