/*
 * Schedules callbacks through vp_Timer.In, lets frames of 0.1 s pass and checks which ran, when,
 * and what the pool counts say afterwards. Record adds each run with its frame number to m_runs;
 * other tests pass lambdas that collect times or arguments. Handles are tested as the link from a
 * caller to an event whose slot is pooled and used again.
 */
using System.Globalization;
using Tovrin.Common;
using Tovrin.Engine;

namespace Tovrin.Tests.Core;

[Collection(TestWorld.Collection)]
public sealed class VpTimerTests : CoreFixture
{
    private readonly List<string> m_runs = [];

    public VpTimerTests() => HeadlessHost.Step(0.1f);

    [Fact]
    public void OneShotRunsOnceWithinTwoFramesThenIsPooled()
    {
        var scheduledAt = Time.FrameCount;
        vp_Timer.In(0f, Record);
        Frames(4);

        var run = Assert.Single(m_runs);
        Assert.True(int.Parse(run.Split('@')[1], CultureInfo.InvariantCulture) <= scheduledAt + 2);
        // The finished event moves from active to inactive and is kept for reuse, so one was
        // created in all.
        Assert.Equal(new vp_Timer.Stats { Created = 1, Inactive = 1, Active = 0 }, vp_Timer.EditorGetStats());
        Assert.NotNull(SceneObject.Find("Timers"));
    }

    /// <summary>
    /// Delay 1 and interval 0.5 give 1.0, 1.5 and 2.0 for three iterations. Zero or less repeats
    /// without end, so the 32 frames (3.2 s) cut it off after the fifth run at 3.0.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1.0, 1.5, 2.0 })]
    [InlineData(0, new[] { 1.0, 1.5, 2.0, 2.5, 3.0 })]
    [InlineData(-4, new[] { 1.0, 1.5, 2.0, 2.5, 3.0 })]
    public void RepeatsAtTheIntervalForItsIterations(int iterations, double[] times)
    {
        var start = Time.GameTime;
        var at = new List<double>();
        vp_Timer.In(1f, _ => at.Add(Time.GameTime - start), iterations, 0.5f);
        Frames(32);

        Assert.Equal(times.Length, at.Count);
        for (var i = 0; i < times.Length; i++)
        {
            Assert.InRange(at[i], times[i], times[i] + 0.25);
        }
    }

    [Fact]
    public void LifeTimeEventRunsAtIntervalsWithElapsedTimeThenTheFinalCallbackOnce()
    {
        var elapsed = new List<float>();
        var finals = 0;
        vp_Timer.In(0f, t => elapsed.Add(t), () => finals++, 1.5f, 0.1f);
        Frames(30);

        Assert.Equal(1, finals);
        // 1.5 s at 0.1 s would be about 15 calls; the range leaves room for intervals that span
        // two frames.
        Assert.InRange(elapsed.Count, 8, 16);
        Assert.True(elapsed.SequenceEqual(elapsed.Order()));
        Assert.All(elapsed, t => Assert.InRange(t, 0f, 1.6f));
        Assert.Equal(0, vp_Timer.EditorGetStats().Active);
    }

    [Fact]
    public void CancelTakesTheNewestLiveEventEachTime()
    {
        vp_Timer.In(0.5f, Record);
        vp_Timer.In(0.5f, Record);

        Assert.True(vp_Timer.Cancel(Record));
        // A new delegate object still matches, because delegates are equal when target and method
        // are equal.
        Assert.True(vp_Timer.Cancel(new vp_Timer.Callback(Record)));
        Assert.False(vp_Timer.Cancel(Record));
        Assert.False(vp_Timer.Cancel((vp_Timer.Callback?)null));
        Frames(10);

        Assert.Empty(m_runs);
    }

    [Fact]
    public void CancelAllRecyclesEverythingWithoutRunning()
    {
        vp_Timer.In(0f, Record);
        vp_Timer.In(0f, _ => m_runs.Add("other"), 3);
        vp_Timer.CancelAll();
        Frames(3);

        Assert.Empty(m_runs);
        Assert.Equal(0, vp_Timer.EditorGetStats().Active);
    }

    [Fact]
    public void NegativeDelayRunsAtOnce()
    {
        vp_Timer.In(-3f, Record);
        Frames(2);

        Assert.Single(m_runs);
    }

    [Fact]
    public void AHandleReusedForANewSchedulingCancelsItsOldEvent()
    {
        var handle = new vp_Timer.Handle();
        vp_Timer.In(0.2f, _ => m_runs.Add("old"), handle);
        var oldId = handle.Id;
        vp_Timer.In(0.2f, _ => m_runs.Add("new"), handle);
        // 0.6 s passes, enough for both events, so a missing "old" means it was cancelled.
        Frames(6);

        Assert.NotEqual(oldId, handle.Id);
        Assert.Equal(["new"], m_runs);
        Assert.False(handle.Active);
    }

