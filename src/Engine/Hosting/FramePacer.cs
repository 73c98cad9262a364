namespace Tovrin.Engine;

/// <summary>
/// Keeps the frames of a headless run to real time while it is paced: each frame is due one step after the one
/// before, counted from the first paced frame, and the host waits out what is left of it. A run that fell behind
/// (a slow frame) catches up without waiting, so game time never runs ahead of real time and does not drift
/// behind it either. While not paced the frames step as fast as they can.
/// </summary>
internal sealed class FramePacer
{
    private readonly TimeSpan m_step;
    private readonly Func<TimeSpan> m_clock;
    private readonly Action<TimeSpan> m_wait;
    private TimeSpan m_due;
    private bool m_pacing;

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

    /// <summary>Called after each frame; when <paramref name="paced"/>, waits until the next frame is due.</summary>
    public void AfterFrame(bool paced)
    {
        if (!paced)
        {
            m_pacing = false;
            return;
        }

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
