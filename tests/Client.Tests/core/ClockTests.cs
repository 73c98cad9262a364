/*
 * Steps the headless host by known amounts and checks what the client's clocks report. The action
 * tests queue delegates in J8ClockMgr and pump it after each step, directly or through LogicMgr.
 * The NativeTime tests move real time alone and then call OnUpdate before they read the tick. The
 * TimeManager tests swap in a fixed device time and zone, so the expected values do not depend on
 * the machine.
 */
using Tovrin.Common;
using Tovrin.Engine;

namespace Tovrin.Tests.Core;

[Collection(TestWorld.Collection)]
public sealed class ClockTests : CoreFixture
{
    private static readonly TimeZoneInfo s_utcPlus8 = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
    private static readonly DateTime s_deviceNow = new(2026, 3, 1, 4, 30, 15, DateTimeKind.Utc);

    [Fact]
    public void ClockActionsFireByGameTimeInTheOrderTaken()
    {
        using var failed = Testing.Logs.Expect("J8ClockMgr action failed: System.InvalidOperationException: broken action");
        var clocks = J8ClockMgr.GetInstance();
        var fired = new List<string>();
        clocks.Add(0.5f, () => fired.Add("half@" + Time.FrameCount));
        clocks.Add(0f, () =>
        {
            fired.Add("now");
            clocks.Add(0f, () => fired.Add("added in the pass"));
        });
        // The throwing action shares its delay with the next one, so the pass that logs the
        // failure must go on to run its neighbour.
        clocks.Add(0.2f, () => throw new InvalidOperationException("broken action"));
        clocks.Add(0.2f, () => fired.Add("after the broken one"));
        HeadlessHost.Step(0.1f);
        // Only 0.1 s has passed, so just the zero-delay action is due; the one it adds while
        // running is picked up by the same pass.
        clocks.DoUpdate(0.1f);
        Assert.Equal(["now", "added in the pass"], fired);

        for (var i = 0; i < 5; i++)
        {
            HeadlessHost.Step(0.1f);
            clocks.DoUpdate(0.1f);
        }

        // Six steps of 0.1 s make 0.6 s in all: the 0.5 s action fires on the fifth, one frame
        // before the current count.
        Assert.Equal(["now", "added in the pass", "after the broken one", "half@" + (Time.FrameCount - 1)], fired);
        Assert.NotEmpty(failed.Lines);
        Assert.Equal(0, clocks.activeCount);
        Assert.Equal(5, clocks.cachedCount);
    }

    [Fact]
    public void ClockActionsWaitForeverWhileTimeIsFrozen()
    {
        var fired = 0;
        Time.TimeScale = 0f;
        J8ClockMgr.GetInstance().Add(0.5f, () => fired++);
        for (var i = 0; i < 20; i++)
        {
            HeadlessHost.Step(0.1f);
            LogicMgr.GetInstance().DoUpdate(Time.DeltaTime);
        }

        Assert.Equal(0, fired);
    }

    /// <summary>
    /// Whole seconds count: 7999 - 5000 = 2999 ms adds 2, while 8000 - 5000 = 3000 ms adds 3.
    /// </summary>
    [Theory]
    [InlineData(5000, 7999, 1_000_002)]
    [InlineData(5000, 8000, 1_000_003)]
    public void ServerTimeRunsOnFromTheTickItWasSetAt(long setAt, long readAt, long expected)
    {
        var time = NativeTime.GetInstance();
        StepToTick(setAt);
        time.server_time = 1_000_000;
        StepToTick(readAt);

        Assert.Equal(readAt, time.tick_time);
        Assert.Equal(expected, time.server_time);
    }

    [Fact]
    public void TicksDoNotWrapAfterTwentyFiveDays()
    {
        var time = NativeTime.GetInstance();
        // 2,200,000 s is 2.2 billion ms, past int.MaxValue (2,147,483,647), so a 32-bit tick would
        // have turned negative here.
        HeadlessHost.Step(0f, 2_200_000f);
        time.OnUpdate(0f);
        time.server_time = 1_000_000;
        HeadlessHost.Step(0f, 10f);
        time.OnUpdate(0f);

        Assert.True(time.tick_time > int.MaxValue);
        Assert.Equal(1_000_010, time.server_time);
    }

    [Fact]
    public void ZoneOffsetShapesWallClockButNotUnixSeconds()
    {
        TimeManager.SetDevice(s_utcPlus8, () => s_deviceNow);
        var unix = new DateTimeOffset(s_deviceNow).ToUnixTimeSeconds();
        TimeManager.SyncServerTime((int)unix);

        Assert.Equal(unix, TimeManager.cur_time_seconds);
        Assert.Equal(12, TimeManager.cur_time.Hour);
        // The stamp is in milliseconds with the zone offset taken off: 8 h is 28,800,000 ms.
        Assert.Equal((unix * 1000) - 28_800_000, TimeManager.time_stamp);
    }

    [Fact]
    public void ServerAheadOfTheDeviceShiftsTheClock()
    {
        TimeManager.SetDevice(s_utcPlus8, () => s_deviceNow);
        var unix = new DateTimeOffset(s_deviceNow).ToUnixTimeSeconds();
        Assert.Equal(unix, TimeManager.cur_time_seconds);

        TimeManager.SyncServerTime((int)unix + 100);
        Assert.Equal(unix + 100, TimeManager.cur_time_seconds);

        TimeManager.SyncServerTime(0);
        Assert.Equal(unix, TimeManager.cur_time_seconds);
        Assert.Equal("( 2026-3-1 ) - ( 12-30-15 )", TimeManager.GetStrCurTimeInfo());
    }

    /// <summary>
    /// Upper bounds are inclusive: 60 is still seconds, 3600 is 60 minutes and 86400 is 24 hours.
    /// The day format carries just days and hours: 90000 = 86400 + 3600 gives 1 and 1.
    /// </summary>
    [Theory]
    [InlineData(59, "FormatTimeSecond", new[] { 59 })]
    [InlineData(60, "FormatTimeSecond", new[] { 60 })]
    [InlineData(61, "FormatTimeMinute", new[] { 1, 1 })]
    [InlineData(3600, "FormatTimeMinute", new[] { 60, 0 })]
    [InlineData(3601, "FormatTimeHour", new[] { 1, 0, 1 })]
    [InlineData(86400, "FormatTimeHour", new[] { 24, 0, 0 })]
    [InlineData(90000, "FormatTimeDay", new[] { 1, 1 })]
    public void DurationsPickTheirFormat(int seconds, string key, int[] args)
    {
        var (chosen, values) = TimeManager.ChooseTimeFormat(seconds);

        Assert.Equal(key, chosen);
        Assert.Equal(args.Cast<object>(), values);
    }

    /// <summary>
    /// Turns the gap to the target tick into a real-time step in seconds, with no game time
    /// passing. A target behind the current real time would make the step negative.
    /// </summary>
    private void StepToTick(long tick)
    {
        var now = Time.RealtimeAsDouble * 1000.0;
        HeadlessHost.Step(0f, (float)((tick - now) / 1000.0));
        NativeTime.GetInstance().OnUpdate(0f);
    }
}
