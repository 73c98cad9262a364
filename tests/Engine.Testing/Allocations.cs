using Tovrin.Engine;

namespace Tovrin.Testing;

/// <summary>
/// What a steady frame (or call) allocates on the test's own thread, over what the same harness allocates with
/// nothing in it: <code>
/// Allocations.AssertNone("a ray cast", () => Physics.Raycast(ray, out _, 100f), Allocations.Nothing);
/// </code>
/// A frame whose world must be empty for its harness measures that first: <c>Total(EmptyFrame)</c>, then fills it.
/// Both are first run <see cref="WarmUp"/> times, so lazy caches, first-use lists and JIT tiers are made before
/// anything is counted. Counting per thread keeps tests running beside it out of the figure; a claim over its budget
/// is counted again before it fails (<see cref="Least"/>).
/// </summary>
public static class Allocations
{
    public const int WarmUp = 50;
    public const int Frames = 100;

    /// <summary>
    /// The windows a claim is counted in before it fails (see <see cref="Least"/>). Three were once not enough: the end
    /// of a loaded full run counted the walk's same 2.3 KB one-off in all three of its windows.
    /// </summary>
    public const int Windows = 5;

    /// <summary>The harness of a claim about a frame: a frame with nothing of the claim in it.</summary>
    public static readonly Action EmptyFrame = static () => HeadlessHost.Step();

    /// <summary>The harness of a claim about a call: nothing.</summary>
    public static readonly Action Nothing = static () => { };

    /// <summary>
    /// Bytes <paramref name="run"/> allocates on this thread over <paramref name="frames"/> runs, after
    /// <see cref="WarmUp"/> runs that are not counted. For the empty harness of a frame whose world must first be
    /// empty, measured before the world is filled.
    /// </summary>
    public static long Total(Action run, int frames = Frames)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        Run(run, WarmUp);
        return Run(run, frames);
    }

    /// <summary>
    /// Bytes <paramref name="run"/> allocates on this thread over <paramref name="frames"/> runs, counted again in
    /// up to <see cref="Windows"/> windows in all while the count is above <paramref name="allowed"/>; answers the
    /// least. The thread's count is not exact while the rest of a loaded test run collects: a one-off of a few KB
    /// was seen there in a walk that counts 24 B a leg alone. What the work itself allocates shows in every window.
    /// </summary>
    public static long Least(Action run, int frames, long allowed)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        return Again(run, frames, allowed, Run(run, frames));
    }

    /// <summary>Fails, naming <paramref name="claim"/> and the bytes, when the frame allocates anything beyond the empty harness.</summary>
    public static long AssertNone(string claim, Action frame, Action empty, int frames = Frames) =>
        AssertAtMost(claim, 0, frame, Total(empty, frames), frames);

    /// <summary>As <see cref="AssertNone(string, Action, Action, int)"/>, against an empty harness measured before.</summary>
    public static long AssertNone(string claim, Action frame, long emptyTotal, int frames = Frames) =>
        AssertAtMost(claim, 0, frame, emptyTotal, frames);

    /// <summary>As <see cref="AssertNone(string, Action, Action, int)"/>, for a frame with a known budget.</summary>
    public static long AssertAtMost(string claim, long bytesPerFrame, Action frame, Action empty, int frames = Frames) =>
        AssertAtMost(claim, bytesPerFrame, frame, Total(empty, frames), frames);

    /// <summary>
    /// Fails when <paramref name="frame"/> allocates more than <paramref name="bytesPerFrame"/> a frame beyond the
    /// empty harness's <paramref name="emptyTotal"/> over as many frames; answers the measured bytes a frame
    /// (rounded up, so one allocation anywhere shows; never below 0).
    /// </summary>
    public static long AssertAtMost(string claim, long bytesPerFrame, Action frame, long emptyTotal, int frames = Frames)
    {
        long total = Again(frame, frames, emptyTotal + (bytesPerFrame * frames), Total(frame, frames));
        long measured = Math.Max(0, (total - emptyTotal + frames - 1) / frames);
        Assert.True(
            measured <= bytesPerFrame,
            $"{claim}: {measured} B a frame over the empty harness (allowed {bytesPerFrame} B; {frames} frames after {WarmUp} to warm up)");
        return measured;
    }

    // The first window's count, and while the least is over what is allowed, the next windows'.
    private static long Again(Action run, int frames, long allowed, long first)
    {
        long least = first;
        for (int window = 1; window < Windows && least > allowed; window++)
        {
            least = Math.Min(least, Run(run, frames));
        }

        return least;
    }

    private static long Run(Action action, int times)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times; i++)
        {
            action();
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
