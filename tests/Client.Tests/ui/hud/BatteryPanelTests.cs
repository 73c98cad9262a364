/*
 * Checks the clock, battery and signal strip inside a main window assembled in code, with no
 * prefab. The constructor points PluginTool's static sources at this object's fields, builds the
 * children and adds the window panel, which supplies the strip. A test then changes a field and
 * either calls UpdateShowInfo directly or runs frames to reach the strip's own timing. Show and
 * hide requests go through the client event manager, and the count-down host is handed its panel
 * by a direct call.
 */
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>The HUD's clock, battery and signal strip, its place in the main window, and the count-down host.</summary>
[Collection(TestWorld.Collection)]
public sealed class BatteryPanelTests : IDisposable
{
    private static readonly Color s_green = new(0f, 1f, 0f, 1f);

    private readonly TestWorld m_world = new();
    private readonly SceneObject m_window = new("MainWindowPanel");
    private float m_level = 0.5f;
    private bool m_charging;
    private int m_net = 3;

    public BatteryPanelTests()
    {
        // The sources are closures over the fields, so a test only assigns m_level, m_charging or
        // m_net and the next refresh reads the new value.
        PluginTool.s_batterySource = () => (m_level, m_charging);
        PluginTool.s_netStateSource = () => m_net;
        m_window.Transform.SetParent(new SceneObject("Main").Transform, false);
        var strip = UiPaths.Child(m_window, "battery_panel");
        UiPaths.Child(strip, "time").AddComponent<Text>();
        UiPaths.Child(strip, "battery").AddComponent<Slider>();
        // Black is a colour the strip is not expected to show, so a white fill later proves that
        // the panel wrote it.
        UiPaths.At(strip, "battery/Fill Area/Fill").AddComponent<Image>().Color = Color.Black;
        for (int i = 0; i < UIBatteryPanel.TOTAL_SIGNAL_COUNT; i++)
        {
            UiPaths.At(strip, "signal/bg" + i);
        }

        UiPaths.Child(m_window, "PRo_Rocker");
        // The window panel is added once its children exist, and a frame runs before any test
        // reads Main.battery.
        Main = m_window.AddComponent<UIMainWindowPanel>();
        HeadlessHost.Step();
    }

    private UIMainWindowPanel Main { get; }

    private UIBatteryPanel Strip => Main.battery!;

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// State 2 lights the first two of three bars, giving "110". State 5 is above the bar count and
    /// lights all three, as does -1, the answer of a device that cannot tell.
    /// </summary>
    [Theory]
    [InlineData(0, "000")]
    [InlineData(2, "110")]
    [InlineData(3, "111")]
    [InlineData(5, "111")]
    [InlineData(-1, "111")]
    public void The_signal_shows_a_bar_for_each_step_and_every_bar_when_the_device_cannot_tell(int state, string bars)
    {
        m_net = state;

        Strip.UpdateShowInfo(0f);

        Assert.Equal(bars, string.Concat(Strip.signalBars.Select(b => b!.ActiveSelf ? '1' : '0')));
    }

