/*
 * Covers the network manager that scripts get from LuaHelper, in two groups. The timer tests need
 * no connection: they start timers from Lua, step frames and check that handles, callbacks and the
 * pending count agree. The connection tests start a server on loopback, connect from Lua, and let
 * the callbacks write into a global table got, which Got and Bodies read back. Network events
 * arrive while frames are stepped, so those tests wait with StepUntil before they check.
 */
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Lua;
using Tovrin.Tests.Net;

namespace Tovrin.Tests.Lua;

/// <summary>The scripts' timers on the main-loop timer: handles, cancelling, and nothing kept once done.</summary>
[Collection(TestWorld.Collection)]
public sealed class NetTimerTests : LuaHostFixture
{
    /// <summary>
    /// Handles start at 0 and are not reused: after 0, 1 and 2 the next timer gets 3 although the
    /// others are gone. Cancelling twice, or with -1 or 99, does nothing and must leave the third
    /// timer alone.
    /// </summary>
    [Fact]
    public void HandlesCountUpAndCancelTheirOwnTimer()
    {
        var lua = CreateHost().lua!;
        var handles = lua.DoString("""
            local net = Framework.LuaHelper.GetNetManager()
            fired = {}
            local h = {}
            for i = 1, 3 do h[i] = net:Vp_TimerIn(0.5, function(elapsed) fired[#fired + 1] = i end) end
            net:Vp_TimerCancel(h[1])
            net:Vp_TimerCancel(h[2])
            net:Vp_TimerCancel(h[2])
            net:Vp_TimerCancel(-1)
            net:Vp_TimerCancel(99)
            return h[1], h[2], h[3]
            """);

        Frames(10);

        Assert.Equal([0.0, 1.0, 2.0], handles);
        Assert.Equal([3.0], ((LuaTable)lua.GetGlobal("fired")!).ToList());
        // Timers leave the table both when they fire and when they are cancelled; an entry that
        // stayed would keep its Lua function alive.
        Assert.Equal(0, NetManagerToLua.GetInstance().PendingTimerCount);
        Assert.Equal([3.0], lua.DoString("return Framework.LuaHelper.GetNetManager():Vp_TimerIn(1, function() end)"));
    }

    /// <summary>
    /// The -1 is also what a script may later pass to Vp_TimerCancel without effect. The error must
    /// be logged once, not by each layer it passes through.
    /// </summary>
    [Fact]
    public void ANilFunctionGivesMinusOneAndTheTimersErrorLineOnce()
    {
        var lua = CreateHost().lua!;
        using var refused = Testing.Logs.Expect("Error: (vp_Timer) Aborted event because function is null.");

        var r = lua.DoString("return Framework.LuaHelper.GetNetManager():Vp_TimerIn(1, nil)");

        Assert.Equal([-1.0], r);
        Assert.Single(Errors, e => e == "Error: (vp_Timer) Aborted event because function is null.");
        Assert.Equal(0, NetManagerToLua.GetInstance().PendingTimerCount);
    }

    /// <summary>
    /// Both timers are due at 0.3 s. The callback gets the time that really passed, which may run
    /// over by a few frames, hence the range up to 0.45. A failing callback is logged and still
    /// removed from the pending timers.
    /// </summary>
    [Fact]
    public void TheTimerPassesTheElapsedTimeAndAnErrorInItIsLogged()
    {
        var lua = CreateHost().lua!;
        // The 3 in "chunk:3" is the line of error() within the Lua text below, so adding a line
        // above it changes the expected message.
        using var failed = Testing.Logs.Expect("(vp_Timer) callback delegate failed: Tovrin.Lua.LuaException: chunk:3: timer broke");
        lua.DoString("""
            local net = Framework.LuaHelper.GetNetManager()
            net:Vp_TimerIn(0.3, function(elapsed) got = elapsed end)
            net:Vp_TimerIn(0.3, function() error("timer broke") end)
            """);

        Frames(6);

        Assert.InRange((double)lua.GetGlobal("got")!, 0.3, 0.45);
        Assert.NotEmpty(failed.Lines);
        Assert.Equal(0, NetManagerToLua.GetInstance().PendingTimerCount);
    }

    /// <summary>
    /// The flag is compared with 1 and not taken as true or false: 2 leaves reconnection off.
    /// </summary>
    [Fact]
    public void TheAutomaticReconnectionSwitchTakesOnlyOne()
    {
        var lua = CreateHost().lua!;

        lua.DoString("Framework.LuaHelper.GetNetManager():SetAutoReconnectFlag(2)");
        Assert.False(Tovrin.Net.NetManager.GetInstance().autoReconnect);
        lua.DoString("Framework.LuaHelper.GetNetManager():SetAutoReconnectFlag(1)");
        Assert.True(Tovrin.Net.NetManager.GetInstance().autoReconnect);
    }
}

/// <summary>The network facade against the sandbox's game server on loopback.</summary>
[Collection(TestWorld.Collection)]
public sealed class NetFacadeTests : NetFixture
{
    private const int Heartbeat = 65554;

    // A heartbeat answer's body with non-default fields, told apart from the sandbox's answers to the client's own beats.
    private const string Sent = "\b\0\u0010\u00b9`";

    /// <summary>
    /// This state belongs to m_host and is kept only to shorten the calls.
    /// </summary>
    private readonly LuaState m_lua;
    private readonly LuaManager m_host;

