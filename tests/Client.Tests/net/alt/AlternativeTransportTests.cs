/*
 * Drives J8NetClient against an AltFrameServer on loopback, and J8Net alone with bytes handed to
 * Feed. In the socket tests the Connect helper joins the two and waits for the client's callback
 * as well as the server's new session. Received frames are cut without the test's help and count
 * as PendingMessages until UpdateNetwork dispatches them to the registered handlers. Those
 * handlers append to lists whose order and counts are asserted. The lambdas given to StepUntil
 * step the client; those given to WaitUntil only look, so frames can pile up undelivered.
 */
using System.Net;
using J8Network;
using PBProto;
using Tovrin.Sandbox.Alt;

namespace Tovrin.Tests.Net.Alt;

/// <summary>The alternative transport against the sandbox's endpoint on loopback, and its frame cutting on its own.</summary>
[Collection(TestWorld.Collection)]
public sealed class AlternativeTransportTests : NetFixture
{
    /// <summary>
    /// 65553 is 0x00010011 and 65554 is 0x00010012, so in little-endian frame bytes the response id
    /// reads 12 00 01 00, as in the Faults table.
    /// </summary>
    private const int HbRequest = 65553;
    private const int HbResponse = 65554;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the counts the waits compare
    /// against start from an empty list.
    /// </summary>
    private readonly List<string> m_events = [];

    [Fact]
    public void ConnectsExchangesTypedMessagesBothWaysAndCloses()
    {
        var server = Own(new AltFrameServer(IPAddress.Loopback));
        var client = new J8NetClient();
        client.OnDisconnected = () => m_events.Add("lost");
        client.Register<PBMsgHeartbeatResponse>(HbResponse, (id, pb) => m_events.Add($"first {id} {pb!.key}"));
        client.Register<PBMsgHeartbeatResponse>(HbResponse, (id, pb) => m_events.Add($"second {id} {pb!.key}"));
        Connect(client, server);

        client.Send(HbRequest, new PBMsgHeartbeatRequest { key = 12345 });
        client.Send(HbRequest, new PBMsgHeartbeatRequest());
        var session = server.Latest!;
        WaitUntil(() => session.FrameCount == 2, "the requests to arrive");
        StepUntil(() =>
        {
            client.UpdateNetwork(0f);
            // One connect event plus two answers, each passed to two handlers: 1 + 2 × 2 = 5.
            return m_events.Count == 5;
        }, "both answers");

        // Length 14 (itself included), id, version 0, sequence 0, then the body; an empty body is an 11-byte frame.
        Assert.Equal((HbRequest, (byte)0, (ushort)0), (session.Frames[0].MessageId, session.Frames[0].Version, session.Frames[0].Sequence));
        // 0x08 is the tag of field 1 as a varint. 12345 is 96 × 128 + 57, so the low seven bits
        // give 57 with the continuation bit set, 0xB9, and then 96 gives 0x60.
        Assert.Equal([0x08, 0xB9, 0x60], session.Frames[0].Body);
        Assert.Equal((1, 0), (session.Frames[1].Sequence, session.Frames[1].Body.Length));
        Assert.Equal(["connected True", $"first {HbResponse} 12345", $"second {HbResponse} 12345", $"first {HbResponse} 0", $"second {HbResponse} 0"], m_events);
        // SentCount adds 40 per frame to the frame's own bytes: 25 + 80 = 105.
        Assert.Equal(14 + 11 + (2 * 40), client.SentCount);

        // A close asked for by the client ends in State_ClientClose and must not reach
        // OnDisconnected, which is why "lost" may not appear below.
        client.DisConnect(0, true);
        WaitUntil(() => session.IsClosed, "the server to see the close");
        Assert.Equal(NetState.State_ClientClose, client.j8NetMgr.State);
        Assert.False(client.IsConnected);
        Assert.DoesNotContain("lost", m_events);
        Assert.Contains("Client disconnect server!", LogLines);
    }

