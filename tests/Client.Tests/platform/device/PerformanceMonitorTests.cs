/*
 * Drives PerformanceMonitor in two ways: Samples hands frame rates straight to Evaluate, while the
 * last two tests step the host and let the monitor sample by itself. Samples are gathered into
 * steps of three, and runs of low or smooth steps lower or restore the settings. Queued reports
 * are read back from the analytics records.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Platform;

/// <summary>Frame-rate steps lowering and recovering the settings through the scripts, and the queued frame reports.</summary>
[Collection(TestWorld.Collection)]
public sealed class PerformanceMonitorTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly PerformanceMonitor m_monitor;

    public PerformanceMonitorTests()
    {
        m_monitor = PerformanceMonitor.Create();
        // A rate below 20 is low and one above 25 is smooth in these tests, and the sample counts
        // they use are multiples of the step size of 3. Changing these numbers means recounting
        // the samples in the tests.
        m_monitor.InitParams(20, 25, 3, 2, 4, true);
    }

    public void Dispose() => m_world.Dispose();

    private void Samples(int fps, int count)
    {
        for (int i = 0; i < count; i++)
        {
            m_monitor.Evaluate(fps);
        }
    }

    [Fact]
    public void TwoLowStepsLowerOnceAndFiveGoodStepsRecover()
    {
        // Six samples make two low steps, which is enough to lower. Later, twelve samples at 30
        // make four good steps and change nothing; the fifth step restores the settings.
        Samples(15, 6);
        Assert.True(m_monitor.mSettingLower);
        Samples(15, 3);
        Assert.Equal(3, m_monitor.mLowCount);

        Samples(30, 12);
        Assert.True(m_monitor.mSettingLower);
        Samples(30, 3);
        Assert.False(m_monitor.mSettingLower);
    }

    [Fact]
    public void AStepBetweenLowAndSmoothResetsTheLowCountAndAddsNoGoodStep()
    {
        Samples(15, 3);
        // A rate of 22 lies between the two limits, so it clears the low step before it without
        // counting towards recovery.
        Samples(22, 3);

        Assert.Equal((0, 0, false), (m_monitor.mLowCount, m_monitor.mSmoothCount, m_monitor.mSettingLower));
    }

    [Fact]
    public void ReportsWaitInOrderAndCarryTheDeviceFrameText()
    {
        m_monitor.AddEventInfo(6, "fps_60");
        m_monitor.AddEventInfo(3, "fps_30");
        m_monitor.AddEventInfo(0, "never");

        Samples(40, 5);
        // After five samples the second report has passed its count of 3 but still waits behind
        // the first, which needs 6. Two more samples release both in the order they were added,
        // and the one with 0 is not sent.
        Assert.Empty(Sent());
        Samples(40, 2);

        Assert.Equal(["fps_60", "fps_30"], Sent().Select(e => e.Name));
        Assert.Equal(m_monitor.DeviceFrameText(), Sent()[0].Parameters["fps_60"]);
        Assert.Contains("[Gao]", m_monitor.DeviceFrameText(), StringComparison.Ordinal);
    }

    [Fact]
    public void SamplesAreCountedOncePerRealSecondOnlyInPlayAfterLoading()
    {
        ClientStateMgr.GetInstance().AddState(new PowerSavingTests.BareState(EGameStateType.Game));
        ClientStateMgr.GetInstance().EnterState(EGameStateType.Game);
        PerformanceMonitor.s_CheckStatistics = true;

        for (int i = 0; i < 125; i++)
        {
            HeadlessHost.Step(1f / 30f);
        }

        Assert.InRange(PerformanceMonitor.s_RealFrame, 29, 31);
        // 125 frames at 30 a second are just over four seconds, so there are enough samples for
        // one step of three but not for two.
        Assert.Equal(1, m_monitor.mStepCount);
        Assert.InRange(m_monitor.mStepAverageFrame, 29, 31);
    }

    /// <summary>The rate power saving holds the window at is the client's own choice, not a slow device.</summary>
    [Fact]
    public void Seconds_spent_power_saving_are_no_samples()
    {
        ClientStateMgr.GetInstance().AddState(new PowerSavingTests.BareState(EGameStateType.Game));
        ClientStateMgr.GetInstance().EnterState(EGameStateType.Game);
        PerformanceMonitor.s_CheckStatistics = true;
        using var panel = Tovrin.Testing.Logs.Expect("PowerSavingPanel conf is null");
        PowerSaving.GetInstance().EnterPowerSaving();

        // Fifteen frames a second for long enough to make many low steps.
        for (int i = 0; i < 15 * 30; i++)
        {
            HeadlessHost.Step(1f / 15f);
        }

        Assert.Equal((0, 0, false), (m_monitor.mStepCount, m_monitor.mLowCount, m_monitor.mSettingLower));
    }

    /// <summary>
    /// Other events may be recorded as well, so only names that begin with fps_ are kept.
    /// </summary>
    private static List<AnalyticsEvent> Sent() => [.. UmengDataManager.GetInstance().sentRecords.Where(e => e.Name.StartsWith("fps_", StringComparison.Ordinal))];
}
