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

    // The cost of building one entity, seconds of a frame: 11.8 s for 5,000 as measured outside.
    private const float BuildCost = 11.8f / Crowd;

    private readonly List<float> m_answers = [];
    private readonly List<(int Key, float Real)> m_frames = [];
    private float m_nextFrame = 1f / 30f;
    private int m_mostBuilt;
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
        var limit = SettingMgr.GetInstance().limit_player;
        LiveUntil(() => crowd.AllEntered && Others(entities) == limit && entities.waitingCount == 0, TimeSpan.FromSeconds(20), "the crowd in view up to the vision limit");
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

    // Stepped: every frame lasts its 1/30 s plus the cost of the entities the frame before built (outside, 5,000
    // entering stopped the heartbeat for 11.8 s, some 2.4 ms each). Game time follows as a running client's does,
    // clamped per frame, and the real time of each frame is kept: the server waits in real time, so a heartbeat's gap
    // is measured there. The crowd comes in all at once, stays ten seconds while it moves, and leaves.
    [Fact]
    public void Five_thousand_entering_at_once_are_built_up_to_the_vision_limit_within_a_frame_budget_the_heartbeat_keeps_its_cadence_and_memory_comes_back()
    {
        ReachGame();
        WaitLoaded(1001, 1);
        var entities = EntityManager.GetInstance();
        var session = Session;
        var limit = SettingMgr.GetInstance().limit_player;
        var plan = new CrowdPlan(Crowd / 2, Crowd / 2, entities.userEntity!.position);
        LiveUntil(() => m_answers.Count > 0, TimeSpan.FromSeconds(20), "the first heartbeat answer");
        var cold = Memory();

        // A smaller crowd of the same kinds first: the models' parts (skeletons, meshes, prefabs) are kept for reuse up
        // to a bound per kind (ActorResManager.MAX_CACHE_COUNT), whatever the crowd's size; what must come back is what
        // the entities cost beyond that.
        var few = plan with { Players = 60, Monsters = 10 };
        Deliver(session, CrowdMode.Entering(few));
        var shown = Tovrin.Engine.Time.GameTime;
        Worked(() => Tovrin.Engine.Time.GameTime >= shown + 5f, 30 * 20, "five seconds of the small crowd", settled: true);
        Deliver(session, CrowdMode.Leaving(few));
        Worked(() => Tovrin.Engine.Time.GameTime >= shown + 15f, 30 * 20, "ten seconds after the small crowd", settled: true);
        var before = Memory();
        var floodStart = Tovrin.Engine.Time.RealtimeSinceStartup;

        Deliver(session, CrowdMode.Entering(plan));
        var inView = Others(entities);
        var entered = Tovrin.Engine.Time.GameTime;
        Deliver(session, CrowdMode.Moving(plan, 10));
        Worked(() => Tovrin.Engine.Time.GameTime >= entered + 10f, 30 * 20, "ten seconds of the crowd in view");
        Deliver(session, CrowdMode.Leaving(plan));
        Assert.Equal(0, InCrowd(entities));
        var floodEnd = Tovrin.Engine.Time.RealtimeSinceStartup;

        // Ten seconds of play after the crowd left.
        var left = Tovrin.Engine.Time.GameTime;
        Worked(() => Tovrin.Engine.Time.GameTime >= left + 10f, 30 * 20, "ten seconds after the crowd");
        var after = Memory();

        // The requests' keys carry the game time each was sent at; the last one due has reached the server, and with it
        // (in order) every one before.
        var lastDue = (int)((Tovrin.Engine.Time.GameTime - MsgHeartbeatManager.PING_INTERVAL - 0.5f) * 1000f);
        Stepping.WaitUntil(() => PingKeys(session).LastOrDefault() >= lastDue, "the client's last heartbeat request to reach the server");
        var pings = PingKeys(session).Select(SentAt).Where(t => t >= floodStart - MsgHeartbeatManager.PING_INTERVAL).ToList();
        var gaps = pings.Zip(pings.Skip(1), (a, b) => b - a).ToList();
        var told = string.Join(", ", gaps.Select(g => g.ToString("0.0", CultureInfo.InvariantCulture)));
        m_output.WriteLine($"flood {floodStart:0.0}-{floodEnd:0.0} s real time; {inView} in view; most entities built in a frame {m_mostBuilt}; "
            + $"heartbeat gaps {told} s; managed heap {cold.Heap / 1024} cold, {before.Heap / 1024} -> {after.Heap / 1024} kB; "
            + $"RSS {cold.Rss} cold, {before.Rss} -> {after.Rss} kB; live scene objects {cold.Objects} cold, {before.Objects} -> {after.Objects}");

        Assert.True(inView <= limit, $"{inView} entities built in view against a vision limit of {limit}");
        Assert.Equal(limit, inView);
        Assert.InRange(m_mostBuilt, 1, EntityManager.BuildBudgetPerFrame);
        Assert.True(pings.Count >= 3 && pings[^1] >= floodEnd, "heartbeat requests at real times " + string.Join(", ", pings));
        Assert.True(gaps.Max() <= 6f, "heartbeat gaps of " + told + " s");
        Assert.True(after.Rss <= before.Rss * 1.3, $"resident memory went from {before.Rss} kB before the crowd to {after.Rss} kB after it left");
        Assert.True(after.Heap <= before.Heap * 1.3, $"the managed heap went from {before.Heap} bytes before the crowd to {after.Heap} after it left");
        Assert.True(after.Objects <= before.Objects * 1.3, $"live scene objects went from {before.Objects} before the crowd to {after.Objects} after it left");
        Assert.Single(Logs.Entries, e => e.Message.Contains("past the vision limit of " + limit.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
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

    // The key of each heartbeat request the server received: the game time it was sent at, milliseconds.
    private static List<int> PingKeys(Tovrin.Sandbox.Tcp.GameSession session) =>
        [.. session.Frames.Where(f => f.MessageId == (int)PBProto.CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_REQUEST)
            .Select(f => PBProto.ContractModel.Deserialize<PBProto.PBMsgHeartbeatRequest>(f.Body).key)];

    // The real time, seconds, of the stepped frame a request with this key was sent in.
    private float SentAt(int key)
    {
        var at = m_frames.FindIndex(f => f.Key >= key);
        return at < 0 ? float.NaN : m_frames[at].Real;
    }

    // What the vision limit counts: every entity in view but the local player and its pet.
    private static int Others(EntityManager entities) => entities.entityList.Count(e => e is not null and not UserEntity and not UserPetEntity);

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

    // Sends the frames at once, waits (no frame run) until the client has them all, then works them off frame by frame.
    private void Deliver(Tovrin.Sandbox.Tcp.GameSession session, byte[] frames)
    {
        var net = NetManager.GetInstance();
        var received = net.ReceiveCount;
        session.SendBytes(frames);
        Stepping.WaitUntil(() => net.ReceiveCount >= received + frames.Length, "the client to receive the crowd's frames");
        Worked(() => net.receivePackageCount == 0 && net.receivePackageDataCount == 0 && EntityManager.GetInstance().waitingCount == 0, 30 * 120, "the crowd's frames worked off");
    }

    // Frames stepped; each lasts its period plus the cost of the entities the frame before built (game time clamped).
    // Settled: each frame waits for the content reads before it, so that what a crowd's frames make (its models, and
    // what the caches keep of them) is the same however slow the machine's reads are.
    private void Worked(Func<bool> done, int maxFrames, string what, bool settled = false)
    {
        var entities = EntityManager.GetInstance();
        for (var frame = 0; !done(); frame++)
        {
            Assert.True(frame < maxFrames, "no " + what + " within " + maxFrames.ToString(CultureInfo.InvariantCulture) + " frames");
            if (settled)
            {
                Stepping.WaitForReads();
            }

            var inView = InCrowd(entities);
            HeadlessHost.Step(m_nextFrame, m_nextFrame);
            m_frames.Add(((int)(Tovrin.Engine.Time.GameTime * 1000f), Tovrin.Engine.Time.RealtimeSinceStartup));
            var built = Math.Max(0, InCrowd(entities) - inView);
            m_mostBuilt = Math.Max(m_mostBuilt, built);
            m_nextFrame = (float)s_framePeriod.TotalSeconds + (built * BuildCost);

            // The sockets and the processing thread run between frames.
            Thread.Yield();
        }
    }

    // Resident memory, kB, as the process holds it with the runtime left to its own collections (what a player's
    // system sees; client and sandbox share this process), then the managed heap after a full collection, bytes, and
    // the scene objects alive in the scene's trees.
    private static (long Rss, long Heap, int Objects) Memory()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        var rss = long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        GC.Collect(2, GCCollectionMode.Aggressive, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, true, true);
        return (rss, GC.GetTotalMemory(false), Tovrin.Engine.Scene.Roots.Sum(r => Count(r.Transform)));
    }

    private static int Count(Transform t) => 1 + t.Children.Sum(Count);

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
