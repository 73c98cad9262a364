using System.Runtime.InteropServices;

namespace Tovrin.Engine;

/// <summary>
/// The calling thread's own CPU time (user and system), to the nanosecond, through the graphics shim: the kernel's
/// per-thread figures in its stat files step by 10 ms, as much as a whole frame of a small scene. For benches that
/// measure a frame's main-thread work; reading it allocates nothing.
/// </summary>
internal static partial class ThreadClock
{
    /// <summary>This thread's CPU time in milliseconds; null where the clock or the shim is missing.</summary>
    public static double? CpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            return tovrin_thread_cpu_ns(out var nanoseconds) == 1 ? nanoseconds / 1e6 : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport(GraphicsContextInfo.Library)]
    private static partial int tovrin_thread_cpu_ns(out long nanoseconds);
}