    /// <summary>
    /// A level above 1 is held at 1, so 1.5 shows a full gauge. Zero is an empty battery and keeps
    /// its gauge, while a negative level means no battery: the value is 0 and the gauge is hidden.
    /// </summary>
    [Theory]
    [InlineData(0.42f, 0.42f, true)]
    [InlineData(1.5f, 1f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(-1f, 0f, false)]
    public void The_battery_shows_its_charge_and_no_gauge_without_a_battery(float level, float shown, bool gauge)
    {
        m_level = level;

        Strip.UpdateShowInfo(0f);

        Assert.Equal(shown, Strip.batterySlider!.Value);
        Assert.Equal(gauge, Strip.batterySlider.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void A_battery_that_comes_back_brings_its_gauge_back()
    {
        m_level = -1f;
        Strip.UpdateShowInfo(0f);
        m_level = 0.8f;
        Strip.UpdateShowInfo(0f);

        Assert.True(Strip.batterySlider!.Owner.ActiveInHierarchy);
        Assert.Equal(0.8f, Strip.batterySlider.Value);
    }

    [Fact]
    public void The_clock_shows_the_server_hour_and_minute_in_two_digits()
    {
        // 9:05:59 has to read "09:05": both numbers are padded to two digits and the seconds are
        // dropped, not rounded up.
        TimeManager.SetDevice(TimeZoneInfo.Utc, () => new DateTime(2026, 12, 27, 9, 5, 59, DateTimeKind.Utc));

        Strip.UpdateShowInfo(0f);

        Assert.Equal("09:05", Strip.timeText!.Content);
    }

    [Fact]
    public void The_clock_turns_with_the_minute_and_refreshes_within_one_allocate_nothing()
    {
        var now = new DateTime(2026, 12, 27, 23, 59, 10, DateTimeKind.Utc);
        // The lambda captures the variable itself, so assigning now later moves the clock without
        // another SetDevice call.
        TimeManager.SetDevice(TimeZoneInfo.Utc, () => now);
        Strip.UpdateShowInfo(0f);
        Assert.Equal("23:59", Strip.timeText!.Content);

        Allocations.AssertNone("refreshing the strip within a minute", () => Strip.UpdateShowInfo(0f), Allocations.Nothing);

        // 23:59:10 plus 50 seconds is exactly midnight, which covers the change of minute, hour
        // and day in one step.
        now = now.AddSeconds(50);
        Strip.UpdateShowInfo(0f);
        Assert.Equal("00:00", Strip.timeText.Content);

        // Something else wrote the label: the next refresh puts the time back.
        Strip.timeText.Content = "";
        Strip.UpdateShowInfo(0f);
        Assert.Equal("00:00", Strip.timeText.Content);
    }

    [Fact]
    public void The_fill_starts_white_and_turns_green_at_the_first_fifth_frame_after_charging_starts()
    {
        // Stepping to a frame count divisible by 5 fixes the starting point: the next four frames
        // leave remainders 1 to 4 and must stay white, and the fifth is divisible again and turns
        // the fill green.
        while (Time.FrameCount % 5 != 0)
        {
            HeadlessHost.Step(0.05f);
        }

        m_charging = true;
        for (int i = 0; i < 4; i++)
        {
            HeadlessHost.Step(0.05f);
            Assert.Equal(Color.White, Strip.batteryFill!.Color);
        }

        HeadlessHost.Step(0.05f);
        Assert.Equal(s_green, Strip.batteryFill!.Color);

        m_charging = false;
        // 1.5 seconds is six frames of 0.25, enough to contain a fifth frame whatever the count
        // was.
        Run(1.5f);
        Assert.Equal(Color.White, Strip.batteryFill.Color);
    }

    [Fact]
    public void While_shown_the_strip_refreshes_every_30_seconds()
    {
        m_net = 0;
        // Subtracting the time already spent brings the game clock to 29 s, or less than one 0.25
        // s frame past it. The later runs end near 30.5, 55.5 and 60.5 s, so the checks fall on
        // both sides of the refreshes at 30 and 60 s.
        Run(29f - Time.GameTime);
        Assert.True(Strip.signalBars[0]!.ActiveSelf);

        Run(1.5f);
        Assert.False(Strip.signalBars[0]!.ActiveSelf);

        m_net = 3;
        Run(25f);
        Assert.False(Strip.signalBars[0]!.ActiveSelf);
        Run(5f);
        Assert.True(Strip.signalBars[0]!.ActiveSelf);
    }

    /// <summary>
    /// Entries are separated by semicolons and their parts by commas. Only the word true shows the
    /// strip, with case and surrounding spaces ignored, so "1" hides it; a third part is ignored,
    /// and the last entry for a name wins.
    /// </summary>
    [Theory]
    [InlineData("battery_panel,1", false)]
    [InlineData("battery_panel,true,x", true)]
    [InlineData("battery_panel,true;battery_panel,false", false)]
    [InlineData("battery_panel,false;battery_panel, TRUE ", true)]
    public void The_main_window_list_shows_and_hides_the_strip(string list, bool shown)
    {
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_HUDActiveChange, true, 0f, [list]);

        Assert.Equal(shown, Strip.Owner.ActiveSelf);
    }

    [Fact]
    public void The_count_down_host_takes_the_loaded_panel_as_a_script_panel_at_its_origin()
    {
        var host = UiPaths.Child(m_window, "countdown_host").AddComponent<CountDownPanelToAdd>();
        var panel = UiPaths.Child(null, CountDownPanelToAdd.PanelName);
        panel.Transform.LocalScale = new System.Numerics.Vector3(2f);
        panel.Transform.LocalPosition = new System.Numerics.Vector3(5f, 6f, 0f);
        panel.SetActive(false);

        // A load that yields no object must be tolerated and must not stop the later, successful
        // call from attaching the panel.
        host.OnPanelLoaded(CountDownPanelToAdd.PanelName, null);
        host.OnPanelLoaded(CountDownPanelToAdd.PanelName, panel);

        Assert.Same(host.Transform, panel.Transform.Parent);
        Assert.Equal((System.Numerics.Vector3.One, System.Numerics.Vector3.Zero), (panel.Transform.LocalScale, panel.Transform.LocalPosition));
        Assert.True(panel.ActiveSelf);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
    }

    /// <summary>
    /// Runs whole frames of 0.25 s until the time is covered, so 1.4 s takes six frames; zero or a
    /// negative time runs none.
    /// </summary>
    private static void Run(float seconds)
    {
        for (float t = 0f; t < seconds; t += 0.25f)
        {
            HeadlessHost.Step(0.25f);
        }
    }
}
