namespace Tovrin.Engine;

/// <summary>
/// Whether this run has talked to anything outside the process (a socket, an HTTP server). A bounded headless run
/// steps as fast as it can until then and keeps to real time from then on, so a time-out counted in game time is
/// never one that real time did not reach. Set from any thread; it stays set for the rest of the run.
/// </summary>
public static class LiveServices
{
    private static readonly Owned<bool> s_inUse = EngineStatics.Own(false);

    public static bool InUse => Volatile.Read(ref s_inUse.Value);

    /// <summary>Called by whatever opens a connection or sends a request off the machine's process.</summary>
    public static void MarkInUse() => Volatile.Write(ref s_inUse.Value, true);
}
