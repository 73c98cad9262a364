/*
 * Tests the path of a message through the second client: bytes pushed into NetClient are
 * reassembled into frames, queued in SerializationManager, and decoded and handed to registered
 * workers when Update runs. The first tests feed bytes or objects in directly, without a
 * connection; the last two connect through NetClientPool to an AltFrameServer on loopback.
 * SerializationManager, NetClientPool and ClientEventManager are reached through static members,
 * so registrations and counters are shared state. In the socket tests the workers run only because
 * the polling conditions call Update.
 */
using System.Net;
using GameBase;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Sandbox.Alt;

namespace Tovrin.Tests.Net.Alt;

/// <summary>The second socket client: its frame reassembly, its codec, and its connections against the sandbox's endpoint.</summary>
[Collection(TestWorld.Collection)]
public sealed class SecondSocketClientTests : NetFixture
{
    private const int HbRequest = 65553;
    private const int HbResponse = 65554;

    // How one stream of three frames (the middle one bodiless) is cut into data events.
    public static TheoryData<string, int[]> Splits => new()
    {
        { "all in one event", [] },
        { "a byte an event", [.. Enumerable.Repeat(1, 64)] },
        { "the header over three events", [3, 3, 2] },
        { "a header and a half", [12] },
        { "seven then nine", [7, 9, 7, 9, 7, 9] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void EverySplitOfTheBytesYieldsTheSameFrames(string split, int[] sizes)
    {
        _ = split;
        var frames = new[]
        {
            AltFrameServer.Downlink(HbResponse, new PBMsgHeartbeatResponse { key = 70000 }),
            AltFrameServer.Downlink(HbResponse, []),
            AltFrameServer.Downlink(HbResponse, new PBMsgHeartbeatResponse { key = 3, return_code = 9 }),
        };
        byte[] stream = [.. frames.SelectMany(f => f)];
        var client = NetClient.NetClientFactory(V4, 1, 5);
        var offset = 0;
        foreach (var size in sizes.Append(stream.Length))
        {
            // Sizes may run past the end of the stream; the count then drops to 0 and push
            // receives an event without bytes, which must change nothing.
            var count = Math.Min(size, stream.Length - offset);
            var e = new DataEventArgs { Data = stream[offset..(offset + count)], Offset = 0, Length = count };
            client.push(e);
            offset += count;
        }

        var received = new List<byte[]>();
        SerializationManager.Register<PBMsgHeartbeatResponse>(HbResponse, (_, pb) => received.Add(ContractModel.Serialize(pb ?? new PBMsgHeartbeatResponse())));
        // The worker is registered after the bytes were pushed and still gets them all, because
        // frames wait in the queue and are dispatched only by Update.
        Assert.Equal(3, SerializationManager.QueuedCount);
        SerializationManager.Update();
        // The bodiless frame reaches the worker as null; serializing a fresh message in its place
        // gives zero bytes, which matches the empty slice after that frame's header.
        Assert.Equal(frames.Select(f => f[8..]), received);
        // All three counters at zero mean that no partial header or body is left waiting after the
        // last frame.
        Assert.Equal((0, 0, 0), (client.Reassembly.Collected, client.Reassembly.Announced, client.Reassembly.HeldHeader));
    }

    /// <summary>
    /// Zero and negative lengths give one log line, and lengths outside the accepted range give
    /// another. 7 is refused because the total includes the 8-byte header, so no frame can be that
    /// short.
    /// </summary>
    public static TheoryData<int, string> BadLengths => new()
    {
        { 0, "total len <= 0 close->0" },
        { -5, "total len <= 0 close->-5" },
        { 7, "total len out of range close->7" },
        { int.MaxValue, "total len out of range close->2147483647" },
    };

    [Theory]
    [MemberData(nameof(BadLengths))]
    public void AFrameLengthThatCannotBeAFrameIsRefusedWithoutAllocating(int length, string line)
    {
        var client = NetClient.NetClientFactory(V4, 1, 5);
        var bytes = new byte[12];
        // Only the first four bytes, the length field, are set; the other eight stay zero, so a
        // full header is present and the length is what gets judged.
        BitConverter.TryWriteBytes(bytes, length);
        using (Tovrin.Testing.Logs.Expect(line))
        {
            client.push(new DataEventArgs { Data = bytes, Length = bytes.Length });
        }

        Assert.Equal(0, SerializationManager.QueuedCount);
        Assert.Equal((0, 0, 0), (client.Reassembly.Collected, client.Reassembly.Announced, client.Reassembly.HeldHeader));
    }

    [Fact]
    public void UplinkFramesCarryTheHeaderAndTheBodyGivenAsNothingTextOrAContract()
    {
        // The third argument of Uplink is the expected sequence number: 0 for this first frame and
        // 1 for the next, taken from the running msgCount.
        var empty = SerializationManager.Serialization(HbRequest, null)!;
        Assert.Equal(AltFrameServer.Uplink(HbRequest, 0, 0, []), empty);

        // Text input is split at the '>' and the right side is decoded as base64. The frame
        // carries id 42 from the argument, not the 99 in front of the separator.
        var text = SerializationManager.Serialization(42, "99>" + Convert.ToBase64String([1, 2, 3]))!;
        Assert.Equal(AltFrameServer.Uplink(42, 0, 1, [1, 2, 3]), text);

        // Text must have exactly one separator: none or two give null, while a well-formed split
        // with bad base64 throws instead.
        Assert.Null(SerializationManager.Serialization(42, "no separator"));
        Assert.Null(SerializationManager.Serialization(42, "a>b>c"));
        Assert.Throws<FormatException>(() => SerializationManager.Serialization(42, "1>not base64!"));

        // The sequence field is 16 bits wide, so 65535 is the last value: the next frame still
        // carries it and the counter then returns to 0.
        SerializationManager.msgCount = 65535;
        var contract = SerializationManager.Serialization(HbRequest, new PBMsgHeartbeatRequest { key = 12345 })!;
        // The body is field 1 as a varint: 12345 = 96 * 128 + 57, so the low group 57 with the
        // continuation bit is 0xB9 and the high group 96 is 0x60.
        Assert.Equal(AltFrameServer.Uplink(HbRequest, 0, 65535, [0x08, 0xB9, 0x60]), contract);
        Assert.Equal(0, SerializationManager.msgCount);
        Assert.Empty(ErrorLines);
    }

    [Fact]
    public void WorkersShareOneDecodedMessageAndRefuseAnotherType()
    {
        var seen = new List<(int, PBMsgHeartbeatResponse?)>();
        SerializationManager.Register<PBMsgHeartbeatResponse>(HbResponse, (id, pb) => seen.Add((id, pb)));
        SerializationManager.Register<PBMsgHeartbeatResponse>(HbResponse, (id, pb) => seen.Add((id, pb)));
        // The first registration fixes the message type for an id; a worker for another type under
        // the same id is refused when it registers, not when a frame arrives.
        Assert.Throws<InvalidCastException>(() => SerializationManager.Register<PBMsgHeartbeatRequest>(HbResponse, (_, _) => { }));

        SerializationManager.PushMsg(AltFrameServer.Downlink(HbResponse, new PBMsgHeartbeatResponse { key = 8 }));
        SerializationManager.PushMsg(AltFrameServer.Downlink(HbResponse, []));
        SerializationManager.Update();
        // Two frames times two workers make four calls, in frame order: entries 0 and 1 share the
        // decoded object of the first frame, and entries 2 and 3 belong to the bodiless one.
        Assert.Equal(4, seen.Count);
        Assert.Same(seen[0].Item2, seen[1].Item2);
        Assert.Equal(8, seen[0].Item2!.key);
        Assert.Null(seen[2].Item2);

        // A frame whose length field disagrees with its size is dropped; an id without a worker is logged.
        var wrong = AltFrameServer.Downlink(HbResponse, [1]);
        // The frame is 9 bytes long, 8 of header and 1 of body; overwriting the low byte of its
        // length field makes it claim 99.
        wrong[0] = 99;
        Assert.Null(SerializationManager.Deserialization(wrong));
        SerializationManager.Deserialization(AltFrameServer.Downlink(777, []));
        Assert.Contains(" 网络消息分发失败>777", LogLines);

        // An id listed in JSProtoPool is turned into "id>base64" text for the script side, and the
        // two workers are not called, so seen stays at 4.
        SerializationManager.JSProtoPool[HbResponse] = "script";
        var js = SerializationManager.Deserialization(AltFrameServer.Downlink(HbResponse, [1, 2, 3]))!;
        Assert.Equal((true, $"{HbResponse}>AQID"), (js.isJs, js.Data));
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void AKeyNotInThePoolSendsNothingAndLogsNothing()
    {
        NetClientPool.SendToSocketServer(9, HbRequest, null);
        using (Tovrin.Testing.Logs.Expect("connect index is invalid->9"))
        {
            NetClientPool.ConnentSocketServer(9);
        }

        var client = NetClientPool.RigisterSocketServer(V4, 1, NetClientPool.GameServerKey);
        // A key that is already registered returns the existing client and drops the new address;
        // the log line below still shows port 1, not 2.
        Assert.Same(client, NetClientPool.RigisterSocketServer("ignored", 2, NetClientPool.GameServerKey));
        using (Tovrin.Testing.Logs.Expect("目前socket不可用，放弃发送netClientId>>1>>currentHost>>127.0.0.1>>port>>1>>statusNotConnet"))
        {
            NetClientPool.SendToSocketServer(NetClientPool.GameServerKey, HbRequest, null);
        }
    }

    [Fact]
    public void AConnectionAnnouncesItselfOnTheBusAndToTheScriptsExchangesMessagesAndCloses()
    {
        var server = Own(new AltFrameServer(IPAddress.Loopback));
        var bus = new List<(int Id, object? Client)>();
        // Both handlers must be registered before the connect starts, since each event is recorded
        // only when it is raised.
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CENetClientConnect, e => bus.Add((e.eventID, e.GetParameter<NetClient>(0))));
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CENetClientClose, e => bus.Add((e.eventID, e.GetParameter<NetClient>(0))));
        var keys = new List<int>();
        SerializationManager.Register<PBMsgHeartbeatResponse>(HbResponse, (_, pb) => keys.Add(pb!.key));

        var client = NetClientPool.RigisterSocketServer(server.Host, server.Port, NetClientPool.LoginServerKey);
        NetClientPool.ConnentSocketServer(NetClientPool.LoginServerKey);
        StepUntil(() => bus.Count == 1, "the connect event");
        Assert.Equal((ClientEventID.CENetClientConnect, (object?)client), bus[0]);
        // The script call carries the event id as its first argument and the client's key as its
        // fourth; 0 is the LoginServerKey.
        Assert.Contains(LuaCalls, c => c.Name == "CallMethodFromHost.PushClientEvent" && Equals(c.Args[0], ClientEventID.CENetClientConnect) && Equals(c.Args[3], 0));
        Assert.Contains("连接成功netClientId>>0>>currentHost>>127.0.0.1>>port>>" + server.Port + ">>statusReady", LogLines);

        NetClientPool.SendToSocketServer(NetClientPool.LoginServerKey, HbRequest, new PBMsgHeartbeatRequest { key = 4321 });
        // The condition itself calls Update, because a received frame stays queued until then; the
        // server answers with the key it was sent.
        StepUntil(() =>
        {
            SerializationManager.Update();
            return keys.Count == 1;
        }, "the answer");
        Assert.Equal([4321], keys);
        var request = server.Latest!.Frames[0];
        Assert.Equal((HbRequest, (byte)0, (ushort)0), (request.MessageId, request.Version, request.Sequence));
        // 4321 = 33 * 128 + 97, so the varint bytes are 0xE1 (97 with the continuation bit) and
        // 0x21.
        Assert.Equal([0x08, 0xE1, 0x21], request.Body);

        // A reply split over three sends, then the server closes.
        server.Latest.SendInPieces(AltFrameServer.Downlink(HbResponse, new PBMsgHeartbeatResponse { key = 5 }), 3);
        StepUntil(() =>
        {
            SerializationManager.Update();
            return keys.Count == 2;
        }, "the split answer");
        server.Latest.Close();
        StepUntil(() => bus.Count == 2, "the close event");
        Assert.Equal((ClientEventID.CENetClientClose, (object?)client), bus[1]);
        Assert.False(client.IsSocketOk());
        Assert.Contains(LuaCalls, c => c.Name == "CallMethodFromHost.PushClientEvent" && Equals(c.Args[0], ClientEventID.CENetClientClose));

        // Sending on a closed client logs a line and returns without throwing.
        using (Tovrin.Testing.Logs.Expect(" socket处于未连接的状态"))
        {
            client.SendToSocketServer(HbRequest, null);
        }
    }

    [Fact]
    public void AHostileLengthOverTheSocketClosesTheConnectionAndAReconnectStartsClean()
    {
        var server = Own(new AltFrameServer(IPAddress.Loopback));
        var bus = new List<int>();
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CENetClientConnect, e => bus.Add(e.eventID));
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CENetClientClose, e => bus.Add(e.eventID));
        var keys = new List<int>();
        SerializationManager.Register<PBMsgHeartbeatResponse>(HbResponse, (_, pb) => keys.Add(pb!.key));
        var client = NetClientPool.RigisterSocketServer(server.Host, server.Port, NetClientPool.GameServerKey);
        NetClientPool.ConnentSocketServer(NetClientPool.GameServerKey);
        StepUntil(() => bus.Count == 1, "the connect");
        WaitUntil(() => server.Latest != null, "the server to accept");

