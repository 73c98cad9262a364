/*
 * Tests the debug panel: the text it builds, how it is shown and hidden, and what clicks on it do.
 * GetShowInfos gives the raw text, and ShowDebugInfos activates the panel and writes that text
 * into m_InfoText. There, text keeps the link tags and displayText is what remains without them.
 * The panel is made either directly with DebugPanel.Create or by UILoadingPanel.Init, through
 * which the scripts reach it. Addresses come from the static ServerManager settings, so a change
 * to them appears only after the next ShowDebugInfos.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Core.Utilities;

[Collection(TestWorld.Collection)]
public sealed class DebugPanelTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    public DebugPanelTests() => AppPaths.Configure(m_folder.File("data"), null);

    public void Dispose()
    {
        m_world.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void Before_the_server_list_settings_load_the_address_lines_are_empty()
    {
        var lines = DebugPanel.Create().GetShowInfos().Split('\n');

        // Thirteen lines that each end in a line feed, so the split adds an empty fourteenth
        // piece.
        Assert.Equal(14, lines.Length);
        Assert.Equal("", lines[^1]);
        Assert.Equal("hard_ware_level = Gao", lines[0]);
        Assert.Equal("UpdateControlUrl = <a href=></a>", lines[1]);
        Assert.Equal("ServerListUrl = <a href=></a>", lines[2]);
        Assert.Equal("UpdateControl source:EFileSource_None, ServerList source:EFileSource_None", lines[3]);
        // Only the start is compared here, and for the version lines below, so their values can
        // differ without breaking the test.
        Assert.StartsWith("NoticeUrl = <a href=", lines[4], StringComparison.Ordinal);
        Assert.Equal("UpdateMode = Update_CRC", lines[5]);
        Assert.Equal($"BundleID = tovrin, ADID = , Version = {Application.Version}, BundleCode = 0", lines[6]);
        Assert.StartsWith("ClientAppVersion = ", lines[7], StringComparison.Ordinal);
        Assert.StartsWith("ClientResVersion = ", lines[8], StringComparison.Ordinal);
        Assert.Equal($"Screen width:{Screen.Width} height:{Screen.Height}", lines[9]);
        // Compares just the labels up to the colon, because what follows depends on the machine
        // running the test.
        Assert.Equal(["MobileCPUInfo:", "RomInfo:", "CpuTemp:"], lines[10..13].Select(l => l[..(l.IndexOf(':', StringComparison.Ordinal) + 1)]));
    }

    [Fact]
    public void Showing_rebuilds_the_text_and_the_close_button_hides_the_panel()
    {
        var panel = DebugPanel.Create();
        panel.ShowDebugInfos();
        HeadlessHost.Step();
        Assert.True(panel.Owner.ActiveSelf);
        // The raw line holds an empty link; in displayText its tags are gone and nothing is left
        // after the equals sign.
        Assert.Contains("UpdateControlUrl = \n", panel.m_InfoText!.displayText, StringComparison.Ordinal);

        panel.m_CloseBtn!.GetComponent<EventTriggerListener>()!.OnPointerClick(new Tovrin.Engine.UI.PointerEventData(null) { ClickTime = Tovrin.Engine.Time.UnscaledTime });
        Assert.False(panel.Owner.ActiveSelf);

        // Changed while the panel is hidden, so the new address can only get into the text if
        // showing rebuilds it.
        ServerManager.srvListSetting.UpdateControlUrl = "http://update.example/ctrl";
        ServerManager.s_UpdateCtrlSourceType = EFileSourceType.EFileSource_Web;
        panel.ShowDebugInfos();
        Assert.Contains("UpdateControlUrl = <a href=http://update.example/ctrl>http://update.example/ctrl</a>\n", panel.m_InfoText.text, StringComparison.Ordinal);
        Assert.Contains("UpdateControl source:EFileSource_Web,", panel.m_InfoText.text, StringComparison.Ordinal);
        Assert.Contains("UpdateControlUrl = http://update.example/ctrl\n", panel.m_InfoText.displayText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_scripts_show_the_loading_screens_debug_panel()
    {
        // Called before the loading screen exists: there is no panel to show yet, and the call
        // must pass without an exception.
        CallHostFromLua.ShowDebugInfos();
        UILoadingPanel.Init();
        var panel = UILoadingPanel.s_Instance!.m_DebugPanel!;

        CallHostFromLua.ShowDebugInfos();

        Assert.True(panel.Owner.ActiveSelf);
        Assert.StartsWith("hard_ware_level = ", panel.m_InfoText!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_loading_screen_comes_with_its_debug_panel_hidden()
    {
        UILoadingPanel.Init();
        var panel = UILoadingPanel.s_Instance!.m_DebugPanel!;
        Assert.False(panel.Owner.ActiveSelf);
        Assert.True(panel.Owner.IsPersistent);
        UILoadingPanel.Init();
        // A second Init must reuse the panel, otherwise references taken earlier would point to
        // one that is no longer in use.
        Assert.Same(panel, UILoadingPanel.s_Instance.m_DebugPanel);
    }

    [Fact]
    public void A_click_on_an_address_link_opens_it_in_the_browser_and_a_click_beside_it_opens_nothing()
    {
        var opened = new List<string>();
        // Replaces the browser launch with adding to a list, so the test sees the address and no
        // real browser starts.
        PluginTool.s_systemBrowser = opened.Add;
        ServerManager.srvListSetting.UpdateControlUrl = "http://update.example/ctrl";
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Tovrin.Engine.UI.RectTransform>().SizeDelta = new System.Numerics.Vector2(1280, 720);
        canvas.AddComponent<Tovrin.Engine.UI.Canvas>();
        var panel = DebugPanel.Create(canvas.Transform);
        panel.ShowDebugInfos();
        // Runs a frame after showing, before the link boxes are read as click targets.
        HeadlessHost.Step();

        var text = panel.m_InfoText!;
        Assert.True(text.Enabled && text.RaycastTarget);
        var link = text.hrefInfos.First(static h => h.name == "http://update.example/ctrl");
        Click(text, link.boxes[0].Center);
        // Same height as the link but 400 units past its right edge, so only the horizontal
        // position separates a miss from a hit.
        Click(text, new System.Numerics.Vector2(link.boxes[0].XMax + 400f, link.boxes[0].Center.Y));

        Assert.Equal(["http://update.example/ctrl"], opened);
    }

    /// <summary>
    /// Link boxes are in the text's local space while the event carries a world position, so the
    /// point is transformed first; passing the local point directly would miss whenever the text is
    /// not at the origin.
    /// </summary>
    private static void Click(UGUIRichText text, System.Numerics.Vector2 local)
    {
        var world = text.Transform.TransformPoint(new System.Numerics.Vector3(local, 0f));
        text.OnPointerClick(new Tovrin.Engine.UI.PointerEventData(null) { Position = new System.Numerics.Vector2(world.X, world.Y) });
    }

    [Fact]
    public void A_click_object_logs_each_click_the_event_system_sends_it()
    {
        using var log = new CaptureLogSink();
        var click = new SceneObject("button").AddComponent<ClickObject>();
        var data = new Tovrin.Engine.UI.PointerEventData(null);
        // Goes through the event dispatcher instead of calling the handler directly, so the test
        // also covers that ClickObject is found as a click handler on its owner. Sending the same
        // event data twice must give two log entries.
        Tovrin.Engine.UI.ExecuteEvents.Execute(click.Owner, data, Tovrin.Engine.UI.ExecuteEvents.PointerClickHandler);
        Tovrin.Engine.UI.ExecuteEvents.Execute(click.Owner, data, Tovrin.Engine.UI.ExecuteEvents.PointerClickHandler);
        Assert.Equal(2, log.Entries.Count(e => e.Message == "OnClick!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!"));
    }
}