    /// <summary>
    /// The scene object is created first and its reference dropped, since only its presence in the
    /// scene is wanted when the manager is added.
    /// </summary>
    public NetFacadeTests()
    {
        _ = new SceneObject("GameManager");
        m_host = AppFacade.Instance.AddManager<LuaManager>(AppFacade.LuaManagerName)!;
        m_lua = m_host.lua!;
    }

    /// <summary>
    /// One full exchange: connect, receive, send, send an empty body, disconnect. The last argument
    /// of DisConnect decides about the handler: 1 removes it, so it is not called, and 0 leaves it
    /// set. A handler made with Register before Connect survives connecting, unlike the disconnect
    /// handler.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void ConnectRegisterReceiveAndDisconnect(int silence, bool handlerKept)
    {
        var server = StartServer(V4);
        m_lua.DoString($$"""
            local net = Framework.LuaHelper.GetNetManager()
            got = {}
            -- The client's own heartbeat can be answered too (an empty body), so every body is kept.
            got.bodies = {}
            net:Register({{Heartbeat}}, function(id, body) got.id = id; got.bodies[#got.bodies + 1] = body end)
            -- Connecting drops the earlier connection's handler, so it is set after.
            net:Connect("{{server.Host}}", {{server.Port}}, function(r) got.connect = r end)
            net:RegisterDisconnectDelegate(function() got.disconnected = true end)
            """);
        var session = AcceptSession(server);
        StepUntil(() => Got("connect") != null, "the connect callback");

        // Latin-1 maps each character below 256 to one byte, so Sent goes out byte for byte, and
        // Bodies uses the same encoding to turn it back.
        session.SendBytes(Tovrin.Sandbox.Tcp.GameSession.Frame(Heartbeat, System.Text.Encoding.Latin1.GetBytes(Sent)));
        StepUntil(() => Bodies().Contains(Sent), "the registered handler");
        // Lua reads \8 and \1 as decimal escapes, so the body is the two bytes 8 and 1.
        m_lua.DoString("Framework.LuaHelper.GetNetManager():Send(65553, '\\8\\1')");
        StepUntil(() => session.FrameCount > 0, "the sent body");

        // A record with no field set is an empty body, and it goes out too.
        m_lua.DoString("Framework.LuaHelper.GetNetManager():Send(3211345, '')");
        StepUntil(() => session.FrameCount > 1, "the empty body");
        Assert.Equal((3211345, 0), (session.Frames[^1].MessageId, session.Frames[^1].Body.Length));

        m_lua.DoString($"Framework.LuaHelper.GetNetManager():DisConnect(0, {silence})");
        // Gives a disconnect callback the time to arrive, so that its absence in the silent case
        // means something.
        Frames(5);

        Assert.Equal(1.0, Got("connect"));
        Assert.Equal((double)Heartbeat, Got("id"));
        // Second from the end, because the empty body was sent after it.
        Assert.Equal(65553, session.Frames[^2].MessageId);
        Assert.Equal(handlerKept, Tovrin.Net.NetManager.GetInstance().Client!.OnDisconnected != null);
        if (!handlerKept)
        {
            Assert.Null(Got("disconnected"));
        }
    }

    /// <summary>
    /// The server closes the connection here and the script never calls DisConnect. Waiting for the
    /// connect callback first makes sure that an established connection is lost.
    /// </summary>
    [Fact]
    public void TheDisconnectHandlerHearsALostConnection()
    {
        var server = StartServer(V4);
        m_lua.DoString($$"""
            local net = Framework.LuaHelper.GetNetManager()
            got = {}
            -- Connecting drops the earlier connection's handler, so it is set after.
            net:Connect("{{server.Host}}", {{server.Port}}, function(r) got.connect = r end)
            net:RegisterDisconnectDelegate(function() got.disconnected = true end)
            """);
        var session = AcceptSession(server);
        StepUntil(() => Got("connect") != null, "the connect callback");

        session.Close();

        StepUntil(() => Got("disconnected") is true, "the disconnect handler");
    }

    /// <summary>
    /// The nil stands for no callback and must not stop the attempt; with nothing to report to the
    /// script, the connection is polled in C#.
    /// </summary>
    [Fact]
    public void ConnectWithoutAFunctionStillConnects()
    {
        var server = StartServer(V4);

        m_lua.DoString($"Framework.LuaHelper.GetNetManager():Connect('{server.Host}', {server.Port}, nil)");
        AcceptSession(server);

        StepUntil(() => Tovrin.Net.NetManager.GetInstance().IsConnected, "the connection");
    }

    /// <summary>
    /// Fetches the global anew each time, so it sees what callbacks wrote meanwhile. A key not yet
    /// set gives null, which the waits rely on; the script must have created got beforehand.
    /// </summary>
    private object? Got(string key) => ((LuaTable)m_lua.GetGlobal("got")!)[key];

    /// <summary>
    /// A Lua string can come back as bytes or as a string, so both are brought to one form that can
    /// be compared with Sent.
    /// </summary>
    private List<string> Bodies() =>
        ((LuaTable)Got("bodies")!).ToList().Select(b => b is byte[] bytes ? System.Text.Encoding.Latin1.GetString(bytes) : (string)b!).ToList();
}
