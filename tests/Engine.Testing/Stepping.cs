using Tovrin.Engine;

namespace Tovrin.Testing;

/// <summary>
/// Waiting in tests, always by stepping frames through <see cref="HeadlessHost.RunUntil"/>, never by sleeping.
/// Two kinds: frame-exact waits, which let every content read on a worker post its result before each frame
/// so that frame counts are the same on every run; and waits for live services (sockets, HTTP), which step
/// frames while real time passes, bounded by a frame cap and a real-time cap that only ends a hung test.
/// </summary>
public static class Stepping
{
    /// <summary>How long a wait for live services may last before the test fails.</summary>
    public static readonly TimeSpan LiveTimeout = TimeSpan.FromSeconds(20);

    private static readonly TimeSpan s_readTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Frame-exact: steps frames of <paramref name="dt"/> until <paramref name="condition"/> holds or
    /// <paramref name="maxFrames"/> ran; true when it held.
    /// </summary>
    public static bool StepUntil(Func<bool> condition, int maxFrames = 60, float dt = HeadlessHost.DefaultDelta) =>
        HeadlessHost.RunUntil(
            () =>
            {
                if (condition())
                {
                    return true;
                }

                WaitForReads();
                return false;
            },
            maxFrames,
            dt);

    /// <summary>Frame-exact: runs <paramref name="frames"/> frames, each after every worker read has posted its result.</summary>
    public static void StepSettled(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            WaitForReads();
            HeadlessHost.Step();
        }
    }

    /// <summary>
    /// Live: steps frames of <paramref name="dt"/> (none by default: game time stands while the sockets work)
    /// until the condition holds, and fails the test naming <paramref name="what"/> when it never does.
    /// </summary>
    public static void StepUntil(Func<bool> condition, string what, float dt = 0f, int maxFrames = int.MaxValue) =>
        Assert.True(StepUntilLive(condition, dt, maxFrames), "timed out waiting for " + what);

    /// <summary>Live, as <see cref="StepUntil(Func{bool}, string, float, int)"/>, but tells instead of failing.</summary>
    public static bool StepUntilLive(Func<bool> condition, float dt = 0f, int maxFrames = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var start = SystemClock.Timestamp;
        HeadlessHost.RunUntil(
            () =>
            {
                if (condition() || SystemClock.Elapsed(start) >= LiveTimeout)
                {
                    return true;
                }

                // Let the socket and worker threads run between frames. With a fixed frame time the stepped clock
                // runs far ahead of real time, so content reads are let finish first: else a read slowed by a
                // loaded machine outlasts the loaders' stall limit in game time and is abandoned.
                if (dt > 0f)
                {
                    WaitForReads();
                }

                Thread.Yield();
                return false;
            },
            maxFrames,
            dt);
        return condition();
    }

    /// <summary>Waits without stepping frames, for work of background threads alone.</summary>
    public static void WaitUntil(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, LiveTimeout), "timed out waiting for " + what);

    /// <summary>Waits for every content read handed to a worker to post its result; fails the test when one never does.</summary>
    public static void WaitForReads() =>
        Assert.True(ContentPackage.WaitForPendingReads(s_readTimeout), "a content read never finished");
}