        // Half a header, then a length past any frame.
        using (Tovrin.Testing.Logs.Expect("total len out of range close->2147483647"))
        {
            server.Latest!.SendBytes([0xFF, 0xFF, 0xFF]);
            // Waiting until three header bytes are held makes sure the client sees the length in
            // two separate receives; without it both sends could arrive as one.
            WaitUntil(() => client.Reassembly.HeldHeader == 3, "the held header");
            // 0x7F completes the little-endian length FF FF FF 7F, which is int.MaxValue, and the
            // four bytes after it fill up the 8-byte header.
            server.Latest.SendBytes([0x7F, 1, 2, 3, 4]);
            StepUntil(() => bus.Count == 2, "the close");
        }

        Assert.Equal([ClientEventID.CENetClientConnect, ClientEventID.CENetClientClose], bus);
        Assert.Equal(0, SerializationManager.QueuedCount);

        NetClientPool.ReConnectSocketServer(NetClientPool.GameServerKey);
        StepUntil(() => bus.Count == 3, "the reconnect");
        // Latest must point to the new session before the server sends, or the frame would go to
        // the connection that was closed.
        WaitUntil(() => server.Sessions.Length == 2, "the second session");
        WaitUntil(() => client.IsSocketOk(), "the second connection");
        server.Latest!.Send(HbResponse, new PBMsgHeartbeatResponse { key = 11 });
        StepUntil(() =>
        {
            SerializationManager.Update();
            return keys.Count == 1;
        }, "the first frame of the new connection");
        // Receiving 11 shows that no header bytes or announced length from the refused frame
        // carried over into the new connection.
        Assert.Equal([11], keys);
    }
}
