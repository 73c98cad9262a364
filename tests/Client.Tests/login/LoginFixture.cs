using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Tests.Resource;

namespace Tovrin.Tests.Login;

/// <summary>
/// A clean world with the login manager on a scripted connection: script calls are recorded (and answered as
/// the demo scripts would: nothing), the log is captured, and the game state starts at Login behind started
/// resources holding the panels the login road opens.
/// </summary>
public abstract class LoginFixture : IDisposable
{
    /// <summary>The panels the login road opens: the Login state's, the connection wait's and the Game state's once entered.</summary>
    private static readonly string[] s_loginPanels = [.. ResourceFixture.GameStatePanels, "LoginPanel", LoginManager.ConnectingPanel];

    // Declared first: the world's reset must come before the content fixture points the folders at its own.
    private readonly TestWorld m_world = new();
    private readonly ResourceFixture m_content = new();

    protected LoginFixture()
    {
        AppPaths.Configure(Path.Combine(m_content.Data, "app"), null);
        PanelConfigs.Use();
        Logs = new CaptureLogSink();
        m_content.SharedBundles(m_content.Panels(s_loginPanels));
        var started = false;
        ResourceProcessor.instance.InitResources(() => started = true);
        // Frames of no time: the login road's clocks start at 0 as without them.
        Assert.True(StepUntil(() => started, dt: 0f), "the resource start-up never called back");
        ScriptCalls.ObserveCalls((module, function, args) => Calls.Add((module + "." + function, args)));
        ScriptCalls.AnswerCalls((module, function, args) => Answer(module + "." + function, args));
        NetManager.GetInstance().UseClient(Net);
        var states = ClientStateMgr.GetInstance();
        states.OnInit();
        states.EnterState(EGameStateType.Login);
        Login = LoginManager.GetInstance();
    }

    protected FakeNet Net { get; } = new() { Connected = false };

    protected LoginManager Login { get; }

    protected CaptureLogSink Logs { get; }

    protected List<(string Name, object?[] Args)> Calls { get; } = [];

    /// <summary>Message codes shown through the scripts, in order (all of them, the scene loader's included).</summary>
    protected int[] AllMsgCodes => [.. Calls.Where(c => c.Name == "CallMethodFromHost.ParseMsgCode").Select(c => (int)c.Args[0]!)];

    /// <summary>The login road's own message codes: the fixture has no scene sheet, so every scene load also shows 80018.</summary>
    protected int[] MsgCodes => [.. AllMsgCodes.Where(c => c != 80018)];

    protected string[] CallNames => [.. Calls.Select(c => c.Name)];

    protected EGameStateType State => ClientStateMgr.GetInstance().cur_stateType;

    protected bool Connecting => PanelCoreManager.GetInstance().openPanels.Contains(LoginManager.ConnectingPanel);

    protected IEnumerable<string> LogLines => Logs.Entries.Select(e => e.Message);

    /// <summary>The return-to-login codes, in order.</summary>
    protected int[] ReturnCodes => [.. LogLines.Where(l => l.StartsWith("Return to login, code ", StringComparison.Ordinal)).Select(l => int.Parse(l[22..], System.Globalization.CultureInfo.InvariantCulture))];

    public void Dispose()
    {
        ContentPackage.WaitForPendingReads(TimeSpan.FromSeconds(30));
        Logs.Dispose();
        m_world.Dispose();
        m_content.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>How the scripts answer a call; nothing by default.</summary>
    protected virtual object?[]? Answer(string name, object?[] args) => null;

    protected static void Advance(float seconds, float dt = 0.25f)
    {
        for (var t = 0f; t < seconds; t += dt)
        {
            // Frame-exact: the panels' reads post before each frame, or a long wait would time them out.
            Assert.True(ContentPackage.WaitForPendingReads(TimeSpan.FromSeconds(30)), "a content read never finished");
            HeadlessHost.Step(dt);
        }
    }

    protected static PBProto.PBAccRole4Login Role(int id, int lastLogin = 0, int timeBeforeDelete = 0, string? name = null) => new()
    {
        role_id = id,
        role_name = name ?? "role" + id,
        last_login_sec = lastLogin,
        time_before_delete = timeBeforeDelete,
        role_lv = 10,
    };

    protected static PBProto.PBMsgLoginDataResponse LoginAnswer(params PBProto.PBAccRole4Login[] roles)
    {
        var answer = new PBProto.PBMsgLoginDataResponse { acc_id = 77, user_name = "hero_1", game_id = 3, acc_role_list = new PBProto.PBAccRoleList4Login() };
        answer.acc_role_list.acc_role.AddRange(roles);
        return answer;
    }

    /// <summary>Logs in with an account and completes the connection; the answer is left to the test.</summary>
    protected void ConnectAndRequest(string account = "hero_1", string password = "secret")
    {
        Login.LoginEntrance(account, password, "10.0.0.5", "7101");
        Net.Complete(true);
    }

    /// <summary>Logs in, takes the roles, joins the first and reaches the scene server's connection.</summary>
    protected void ReachSceneConnect(params PBProto.PBAccRole4Login[] roles)
    {
        ConnectAndRequest();
        Login.OnLoginDataResponse(65570, LoginAnswer(roles.Length == 0 ? [Role(5)] : roles));
        Login.JoinGame(0);
        Login.OnAddInGameResponse(65602, new PBProto.PBMsgAddInGameResponse
        {
            scene_listen_ip = "10.0.0.9",
            scene_listen_port = 7103,
            scene_session_id = 4242,
            role_id = Login.GetPBAccRole4Login(0)!.role_id,
            acc_id = 77,
        });
    }

    protected static PBProto.PBMsgEnterGameSceneResponse EnterAnswer(int roleId, int code = 0)
    {
        var answer = new PBProto.PBMsgEnterGameSceneResponse { return_code = code, role_id = roleId, server_time = 1_700_000_000, gateway_id = 1 };
        if (code == 0)
        {
            answer.user_entity = new PBProto.PBEntityData { entity_id = roleId, entity_type = 1, pos = new PBProto.PBPosition(), role_main_data = new PBProto.PBRoleMainData { role_id = roleId, role_name = "r" } };
        }

        return answer;
    }
}
