/*
 * Tests how the receive side copes with more messages than it can dispatch at once. Most tests
 * feed bodies straight into a MessageProcessHelper: Receive queues a body, ReceivePass decodes
 * what is waiting, and OnFrameUpdate dispatches to the handlers, which note each call in m_seen.
 * The calls must come in that order, since a frame only dispatches what a pass has decoded. The
 * last test floods a real connection through NetManager instead, to see it closed.
 */
using PBProto;
using Tovrin.Net;
using TcpClient = Tovrin.Net.TcpClient;

namespace Tovrin.Tests.Net;

/// <summary>
/// The receive side under a crowd: a decode pass takes every waiting body, heartbeat answers pass the backlog,
/// waiting position updates of one entity shrink to the newest, and a backlog over its bound closes the connection.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class CrowdIntakeTests : NetFixture
{
    private const int Position = (int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_UPDATE_POS_NOTIFY;
    private const int InView = (int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_IN_EYESHOT_NOTIFY;
    private const int OutOfView = (int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_OUT_EYESHOT_NOTIFY;
    private const int State = (int)SCENE_MOD_MSGID.MSGID_SCENE_ACTOR_STATE_NOTIFY;
    private const int Answer = (int)CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_RESPONSE;

    /// <summary>
    /// The TcpClient is never connected. It only completes the helper, which the tests drive by
    /// hand.
    /// </summary>
    private readonly MessageProcessHelper m_helper = new(new TcpClient(), new MessageProtocal());
    private readonly List<string> m_seen = [];

    /// <summary>
    /// Each handler writes a short label with the entity and, where it matters, the x or state
    /// value, so a test can tell which of several updates was applied.
    /// </summary>
    public CrowdIntakeTests()
    {
        MessageDataFactory.RegisterDeserializeDataType<PBMsgSceneEntityPosUpdateNotify>(Position, (_, pb) => m_seen.Add($"pos {pb!.entity_id} {pb.pos.x}"));
        MessageDataFactory.RegisterDeserializeDataType<PBMsgSceneEntityInEyeshotNotify>(InView, (_, pb) => m_seen.Add("in " + pb!.entity_list[0].entity_id));
        MessageDataFactory.RegisterDeserializeDataType<PBMsgSceneEntityOutEyeshotNotify>(OutOfView, (_, pb) => m_seen.Add("out " + pb!.entity_id[0]));
        MessageDataFactory.RegisterDeserializeDataType<PBMsgSceneActorStateNotify>(State, (_, pb) => m_seen.Add($"state {pb!.entity_id} {pb.state}"));
        MessageDataFactory.RegisterDeserializeDataType<PBMsgHeartbeatResponse>(Answer, (_, _) => m_seen.Add("answer"));
    }

    [Fact]
    public void OnePassDecodesEveryWaitingBodyAndTheFrameBudgetDispatchesThemAll()
    {
        // A budget this large keeps time from ending the frame, so dispatch goes on past the usual
        // count.
        MessageProcessHelper.s_FrameDisBudget = 60;
        for (var i = 0; i < 5000; i++)
        {
            // Every update is for a different entity, so none replaces another and all 5000 must
            // come out.
            Receive(Position, Move(i, i));
        }

        Assert.Equal(5000, m_helper.ReceivePass(TimeSpan.FromMinutes(1)));
        Assert.Equal(0, m_helper.receivePackageDataCount);
        m_helper.OnFrameUpdate();

        Assert.Equal(5000, m_seen.Count);
        // The byte count of the backlog returns to zero once everything has been dispatched.
        Assert.Equal(0, m_helper.backlogBytes);
    }

    [Fact]
    public void AHeartbeatAnswerPassesTheBacklog()
    {
        // Without a time budget a frame stops at its count, so the place of the answer in the
        // order matters.
        MessageProcessHelper.s_FrameDisBudget = 0;
        for (var i = 0; i < 100; i++)
        {
            Receive(Position, Move(i, 1));
        }

        Receive(Answer, ContractModel.Serialize(new PBMsgHeartbeatResponse { key = 1 }));
        m_helper.ReceivePass(TimeSpan.FromMinutes(1));
        m_helper.OnFrameUpdate();

        Assert.Equal("answer", m_seen[0]);
        // The answer comes on top of the 41 ordinary messages of the frame and takes none of their
        // places.
        Assert.Equal(1 + 41, m_seen.Count);
    }

    // Only the newest waiting update of an entity is applied, where it arrived; the enter, the state change and the
    // leave keep their places, and an update that was dispatched before a newer one came is not taken back.
    [Fact]
    public void WaitingPositionUpdatesOfAnEntityShrinkToTheNewestAndEverythingElseKeepsItsOrder()
    {
        MessageProcessHelper.s_FrameDisBudget = 60;
        Receive(InView, Enter(7));
        Receive(Position, Move(7, 1));
        Receive(Position, Move(8, 1));
        Receive(State, ContractModel.Serialize(new PBMsgSceneActorStateNotify { entity_id = 7, state = 1 }));
        Receive(Position, Move(7, 2));
        Receive(OutOfView, ContractModel.Serialize(new PBMsgSceneEntityOutEyeshotNotify { entity_id = [7] }));
        Receive(Position, Move(8, 2));
        Receive(Position, Move(7, 3));
        m_helper.ReceivePass(TimeSpan.FromMinutes(1));
        m_helper.OnFrameUpdate();

        // The previous update of entity 8 has already been dispatched, so this one has nothing to
        // replace and is applied as well.
        Receive(Position, Move(8, 4));
        m_helper.ReceivePass(TimeSpan.FromMinutes(1));
        m_helper.OnFrameUpdate();

        Assert.Equal(["in 7", "state 7 1", "out 7", "pos 8 2", "pos 7 3", "pos 8 4"], m_seen);
        // Three updates were replaced while waiting: x 1 and x 2 of entity 7, and x 1 of entity 8.
        Assert.Equal(3, m_helper.coalescedCount);
    }

    /// <summary>
    /// The bound is lowered to 65536 bytes so that a small flood exceeds it. Closing on overload
    /// must log one error, close with tag 11 and report the loss once, like any other lost
    /// connection.
    /// </summary>
    [Fact]
    public void ABacklogOverItsBoundClosesTheConnectionAsOverloadedOnceAndReportsTheLoss()
    {
        using var overload = Tovrin.Testing.Logs.Expect("Receive overload:");
        MessageProcessHelper.s_ReceiveBacklogLimit = 64 * 1024;
        var server = StartServer(V4);
        var net = NetManager.GetInstance();
        var connected = false;
        var lost = 0;
        net.Connect(server.Host, server.Port, ok => connected = ok);
        var session = AcceptSession(server);
        StepUntil(() => connected, "the connect callback");
        net.RegisterDisconnectDelegate(() => lost++);
        net.Register<PBMsgSceneEntityPosUpdateNotify>(Position, (_, _) => { });

        // No frame runs meanwhile, so nothing is dispatched: 400 waiting updates are more than the bound.
        var flood = new MemoryStream();
        for (var i = 0; i < 400; i++)
        {
            // Distinct entities again, because updates of a single entity would shrink to one and
            // never reach the bound.
            flood.Write(Tovrin.Sandbox.Tcp.GameSession.Frame(Position, Move(i, i)));
        }

        session.SendBytes(flood.ToArray());
        var transport = ((SimpleClient)net.Client!).Transport;
        // The status changes without a frame having run, so the receiving side closes the
        // connection on its own. The disconnect report still needs the frames that follow.
        WaitUntil(() => transport.Status != ConnectionStatus.CONNECTED, "the overload to close the connection");
        StepUntil(() => lost == 1, "the loss to be reported");
        Frames(5);

        Assert.Equal(1, lost);
        Assert.Single(ErrorLines, l => l.StartsWith("Receive overload: more than 65536 bytes", StringComparison.Ordinal));
        Assert.Single(LogLines, l => l.StartsWith("Socket close,tag=11,", StringComparison.Ordinal));
        // Nothing from the flood is left waiting after the close.
        Assert.Equal(0, net.receivePackageCount);
    }

    /// <summary>
    /// x serves as a version number, which tells the updates of one entity apart in m_seen.
    /// </summary>
    private static byte[] Move(int entity, float x) =>
        ContractModel.Serialize(new PBMsgSceneEntityPosUpdateNotify { entity_id = entity, pos = new PBPosition { x = x, z = 1 }, angle = 1, speed = 2 });

    private static byte[] Enter(int entity)
    {
        var notice = new PBMsgSceneEntityInEyeshotNotify();
        notice.entity_list.Add(new PBEntityData { entity_id = entity, entity_type = 2, pos = new PBPosition() });
        return ContractModel.Serialize(notice);
    }

    /// <summary>
    /// Only queues the body, in a pooled block; nothing is decoded until ReceivePass runs.
    /// </summary>
    private void Receive(int id, byte[] body) => m_helper.OnReceiveMessageData(id, MessageDataPool.ApplyDataBlock(id, body.Length, body));
}
