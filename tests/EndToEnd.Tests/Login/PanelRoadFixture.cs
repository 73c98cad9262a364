using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Scripts;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Login;

/// <summary>
/// The login road on the demo's script panels: the demo templates and scripts, real LuaJIT, the sandbox's login
/// and scene servers, the panel rows of the demo, the UI root and a server list that points at the sandbox.
/// </summary>
public abstract class PanelRoadFixture : LoginRoadFixture
{
    private readonly TempFolder m_content = new();
    private readonly LuaManager m_host;

    protected PanelRoadFixture()
        : this(null, null)
    {
    }

    /// <param name="scenes">The scenes the scene server runs; none runs the demo's ids without markers.</param>
    /// <param name="spawns">The creatures the scenes start with; none reads them from the scenes' content.</param>
    protected PanelRoadFixture(Tovrin.Sandbox.Scene.SandboxScenes? scenes, Tovrin.Sandbox.Scene.SceneSpawns? spawns)
        : base(scenes, spawns)
    {
        // The demo content the base opened, with a data folder of this fixture's own for the script packages.
        var data = Path.Combine(m_content.Path, "data");
        ResourcePath.Configure(data, DemoContentFolder);
        ScriptPackageBuilder.Build(ScriptPackageBuilder.FindRepositorySources(AppContext.BaseDirectory)!, Path.Combine(data, "DataAndroid"));
        Main.s_android64 = true;
        var started = 0;
        ResourceProcessor.instance.InitResources(() => started++);
        Stepping.StepUntil(() => started == 1, "the resource start-up");

        UIRoot.Create();
        PanelCoreManager.GetInstance().OnInit();
        TovrinGame.is_playing = true;

        // The scripts answer now, not the fixture.
        ScriptCalls.AnswerCalls(null);
        // Persistent as the first scene makes it: the login scene's load would otherwise destroy the script host,
        // and every panel made after the return to login would hear nothing from its script.
        SceneObject.MarkPersistent(new SceneObject("GameManager"));
        m_host = AppFacade.Instance.AddManager<LuaManager>(AppFacade.LuaManagerName)!;
        m_host.InitStart();
        m_host.RequireFile("Logic/Game");
        TovrinGame.s_IsLuaReady = true;
        ServerManager.instance.LoadServerListXml(
            "<svr_list version=\"1\" random_cnt=\"1\"><server_zone zone_id=\"100\" zone_name=\"推荐\" zone_type=\"2\" />"
            + "<server_zone zone_id=\"1\" zone_name=\"沙盒一区\" zone_type=\"0\"><server server_id=\"1\" gateway_id=\"1\" server_state=\"3\" "
            + "server_name=\"沙盒一服\" login_url=\"" + LoginServer.Host + ":" + LoginServer.Port.ToString(CultureInfo.InvariantCulture) + "\" /></server_zone></svr_list>");
    }

    protected override void Release()
    {
        m_host.Close();
        m_content.Dispose();
    }

    // The fixture entered the Login state before the panels had their rows: open what that state opens.
    protected static SceneObject OpenLoginPanels()
    {
        foreach (var panel in (string[])["LoginPanel", "ScreenFxPanel", "MsgCodePanel"])
        {
            PanelCoreManager.GetInstance().ShowUIPanel(panel, true, string.Empty);
        }

        return Shown("LoginPanel");
    }

    protected static SceneObject Shown(string panel)
    {
        Stepping.StepUntil(() => PanelCoreManager.GetInstance().IsActiveAndEnabled(panel), panel);
        HeadlessHost.Step();
        return PanelCoreManager.GetInstance().GetPanelInfo(panel).panelObject!;
    }

    protected static InputField Field(SceneObject panel, string path) => panel.Transform.Find(path)!.Owner.GetComponent<InputField>()!;

    protected static string Label(SceneObject panel, string path) => panel.Transform.Find(path)!.Owner.GetComponent<Text>()!.Content;

    // Clicked with the mouse as the player would: a covered or disabled button fails the test.
    protected static void Press(SceneObject panel, string path) => UiDriver.Headless().Click(panel.Transform.Find(path)!.Owner.GetComponent<Button>()!);
}
