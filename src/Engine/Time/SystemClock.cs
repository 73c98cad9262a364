using System.Diagnostics;

namespace Tovrin.Engine;

/// <summary>
/// The machine's clocks, read in this one place. Game time comes from the host (<see cref="Time"/>); these
/// are for what must follow real time: calendar dates, real-time time-outs, unique stamps and log times.
/// </summary>
public static class SystemClock
{
#pragma warning disable RS0030 // the one reader of the machine's clocks
    public static DateTime UtcNow => DateTime.UtcNow;

    /// <summary>Local date and time, for what a person reads (log lines).</summary>
    public static DateTime Now => DateTime.Now;

    /// <summary>Milliseconds of the monotonic clock since the machine started, for real-time time-outs.</summary>
    public static long TickCount64 => Environment.TickCount64;

    /// <summary>A high-resolution monotonic stamp; <see cref="Elapsed"/> turns two into a span.</summary>
    public static long Timestamp => Stopwatch.GetTimestamp();

    public static TimeSpan Elapsed(long startTimestamp) => Stopwatch.GetElapsedTime(startTimestamp);

    /// <summary>Milliseconds between two stamps.</summary>
    public static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Time since the operating system started this process (to the kernel's tick, 10 ms or finer).</summary>
    public static TimeSpan SinceProcessStart
    {
        get
        {
            using var process = Process.GetCurrentProcess();
            return DateTime.Now - process.StartTime;
        }
    }
#pragma warning restore RS0030
}
