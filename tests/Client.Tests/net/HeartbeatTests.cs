using PBProto;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Net;
using Tovrin.Tests.Resource;

namespace Tovrin.Tests.Net;

/// <summary>The heartbeat timing, the reply deadline, the socket check and the focus-return rules, on stepped time.</summary>
[Collection(TestWorld.Collection)]
public sealed class HeartbeatTests : NetFixture
{
    private readonly FakeNet m_net = new();

    public HeartbeatTests()
    {
        Tovrin.Engine.Time.MaximumDeltaTime = 1000f;
        NetManager.GetInstance().UseClient(m_net);
        new HeartbeatMsgHandler().RegisterMsgHandler();
        PanelConfigs.Use();
    }

    private static MsgHeartbeatManager Heartbeat => MsgHeartbeatManager.GetInstance();

    private IEnumerable<int> Keys => m_net.Sent.Where(s => s.Id == 65553).Select(s => ((PBMsgHeartbeatRequest)s.Data!).key);

    private int Prompts => LuaCalls.Count(c => c.Name == "CallMethodFromHost.LostConnectionPrompt");

    private int Reconnects => LuaCalls.Count(c => c.Name == "Game.OnReConnect");

    [Fact]
    public void RequestsGoOutEveryFiveSecondsFromGameTimeFourAndNotWhilePaused()
    {
        Heartbeat.StartPingGameServer();
        Advance(15f, 0.5f);
        Assert.Equal([4000, 9000, 14000], Keys);

        Tovrin.Engine.Time.TimeScale = 0f;
        for (var i = 0; i < 100; i++)
        {
            Tick(0.5f);
        }

        Assert.Equal(3, Keys.Count());

        Heartbeat.StopPingGameServer();
        Tovrin.Engine.Time.TimeScale = 1f;
        Advance(30f, 0.5f);
        Assert.Equal(3, Keys.Count());
    }

    [Fact]
    public void ARequestIsReusedOnlyOnceEncodedSoOneOnItsWayKeepsItsKey()
    {
        Heartbeat.StartPingGameServer();
        Advance(10f, 0.5f);
        var requests = m_net.SentRecords.OfType<PBMsgHeartbeatRequest>().ToList();
        Assert.Equal([4000, 9000], requests.Select(r => r.key));
        Assert.NotSame(requests[0], requests[1]);

        // Encoded, the second record comes back and carries the next request; the first, never encoded, is left alone.
        requests[1].OnEncoded();
        Advance(15f, 0.5f);
        Assert.Same(requests[1], m_net.SentRecords[^1]);
        Assert.Equal((4000, 14000), (requests[0].key, requests[1].key));
        Assert.Equal([4000, 9000, 14000], Keys);
    }

    [Fact]
    public void TheKeyIsTheGameTimeInWholeMilliseconds()
    {
        Heartbeat.StartPingGameServer();
        Tick(12.3456f);
        Assert.Equal([12345], Keys);
    }

    [Fact]
    public void AResponseAtHundredSetsTheDeadlineTo220AndTheLossIsHandledOnce()
    {
        Heartbeat.StartPingGameServer();
        Advance(100f, 0.5f);
        MessageDataFactory.DispatcherMessageData(65554, new PBMsgHeartbeatResponse(), null);
        Assert.Equal(220f, Heartbeat.pingDeadline);

        Advance(219.5f, 0.5f);
        Assert.Equal(0, Reconnects);
        Tick(0.5f);

        // The dead connection is closed silently and the login flow reconnects, rather than leave a dead world.
        Assert.Equal(1, Reconnects);
        Assert.Contains("DisConnect 0 True", m_net.Calls);
        Assert.Equal(float.MaxValue, Heartbeat.pingDeadline);

        Advance(300f, 0.5f);
        Assert.Equal(1, Reconnects);
        Assert.Equal(0, Prompts);
    }

    [Fact]
    public void WithoutAResponseOnlyTheThirtiethFrameSocketCheckFindsALoss()
    {
        Heartbeat.StartPingGameServer();
        Advance(500f, 1f);
        Assert.Equal(0, Reconnects);

        m_net.Connected = false;
        var frames = 0;
        while (Reconnects == 0 && frames++ < 60)
        {
            Tick(0.1f);
        }

        Assert.Equal(0, Tovrin.Engine.Time.FrameCount % 30);
        Assert.InRange(frames, 1, 30);
    }

    // Both roads reconnect; only a loss outside the short-background guard closes the connection silently first.
    [Theory]
    [InlineData(1500f, false)]
    [InlineData(2795f, false)]
    [InlineData(2800f, true)]
    public void ALossRightAfterFocusReturnsReconnectsAtOnceWhenTheBackgroundStayWasShort(float backAt, bool closesFirst)
    {
        PingInGameThenLeaveAndComeBack(1000f, backAt);

        // A request goes out at once and the deadline shrinks to 5 s; the socket died while away.
        Assert.Equal([4000, 9000, 10000], Keys);
        Assert.Equal(Tovrin.Engine.Time.GameTime + 5f, Heartbeat.pingDeadline);
        m_net.Connected = false;
        Advance(Tovrin.Engine.Time.GameTime + 6f, 0.1f);

        Assert.Equal((1, 0), (Reconnects, Prompts));
        Assert.Contains("ReConnect", m_net.Calls);
        Assert.Equal(closesFirst, m_net.Calls.Contains("DisConnect 0 True"));
    }

