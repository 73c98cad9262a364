using System.Runtime.ExceptionServices;

namespace Tovrin.Engine;

/// <summary>Work split into items that may run on any thread in any order, each apart from the others.</summary>
internal interface IGangWork
{
    void Do(int item);
}

/// <summary>
/// A few threads of its own that share one batch of items at a time with the thread that runs it: each takes the next
/// item off a shared count until none is left, the caller's thread among them, and the run returns when the last item
/// is done. A run allocates nothing, so a frame may run one every pass. One run at a time (the main thread's). The
/// threads wait for work without a time-out: idle is what they are for.
/// </summary>
internal sealed class WorkerGang : IDisposable
{
    private readonly Thread[] m_threads;
    private readonly SemaphoreSlim m_wake = new(0);
    private readonly ManualResetEventSlim m_done = new(false);
    private IGangWork? m_work;
    private int m_next;
    private int m_count;
    private int m_busy;
    private Exception? m_failure;
    private volatile bool m_stopping;

    // Set once a run's threads did not all finish in time: the gang is not trusted with another.
    private bool m_broken;

    /// <summary>How long a run waits for its threads' last items before it gives the gang up.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <param name="helpers">Threads besides the caller's (0 runs every item on the caller's thread).</param>
    /// <param name="name">The threads' name, for a debugger and the system's tools.</param>
    public WorkerGang(int helpers, string name)
    {
        m_threads = new Thread[Math.Clamp(helpers, 0, 64)];
        for (int i = 0; i < m_threads.Length; i++)
        {
            m_threads[i] = new Thread(Serve) { IsBackground = true, Name = $"{name} {i + 1}" };
            m_threads[i].Start();
        }
    }

    /// <summary>Threads besides the caller's.</summary>
    public int Helpers => m_threads.Length;

    /// <summary>Does items 0 to <paramref name="count"/> - 1 of the work; the first failure of one is thrown here.</summary>
    public void Run(IGangWork work, int count)
    {
        ObjectDisposedException.ThrowIf(m_stopping, this);
        int helpers = m_broken ? 0 : Math.Min(m_threads.Length, count - 1);
        if (helpers <= 0)
        {
            for (int i = 0; i < count; i++)
            {
                work.Do(i);
            }

            return;
        }

        m_work = work;
        m_count = count;
        m_next = -1;
        m_failure = null;
        m_busy = helpers + 1;
        m_done.Reset();
        // The release publishes the fields above to the threads it wakes.
        m_wake.Release(helpers);
        TakeItems();
        if (!m_done.Wait(Patience))
        {
            // An item that never ends is a fault of the work; the caller's thread carries on alone from now.
            m_broken = true;
            throw new TimeoutException($"the gang's threads did not finish a run of {count} items in {Patience.TotalSeconds:0} s");
        }

        m_work = null;
        if (m_failure is { } failure)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    public void Dispose()
    {
        if (m_stopping)
        {
            return;
        }

        m_stopping = true;
        if (m_threads.Length > 0)
        {
            m_wake.Release(m_threads.Length);
        }

        var joined = true;
        foreach (var thread in m_threads)
        {
            joined &= thread.Join(Patience);
        }

        // A thread still inside an item keeps its handles; the process's end takes them.
        if (joined)
        {
            m_wake.Dispose();
            m_done.Dispose();
        }
    }

    private void Serve()
    {
        while (true)
        {
            m_wake.Wait();
            if (m_stopping)
            {
                return;
            }

            TakeItems();
        }
    }

    // Items until none is left, then this thread's share of the run is over; the last thread out ends the run.
    private void TakeItems()
    {
        try
        {
            var work = m_work!;
            int item;
            while ((item = Interlocked.Increment(ref m_next)) < m_count)
            {
                work.Do(item);
            }
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref m_failure, e, null);
            // The others stop taking items: the run has failed.
            Volatile.Write(ref m_next, m_count);
        }
        finally
        {
            if (Interlocked.Decrement(ref m_busy) == 0)
            {
                m_done.Set();
            }
        }
    }
}