    [Fact]
    public void AStaleHandleCannotCancelTheEventThatReusedItsSlot()
    {
        var stale = new vp_Timer.Handle();
        vp_Timer.In(0f, _ => m_runs.Add("first"), stale);
        Frames(3);
        vp_Timer.In(0.2f, _ => m_runs.Add("second"));

        // The first event is over and its slot now serves the second. Writing to the old handle
        // must not touch it, so "second" still runs.
        stale.Id = 0;
        Frames(6);

        Assert.Equal(["first", "second"], m_runs);
    }

    [Fact]
    public void HandleReportsTheEventAndExecuteMakesItDueNow()
    {
        var handle = new vp_Timer.Handle();
        vp_Timer.In(5f, Record, 3, 2f, handle);

        Assert.True(handle.Active);
        Assert.Equal(5f, handle.Delay);
        Assert.Equal(3, handle.IterationsTotal);
        // 5 + 3 * 2 = 11: the delay plus one interval for each iteration.
        Assert.Equal(11f, handle.DurationTotal);
        Assert.Equal("Record", handle.MethodName);
        handle.Execute();
        Frames(3);

        // Execute makes the first iteration due; the next is 2 s away, beyond these 0.3 s, so two
        // of three are left.
        Assert.Single(m_runs);
        Assert.Equal(2, handle.IterationsLeft);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheSweepGoesOn()
    {
        using var failed = Testing.Logs.Expect("(vp_Timer) callback delegate failed: System.InvalidOperationException: boom");
        vp_Timer.In(0f, Record);
        vp_Timer.In(0f, _ => throw new InvalidOperationException("boom"));
        Frames(4);

        Assert.Single(m_runs);
        Assert.NotEmpty(failed.Lines);
        // The failing event is released like the other and does not stay active.
        Assert.Equal(0, vp_Timer.EditorGetStats().Active);
    }

    [Fact]
    public void SchedulingWithoutACallbackIsRefused()
    {
        using var refused = Testing.Logs.Expect("Error: (vp_Timer) Aborted event because function is null.");
        vp_Timer.In(0f, (vp_Timer.Callback)null!);

        Assert.NotEmpty(refused.Lines);
        Assert.Equal(0, vp_Timer.EditorGetStats().Active);
    }

    [Fact]
    public void ArgumentCallbacksGetTheirArgumentAndDescribeIt()
    {
        object? got = null;
        vp_Timer.In(0f, a => got = a, new object[] { 1, "two" });

        // Read before any frame runs, while the event is still active at index 0; an array
        // argument is shown by its elements.
        Assert.Equal("delegate(1, two)", vp_Timer.EditorGetMethodInfo(0));
        Assert.Equal("Argument out of range.", vp_Timer.EditorGetMethodInfo(1));
        Frames(3);
        Assert.Equal(new object[] { 1, "two" }, got);
    }

    [Fact]
    public void ASweepVisitsAtMostFiveHundredEventsPerFrame()
    {
        var visitsPerFrame = new Dictionary<int, int>();
        for (var i = 0; i < 600; i++)
        {
            vp_Timer.In(0f, _ => visitsPerFrame[Time.FrameCount] = visitsPerFrame.GetValueOrDefault(Time.FrameCount) + 1);
        }

        Frames(4);

        // All 600 are due at once, but no frame may run more than 500, so the other 100 need
        // another frame.
        Assert.Equal(600, visitsPerFrame.Values.Sum());
        Assert.Equal(500, visitsPerFrame.Values.Max());
        Assert.True(visitsPerFrame.Count >= 2);
    }

    [Fact]
    public void RepeatingTimersFiringEveryFrameAllocateNothing()
    {
        // A plain callback and one with an argument, each due every frame for good.
        long empty = Allocations.Total(() => HeadlessHost.Step(0.1f));
        var fired = 0;
        var argument = new object();
        object? got = null;
        vp_Timer.In(0f, _ => fired++, 0, 0f);
        vp_Timer.In(0f, a => got = a, argument, 0, 0f);

        // The baseline was measured before the timers existed, so what the bare host allocates is
        // not charged to them.
        Allocations.AssertNone("two repeating timers firing", () => HeadlessHost.Step(0.1f), empty);
        // Without this check, timers that never fired would pass as allocating nothing.
        Assert.True(fired >= Allocations.Frames, $"the timer fired {fired} times");
        Assert.Same(argument, got);
    }

    /// <summary>
    /// A named method, not a lambda: Cancel can be given it again, and the handle reports its name.
    /// </summary>
    private void Record(float elapsed) => m_runs.Add("run@" + Time.FrameCount);
}
