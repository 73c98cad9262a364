namespace Tovrin.Testing;

/// <summary>
/// What a steady frame allocates. Both frames run on the calling thread, first a number of warm-up times each
/// so that first-call work (compiling, filling pools and caches) is done, then a number of measured times each under <see cref="GC.GetAllocatedBytesForCurrentThread"/>. The empty frame is the baseline: what
/// the loop costs without the work under test (for example <c>HeadlessHost.Step</c> alone), so only the work's
/// own allocations remain.
/// </summary>
public static class Allocations
{
    /// <summary>
    /// Bytes allocated per call of <paramref name="steady"/> beyond those of <paramref name="empty"/>, averaged
    /// over <paramref name="calls"/>: 0 for a frame that allocates nothing, and above 0 when even one call in
    /// the run allocated.
    /// </summary>
    public static double PerCall(Action steady, Action empty, int warmup = 32, int calls = 256)
    {
        ArgumentNullException.ThrowIfNull(steady);
        ArgumentNullException.ThrowIfNull(empty);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(calls);
        ArgumentOutOfRangeException.ThrowIfNegative(warmup);

        Repeat(empty, warmup);
        Repeat(steady, warmup);
        var baseline = Measure(empty, calls);
        var total = Measure(steady, calls);
        return (double)(total - baseline) / calls;
    }

    private static long Measure(Action frame, int calls)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Repeat(frame, calls);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void Repeat(Action frame, int calls)
    {
        for (int i = 0; i < calls; i++)
        {
            frame();
        }
    }
}
