/*
 * Tests the way from a received body to its handlers, and the block pool beneath it. Deliver takes
 * one body along the whole path: it is queued, decoded by ReceiveStep and dispatched by
 * OnFrameUpdate, after which the typed and raw handlers registered for its id have run. Handlers
 * note their calls in m_calls, so most tests compare one list. The pool and decoding tests call
 * MessageDataPool and MessageDataFactory directly.
 */
using PBProto;
using Tovrin.Lua;
using Tovrin.Net;

namespace Tovrin.Tests.Net;

/// <summary>The handler tables, the pools, decoding on the processing side and the capped main-thread dispatch.</summary>
[Collection(TestWorld.Collection)]
public sealed class DispatchTests : NetFixture
{
    private const int Hb = 65554;
    /// <summary>
    /// The body of a heartbeat response: 10 tags field 2, the key, and B9 60 is the varint 12345.
    /// </summary>
    private static readonly byte[] s_body = [0x10, 0xB9, 0x60];
    private static readonly byte[] s_body4 = [1, 2, 3, 4];

    private readonly MessageProcessHelper m_helper = new(new TcpClient(), new MessageProtocal());
    private readonly List<string> m_calls = [];

    // Without a time budget a frame dispatches exactly the count's 41; with one that lasts, it goes on past them.
    [Theory]
    [InlineData(0.0, new[] { 41, 41, 18, 0 })]
    [InlineData(60.0, new[] { 100, 0, 0, 0 })]
    public void HundredQueuedMessagesGoOutByTheCountAndTheTimeBudgetInArrivalOrder(double budget, int[] expected)
    {
        // Not the heartbeat id, because heartbeat answers pass the queue and would escape the
        // count.
        const int plain = 65560;
        MessageProcessHelper.s_FrameDisBudget = budget;
        var seen = new List<int>();
        MessageDataFactory.RegisterDeserializeDataType<PBMsgHeartbeatResponse>(plain, (_, pb) => seen.Add(pb!.key));
        for (var i = 0; i < 100; i++)
        {
            Receive(plain, ContractModel.Serialize(new PBMsgHeartbeatResponse { key = i }));
        }

        // Each step handles one waiting body and returns false when none is left, so the loop ends
        // with everything decoded and nothing dispatched.
        while (m_helper.ReceiveStep())
        {
        }

        // With no budget 100 messages take three frames, 41 + 41 + 18, and the fourth finds
        // nothing to do.
        var perFrame = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            var before = seen.Count;
            m_helper.OnFrameUpdate();
            perFrame.Add(seen.Count - before);
        }

