using System.Collections.Concurrent;
using System.Net;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Sandbox.Login;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Tests.Login;

/// <summary>
/// The client's login road against the sandbox's login and scene servers on loopback, in one process: game
/// time is stepped, and every wait for the sockets is bounded by a frame cap and a wall-clock cap. The client
/// runs on the demo content (built once per process into a folder of the tests' own): its config databases open
/// and its resource pipeline starts before the Login state is entered, as at the client's start-up, so the
/// panels the road opens have their rows and their packages.
/// </summary>
public abstract class LoginRoadFixture : IDisposable
{

    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    protected LoginRoadFixture()
        : this(null)
    {
    }

    /// <param name="scenes">The scenes the scene server runs; none runs the demo's ids without markers.</param>
    /// <param name="spawns">The creatures the scenes start with; none reads them from the scenes' content.</param>
    protected LoginRoadFixture(SandboxScenes? scenes, SceneSpawns? spawns = null)
    {
        AppPaths.Configure(m_folder.File("data"), null);
        Logs = new CaptureLogSink();
        ScriptCalls.ObserveCalls((module, function, args) => Calls.Enqueue((module + "." + function, args)));
        ScriptCalls.AnswerCalls((_, _, _) => null);
        Accounts = new LoginAccounts();
        Scene = new SceneService(Accounts, scenes: scenes, spawns: spawns);
        LoginServer = new GameServer(IPAddress.Loopback);
        Service = new LoginService(LoginServer, Accounts, Scene);
        ResourcePath.Configure(Path.Combine(Path.GetTempPath(), "tovrin-demo-world-data-" + Environment.ProcessId), DemoContentFolder);
        Assert.True(ConfigStartup.OpenDatabases(), "the demo config databases did not open");
        var started = false;
        ResourceProcessor.instance.InitResources(() => started = true);
        Assert.True(StepUntil(() => started), "the resource pipeline did not start");
        var states = ClientStateMgr.GetInstance();
        states.OnInit();
        states.EnterState(EGameStateType.Login);
        _ = Tovrin.Net.NetManager.GetInstance();
        new LoginMsgHandler().RegisterMsgHandler();
        Login = LoginManager.GetInstance();
    }

    /// <summary>The demo content, packaged: the config databases, the scene, actor, cutscene and other packages.</summary>
    protected static string DemoContentFolder => Tovrin.Tests.App.BuiltContent.PackagesAndTables;

    protected LoginAccounts Accounts { get; private set; }

    protected SceneService Scene { get; private set; }

    protected GameServer LoginServer { get; private set; }

    protected LoginService Service { get; private set; }

    protected LoginManager Login { get; }

    protected CaptureLogSink Logs { get; }

    protected ConcurrentQueue<(string Name, object?[] Args)> Calls { get; } = new();

    protected int[] MsgCodes => [.. Calls.Where(c => c.Name == "CallMethodFromHost.ParseMsgCode").Select(c => (int)c.Args[0]!).Where(c => c != 80018)];

    protected EGameStateType State => ClientStateMgr.GetInstance().cur_stateType;

    protected int LogCount(string prefix) => Logs.Entries.Count(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Logs in with an account at the sandbox's login server.</summary>
    protected void LogIn(string account, string password) =>
        Login.LoginEntrance(account, password, LoginServer.Host, LoginServer.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected void ReachGame(string account = "hero_1", string password = "pw")
    {
        LogIn(account, password);
        StepUntil(() => State is EGameStateType.SelectRole or EGameStateType.CreateRole, "the role screens");
        if (State == EGameStateType.CreateRole)
        {
            Login.OnCreateRole(account + "_r", 1, 1);
        }
        else
        {
            Login.JoinGame(0);
        }

        StepUntil(() => State == EGameStateType.Game, "the game state");
    }

    /// <summary>The sandbox goes away: its login and scene servers stop, closing every connection to them.</summary>
    protected void StopSandbox()
    {
        LoginServer.Dispose();
        Scene.Dispose();
    }

    /// <summary>
    /// The sandbox starts again on the same ports, with the demo's scene ids. Without <paramref name="keepAccounts"/>
    /// its accounts, roles and join tickets are gone, as a restarted process's are.
    /// </summary>
    protected void StartSandbox(bool keepAccounts)
    {
        var loginPort = LoginServer.Port;
        var scenePort = Scene.Server.Port;
        if (!keepAccounts)
        {
            Accounts = new LoginAccounts();
        }

        Scene = new SceneService(Accounts, scenePort);
        LoginServer = new GameServer(IPAddress.Loopback, loginPort);
        Service = new LoginService(LoginServer, Accounts, Scene);
    }

    public void Dispose()
    {
        Release();

        // The world goes first: its reset closes the client's connections before the servers stop.
        m_world.Dispose();
        LoginServer.Dispose();
        Scene.Dispose();
        Logs.Dispose();
        m_folder.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>What a derived fixture holds beyond the fixture's own (native states, folders), released first.</summary>
    protected virtual void Release()
    {
    }
}
