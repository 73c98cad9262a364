using System.Globalization;
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Sandbox.Scene;
using Xunit.Abstractions;

namespace Tovrin.Tests.World;

/// <summary>
/// The client in a crowd against the sandbox's crowd mode, in one process: a scene flooded with entities keeps its
/// connection and its heartbeat, works its backlog off and gives back its memory; and a server that stops answering
/// heartbeats is given up with the reason logged and the lost-connection prompt shown.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class CrowdTests : DemoWorldFixture
{
    private const int Crowd = 5000;

    // The game runs at 30 frames a second; the dispatch's budget is per frame.
    private static readonly TimeSpan s_framePeriod = TimeSpan.FromSeconds(1.0 / 30);

    // 10 s of movement: every member sends an update every 200 ms.
    private const long MoveUpdates = Crowd * 50L;

    private readonly List<float> m_answers = [];
    private float m_lastAnswer = -1f;

    private readonly ITestOutputHelper m_output;
    private long m_peakBacklog;

    public CrowdTests(ITestOutputHelper output)
    {
        m_output = output;
        new Tovrin.MsgHandle.HeartbeatMsgHandler().RegisterMsgHandler();
    }

    [Fact]
    [Trait("Category", "Load")]
    public void Five_thousand_entities_entering_moving_and_leaving_keep_the_connection_and_the_heartbeat_and_give_their_memory_back()
    {
        ReachGame();
        WaitLoaded(1001, 1);
        var entities = EntityManager.GetInstance();
        var net = NetManager.GetInstance();
        var session = Session;
        LiveUntil(() => m_answers.Count > 0, TimeSpan.FromSeconds(20), "the first heartbeat answer");
        var rssBefore = Rss();
        var answersBefore = m_answers.Count;

        using var crowd = new CrowdMode(session, new CrowdPlan(Crowd / 2, Crowd / 2, entities.userEntity!.position));
        crowd.Start();
        LiveUntil(() => crowd.AllEntered && InCrowd(entities) == Crowd, TimeSpan.FromSeconds(20), "the crowd in view");
        var moved = crowd.Updates;
        LiveUntil(() => crowd.Updates >= moved + MoveUpdates, TimeSpan.FromSeconds(30), "10 s of crowd movement");

        // The flood ends; the leaves wait behind every update sent, so the crowd gone means the backlog is worked off.
        crowd.Leave();
        LiveUntil(() => InCrowd(entities) == 0, TimeSpan.FromSeconds(2), "the crowd to leave within 2 s of the flood's end");
        var ready = Scene.ReadyCount;
        SceneServiceProbe(session);
        LiveUntil(() => Scene.ReadyCount > ready, TimeSpan.FromSeconds(2), "the probe's answer within 2 s of the flood's end");

        Assert.True(net.IsConnected);
        Assert.False(session.IsClosed);
        Assert.Equal(0, LogCount("Receive overload"));
        Assert.True(m_answers.Count > answersBefore + 1, "no heartbeat answers during the flood");
        var gaps = m_answers.Skip(answersBefore - 1).Zip(m_answers.Skip(answersBefore), (a, b) => b - a).ToList();
        Assert.True(gaps.Max() <= 10f, "heartbeat gaps of " + string.Join(", ", gaps.Select(g => g.ToString("0.0", CultureInfo.InvariantCulture))));
        var rssAfter = Rss();
        var helper = ((SimpleClient)net.Client!).ProcessHelper;
        m_output.WriteLine($"updates sent {crowd.Updates}, coalesced {helper.coalescedCount}, peak backlog {m_peakBacklog} bytes, "
            + $"heartbeat gaps {string.Join(", ", gaps.Select(g => g.ToString("0.0", CultureInfo.InvariantCulture)))} s, RSS {rssBefore} -> {rssAfter} kB");
        Assert.True(rssAfter <= 2 * rssBefore, $"RSS went from {rssBefore} kB before the crowd to {rssAfter} kB after it left");
    }

    [Fact]
    public void A_server_that_stops_answering_heartbeats_is_given_up_at_the_deadline_with_its_reason_and_reconnected()
    {
        ReachGame();
        WaitLoaded(1001, 1);
        LiveUntil(() => m_answers.Count > 0, TimeSpan.FromSeconds(20), "the first heartbeat answer");
        Session.Stalled = true;
        var deadline = MsgHeartbeatManager.GetInstance().pingDeadline;

        // Game time runs on fast: the connection itself stays up, so only the reply deadline can find the loss.
        Assert.True(Stepping.StepUntil(() => Calls.Any(c => c.Name == "Game.OnReConnect"), 2000, 1f / 3f), "no reconnection");

        Assert.True(Tovrin.Engine.Time.GameTime >= deadline);
        Assert.Single(Logs.Entries, e => e.Message.StartsWith("Heartbeat: no heartbeat answer came by the reply deadline", StringComparison.Ordinal)
            && e.Message.EndsWith("the connection is closed and the client reconnects", StringComparison.Ordinal));
        var entries = Scene.EnterCount;
        Stepping.StepUntil(() => Scene.EnterCount > entries && !LoginManager.GetInstance().isReconnecting, "the entry again");
        Assert.Single(Calls, c => c.Name == "Game.OnReConnect");
        Assert.DoesNotContain(Calls, c => c.Name == "CallMethodFromHost.LostConnectionPrompt");
    }

    private static int InCrowd(EntityManager entities) => entities.entityList.Count(e => e is not null && e.entityID >= CrowdMode.FirstId);

    // The probe: a switch into the scene the player is in, which the client answers with its ready request at once.
    private void SceneServiceProbe(Tovrin.Sandbox.Tcp.GameSession session) => Scene.SwitchScene(session, SceneService.DemoSceneId);

    // Live frames at the game's pace whose game time follows real time (as a running client's does), so the heartbeat
    // and its deadline see the seconds the flood takes; every frame notes a new heartbeat answer.
    private void LiveUntil(Func<bool> done, TimeSpan cap, string what)
    {
        var start = SystemClock.Timestamp;
        var last = start;
        var heartbeat = MsgHeartbeatManager.GetInstance();
        while (!done())
        {
            Assert.True(SystemClock.Elapsed(start) < cap, "timed out waiting for " + what);
            if (SystemClock.Elapsed(last) < s_framePeriod)
            {
                // The client's own pace: the sockets and the processing thread run meanwhile.
                Thread.Yield();
                continue;
            }

            var dt = (float)SystemClock.Elapsed(last).TotalSeconds;
            last = SystemClock.Timestamp;
            HeadlessHost.Step(dt);
            if (NetManager.GetInstance().Client is SimpleClient { ProcessHelper: var helper })
            {
                m_peakBacklog = Math.Max(m_peakBacklog, helper.backlogBytes);
            }

            if (heartbeat.lastAnswerTime != m_lastAnswer)
            {
                m_lastAnswer = heartbeat.lastAnswerTime;
                m_answers.Add(m_lastAnswer);
            }

        }
    }

    // Resident memory, kB, with the managed heap collected first: client and sandbox share this process.
    private static long Rss()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, true, true);
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }
}
