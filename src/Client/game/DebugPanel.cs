using System.Globalization;
using System.Numerics;
using System.Text;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The loading screen's hidden diagnostic panel: device grade, service addresses and where they came from,
/// versions and device figures. A UI panel over the loading screen whose addresses are rich-text links that open
/// in the browser when clicked.
/// </summary>
public class DebugPanel : Component
{
    public const int FontSize = 18;

    /// <summary>Above the loading screen's own canvas when the panel has no parent to hang under.</summary>
    public const int SortingOrder = 20001;

    public UGUIRichText? m_InfoText;

    /// <summary>The close button's object.</summary>
    public SceneObject? m_CloseBtn;

    /// <summary>A hidden panel with its text and close button, as the loading screen holds it.</summary>
    public static DebugPanel Create(Transform? parent = null)
    {
        var root = UiBuild.Stretch("DebugPanel", parent);
        var obj = root.Owner;
        obj.SetActive(false);
        if (parent == null)
        {
            UiBuild.RootCanvas(obj, SortingOrder);
        }

        // The backdrop takes the clicks that miss the links, so nothing under the panel reacts to them.
        UiBuild.Image(root, new Color(0f, 0f, 0f, 0.8f));
        var panel = obj.AddComponent<DebugPanel>();
        var info = UiBuild.Rect("InfoText", root, Vector2.Zero, Vector2.One, new Vector2(-30f, 8f), new Vector2(-92f, -48f));
        panel.m_InfoText = info.Owner.AddComponent<UGUIRichText>();
        panel.m_InfoText.FontSize = FontSize;
        panel.m_InfoText.Color = Color.White;
        panel.m_InfoText.Alignment = TextAnchor.UpperLeft;
        info.Owner.AddComponent<UGUITextOnClick>();

        var close = UiBuild.Rect("CloseBtn", root, Vector2.One, Vector2.One, new Vector2(-36f, -36f), new Vector2(48f, 48f));
        UiBuild.Image(close, new Color(0.75f, 0.2f, 0.2f, 1f));
        UiBuild.Label(UiBuild.Stretch("Text", close), "X", 28, Color.White);
        panel.m_CloseBtn = close.Owner;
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

    protected override void Start()
    {
        if (m_CloseBtn.IsAlive())
        {
            EventTriggerListener.Get(m_CloseBtn!).onClick.AddListener(OnClickCloseBtn);
        }
    }

    private static void Line(StringBuilder text, string format, params object?[] args) => text.AppendFormat(CultureInfo.InvariantCulture, format, args);
}