    [Fact]
    public void EveryFrameOfTheSendRecordsAndTheSequenceWrapsFrom65535ToZero()
    {
        var server = Own(new AltFrameServer(IPAddress.Loopback));
        var client = new J8NetClient();
        var hooked = new List<byte[]>();
        // A range on an array makes a copy, so each entry keeps its own bytes even if the buffer
        // is used again for the next frame.
        client.DoNetSend = (buffer, len) => hooked.Add(buffer[..len]);
        Connect(client, server);
        client.j8NetMgr.version = 3;
        // Puts the counter on the last ushort value, so the first send carries 65535 and the
        // second has to wrap to 0.
        client.SetMsgCount(65535, false);
        client.Send(HbRequest, new PBMsgHeartbeatRequest { key = 1 });
        client.Send(HbRequest, new PBMsgHeartbeatRequest { key = 2 });
        WaitUntil(() => server.Latest!.FrameCount == 2, "both frames");

        Assert.Equal([65535, 0], server.Latest!.Frames.Select(f => (int)f.Sequence));
        Assert.All(server.Latest.Frames, f => Assert.Equal(3, f.Version));
        Assert.Equal(AltFrameServer.Uplink(HbRequest, 3, 65535, [0x08, 0x01]), hooked[0]);
        client.Dispose();
    }

    [Fact]
    public void FramesSplitOverManyReadsAndManyFramesInOneReadAreCutAlikeAndTenGoOnEachStep()
    {
        var server = Own(new AltFrameServer(IPAddress.Loopback));
        var client = new J8NetClient();
        var keys = new List<int>();
        client.Register<PBMsgHeartbeatResponse>(HbResponse, (_, pb) => keys.Add(pb!.key));
        Connect(client, server);
        var session = server.Latest!;

        // One frame a byte at a time, then 25 frames in one send.
        session.SendInPieces(AltFrameServer.Downlink(HbResponse, new PBMsgHeartbeatResponse { key = 999 }), 1);
        StepUntil(() =>
        {
            client.UpdateNetwork(0f);
            return keys.Count == 1;
        }, "the frame sent a byte at a time");

        session.SendBytes(Frames(1, 25));
        // This wait does not step the client. If it did, some of the 25 frames would be delivered
        // early and the counts per step below would no longer be 10, 10 and 5.
        WaitUntil(() => client.j8NetMgr.PendingMessages == 25, "the burst to be cut");
        var delivered = new List<int>();
        for (var step = 0; step < 3; step++)
        {
            // keys still holds 999 from the first part and grows with each step, so only the
            // difference shows what this one step delivered.
            var before = keys.Count;
            client.UpdateNetwork(0f);
            delivered.Add(keys.Count - before);
        }

        Assert.Equal([10, 10, 5], delivered);
        Assert.Equal([999, .. Enumerable.Range(1, 25)], keys);
        client.Dispose();
    }

    [Fact]
    public void AFullRingStopsTheReadingAndLosesNothing()
    {
        var server = Own(new AltFrameServer(IPAddress.Loopback));
        var client = new J8NetClient();
        var keys = new List<int>();
        client.Register<PBMsgHeartbeatResponse>(HbResponse, (_, pb) => keys.Add(pb!.key));
        Connect(client, server);

        server.Latest!.SendBytes(Frames(1, 450));
        // The ring counts as full at QUEUE_SIZE - 1 entries. The 450 frames must stay above that
        // number, or the ring would never fill and the test would prove nothing.
        WaitUntil(() => client.j8NetMgr.PendingMessages == ThreadReviceConnection.QUEUE_SIZE - 1, "the ring to fill");
        Assert.Equal(ThreadReviceConnection.QUEUE_SIZE - 1, client.j8NetMgr.PendingMessages);

        // Each step takes frames out of the ring and so makes room for the reading to go on;
        // comparing the whole key sequence afterwards shows a lost, doubled or reordered frame.
        StepUntil(() =>
        {
            client.UpdateNetwork(0f);
            return keys.Count == 450;
        }, "every frame after the ring emptied");
        Assert.Equal(Enumerable.Range(1, 450), keys);
        client.Dispose();
    }

