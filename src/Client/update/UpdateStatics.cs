using Tovrin.Engine;

/// <summary>The updater's process-wide state: versions, the update mode and the partial install.</summary>
internal abstract class UpdateStatics : StateOwner<UpdateStatics>;

/// <summary>
/// The download workers still running (the partial install's, the background application download's). A reset
/// stops each of them, as quitting does, so no worker outlives the world that started it.
/// </summary>
internal static class UpdateWorkers
{
    private static readonly Owned<List<Action>> s_running = UpdateStatics.OwnNew(static () => new List<Action>(), StopAll);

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

/// <summary>
/// One download worker thread: started when there is none, stopped at once (its waits end, its requests and reads
/// are cancelled, the thread is waited for), and stopped by a world reset as by quitting.
/// </summary>
internal sealed class UpdateWorker : IDisposable
{
    private static readonly TimeSpan s_joinLimit = TimeSpan.FromSeconds(5);

    private readonly ManualResetEventSlim m_stop = new(false);
    private readonly Action m_stopAction;
    private CancellationTokenSource m_cancel = new();
    private Thread? m_thread;
    private volatile bool m_running;

    public UpdateWorker() => m_stopAction = Stop;

    /// <summary>Whether the worker should go on (its run flag).</summary>
    public bool IsRunning => m_running;

    /// <summary>Whether a thread exists (running, or stopped but not yet waited for).</summary>
    public bool Exists => m_thread != null;

    /// <summary>Set while the worker is stopped, so a wait on it ends at once.</summary>
    public ManualResetEventSlim StopSignal => m_stop;

    /// <summary>Starts the thread unless one exists; <paramref name="body"/> gets the token that stopping cancels.</summary>
    public void Start(string name, Action<CancellationToken> body)
    {
        if (m_thread != null)
        {
            return;
        }

        m_running = true;
        m_stop.Reset();
        var token = m_cancel.Token;
        m_thread = new Thread(() => body(token)) { IsBackground = true, Name = name };
        UpdateWorkers.Add(m_stopAction);
        m_thread.Start();
    }

    /// <summary>Clears the run flag without waiting (the worker ends at its next check).</summary>
    public void StopSoon() => m_running = false;

    /// <summary>Waits on the worker's thread, ended early by a stop.</summary>
    public void Rest(int milliseconds) => m_stop.Wait(milliseconds);

    public void Stop()
    {
        UpdateWorkers.Remove(m_stopAction);
        m_running = false;
        m_stop.Set();
        try
        {
            m_cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        var thread = m_thread;
        m_thread = null;
        if (thread != null && thread != Thread.CurrentThread)
        {
            thread.Join(s_joinLimit);
        }

        // A thread that outlived the wait may still hold the old token: that source is left to the collector.
        m_cancel = new CancellationTokenSource();
    }

    public void Dispose()
    {
        Stop();
        m_cancel.Dispose();
    }
}

/// <summary>File steps the update shares.</summary>
internal static class UpdateFiles
{
    /// <summary>Deletes a file when it is there; a failure is logged, never thrown.</summary>
    public static void TryDelete(string? file)
    {
        try
        {
            if (!string.IsNullOrEmpty(file) && File.Exists(file))
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not delete " + file + ": " + e.Message);
        }
    }

    /// <summary>
    /// A text with its placeholders filled in; a text whose placeholders do not fit (a script's or a table's) shows
    /// as it stands.
    /// </summary>
    public static string Format(string? format, params object?[] values)
    {
        if (string.IsNullOrEmpty(format))
        {
            return string.Empty;
        }

        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, values);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>The component of a persistent object of its own name, made when there is none (or it was removed).</summary>
    public static T OnOwnObject<T>(ref T? held)
        where T : Component, new()
    {
        if (!held.IsAlive())
        {
            var obj = new SceneObject(typeof(T).Name);
            SceneObject.MarkPersistent(obj);
            held = obj.AddComponent<T>();
        }

        return held!;
    }
}
