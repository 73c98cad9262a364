using System.Globalization;

namespace Tovrin.Engine;

/// <summary>
/// Debug-level marks of a run's milestones, each with the time since the process started and the frame, so a
/// slow start-up shows where its time went ("Timeline 412 ms, frame 3: Launch"), and what the JIT had compiled by
/// then, in all threads and in the marking one (the main thread's share is what start-up waited for): methods the
/// ahead-of-time image lacks.
/// </summary>
public static class Timeline
{
    [ProcessWide("the process starts once: the offset of its start from the first mark")]
    private static TimeSpan s_atFirstMark;

    [ProcessWide("the process starts once: the stamp of the first mark")]
    private static long s_firstMark;

    /// <summary>Time since the process started, read cheaply after the first call.</summary>
    public static TimeSpan SinceProcessStart
    {
        get
        {
            if (s_firstMark == 0)
            {
                s_atFirstMark = SystemClock.SinceProcessStart;
                s_firstMark = SystemClock.Timestamp;
            }

            return s_atFirstMark + SystemClock.Elapsed(s_firstMark);
        }
    }

    /// <summary>Logs the milestone at debug level (nothing is built when debug lines are off).</summary>
    public static void Mark(string what, string? detail = null)
    {
        if (!Log.IsEnabled(LogLevel.Debug))
        {
            return;
        }

        Log.Debug(string.Create(
            CultureInfo.InvariantCulture,
            $"Timeline {SinceProcessStart.TotalMilliseconds:F0} ms, frame {Time.FrameCount}: {what}{(detail == null ? string.Empty : " " + detail)} (JIT so far: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms; this thread {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)}, {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0} ms)"));
    }
}
