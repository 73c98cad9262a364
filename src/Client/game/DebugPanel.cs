using System.Globalization;
using System.Numerics;
using System.Text;
using Tovrin.Engine;

/// <summary>
/// The loading screen's hidden diagnostic panel: device grade, service addresses and where they came from,
/// versions and device figures. Drawn over everything while its object is active.
/// </summary>
public class DebugPanel : Component, IScreenOverlay
{
    public const float FontSize = 18f;

    public UGUIRichText? m_InfoText;

    /// <summary>The close button's object.</summary>
    public SceneObject? m_CloseBtn;

    public int Order => 1000;

    /// <summary>A hidden panel with its text and close button, as the loading screen holds it.</summary>
    public static DebugPanel Create(Transform? parent = null)
    {
        var obj = new SceneObject("DebugPanel");
        obj.SetActive(false);
        obj.Transform.SetParent(parent, false);
        var panel = obj.AddComponent<DebugPanel>();
        var info = new SceneObject("InfoText");
        info.Transform.SetParent(obj.Transform, false);
        panel.m_InfoText = info.AddComponent<UGUIRichText>();

        // The lines are drawn by the panel over everything; the label only holds them, so it draws nothing itself.
        panel.m_InfoText.Enabled = false;
        panel.m_CloseBtn = new SceneObject("CloseBtn");
        panel.m_CloseBtn.Transform.SetParent(obj.Transform, false);
        return panel;
    }

    public void ShowDebugInfos()
    {
        Owner.SetActive(true);
        if (m_InfoText.IsAlive())
        {
            m_InfoText.text = GetShowInfos();
        }
    }

    public void OnClickCloseBtn() => Owner.SetActive(false);

    public string GetShowInfos()
    {
        var servers = ServerManager.srvListSetting;
        var text = new StringBuilder();
        Line(text, "hard_ware_level = {0}\n", TovrinAdapterSetting.hard_ware_level);
        Line(text, "UpdateControlUrl = <a href={0}>{0}</a>\n", servers?.UpdateControlUrl ?? string.Empty);
        Line(text, "ServerListUrl = <a href={0}>{0}</a>\n", servers?.SrvListUrl ?? string.Empty);
        Line(text, "UpdateControl source:{0}, ServerList source:{1}\n", ServerManager.s_UpdateCtrlSourceType, ServerManager.s_ServerSourceType);
        Line(text, "NoticeUrl = <a href={0}>{0}</a>\n", ServerManager.instance.noticeUrl);
        Line(text, "UpdateMode = {0}\n", FileListUtils.s_updateMode);

        // Without a channel configuration the identifier line shows an empty channel id.
        Line(text, "BundleID = {0}, ADID = {1}, Version = {2}, BundleCode = {3}\n",
            Application.Identifier, ServerManager.adIDConfig?.ADID ?? string.Empty, Application.Version, PluginTool.GetBundleVersionCode());
        Line(text, "ClientAppVersion = {0}, ChannelLatestVersion = {1}\n", ClientVersion.clientVersionStr, UpdateManager.GetInstance().GetLatestVersion());
        Line(text, "ClientResVersion = {0}, ServerResVersion = {1}\n", ClientVersion.resVersion, UpdateManager.GetInstance().GetResVersion());
        Line(text, "Screen width:{0} height:{1}\n", Screen.Width, Screen.Height);
        Line(text, "MobileCPUInfo:{0}\n", PluginTool.GetMobileCPUInfo());
        Line(text, "RomInfo:{0}\n", PluginTool.GetRomSpace());
        Line(text, "CpuTemp:{0}\n", PluginTool.GetMobileCPUTemp());
        return text.ToString();
    }

    public void Draw(IDrawSurface surface)
    {
        if (!m_InfoText.IsAlive())
        {
            return;
        }

        var lines = m_InfoText.displayText.Split('\n');
        const float margin = 16f;
        var lineHeight = FontSize * 1.25f;
        surface.FillRectangle(margin / 2, margin / 2, surface.Width - margin, (lines.Length * lineHeight) + margin, new Color(0f, 0f, 0f, 0.8f));
        for (var i = 0; i < lines.Length; i++)
        {
            surface.DrawText(lines[i], new Vector2(margin, margin + (i * lineHeight)), FontSize, Color.White);
        }
    }

    protected override void Start()
    {
        if (m_CloseBtn.IsAlive())
        {
            EventTriggerListener.Get(m_CloseBtn!).onClick.AddListener(OnClickCloseBtn);
        }
    }

    protected override void OnEnable() => ScreenOverlays.Add(this);

    protected override void OnDisable() => ScreenOverlays.Remove(this);

    private static void Line(StringBuilder text, string format, params object?[] args) => text.AppendFormat(CultureInfo.InvariantCulture, format, args);
}