    [Theory]
    [InlineData(6f, false)]
    [InlineData(15f, true)]
    public void OnlyALossWithinTenSecondsOfTheReturnReconnectsWithoutClosingFirst(float lossAfter, bool closesFirst)
    {
        PingInGameThenLeaveAndComeBack(100f, 200f);
        var back = Tovrin.Engine.Time.GameTime;

        // The server answers at once, so only the socket check can find the loss, when the socket goes.
        MessageDataFactory.DispatcherMessageData(65554, new PBMsgHeartbeatResponse(), null);
        Advance(back + lossAfter - 1.5f, 0.1f);
        m_net.Connected = false;
        Advance(back + lossAfter + 1.5f, 0.1f);

        Assert.Equal((1, 0), (Reconnects, Prompts));
        Assert.Equal(closesFirst, m_net.Calls.Contains("DisConnect 0 True"));
    }

    [Fact]
    public void FocusReturnOutsideTheGameStateOnlyLogs()
    {
        Heartbeat.StartPingGameServer();
        Advance(3f, 1f);
        Heartbeat.OnFocusLose();
        Heartbeat.OnFocusCheckNet();

        Assert.Empty(Keys);
        Assert.Equal(float.MaxValue, Heartbeat.pingDeadline);
        Assert.Contains(LogLines, l => l.StartsWith("OnFocusCheckNet -1 True -------------- time = 3, unscaledTime = 3", StringComparison.Ordinal));
        Assert.False(Heartbeat.IsFocusAutoRecover());
    }

    [Fact]
    public void ConnectStopsTheHeartbeatAndResetsTheClientFirst()
    {
        Heartbeat.StartPingGameServer();
        NetManager.GetInstance().Connect("127.0.0.1", 1, null);

        Assert.False(Heartbeat.isPinging);
        Assert.Equal(["SetMsgCount 0 True", "DisConnect 0 True", "Connect 127.0.0.1:1"], m_net.Calls);
    }

    [Fact]
    public void AutoReconnectOpensNoWindowDuringTheCoolDown()
    {
        var net = NetManager.GetInstance();
        m_net.Connected = false;
        net.AutoReconnect();
        Assert.Equal(2f, net.AutoReconnectTime);

        net.TryAutoReconnect();
        Assert.Equal(1, Reconnects);
        Assert.Equal(30f, net.AutoReconnectCD);
        Assert.Equal(-1f, net.AutoReconnectTime);

        Advance(29f, 1f);
        net.AutoReconnect();
        Assert.Equal(-1f, net.AutoReconnectTime);
        Tick(1f);
        net.AutoReconnect();
        Assert.Equal(32f, net.AutoReconnectTime);

        net.SetAutoReconnectFlag(false);
        net.StopAutoReconnect();
        net.AutoReconnect();
        Assert.Equal(-1f, net.AutoReconnectTime);
    }

    // Pings in the Game state until game time 10, then stays in the background between the two unscaled
    // times (game time stands still meanwhile) and regains focus.
    private void PingInGameThenLeaveAndComeBack(float leaveAt, float backAt)
    {
        EnterGame();
        Heartbeat.StartPingGameServer();
        Advance(10f, 1f);
        Tovrin.Engine.Time.TimeScale = 0f;
        AdvanceUnscaledTo(leaveAt);
        Heartbeat.OnFocusLose();
        AdvanceUnscaledTo(backAt);
        Tovrin.Engine.Time.TimeScale = 1f;
        Heartbeat.OnFocusCheckNet();
    }

    /// <summary>The Game state, entered as the game does once the resources are started: it opens its panels.</summary>
    private void EnterGame()
    {
        var content = Own(new ResourceFixture());
        content.SharedBundles(content.Panels(ResourceFixture.GameStatePanels));
        var started = false;
        ResourceProcessor.instance.InitResources(() => started = true);
        ClientStateMgr.GetInstance().OnInit();
        Assert.True(ClientStateMgr.GetInstance().EnterState(EGameStateType.Game));

        // Frames of no time, so the heartbeat's clock starts at 0 as without them.
        Assert.True(StepUntil(() => started && ResourceFixture.GameStatePanels.All(p => PanelCoreManager.GetInstance().GetPanelInfo(p).isLoaded), dt: 0f),
            "the start-up and the game's panels never loaded");
    }

    private static void Tick(float dt)
    {
        HeadlessHost.Step(dt);
        Heartbeat.OnUpdate(dt);
    }

    // Bounded: a frozen clock (time scale 0) would otherwise never get there.
    private static void Advance(float toGameTime, float dt)
    {
        for (var i = 0; i < 100_000 && Tovrin.Engine.Time.GameTime < toGameTime - 1e-4f; i++)
        {
            Tick(Math.Min(dt, toGameTime - Tovrin.Engine.Time.GameTime));
        }
    }

    private static void AdvanceUnscaledTo(float unscaled)
    {
        for (var i = 0; i < 1000 && Tovrin.Engine.Time.UnscaledTime < unscaled - 1e-3f; i++)
        {
            Tick(Math.Min(100f, unscaled - Tovrin.Engine.Time.UnscaledTime));
        }
    }
}
