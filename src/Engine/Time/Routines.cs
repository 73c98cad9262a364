using System.Collections;

namespace Tovrin.Engine;

/// <summary>The scheduler: every running routine in start order, resumed at its step of the frame.</summary>
internal static class Routines
{
    // A reset stops every routine that still runs.
    private static readonly Owned<List<Routine>> s_running = EngineStatics.OwnNew(static () => new List<Routine>(), StopAll);
    private static readonly Owned<int> s_endOfFramePass = EngineStatics.Own(0);
    private static readonly Owned<int> s_fixedPass = EngineStatics.Own(0);

    /// <summary>Counts end-of-frame passes; a routine waits for the pass after the one it yielded in.</summary>
    public static int EndOfFramePass => s_endOfFramePass.Value;

    public static int FixedPass => s_fixedPass.Value;

    public static int Count => s_running.Value.Count;

    /// <summary>The running routines in start order, for the frame's schedule.</summary>
    public static IReadOnlyList<Routine> Running => s_running.Value;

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
        s_running.Value.Add(routine);
        routine.Resume();
        return routine;
    }

    /// <summary>Step 6: resumes routines whose frame wait is over, then drops finished ones.</summary>
    public static void ResumeFrameWaits()
    {
        var running = s_running.Value;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.Waiting is not (Routine.WaitKind.EndOfFrame or Routine.WaitKind.FixedStep) && r.IsReady())
            {
                r.Resume();
            }
        }

        running.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Inside each fixed step, after FixedUpdate.</summary>
    public static void ResumeFixedWaits() => ResumePass(Routine.WaitKind.FixedStep, s_fixedPass.Value++);

    /// <summary>Step 10, first: routines waiting for the end of the frame.</summary>
    public static void ResumeEndOfFrame() => ResumePass(Routine.WaitKind.EndOfFrame, s_endOfFramePass.Value++);

    private static void StopAll(List<Routine> running)
    {
        foreach (var r in running)
        {
            r.Stop();
        }
    }

    private static void ResumePass(Routine.WaitKind kind, int pass)
    {
        var running = s_running.Value;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.Waiting == kind && r.Pass == pass)
            {
                r.Resume();
            }
        }
    }
}
