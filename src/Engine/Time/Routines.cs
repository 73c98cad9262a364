using System.Collections;

namespace Tovrin.Engine;

/// <summary>The scheduler: every running routine in start order, resumed at its step of the frame.</summary>
internal static class Routines
{
    private static readonly List<Routine> s_running = [];

    /// <summary>Counts end-of-frame passes; a routine waits for the pass after the one it yielded in.</summary>
    public static int EndOfFramePass { get; private set; }

    public static int FixedPass { get; private set; }

    public static int Count => s_running.Count;

    public static Routine Start(Component host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(host, body);
        if (!host.IsAlive() || !host.Owner.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: \"{host.Owner.Name}\" is inactive or destroyed");
            routine.Stop();
            return routine;
        }

        var own = host.m_routines ??= [];
        own.RemoveAll(static r => r.IsDone);
        own.Add(routine);
        s_running.Add(routine);
        routine.Resume();
        return routine;
    }

    /// <summary>Step 6: resumes routines whose frame wait is over, then drops finished ones.</summary>
    public static void ResumeFrameWaits()
    {
        int count = s_running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = s_running[i];
            if (!r.IsDone && r.Waiting is not (Routine.WaitKind.EndOfFrame or Routine.WaitKind.FixedStep) && r.IsReady())
            {
                r.Resume();
            }
        }

        s_running.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Inside each fixed step, after FixedUpdate.</summary>
    public static void ResumeFixedWaits() => ResumePass(Routine.WaitKind.FixedStep, FixedPass++);

    /// <summary>Step 10, first: routines waiting for the end of the frame.</summary>
    public static void ResumeEndOfFrame() => ResumePass(Routine.WaitKind.EndOfFrame, EndOfFramePass++);

    public static void Reset()
    {
        foreach (var r in s_running)
        {
            r.Stop();
        }

        s_running.Clear();
        EndOfFramePass = 0;
        FixedPass = 0;
    }

    private static void ResumePass(Routine.WaitKind kind, int pass)
    {
        int count = s_running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = s_running[i];
            if (!r.IsDone && r.Waiting == kind && r.Pass == pass)
            {
                r.Resume();
            }
        }
    }
}