    /// <summary>
    /// Each row gives a label, the bytes sent, the closing state and a piece of the log line.
    /// Lengths are little-endian and count their own four bytes: FF FF FF 7F is 2147483647, 00 00
    /// 00 80 is -2147483648, and 6 leaves two bytes where an id needs four. The last row announces
    /// 20 bytes but sends 9, so it ends as a peer's close (Err1) and not as a bad length (Err2).
    /// </summary>
    public static TheoryData<string, byte[], NetState, string> Faults => new()
    {
        { "a length far past any frame", [0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3, 4], NetState.State_DisconRecvErr2, "RecvCallback error : bad frame length 2147483647" },
        { "a negative length", [0x00, 0x00, 0x00, 0x80], NetState.State_DisconRecvErr2, "RecvCallback error : bad frame length -2147483648" },
        { "a length too short for an id", [6, 0, 0, 0, 1, 2], NetState.State_DisconRecvErr2, "RecvCallback error : bad frame length 6" },
        { "a frame cut short by the peer", [20, 0, 0, 0, 0x12, 0x00, 0x01, 0x00, 8], NetState.State_DisconRecvErr1, "Receive 0 bytes from socket!" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AHostileOrTruncatedFrameClosesTheConnectionOnce(string fault, byte[] bytes, NetState state, string line)
    {
        // The label only tells the rows apart in the test report; the discard counts as a use of
        // the parameter.
        _ = fault;
        var server = Own(new AltFrameServer(IPAddress.Loopback));
        var client = new J8NetClient();
        var lost = 0;
        client.OnDisconnected = () => lost++;
        client.Register<PBMsgHeartbeatResponse>(HbResponse, (_, _) => m_events.Add("message"));
        Connect(client, server);
        server.Latest!.SendBytes(bytes);
        // The cut-short row needs this close: its length is acceptable, so the client would
        // otherwise go on waiting for the other 11 bytes.
        server.Latest.Close();
        StepUntil(() =>
        {
            client.UpdateNetwork(0f);
            return lost > 0;
        }, "the loss to be reported");

        // With three arguments this is not the byte-building Frames of this class. It steps the
        // client further after the loss, so that a second report would show up in the count.
        Frames(3, 0f, () => client.UpdateNetwork(0f));
        Assert.Equal(1, lost);
        Assert.Equal(state, client.j8NetMgr.State);
        Assert.Contains(LogLines, l => l.Contains(line, StringComparison.Ordinal));
        Assert.Contains("FS Close Connection === " + state, LogLines);
        Assert.DoesNotContain("message", m_events);

        // Sends after the loss send nothing and report nothing.
        client.Send(HbRequest, new PBMsgHeartbeatRequest());
        Assert.Equal(state, client.j8NetMgr.State);
    }

    [Fact]
    public void AFailedConnectIsReportedAndASendWithoutAConnectionSendsNothing()
    {
        // Opened and disposed at once, just to learn a port number on which nothing listens any
        // more.
        var server = new AltFrameServer(IPAddress.Loopback);
        var port = server.Port;
        server.Dispose();
        var client = new J8NetClient();
        // Sent before any Connect; the SentCount of 0 at the end covers this call.
        client.Send(HbRequest, new PBMsgHeartbeatRequest());
        client.Connect(NetFixture.V4, port, ok => m_events.Add("connected " + ok));
        StepUntil(() =>
        {
            client.UpdateNetwork(0f);
            return m_events.Count == 1;
        }, "the connect to fail");
        Assert.Equal(["connected False"], m_events);
        Assert.Equal(NetState.NS_Null, client.j8NetMgr.State);
        Assert.Contains(LogLines, l => l.StartsWith("Connect fail : ", StringComparison.Ordinal));
        Assert.Equal(0, client.SentCount);
    }

    [Fact]
    public void ConnectingAgainClosesTheOldConnectionWithoutTellingTheDisconnectHandler()
    {
        var server = Own(new AltFrameServer(IPAddress.Loopback));
        var client = new J8NetClient();
        client.OnDisconnected = () => m_events.Add("lost");
        Connect(client, server);
        // Taken before the second Connect, because Latest then moves on to the new session and the
        // old one could no longer be watched.
        var first = server.Latest!;
        Connect(client, server);
        WaitUntil(() => first.IsClosed, "the first connection to close");
        Assert.Equal(2, server.Sessions.Length);
        Assert.Equal(["connected True", "connected True"], m_events);
        Assert.Contains("state = State_ClientClose", LogLines);
        client.Dispose();
    }

    [Fact]
    public void ABodyThatDoesNotDecodeIsLoggedAndAFailingHandlerDoesNotStopTheNext()
    {
        var server = Own(new AltFrameServer(IPAddress.Loopback));
        var client = new J8NetClient();
        client.Register<PBMsgHeartbeatResponse>(HbResponse, (_, _) => throw new InvalidOperationException("handler broke"));
        client.Register<PBMsgHeartbeatResponse>(HbResponse, (_, pb) => m_events.Add("next " + pb!.key));
        Connect(client, server);
        // Both bytes FF FF have the varint continuation bit set, so the body ends in the middle of
        // a field tag and cannot be decoded. The good frame follows in the same send, which shows
        // that the cutting stays in step after a bad body.
        server.Latest!.SendBytes([.. AltFrameServer.Downlink(HbResponse, [0xFF, 0xFF]), .. AltFrameServer.Downlink(HbResponse, new PBMsgHeartbeatResponse { key = 5 })]);
        using (Tovrin.Testing.Logs.Expect("msgId = 65554, Deserialize error = "))
        using (Tovrin.Testing.Logs.Expect("msgId = 65554, callback error = handler broke"))
        {
            StepUntil(() =>
            {
                client.UpdateNetwork(0f);
                // Two events are the connect and "next 5"; the first handler throws on the good
                // frame and must not keep the second from running.
                return m_events.Count == 2;
            }, "the good frame");
        }

        Assert.Equal(["connected True", "next 5"], m_events);
        client.Dispose();
    }

    [Fact]
    public void TheCutterAsksForExactlyTheMissingBytesWhateverTheReadSize()
    {
        var net = new J8Net();
        var keys = new List<int>();
        net.Register<PBMsgHeartbeatResponse>(HbResponse, (_, pb) => keys.Add(pb!.key));
        var stream = Frames(1, 12);
        // Reads of 1 and 3 bytes split even the four-byte length, the middle sizes end at shifting
        // places within the frames, and the last hands over all twelve at once.
        foreach (var read in new[] { 1, 3, 7, 8, 13, stream.Length })
        {
            keys.Clear();
            for (var offset = 0; offset < stream.Length;)
            {
                // Feed returns how many bytes it took, which may be fewer than offered. Emptying
                // the queue before the next call gives it room to go on, so the loop reaches the
                // end.
                offset += net.Feed(stream.AsSpan(offset), read);
                while (net.PendingMessages > 0)
                {
                    net.UpdateConnection();
                }
            }

            Assert.Equal(Enumerable.Range(1, 12), keys);
        }
    }

    [Fact]
    public void FramesLargerThanTheBufferAndIdsSwitchedBetweenRegistrationsArriveWhole()
    {
        const int other = 7;
        var net = new J8Net();
        var seen = new List<string>();
        // Length leaves out the prefix while GetPos counts it, so HeaderSize is added before
        // subtracting. With a 4-byte id and a 3-byte body, 7 + 4 - 8 leaves the 3 body bytes.
        void Record(int id, BitMemStream msg) => seen.Add($"{id}:{Convert.ToHexString(msg.Buffer().AsSpan(msg.GetPos(), msg.Length() + MemStream.HeaderSize - msg.GetPos()))}");
        net.Register(HbResponse, Record);

        // A handler that leaves its stream with a buffer too small to be handed to the cutter: that stream is copied into.
        net.Register(other, (id, msg) =>
        {
            // Must run before SetData, which replaces the buffer that Record reads.
            Record(id, msg);
            msg.SetData(new byte[16]);
        });
        // Three times the cutter's buffer, so the body cannot arrive in one piece. The pattern
        // repeats only after 256 bytes, so a part put in the wrong place nearly always changes the
        // hex text.
        var big = Enumerable.Range(0, J8FrameCutter.BUF_SIZE * 3).Select(i => (byte)(i * 7)).ToArray();
        byte[][] bodies = [[1, 2, 3], big, [4], [], big, [5, 6]];
        // The large body goes once to each id. The list also ends with HbResponse, which makes it
        // the id dispatched last when it is unregistered further down.
        int[] ids = [HbResponse, HbResponse, other, other, other, HbResponse];
        byte[] stream = [.. bodies.SelectMany((body, i) => AltFrameServer.Downlink(ids[i], body))];
        string[] expected = [.. bodies.Select((body, i) => $"{ids[i]}:{Convert.ToHexString(body)}")];

        void Feed()
        {
            for (var offset = 0; offset < stream.Length;)
            {
                offset += net.Feed(stream.AsSpan(offset), 4096);
                while (net.PendingMessages > 0)
                {
                    net.UpdateConnection();
                }
            }
        }

        // Later rounds run after handlers have already swapped in 16-byte buffers, so they also
        // cover streams left in that state.
        foreach (var _ in Enumerable.Range(0, 3))
        {
            seen.Clear();
            Feed();
            Assert.Equal(expected, seen);
        }

        // Once removed, the id dispatched last reaches nobody; registered anew, it reaches the new handler.
        net.UnRegister<PBMsgHeartbeatResponse>(HbResponse, (_, _) => { });
        seen.Clear();
        Feed();
        // The handler passed to UnRegister was a new lambda, yet Record is gone for HbResponse:
        // removal goes by id, not by handler.
        Assert.Equal(expected.Where((_, i) => ids[i] == other), seen);
        net.Register(HbResponse, Record);
        seen.Clear();
        Feed();
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void RawHandlersGetTheBodyAndUnregisteringRemovesTheIdsWholeList()
    {
        var client = new J8NetClient();
        client.Register<PBMsgHeartbeatResponse>(HbResponse, (_, pb) => m_events.Add("typed " + pb!.key));
        client.Register(HbResponse, (id, bytes) => m_events.Add($"raw {id} {(bytes == null ? "none" : Convert.ToHexString(bytes))}"));
        var net = client.j8NetMgr;
        // Feed needs no connection, so the handlers are tested without a socket. Two frames are
        // below the ten that a step delivers, so one UpdateNetwork is enough.
        net.Feed([.. AltFrameServer.Downlink(HbResponse, new PBMsgHeartbeatResponse { key = 7 }), .. AltFrameServer.Downlink(HbResponse, [])], 64);
        client.UpdateNetwork(0f);
        // In the response, key is field 2: tag 0x10, then the value 07. An empty body reaches the
        // typed handler as a message with defaults, but the raw handler as null.
        Assert.Equal(["typed 7", $"raw {HbResponse} 1007", "typed 0", $"raw {HbResponse} none"], m_events);

        client.UnRegister<PBMsgHeartbeatResponse>(HbResponse, (_, _) => { });
        net.Feed(AltFrameServer.Downlink(HbResponse, new PBMsgHeartbeatResponse { key = 8 }), 64);
        client.UpdateNetwork(0f);
        Assert.Equal(4, m_events.Count);
        // A frame whose id has no handler is still taken out of the queue.
        Assert.Equal(0, net.PendingMessages);
    }

    /// <summary>
    /// Joins client and server, and returns only once both ends know of the connection, so
    /// server.Latest is then the session that belongs to this call.
    /// </summary>
    private void Connect(J8NetClient client, AltFrameServer server)
    {
        // Both counts are taken before connecting. On a second connect the list already holds a
        // "connected" entry and the server a session, so only growth proves that something new
        // happened.
        var before = m_events.Count(e => e.StartsWith("connected", StringComparison.Ordinal));
        var sessions = server.Sessions.Length;
        client.Connect(server.Host, server.Port, ok => m_events.Add("connected " + ok));
        StepUntil(() =>
        {
            client.UpdateNetwork(0f);
            return m_events.Count(e => e.StartsWith("connected", StringComparison.Ordinal)) > before;
        }, "the connect callback");
        // This connection's own session: on a second connect the first one is still there (and may still be open).
        WaitUntil(() => server.Sessions.Length > sessions && !server.Latest!.IsClosed, "the server to accept");
    }

    /// <summary>
    /// Concatenates response frames with the keys first to first + count - 1; the consecutive keys
    /// let a test see a gap or a swap. A count of 0 gives an empty array.
    /// </summary>
    private static byte[] Frames(int first, int count)
    {
        var frames = new List<byte>();
        for (var key = first; key < first + count; key++)
        {
            frames.AddRange(AltFrameServer.Downlink(HbResponse, new PBMsgHeartbeatResponse { key = key }));
        }

        return [.. frames];
    }
}
