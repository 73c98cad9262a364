using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Packages;
using Tovrin.ContentBuilder.Scripts;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Login;

/// <summary>
/// The login road played on the demo's script panels: the demo templates and scripts, real LuaJIT, the sandbox's
/// login and scene servers; the test presses the panels' buttons as the player would.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class PanelLoginRoadTests : LoginRoadFixture
{
    private readonly TempFolder m_content = new();
    private readonly LuaManager m_host;

    public PanelLoginRoadTests()
    {
        var data = Path.Combine(m_content.Path, "data");
        var packaged = Path.Combine(m_content.Path, "content");
        ResourcePath.Configure(data, packaged);
        PackageBuilder.Build(RepositoryFolder("content/packages"), packaged);
        ScriptPackageBuilder.Build(ScriptPackageBuilder.FindRepositorySources(AppContext.BaseDirectory)!, Path.Combine(data, "DataAndroid"));
        Main.s_android64 = true;
        var started = 0;
        ResourceProcessor.instance.InitResources(() => started++);
        Stepping.StepUntil(() => started == 1, "the resource start-up");

        UIPanelConfigManager.GetInstance().Use(DemoPanels());
        UIRoot.Create();
        PanelCoreManager.GetInstance().OnInit();
        TovrinGame.is_playing = true;

        // The scripts answer now, not the fixture.
        Util.AnswerCalls(null);
        _ = new SceneObject("GameManager");
        m_host = AppFacade.Instance.AddManager<LuaManager>(AppFacade.LuaManagerName)!;
        m_host.InitStart();
        m_host.RequireFile("Logic/Game");
        TovrinGame.s_IsLuaReady = true;
        ServerManager.instance.LoadServerListXml(
            "<svr_list version=\"1\" random_cnt=\"1\"><server_zone zone_id=\"100\" zone_name=\"推荐\" zone_type=\"2\" />"
            + "<server_zone zone_id=\"1\" zone_name=\"沙盒一区\" zone_type=\"0\"><server server_id=\"1\" gateway_id=\"1\" server_state=\"3\" "
            + "server_name=\"沙盒一服\" login_url=\"" + LoginServer.Host + ":" + LoginServer.Port.ToString(CultureInfo.InvariantCulture) + "\" /></server_zone></svr_list>");
    }

    [Fact]
    public void The_player_logs_in_creates_a_role_with_a_random_name_enters_the_world_and_returns_to_the_login_panel()
    {
        var login = OpenLoginPanels();
        Field(login, "Frame/Account").Text = "panel_hero";
        Field(login, "Frame/Password").Text = "secret";
        Press(login, "Frame/LoginBtn");

        Stepping.StepUntil(() => State == EGameStateType.CreateRole, "role creation");
        var create = Shown("CreatePlayerPanel");
        Press(create, "Frame/Occupations/Occu2");
        Press(create, "Frame/Genders/Female");
        Press(create, "Frame/RandomBtn");
        var name = Field(create, "Frame/Name").Text;
        Assert.NotEqual(string.Empty, name);
        Press(create, "Frame/CreateBtn");

        Stepping.StepUntil(() => State == EGameStateType.Game, "the game state");
        Assert.Equal(name, Login.currentRole?.role_name);
        Assert.Equal(string.Empty, Field(login, "Frame/Password").Text);

        Login.Return2Login(0);
        Stepping.StepUntil(() => State == EGameStateType.Login && PanelCoreManager.GetInstance().IsActiveAndEnabled("LoginPanel"), "the login panel again");
        Assert.Equal("panel_hero", Field(login, "Frame/Account").Text);

        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("Lua function", StringComparison.Ordinal) && e.Message.Contains("not exists", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error && (e.Message.Contains("no widget", StringComparison.Ordinal) || e.Message.Contains("Panel script", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_server_list_offers_the_recommended_server_and_a_pick_shows_on_the_login_panel()
    {
        var login = OpenLoginPanels();
        Press(login, "Frame/ServerBtn");
        var list = Shown("ServerListPanel");

        Assert.Contains("沙盒一服", Label(list, "Frame/Recommend/Text"), StringComparison.Ordinal);
        Assert.Equal("沙盒一服 (推荐)", Label(list, "Frame/Servers/Server1/Text"));
        Assert.False(list.Transform.Find("Frame/Servers/Server2")!.Owner.ActiveSelf);

        Press(list, "Frame/Servers/Server1");
        HeadlessHost.Step();
        Assert.False(PanelCoreManager.GetInstance().IsPanelActive("ServerListPanel", false));
        Assert.StartsWith("沙盒一服", Label(login, "Frame/ServerBtn/Text"), StringComparison.Ordinal);
    }

    protected override void Release()
    {
        m_host.Close();
        m_content.Dispose();
    }

    // The fixture entered the Login state before the panels had their rows: open what that state opens.
    private static SceneObject OpenLoginPanels()
    {
        foreach (var panel in (string[])["LoginPanel", "ScreenFxPanel", "MsgCodePanel"])
        {
            PanelCoreManager.GetInstance().ShowUIPanel(panel, true, string.Empty);
        }

        return Shown("LoginPanel");
    }

    private static CfgUIPanelConfig DemoPanels()
    {
        var config = new CfgUIPanelConfig { def_panel_info = new CfgUIPanelInfo { name = "default", layer = 2 }, panel_list = new CfgUIPanelInfoList() };
        config.panel_list.panel_info.AddRange(
        [
            new() { name = "LoginPanel", layer = 2 },
            new() { name = "ServerListPanel", layer = 3, isESC = 1 },
            new() { name = "SelectPlayerPanel", layer = 2, isESC = 1 },
            new() { name = "CreatePlayerPanel", layer = 2, isESC = 1 },
            new() { name = "ConnectingPanel", layer = 100 },
            new() { name = "MsgCodePanel", layer = 100, change_scene_close = false },
            new() { name = "ScreenFxPanel", layer = 100, change_scene_close = false },
            new() { name = "ScreenEffectPanel", layer = 100, change_scene_close = false },
        ]);
        return config;
    }

    private static SceneObject Shown(string panel)
    {
        Stepping.StepUntil(() => PanelCoreManager.GetInstance().IsActiveAndEnabled(panel), panel);
        HeadlessHost.Step();
        return PanelCoreManager.GetInstance().GetPanelInfo(panel).panelObject!;
    }

    private static InputField Field(SceneObject panel, string path) => panel.Transform.Find(path)!.Owner.GetComponent<InputField>()!;

    private static string Label(SceneObject panel, string path) => panel.Transform.Find(path)!.Owner.GetComponent<Text>()!.Content;

    private static void Press(SceneObject panel, string path)
    {
        panel.Transform.Find(path)!.Owner.GetComponent<Button>()!.OnPointerClick(new PointerEventData(EventSystem.Current) { Button = InputButton.Left });
        HeadlessHost.Step();
    }

    private static string RepositoryFolder(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tovrin.slnx")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }

        throw new DirectoryNotFoundException(relative + " not found above " + AppContext.BaseDirectory);
    }
}