        Assert.Equal(expected, perFrame);
        Assert.Equal(Enumerable.Range(0, 100), seen);
    }

    [Fact]
    public void TypedHandlerRunsFirstThenTheScriptHandlerWithTheWholeBody()
    {
        NetManager.GetInstance().Register<PBMsgHeartbeatResponse>(Hb, (id, pb) => m_calls.Add($"typed {id} {pb!.key}"));
        NetManager.GetInstance().Register(Hb, (id, bytes) => m_calls.Add($"raw {id} {Convert.ToHexString(bytes!)}"));

        Deliver(Hb, s_body);

        Assert.Equal(["typed 65554 12345", "raw 65554 10B960"], m_calls);
    }

    /// <summary>
    /// A handler that throws does not keep the raw handler of the same id from running. A body that
    /// cannot be decoded still reaches its typed handler, with a null record, so handlers must
    /// expect null.
    /// </summary>
    [Fact]
    public void FailuresAreLoggedPerHandlerAndDispatchGoesOn()
    {
        MessageDataFactory.RegisterDeserializeDataType<PBMsgHeartbeatResponse>(Hb, (_, _) => throw new InvalidOperationException("boom"));
        MessageDataFactory.RegisterDeserializeDataType(Hb, (_, bytes) => m_calls.Add("raw " + bytes!.Length));
        MessageDataFactory.RegisterDeserializeDataType<PBMsgHeartbeatRequest>(65553, (_, pb) => m_calls.Add("typed got " + (pb == null ? "none" : "a record")));
        using var thrown = Tovrin.Testing.Logs.Expect("msgId=65554,callback error=System.InvalidOperationException: boom");
        using var undecodable = Tovrin.Testing.Logs.Expect("msgId=65553,callback error=");

        Deliver(Hb, s_body);
        // Both bytes have the varint continuation bit set, so the tag never ends and decoding
        // fails.
        Deliver(65553, [0xFF, 0xFF]);

        Assert.Equal(["raw 3", "typed got none"], m_calls);
        Assert.NotEmpty(thrown.Lines);
        Assert.NotEmpty(undecodable.Lines);
    }

    /// <summary>
    /// An id holds one typed and one raw handler. Registering again replaces the handler of the
    /// same kind and leaves the other alone.
    /// </summary>
    [Fact]
    public void RegistrationsReplaceAndUnregisterByKind()
    {
        MessageDataFactory.RegisterDeserializeDataType<PBMsgHeartbeatResponse>(Hb, (_, _) => m_calls.Add("first"));
        MessageDataFactory.RegisterDeserializeDataType<PBMsgHeartbeatResponse>(Hb, (_, _) => m_calls.Add("second"));
        MessageDataFactory.RegisterDeserializeDataType(Hb, (_, _) => m_calls.Add("raw"));
        Deliver(Hb, s_body);

        // The form without a type argument removes only the raw handler, so the next delivery
        // still calls "second".
        MessageDataFactory.UnRegisterDeserializeDataType(Hb);
        Deliver(Hb, s_body);

        // Unregistering the typed handler removes it whichever handler is named.
        MessageDataFactory.UnRegisterDeserializeDataType<PBMsgHeartbeatResponse>(Hb, (_, _) => { });
        Deliver(Hb, s_body);

        // A negative id is not registered, while 0 is accepted. A message whose id has no handler
        // is consumed without any call.
        MessageDataFactory.RegisterDeserializeDataType(-1, (_, _) => m_calls.Add("negative"));
        MessageDataFactory.RegisterDeserializeDataType(0, (_, _) => m_calls.Add("zero"));
        Deliver(-1, s_body);
        Deliver(0, s_body);
        Deliver(424242, s_body);

        Assert.Equal(["second", "raw", "second", "zero"], m_calls);
    }

    /// <summary>
    /// An empty body decodes to a record with default values, not to null, while the raw handler
    /// gets null and not an empty array.
    /// </summary>
    [Fact]
    public void AnEmptyBodyGivesAFreshRecordAndNoBytes()
    {
        MessageDataFactory.RegisterDeserializeDataType<PBMsgHeartbeatResponse>(Hb, (_, pb) => m_calls.Add($"typed {pb!.key} {pb.return_code}"));
        MessageDataFactory.RegisterDeserializeDataType(Hb, (_, bytes) => m_calls.Add("raw " + (bytes == null ? "none" : "bytes")));

        Deliver(Hb, []);

        Assert.Equal(["typed 0 0", "raw none"], m_calls);
    }

    [Fact]
    public void PoolsKeepThirtySpareBlocksAndReuseThem()
    {
        // One block more than the pool keeps: the 31st is let go, and SpareCount stays at 30.
        var blocks = Enumerable.Range(0, 31).Select(i => MessageDataPool.ApplyDataBlock(i, 100, new byte[100])).ToList();
        blocks.ForEach(MessageDataPool.ReclaimDataBlock);
        Assert.Equal(30, MessageDataPool.SpareCount);

        var reused = MessageDataPool.ApplyDataBlock(5, 10, new byte[10]);
        Assert.Contains(reused, blocks);
        // A reused block keeps its old, larger buffer: 100 bytes for a body of 10. Readers must go
        // by DataSize, not by the buffer's length.
        Assert.Equal(100, reused.Buffer!.Length);
        Assert.Equal((5, 10), (reused.MessageId, reused.DataSize));

        var block = new MessageDataBlock { DataSize = -4 };
        // A negative size is stored as zero.
        Assert.Equal(0, block.DataSize);
    }

    /// <summary>
    /// Four threads take and return blocks at once. A block that is still in the held table when
    /// another thread gets it was handed out twice.
    /// </summary>
    [Fact]
    public void PoolsShareNoBlockBetweenThreadsAndStayWithinTheirBound()
    {
        var held = new System.Collections.Concurrent.ConcurrentDictionary<MessageDataBlock, int>();
        var twice = 0;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 20000; i++)
            {
                var block = MessageDataPool.ApplyDataBlock(t, 4, s_body4);
                if (!held.TryAdd(block, t))
                {
                    Interlocked.Increment(ref twice);
                }

                // Must come before the reclaim. Once returned, the block may go to another thread
                // at once, and a late removal would look like a double hand-out.
                held.TryRemove(block, out _);
                MessageDataPool.ReclaimDataBlock(block);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(0, twice);
        Assert.InRange(MessageDataPool.SpareCount, 1, MessageDataPool.MaxPoolSize);
    }

    // Every prefix of a few real bodies, and bytes that are no body at all, read from a buffer longer than the
    // body: the handler's record is the one the model reads from exactly those bytes, or none where it fails (and
    // the failure is logged under the message's id).
    [Fact]
    public void TypedDecodingReadsEachBodyExactlyAsTheModelDoes()
    {
        using var undecodable = Tovrin.Testing.Logs.Expect("msgId=1,callback error=");
        var view = new PBMsgSceneEntityInEyeshotNotify();
        view.entity_list.Add(new PBEntityData { entity_id = 2001, entity_type = 2, pos = new PBPosition { x = 1.5f, z = -2f }, angle = 0.5f });
        var fight = new PBFightReport();
        fight.fight_action.Add(new PBFightAction { action_type = (EFightActionType)1, actor_id = 1001, action_param = [31001, 2001, -1520] });
        Check(ContractModel.Serialize(new PBMsgHeartbeatResponse { key = 123456, return_code = 3 }));
        Check(ContractModel.Serialize(view));
        Check(ContractModel.Serialize(fight));
        // Three malformed bodies: a varint that runs too long, a field that claims 127 bytes but
        // has one, and a tag with a wire type that does not exist.
        Check([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]);
        Check([0x0A, 0x7F, 0x01]);
        Check([0x07]);

        static void Check(byte[] body)
        {
            // Each prefix cuts the body at a different point, including size 0, and is decoded as
            // three record types, so many of them do not fit the type.
            for (var size = 0; size <= body.Length; size++)
            {
                // The eight extra FF bytes stand where a reused buffer would hold old data. A
                // decoder that reads past the size would pick them up and give a different result.
                var buffer = body[..size].Concat(Enumerable.Repeat((byte)0xFF, 8)).ToArray();
                Assert.Equal(ReadByModel<PBMsgHeartbeatResponse>(body[..size]), Reread(MessageDataFactory.DecodeTyped<PBMsgHeartbeatResponse>(1, buffer, size)));
                Assert.Equal(ReadByModel<PBMsgSceneEntityInEyeshotNotify>(body[..size]), Reread(MessageDataFactory.DecodeTyped<PBMsgSceneEntityInEyeshotNotify>(1, buffer, size)));
                Assert.Equal(ReadByModel<PBFightReport>(body[..size]), Reread(MessageDataFactory.DecodeTyped<PBFightReport>(1, buffer, size)));
            }
        }

        // Gives the expected result: the record's bytes as hex, or null where the model throws.
        // Assertion exceptions pass through, so they are not mistaken for a failed decode.
        static string? ReadByModel<T>(byte[] body)
        {
            try
            {
                return Reread(ContractModel.Deserialize<T>(body));
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                return null;
            }
        }

        // Records are serialized again and compared as hex, which compares their content and not
        // their references.
        static string? Reread<T>(T? record) => record == null ? null : Convert.ToHexString(ContractModel.Serialize(record));
    }

    /// <summary>
    /// The Lua function notes the id, the body's length and its second byte. 185 is 0xB9, so bytes
    /// above 127 arrive intact. An empty body arrives as nil, and the third message leaves no entry
    /// because the function has been disposed by then.
    /// </summary>
    [Fact]
    public void ScriptHandlersGetTheBodyAsALuaStringUntilTheirFunctionIsReleased()
    {
        using var lua = new LuaState();
        lua.DoString("seen = {} function onMsg(id, body) seen[#seen + 1] = id .. ':' .. (body and #body or 'nil') .. ':' .. (body and body:byte(2) or '') end");
        var function = lua.GetFunction("onMsg");
        NetManager.GetInstance().Register(Hb, function);

        Deliver(Hb, s_body);
        Deliver(Hb, []);
        function!.Dispose();
        Deliver(Hb, s_body);

        Assert.Equal("65554:3:185,65554:nil:", lua.DoString("return table.concat(seen, ',')")[0]);
    }

    private void Receive(int id, byte[] body) => m_helper.OnReceiveMessageData(id, MessageDataPool.ApplyDataBlock(id, body.Length, body));

    /// <summary>
    /// The assertion makes sure that the body was taken up by the step, so a missing call in
    /// m_calls comes from the handler tables and not from a message that never arrived.
    /// </summary>
    private void Deliver(int id, byte[] body)
    {
        Receive(id, body);
        Assert.True(m_helper.ReceiveStep());
        m_helper.OnFrameUpdate();
    }
}
