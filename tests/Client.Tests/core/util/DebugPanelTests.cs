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

        Assert.Equal(14, lines.Length);
        Assert.Equal("", lines[^1]);
        Assert.Equal("hard_ware_level = Gao", lines[0]);
        Assert.Equal("UpdateControlUrl = <a href=></a>", lines[1]);
        Assert.Equal("ServerListUrl = <a href=></a>", lines[2]);
        Assert.Equal("UpdateControl source:EFileSource_None, ServerList source:EFileSource_None", lines[3]);
        Assert.StartsWith("NoticeUrl = <a href=", lines[4], StringComparison.Ordinal);
        Assert.Equal("UpdateMode = Update_CRC", lines[5]);
        Assert.Equal($"BundleID = tovrin, ADID = , Version = {Application.Version}, BundleCode = 0", lines[6]);
        Assert.StartsWith("ClientAppVersion = ", lines[7], StringComparison.Ordinal);
        Assert.StartsWith("ClientResVersion = ", lines[8], StringComparison.Ordinal);
        Assert.Equal($"Screen width:{Screen.Width} height:{Screen.Height}", lines[9]);
        Assert.Equal(["MobileCPUInfo:", "RomInfo:", "CpuTemp:"], lines[10..13].Select(l => l[..(l.IndexOf(':', StringComparison.Ordinal) + 1)]));
    }

    [Fact]
    public void Showing_rebuilds_the_text_and_the_close_button_hides_the_panel()
    {
        var panel = DebugPanel.Create();
        panel.ShowDebugInfos();
        HeadlessHost.Step();
        Assert.True(panel.Owner.ActiveSelf);
        Assert.Contains("UpdateControlUrl = \n", panel.m_InfoText!.displayText, StringComparison.Ordinal);

        panel.m_CloseBtn!.GetComponent<EventTriggerListener>()!.OnPointerClick(new Tovrin.Engine.UI.PointerEventData(null) { ClickTime = Tovrin.Engine.Time.UnscaledTime });
        Assert.False(panel.Owner.ActiveSelf);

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
        Assert.Same(panel, UILoadingPanel.s_Instance.m_DebugPanel);
    }

    [Fact]
    public void The_panel_draws_only_while_shown()
    {
        var panel = DebugPanel.Create();
        var surface = new RecordingSurface();
        ScreenOverlays.DrawAll(surface);
        Assert.Empty(surface.Texts);

        panel.ShowDebugInfos();
        ScreenOverlays.DrawAll(surface);
        Assert.Equal(14, surface.Texts.Count);
        Assert.Equal("hard_ware_level = Gao", surface.Texts[0]);

        panel.OnClickCloseBtn();
        surface.Texts.Clear();
        ScreenOverlays.DrawAll(surface);
        Assert.Empty(surface.Texts);
    }

    [Fact]
    public void A_click_object_logs_each_click_the_event_system_sends_it()
    {
        using var log = new CaptureLogSink();
        var click = new SceneObject("button").AddComponent<ClickObject>();
        var data = new Tovrin.Engine.UI.PointerEventData(null);
        Tovrin.Engine.UI.ExecuteEvents.Execute(click.Owner, data, Tovrin.Engine.UI.ExecuteEvents.PointerClickHandler);
        Tovrin.Engine.UI.ExecuteEvents.Execute(click.Owner, data, Tovrin.Engine.UI.ExecuteEvents.PointerClickHandler);
        Assert.Equal(2, log.Entries.Count(e => e.Message == "OnClick!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!"));
    }

    private sealed class RecordingSurface : IDrawSurface
    {
        public List<string> Texts { get; } = [];

        public int Width => 640;

        public int Height => 360;

        public void Clear(Color color)
        {
        }

        public void FillRectangle(float x, float y, float width, float height, Color color)
        {
        }

        public void DrawText(string text, System.Numerics.Vector2 position, float fontSize, Color color) => Texts.Add(text);

        public System.Numerics.Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize / 2, fontSize);
    }
}
