/*
 * Steps a coroutine from one yield to the next and records what must happen before it may go on.
 * Resume advances the top enumerator and hands each yielded value to Schedule, which either stores
 * a wait or lets the loop continue at once. The Routines scheduler then reads that wait:
 * frame-step waits are polled through IsReady, while end-of-frame and fixed-step waits are matched
 * by Waiting and Pass. It checks IsDone first, because stopping clears the wait targets but leaves
 * m_wait as it was.
 */
using System.Collections;

namespace Tovrin.Engine;

/// <summary>
/// A running routine: a stack of enumerators (a yielded enumerator runs inline on top of its caller) and
/// what it waits for. Routines resume once per frame at their step of the frame.
/// </summary>
public sealed class Routine
{
    private readonly List<IEnumerator> m_stack = new(2);
    private WaitKind m_wait;
    private double m_deadline;
    private int m_frame;
    private int m_pass;
    private WaitUntil? m_until;
    private Routine? m_other;

    /// <summary>A routine that yielded this one; it continues the moment this one ends.</summary>
    private Routine? m_continuation;
    private AsyncOperation? m_operation;

    internal Routine(Component? host, IEnumerator body)
    {
        Host = host;
        m_stack.Add(body);
    }

    internal enum WaitKind
    {
        None,
        NextFrame,
        GameTime,
        RealTime,
        Until,
        Other,
        Operation,
        EndOfFrame,
        FixedStep,
    }

    /// <summary>The component that runs it; the routine ends with it.</summary>
    public Component? Host { get; }

    public bool IsDone { get; private set; }

    internal WaitKind Waiting => m_wait;

    internal int Pass => m_pass;

    /// <summary>The enumerator the routine was started with (null once stopped).</summary>
    internal IEnumerator? Body => m_stack.Count > 0 ? m_stack[0] : null;

    /// <summary>
    /// Does not call Continue, so a routine waiting on this one resumes when a later IsReady poll
    /// sees IsDone.
    /// </summary>
    public void Stop()
    {
        IsDone = true;
        m_stack.Clear();
        m_until = null;
        m_other = null;
        m_operation = null;
    }

    /// <summary>
    /// Matches the outermost enumerator by reference; one nested inside it gives false.
    /// </summary>
    internal bool IsRunning(IEnumerator body) => !IsDone && m_stack.Count > 0 && ReferenceEquals(m_stack[0], body);

    /// <summary>Whether a frame-step wait (step 6) is over.</summary>
    internal bool IsReady()
    {
        switch (m_wait)
        {
            case WaitKind.NextFrame:
                return Time.FrameCount > m_frame;
            case WaitKind.GameTime:
                // Yielded in frame 10 at game time 2.0 with 0.5 seconds, the deadline is 2.5:
                // ready from frame 11 on, once the time is within Epsilon of 2.5. The frame test
                // makes even a zero wait last until a later frame.
                return Time.FrameCount > m_frame && Time.GameTimeAsDouble + Time.Epsilon >= m_deadline;
            case WaitKind.RealTime:
                return Time.FrameCount > m_frame && Time.RealtimeAsDouble + Time.Epsilon >= m_deadline;
            case WaitKind.Until:
                try
                {
                    // There is no frame test here, so a condition that already holds can resume
                    // the routine in the frame it yielded in.
                    return m_until!.IsSatisfied();
                }
                catch (Exception e)
                {
                    Log.Error($"Routine condition of {Describe()} failed", e);
                    Stop();
                    return false;
                }

            case WaitKind.Other:
                return m_other!.IsDone;
            case WaitKind.Operation:
                return m_operation!.IsDone;
            default:
                return false;
        }
    }

    /// <summary>Runs until the next yield, descending into yielded enumerators and continuing finished ones' callers.</summary>
    internal void Resume()
    {
        while (!IsDone)
        {
            // Checked before each step, since the previous step may have destroyed or deactivated
            // the host.
            if (Host is not null && (Host.IsDestroyed || !Host.Owner.ActiveInHierarchy))
            {
                Stop();
                return;
            }

            var top = m_stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine {Describe()} failed", e);
                // A failure in a nested enumerator ends the whole stack, not just that level; the
                // waiting routine still goes on.
                Stop();
                Continue();
                return;
            }

            // The body may have stopped its own routine, which empties m_stack; going on would
            // remove at index -1 or record a wait for an ended routine.
            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                m_stack.RemoveAt(m_stack.Count - 1);
                if (m_stack.Count == 0)
                {
                    IsDone = true;
                    m_wait = WaitKind.None;
                    Continue();
                    return;
                }

                // The caller of the finished enumerator goes on in this same call, without losing
                // a frame.
                continue;
            }

            if (Schedule(top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Records what the yielded value waits for; false when the routine should keep running now.</summary>
    private bool Schedule(object? yielded)
    {
        m_frame = Time.FrameCount;
        m_until = null;
        m_other = null;
        m_operation = null;
        switch (yielded)
        {
            case null:
                m_wait = WaitKind.NextFrame;
                return true;
            case WaitSeconds seconds:
                m_wait = seconds.Real ? WaitKind.RealTime : WaitKind.GameTime;
                m_deadline = (seconds.Real ? Time.RealtimeAsDouble : Time.GameTimeAsDouble) + seconds.Seconds;
                return true;
            case WaitUntil until:
                m_until = until;
                m_wait = WaitKind.Until;
                return true;
            case WaitEndOfFrame:
                m_wait = WaitKind.EndOfFrame;
                // The scheduler raises the counter before resuming anyone: a yield before pass 4
                // records 4 and resumes in it, while one made during it records 5 and waits for
                // the next.
                m_pass = Routines.EndOfFramePass;
                return true;
            case WaitFixedStep:
                m_wait = WaitKind.FixedStep;
                m_pass = Routines.FixedPass;
                return true;
            case Routine other:
                if (other.IsDone)
                {
                    return false;
                }

                m_other = other;
                m_wait = WaitKind.Other;
                // The first waiter keeps this slot; later ones rely on the IsReady poll.
                other.m_continuation ??= this;
                return true;
            case AsyncOperation operation:
                if (operation.IsDone)
                {
                    return false;
                }

                m_operation = operation;
                m_wait = WaitKind.Operation;
                return true;
            case IEnumerator nested:
                m_stack.Add(nested);
                return false;
            default:
                m_wait = WaitKind.NextFrame;
                return true;
        }
    }

    private void Continue()
    {
        var next = m_continuation;
        m_continuation = null;
        // The waiter may have been stopped meanwhile, and resuming one that waits for something
        // else would cut that wait short.
        if (next is { IsDone: false, m_wait: WaitKind.Other } && ReferenceEquals(next.m_other, this))
        {
            next.Resume();
        }
    }

    private string Describe() => Host is null ? "(no host)" : $"of {Host.GetType().Name} on \"{Host.Owner.Name}\"";
}
