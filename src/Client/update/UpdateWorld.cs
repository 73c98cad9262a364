using Tovrin.Engine;

/// <summary>The updater's process-wide state: versions, the update mode and the partial install.</summary>
internal abstract class UpdateWorld : World<UpdateWorld>;

/// <summary>
/// The download workers still running (the partial install's, the background application download's). A reset
/// stops each of them, as quitting does, so no worker outlives the world that started it.
/// </summary>
internal static class UpdateWorkers
{
    private static readonly Owned<List<Action>> s_running = UpdateWorld.OwnNew(static () => new List<Action>(), StopAll);

    public static void Add(Action stop)
    {
        lock (s_running.Value)
        {
            s_running.Value.Add(stop);
        }
    }

    public static void Remove(Action stop)
    {
        lock (s_running.Value)
        {
            s_running.Value.Remove(stop);
        }
    }

    private static void StopAll(List<Action> running)
    {
        Action[] stops;
        lock (running)
        {
            stops = [.. running];
            running.Clear();
        }

        foreach (var stop in stops)
        {
            try
            {
                stop();
            }
            catch (Exception e)
            {
                Log.Error("Stopping a download worker failed", e);
            }
        }
    }
}
