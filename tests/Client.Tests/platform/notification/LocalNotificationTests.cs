/*
 * Drives LocalNotificationManager with a fixed clock, a config built in memory and a plugin that
 * writes down each call as text. A test sets the time with At, hands its entries to With, which
 * initialises the manager, and then compares the recorded calls with the expected strings. The
 * clock and the plugin are static on the manager, so they must be in place before it registers
 * anything.
 */
using Tovrin.Common.Config;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Platform;

/// <summary>Which configured reminders are scheduled, when, and how focus changes cancel the one-time ones.</summary>
[Collection(TestWorld.Collection)]
public sealed class LocalNotificationTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly FakeConfigs m_configs = new();
    private readonly RecordingPlugin m_plugin = new();

    public LocalNotificationTests()
    {
        XmlCfgManager.Use(m_configs);
        LocalNotificationManager.plugin = m_plugin;
    }

    public void Dispose() => m_world.Dispose();

    // 2026-12-28 is a Monday.
    private static void At(int hour, int minute, int second = 0) =>
        LocalNotificationManager.now = () => new DateTime(2026, 12, 28, hour, minute, second, DateTimeKind.Local);

    private LocalNotificationManager With(params CfgNotificationInfo[] entries)
    {
        var config = new CfgNotificationConfig();
        config.notifications.AddRange(entries);
        // The config has to be stored under its name before Init runs, because Init is what picks
        // it up.
        m_configs.Configs[LocalNotificationManager.ConfigName] = config;
        var manager = LocalNotificationManager.GetInstance();
        manager.Init();
        // Init itself sends a "clear" to the plugin; dropping it here leaves just the calls the
        // test provokes.
        m_plugin.Calls.Clear();
        return manager;
    }

    /// <summary>
    /// An entry for 8:00 seen at 7:59:30 is 30 seconds away, so the delay is 30000 ms. At exactly
    /// 8:00:00 it already counts as past and is not moved to the next day.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 0, "")]
    [InlineData(7, 59, 30, "once 1 30000")]
    [InlineData(8, 0, 0, "")]
    public void AOneTimeEntryIsScheduledOnlyBeforeItsTime(int hour, int minute, int second, string expected)
    {
        At(hour, minute, second);

        With(new CfgNotificationInfo { id = 1, type = 0, hour = 8, minute = 0 }).RegisterAllNotification();

        Assert.Equal(expected, string.Join(",", m_plugin.Calls));
    }

    /// <summary>
    /// The date is a Monday, so the list must hold that day's full English name in the same case,
    /// or All; "Mon" and "monday" do not match. At 6:00 the entry for 12:00 is still ahead, which
    /// leaves the weekday to decide.
    /// </summary>
    [Theory]
    [InlineData("Monday,Friday", true)]
    [InlineData("All", true)]
    [InlineData("Mon", false)]
    [InlineData("monday", false)]
    [InlineData("Tuesday", false)]
    public void OneTimeEntriesGoOutOnlyOnTheirWeekdays(string dayweek, bool scheduled)
    {
        At(6, 0);

        With(new CfgNotificationInfo { id = 2, type = 0, hour = 12, dayweek = dayweek }).RegisterAllNotification();

        Assert.Equal(scheduled, m_plugin.Calls.Count == 1);
    }

    [Fact]
    public void RepeatingEntriesIgnoreTheWeekdayAndRepeatDaily()
    {
        At(11, 0);

        // From 11:00 to 12:00 is 3600000 ms and a day is 86400000 ms. Entry 3 goes out on a Monday
        // although it names Sunday; entry 4, type 2 with an hour already past, gives no call.
        With(new CfgNotificationInfo { id = 3, type = 1, hour = 12, dayweek = "Sunday" }, new CfgNotificationInfo { id = 4, type = 2, hour = 10 }).RegisterAllNotification();

        Assert.Equal(["repeat 3 3600000 86400000"], m_plugin.Calls);
    }

    [Fact]
    public void RegainingFocusCancelsOnlyTheOneTimeEntries()
    {
        var manager = With(new CfgNotificationInfo { id = 5, type = 0 }, new CfgNotificationInfo { id = 6, type = 1 }, new CfgNotificationInfo { id = 7, type = 0 });

        manager.ClearOncePush();

        // Type 0 marks a one-time entry, so 5 and 7 are cancelled in config order and the
        // repeating 6 stays.
        Assert.Equal(["cancel 5", "cancel 7"], m_plugin.Calls);
    }

    [Fact]
    public void WithoutAConfigFocusChangesDoNothingAndInitClearsAll()
    {
        var manager = LocalNotificationManager.GetInstance();
        manager.Init();

        manager.ClearOncePush();
        manager.RegisterAllNotification();

        Assert.Equal(["clear"], m_plugin.Calls);
    }

    /// <summary>
    /// Titles and messages are left out of the recorded text, so these tests say nothing about
    /// wording.
    /// </summary>
    private sealed class RecordingPlugin : INotificationPlugin
    {
        public List<string> Calls { get; } = [];

        public void SendNotification(int id, long delayMs, string title, string message) => Calls.Add($"once {id} {delayMs}");

        public void SendRepeatingNotification(int id, long delayMs, long intervalMs, string title, string message) => Calls.Add($"repeat {id} {delayMs} {intervalMs}");

        public void CancelNotification(int id) => Calls.Add($"cancel {id}");

        public void ClearNotifications() => Calls.Add("clear");
    }
}
