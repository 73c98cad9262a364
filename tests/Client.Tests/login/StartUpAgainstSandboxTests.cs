using Tovrin.Engine;
using Tovrin.Common.Resource;
using Tovrin.Engine.UI;
using Tovrin.Tests.Net.Http;

namespace Tovrin.Tests.Login.Service;

/// <summary>The whole start-up, from the entry component to the login state, fed by the sandbox's services.</summary>
[Collection(TestWorld.Collection)]
public sealed class StartUpAgainstSandboxTests : HttpFixture
{
    /// <summary>The panels the start-up and the Login state open.</summary>
    private static readonly string[] s_startUpPanels =
        ["BubblePanel", "OperationActivityPanel", "MainWindowPanel", "MainInterfacePanel", "HeadPanel", "LoginPanel", "ScreenFxPanel", "MsgCodePanel"];

    /// <summary>The role-creation effects the start-up preloads.</summary>
    private static readonly string[] s_startUpEffects = ["jn_zs_chuangjue_01", "jn_zs_chuangjue_02"];

    [Fact]
    public void The_client_starts_into_the_login_state_on_the_services_documents()
    {
        using var resources = StartToLogin();
        FramesUntil(() => ServerManager.instance.playerSrvInfos != null);

        Assert.Equal("web", ServerManager.adIDConfig.ADID);
        Assert.Equal(EFileSourceType.EFileSource_Web, ServerManager.s_UpdateCtrlSourceType);
        Assert.Equal(EFileSourceType.EFileSource_Web, ServerManager.s_ServerSourceType);
        Assert.Equal(1, ServerManager.instance.activeServerID);
        Assert.Single(UmengDataManager.GetInstance().sentEvents, e => e == "_01_启动游戏");
        Assert.Equal(9001, Assert.Single(ServerManager.instance.playerSrvInfos!.role_list).role_id);
        Assert.Contains(LuaCalls, c => c.Name == "CallMethodFromHost.PushClientEvent" && Equals(c.Args[0], 2020));
        // No request of the chains failed on its way.
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("--- error : ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_login_panel_shows_the_notices_the_channels_notice_address_serves_before_login()
    {
        // Two notices, so the heading, the paragraphs and the second notice's own heading are all seen.
        Server.Documents.Set("/notice/server_notice.xml", """
            <ServerNotice><main_title id="1" name="公告">
              <title id="1" name="今日维护"><content><item title="时间" text="十点到十二点" /><item title="补偿" text="金币一百" /></content></title>
              <title id="2" name="新区开放"><content><item title="新区" text="沙盒三服" /></content></title>
            </main_title></ServerNotice>
            """);
        // The demo panels may ask for the login music and a HUD glow, which this fixture does not package: whether they
        // do before the notices show depends on how the frames fall, so neither is required.
        using var music = Tovrin.Testing.Logs.Allow("no file for the bundle prefab/audio/music_login.bundle");
        using var glow = Tovrin.Testing.Logs.Allow("no file for the bundle prefab/fx/fx_ui_skill_glow.bundle");
        using var resources = StartToLogin(demoPanels: true);
        string Shown(string path) =>
            PanelCoreManager.GetInstance().GetPanelInfo("LoginPanel")?.panelObject?.Transform.Find(path)?.Owner.GetComponent<Text>()?.Content ?? "";
        FramesUntil(() => Shown("Notice/Body").Length > 0);

        Assert.Equal("【公告】今日维护", Shown("Notice/Heading"));
        Assert.Equal("时间：十点到十二点\n补偿：金币一百\n\n【公告】新区开放\n新区：沙盒三服", Shown("Notice/Body"));
        Assert.Equal(EGameStateType.Login, ClientStateMgr.GetInstance().cur_stateType);
    }

    // The demo's start-up up to the login state, fed by the sandbox; the resources stay installed while the test runs.
    // The panels are empty ones unless the demo's own are asked for.
    private Tovrin.Tests.Resource.ResourceFixture StartToLogin(bool demoPanels = false)
    {
        var resources = new Tovrin.Tests.Resource.ResourceFixture(DataFolder, PackagedFolder);
        // The demo's config databases, installed as the start-up update leaves them, with what their rows name
        // that the start-up loads: the panels it opens and the role-creation models and effects it preloads.
        var sources = Path.GetDirectoryName(Tovrin.ContentBuilder.Scripts.ScriptPackageBuilder.FindRepositorySources(AppContext.BaseDirectory)!)!;
        Tovrin.ContentBuilder.Config.ConfigTableBuilder.Build(Path.Combine(sources, "tables"), Path.Combine(DataFolder, "DataAndroid", "config_dat"));
        var actors = Tovrin.ContentBuilder.Actors.ActorContentBuilder.Build(Path.Combine(sources, "actors"), resources.Packaged);
        var effects = s_startUpEffects.Select(name =>
        {
            var package = "prefab/fx/" + name + ".bundle";
            var template = File.ReadAllText(Path.Combine(sources, "packages", "prefab", "fx", name, name + ".json"));
            resources.Package(package, [Tovrin.Tests.Resource.ResourceFixture.Template(name, template)]);
            return (package, Array.Empty<string>());
        });
        var panels = demoPanels ? s_startUpPanels.Select(name =>
        {
            var package = AssetBundleDependencies.GetBundleResPath(name, EBundleType.EBundle_UIPrefab);
            var template = File.ReadAllText(Path.Combine(sources, "packages", "prefab", "ui", "panel", name.ToLowerInvariant(), name.ToLowerInvariant() + ".json"));
            resources.Package(package, [Tovrin.Tests.Resource.ResourceFixture.Template(name, template)]);
            return (package, Array.Empty<string>());
        }).ToArray() : resources.Panels(s_startUpPanels);
        resources.SharedBundles([.. panels, .. actors.Select(a => (a.Package, a.Dependencies.ToArray())), .. effects]);
        Tovrin.Tests.Lua.ScriptFixtures.InstallDemoScripts(Path.Combine(DataFolder, "DataAndroid"));
        Server.Documents.Set("/platform/ad_id.xml", """
            <ADIDConfig><ADID>web</ADID><CHID>1001</CHID><Account_from>tovrin</Account_from><J8User>true</J8User>
            <LoginServerIP>127.0.0.1</LoginServerIP><LoginServerPort>PORT</LoginServerPort></ADIDConfig>
            """.Replace("PORT", Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        PlayerPrefsManager.SaveLocalDatabase("USER", "hero");
        Server.Accounts.AddRole("hero", new Tovrin.Sandbox.SandboxRole(1, 1, 9001, "hero-role", 12, 1, 0));

        new SceneObject("GameManager");
        new SceneObject("Entry").AddComponent<Main>();
        FramesUntil(() => ClientStateMgr.GetInstance().cur_stateType == EGameStateType.Login, maxFrames: 200);
        return resources;
    }
}
