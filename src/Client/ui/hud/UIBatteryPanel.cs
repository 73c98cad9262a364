using System.Globalization;
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The HUD's clock, battery and signal strip ("battery_panel" of the main window): the server's hour and minute,
/// the battery's charge (its fill green while charging) and up to three signal bars, brought up to date when shown
/// and every 30 seconds while shown.
/// </summary>
public class UIBatteryPanel : UIPanelBase, IHudPanelStateChange
{
    public const int TOTAL_SIGNAL_COUNT = 3;
    public const float RefreshSeconds = 30f;

    private static readonly Color Charging = new(0f, 1f, 0f, 1f);

    [NotCloned]
    private readonly SceneObject?[] m_SignalObj = new SceneObject?[TOTAL_SIGNAL_COUNT];
    [NotCloned]
    private float m_TempTime;
    [NotCloned]
    private Text? m_TimeText;
    [NotCloned]
    private Slider? m_BatterySlider;
    [NotCloned]
    private Image? m_BatteryBg;
    [NotCloned]
    private bool m_BatteryState;
    [NotCloned]
    private int m_ShownMinute = -1;
    [NotCloned]
    private string? m_ShownTime;

    public Text? timeText => m_TimeText;

    public Slider? batterySlider => m_BatterySlider;

    public Image? batteryFill => m_BatteryBg;

    public IReadOnlyList<SceneObject?> signalBars => m_SignalObj;

    /// <summary>The server-adjusted clock's hour and minute, two digits each.</summary>
    public static string GetTimeStr() => TimeText(TimeManager.cur_time);

    private static string TimeText(DateTime time) =>
        string.Create(5, (time.Hour, time.Minute), static (text, t) =>
        {
            text[0] = (char)('0' + (t.Hour / 10));
            text[1] = (char)('0' + (t.Hour % 10));
            text[2] = ':';
            text[3] = (char)('0' + (t.Minute / 10));
            text[4] = (char)('0' + (t.Minute % 10));
        });

    /// <summary>The charge from 0 to 1; a device that cannot tell shows an empty battery.</summary>
    public static float GetBatteryInfo() => Math.Clamp(PluginTool.GetBatteryLevel(), 0f, 1f);

    public static bool GetBatteryStatus() => PluginTool.IsBatteryCharging();

    public void ChangeHudState(string activeName, bool show)
    {
    }

    public void UpdateShowInfo(float delayTime)
    {
        if (m_BatterySlider is not null)
        {
            // A machine on mains with no battery (a desktop) shows no gauge: an empty one would read as a flat battery.
            float level = PluginTool.GetBatteryLevel();
            m_BatterySlider.Owner.SetActive(level >= 0f);
            m_BatterySlider.Value = Math.Clamp(level, 0f, 1f);
        }

        // The text is made again only when the minute changes (the refresh comes twice a minute) or the label shows
        // something else.
        var now = TimeManager.cur_time;
        var minute = (now.Hour * 60) + now.Minute;
        if (m_TimeText is not null)
        {
            if (minute != m_ShownMinute || !ReferenceEquals(m_TimeText.Content, m_ShownTime))
            {
                m_ShownTime = TimeText(now);
                m_ShownMinute = minute;
            }

            m_TimeText.Content = m_ShownTime;
        }

        // A device that cannot tell its signal shows every bar.
        int state = PluginTool.GetNetState();
        for (int i = 0; i < TOTAL_SIGNAL_COUNT; i++)
        {
            m_SignalObj[i]?.SetActive(state == -1 || i < state);
        }
    }

    /// <summary>The fill turns green when charging starts and white when it stops.</summary>
    public void BatteryChargeState()
    {
        bool charging = GetBatteryStatus();
        if (charging == m_BatteryState)
        {
            return;
        }

        if (m_BatteryBg is not null)
        {
            m_BatteryBg.Color = charging ? Charging : Color.White;
        }

        m_BatteryState = charging;
    }

    public void OnClickShareBtn()
    {
    }

    protected override void OnStart() => InitUI();

    protected override void OnShow() => UpdateShowInfo(Time.GameTime);

    protected override void OnClose()
    {
    }

    protected override void OnRegisterUIEvent()
    {
    }

    protected override void OnRemove()
    {
    }

    protected override void FixedUpdate()
    {
        if (Time.GameTime - m_TempTime >= RefreshSeconds)
        {
            UpdateShowInfo(Time.GameTime);
            m_TempTime = Time.GameTime;
        }

        if (Time.FrameCount % 5 == 0)
        {
            BatteryChargeState();
        }
    }

    private void InitUI()
    {
        m_TimeText = Transform.Find("time")?.Owner.GetComponent<Text>();
        m_BatterySlider = Transform.Find("battery")?.Owner.GetComponent<Slider>();
        m_BatteryBg = Transform.Find("battery/Fill Area/Fill")?.Owner.GetComponent<Image>();
        if (Transform.Find("share_btn") is { } share)
        {
            EventTriggerListener.Get(share.Owner).onClick.AddListener(OnClickShareBtn);
        }

        for (int i = 0; i < TOTAL_SIGNAL_COUNT; i++)
        {
            m_SignalObj[i] = Transform.Find("signal/bg" + i.ToString(CultureInfo.InvariantCulture))?.Owner;
        }

        if (m_BatteryBg is not null)
        {
            m_BatteryBg.Color = Color.White;
        }
    }
}
