namespace Tovrin.Engine;

/// <summary>
/// Work that finishes over several frames (content loads, scene loads). It completes on the main thread at
/// the completion step of a frame: <see cref="IsDone"/> turns true, <see cref="Progress"/> reads 1 and
/// <see cref="Completed"/> fires. Routines can yield it to wait for it.
/// </summary>
public class AsyncOperation
{
    private static readonly Lock s_lock = new();
    private static readonly Owned<List<AsyncOperation>> s_incoming = EngineStatics.OwnNew(static () => new List<AsyncOperation>());
    private static readonly Owned<List<AsyncOperation>> s_pending = EngineStatics.OwnNew(static () => new List<AsyncOperation>());

    private Action<AsyncOperation>? m_completed;
    private volatile bool m_finished;
    private float m_progress;

    /// <summary>Starts tracking the operation; it may be created on any thread.</summary>
    protected AsyncOperation()
    {
        lock (s_lock)
        {
            s_incoming.Value.Add(this);
        }
    }

    public bool IsDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public float Progress
    {
        get => IsDone ? 1f : Volatile.Read(ref m_progress);
        protected set => Volatile.Write(ref m_progress, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    /// <summary>Raised once on completion; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                Raise(value);
                return;
            }

            m_completed += value;
        }

        remove => m_completed -= value;
    }

    /// <summary>An operation that is already done (for callers that sometimes have nothing to wait for).</summary>
    public static AsyncOperation CreateDone()
    {
        var op = new ImmediateOperation();
        op.Complete();
        return op;
    }

    /// <summary>Marks the work finished; any thread. It completes at the next completion step.</summary>
    protected void Finish() => m_finished = true;

    /// <summary>Main-thread work once per frame until the operation reports it is finished.</summary>
    protected virtual bool Poll() => m_finished;

    /// <summary>Runs on the main thread just before <see cref="Completed"/> fires.</summary>
    protected virtual void OnCompleted()
    {
    }

    /// <summary>Step 7: polls every pending operation and completes the finished ones, in creation order.</summary>
    internal static void CompletePass()
    {
        var pending = s_pending.Value;
        lock (s_lock)
        {
            pending.AddRange(s_incoming.Value);
            s_incoming.Value.Clear();
        }

        int count = pending.Count;
        for (int i = 0; i < count; i++)
        {
            var op = pending[i];
            bool finished;
            try
            {
                finished = op.Poll();
            }
            catch (Exception e)
            {
                Log.Error($"{op.GetType().Name} failed", e);
                finished = true;
            }

            if (finished)
            {
                op.Complete();
            }
        }

        pending.RemoveAll(static op => op.IsDone);
    }

    private void Complete()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        try
        {
            OnCompleted();
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name} completion failed", e);
        }

        var handlers = m_completed;
        m_completed = null;
        if (handlers is not null)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                Raise((Action<AsyncOperation>)handler);
            }
        }
    }

    private void Raise(Action<AsyncOperation>? handler)
    {
        try
        {
            handler?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}.Completed handler failed", e);
        }
    }

    private sealed class ImmediateOperation : AsyncOperation
    {
    }
}
