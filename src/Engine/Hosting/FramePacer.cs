namespace Tovrin.Engine;

/// <summary>
/// Keeps the frames of a headless run to real time while it is paced: each frame is due one step after the one
/// before, counted from the first paced frame, and the host waits out what is left of it. A run that fell behind
/// (a slow frame) catches up without waiting, so game time never runs ahead of real time and does not drift
/// behind it either. While not paced the frames step as fast as they can. An open-ended run whose game asked for no
/// frame rate runs its frames back to back instead (<see cref="UnpacedDelta"/>): each one stands for the real time
/// since the one before, so game time still keeps to real time while frame-bound work does not wait for frames.
/// </summary>
internal sealed class FramePacer
{
    private readonly TimeSpan m_step;
    private readonly Func<TimeSpan> m_clock;
    private readonly Action<TimeSpan> m_wait;
    // Frames back to back still take turns with the rest of the machine: at most one per this span.
    private static readonly TimeSpan s_shortestUnpaced = TimeSpan.FromMilliseconds(1);

    private TimeSpan m_due;
    private bool m_pacing;
    private TimeSpan? m_unpacedSince;

    /// <param name="step">Real time one frame stands for.</param>
    /// <param name="clock">Real time since any fixed moment.</param>
    /// <param name="wait">Blocks the host for the given span.</param>
    public FramePacer(TimeSpan step, Func<TimeSpan> clock, Action<TimeSpan> wait)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(step, TimeSpan.Zero);
        m_step = step;
        m_clock = clock ?? throw new ArgumentNullException(nameof(clock));
        m_wait = wait ?? throw new ArgumentNullException(nameof(wait));
    }

    /// <summary>The real-time pacer of a host: the monotonic clock and a blocking wait.</summary>
    public static FramePacer RealTime(TimeSpan step)
    {
        var start = SystemClock.Timestamp;
        return new FramePacer(step, () => SystemClock.Elapsed(start), static span =>
        {
#pragma warning disable RS0030 // a paced headless run waits out the rest of its frame: there is nothing else to do
            Thread.Sleep(span);
#pragma warning restore RS0030
        });
    }

    /// <summary>
    /// Called before a frame that keeps to real time without a frame rate: the seconds it stands for, the real time
    /// since the previous one began (one step for the first), after waiting out what is left of the shortest frame.
    /// </summary>
    public float UnpacedDelta()
    {
        var now = m_clock();
        if (m_unpacedSince is not { } since)
        {
            m_unpacedSince = now;
            return (float)m_step.TotalSeconds;
        }

        var elapsed = now - since;
        if (elapsed < s_shortestUnpaced)
        {
            m_wait(s_shortestUnpaced - elapsed);
            elapsed = s_shortestUnpaced;
        }

        m_unpacedSince = since + elapsed;
        return (float)elapsed.TotalSeconds;
    }

    /// <summary>Called after each frame; when <paramref name="paced"/>, waits until the next frame is due.</summary>
    public void AfterFrame(bool paced)
    {
        if (!paced)
        {
            m_pacing = false;
            return;
        }

        m_unpacedSince = null;
        var now = m_clock();
        if (!m_pacing)
        {
            // The frame just run is the first that counts: the next one is due a step from now.
            m_pacing = true;
            m_due = now;
        }

        m_due += m_step;
        var ahead = m_due - now;
        if (ahead > TimeSpan.Zero)
        {
            m_wait(ahead);
        }
    }
}
