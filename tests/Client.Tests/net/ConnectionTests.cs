/*
 * Drives the network client at three levels over real loopback sockets: NetManager, SimpleClient
 * and the bare TcpClient. A typical test starts a GameServer, connects, takes the server's
 * GameSession and compares what one side sent with what the other recorded. Client callbacks are
 * delivered by frame updates, so StepUntil and Frames keep frames running, while WaitUntil waits
 * without running any. A client built by hand is not reached by the manager's frames, so those
 * tests call its update method themselves. Callbacks append to m_events, whose order and count are
 * then asserted.
 */
using System.Net;
using System.Net.Sockets;
using PBProto;
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Sandbox.Tcp;
using TcpClient = Tovrin.Net.TcpClient;

namespace Tovrin.Tests.Net;

/// <summary>The network manager over real loopback sockets against the sandbox game server.</summary>
[Collection(TestWorld.Collection)]
public sealed class ConnectionTests : NetFixture
{
    /// <summary>
    /// The id travels as four little-endian bytes: 65553 is 0x00010011, so it appears in a frame as
    /// 11 00 01 00, and 65554 as 12 00 01 00.
    /// </summary>
    private const int HbRequest = 65553;
    private const int HbResponse = 65554;
    /// <summary>
    /// Callbacks write here in the order they run, so one comparison checks order, arguments and
    /// the absence of repeats. xUnit builds a new instance for each test case, so the list starts
    /// empty.
    /// </summary>
    private readonly List<string> m_events = [];

    private static NetManager Net => NetManager.GetInstance();

    /// <summary>
    /// Pins the uplink format byte for byte, over each loopback address. The SimpleClient is used
    /// without the manager, so the connect callback arrives only because the predicate calls
    /// UpdateNetwork.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loopbacks))]
    public void HeartbeatRequestReachesTheServerAsTheDocumentedBytes(string host)
    {
        var server = StartServer(host);
        var client = new SimpleClient();
        client.Connect(host, server.Port, ok => m_events.Add("connected " + ok));
        var session = AcceptSession(server);
        StepUntil(() =>
        {
            client.UpdateNetwork(0f);
            return m_events.Count == 1;
        }, "the connect callback");

        // The random value and the sequence are both part of the header. Fixing them at 100 (0x64)
        // and 7 makes the whole frame predictable.
        MessageProtocal.s_MsgRandom = 100;
        client.SetMsgCount(7, false);
        client.Send(HbRequest, new PBMsgHeartbeatRequest { key = 12345 });
        WaitUntil(() => session.FrameCount == 1, "the request to arrive");

        // Thirteen header bytes, then the body. 10 00 00 00 is the size of the whole frame, 16,
        // and 11 00 01 00 is the id 65553. In the body, 08 tags field 1 and B9 60 is the varint
        // 12345: 0x39 + 0x60 * 128 = 57 + 12288.
        byte[] plain = [0x01, 0x64, 0x00, 0x07, 0x00, 0x10, 0x00, 0x00, 0x00, 0x11, 0x00, 0x01, 0x00, 0x08, 0xB9, 0x60];
        Assert.Equal(plain, session.Frames[0].Plain);
        // EncryptBuff changes the array in place, so it gets a copy and the plain bytes stay
        // usable. The session's frame holds the decrypted bytes, and RawReceived what actually
        // crossed the socket.
        var wire = (byte[])plain.Clone();
        MessageProcessHelper.EncryptBuff(wire, 0, wire.Length);
        Assert.Equal(wire, session.RawReceived);
        // SentCount counts bytes, not messages: one frame of 16 bytes.
        Assert.Equal(16, client.SentCount);
        Assert.Equal(["connected True"], m_events);
        client.DisConnect(0, true);
        client.Dispose();
    }

    /// <summary>
    /// With KeepsFrames off, both counters still advance while the recorded frames and raw bytes
    /// stay empty, so a caller must wait on the counts and not on the size of Frames.
    /// </summary>
    [Fact]
    public void AServerThatKeepsNoFramesStillCountsAndRoutesThem()
    {
        var server = StartServer(V4);
        // Set before the client connects, so the session records nothing from its first byte on.
        server.KeepsFrames = false;
        var client = new SimpleClient();
        client.Connect(V4, server.Port, ok => m_events.Add("connected " + ok));
        var session = AcceptSession(server);
        StepUntil(() =>
        {
            client.UpdateNetwork(0f);
            return m_events.Count == 1;
        }, "the connect callback");

        client.Send(HbRequest, new PBMsgHeartbeatRequest { key = 12345 });
        client.Send(HbRequest, new PBMsgHeartbeatRequest { key = 12346 });
        // A session counts a frame as it reads it and the server as it routes it, just after: wait for the later.
        WaitUntil(() => server.FrameCountOf(HbRequest) == 2, "the requests to arrive and be routed");
        Assert.Equal(2, session.FrameCount);
        Assert.Empty(session.Frames);
        Assert.Empty(session.RawReceived);
        client.DisConnect(0, true);
        client.Dispose();
    }

    /// <summary>
    /// One id can carry a typed and a script handler. Both run for a single frame, the typed one
    /// first, and the script one receives the undecoded body.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loopbacks))]
    public void DownlinkHeartbeatResponseReachesTheTypedThenTheScriptHandler(string host)
    {
        var server = StartServer(host);
        Net.Register<PBMsgHeartbeatResponse>(HbResponse, (id, pb) => m_events.Add($"typed {id} key {pb!.key}"));
        Net.Register(HbResponse, (id, bytes) => m_events.Add($"script {id} {Convert.ToHexString(bytes!)}"));
        var session = Connect(server);

        // A downlink frame has a shorter header than an uplink one and is sent here unencrypted:
        // the total size 11, the id 65554, then the body. 10 tags field 2, which the response uses
        // for its key, and B9 60 is again 12345.
        session.SendBytes([0x0B, 0x00, 0x00, 0x00, 0x12, 0x00, 0x01, 0x00, 0x10, 0xB9, 0x60]);
        StepUntil(() => m_events.Count == 2, "both handlers");

        Assert.Equal(["typed 65554 key 12345", "script 65554 10B960"], m_events);
        // Bytes again, with the header included: 4 for the size, 4 for the id and 3 for the body.
        Assert.Equal(11, Net.ReceiveCount);
    }

    /// <summary>
    /// Key 1 is dropped because nothing is connected yet. Key 2 is queued inside the callback and
    /// then thrown away by the clearing reset, so the server sees keys 3 and 4 and the raw message,
    /// in that order.
    /// </summary>
    [Fact]
    public void SendsBeforeTheConnectionAreDroppedAndThoseInsideTheCallbackGoOutInOrder()
    {
        var server = StartServer(V4);
        Net.Send(HbRequest, new PBMsgHeartbeatRequest { key = 1 });
        Net.Connect(V4, server.Port, _ =>
        {
            Net.Send(HbRequest, new PBMsgHeartbeatRequest { key = 2 });

            // The login flow resets the sequence with clearing right inside its callback, then sends.
            Net.setMsgCount(0, true);
            Net.Send(HbRequest, new PBMsgHeartbeatRequest { key = 3 });
            Net.Send(HbRequest, new PBMsgHeartbeatRequest { key = 4 });
            // The overload for raw bytes shares the queue and the sequence with typed messages,
            // and its body arrives unchanged.
            Net.Send(131, [0x08, 0x05]);
        });
        var session = AcceptSession(server);
        Net.Send(HbRequest, new PBMsgHeartbeatRequest { key = 99 });
        WaitUntil(() => true, "nothing");
        // The send after the accept may come after them, once the callback has run: a busy processing thread sends
        // back to back, so it can arrive with the third.
        StepUntil(() => session.FrameCount >= 3, "three frames");

        // Only the first three frames are judged, because key 99 may or may not follow them.
        var frames = session.Frames;
        Assert.Equal([3, 4], frames.Take(2).Select(f => ContractModel.Deserialize<PBMsgHeartbeatRequest>(f.Body).key));
        Assert.Equal(new byte[] { 0x08, 0x05 }, frames[2].Body);
        // The cleared message leaves no gap: numbering starts again at 0 with the first message
        // queued after the reset.
        Assert.Equal([0, 1, 2], frames.Take(3).Select(f => (int)f.Sequence));
    }

    /// <summary>
    /// A second Connect replaces the live connection. The old session ends without a call to the
    /// disconnect delegate, and the new one starts with its own sequence.
    /// </summary>
    [Fact]
    public void ConnectWhileConnectedClosesSilentlyDropsTheQueueAndRestartsTheSequence()
    {
        var server = StartServer(V4);
        var first = Connect(server);
        Net.RegisterDisconnectDelegate(() => m_events.Add("disconnected"));
        Net.Send(HbRequest, new PBMsgHeartbeatRequest { key = 1 });
        StepUntil(() => first.FrameCount == 1, "the first frame");

        first.Stalled = true;
        Net.Connect(V4, server.Port, _ => m_events.Add("connected again"));
        var second = AcceptSession(server);
        StepUntil(() => m_events.Contains("connected again"), "the second connection");
        Net.Send(HbRequest, new PBMsgHeartbeatRequest { key = 2 });
        StepUntil(() => second.FrameCount == 1 && first.IsClosed, "the frame on the new connection");
        // Runs a few more frames so that a late disconnect report or a stray frame would show up
        // before the assertions.
        Frames(3);

        // One frame has already gone out on the first connection, so 0 shows that the count
        // restarted and did not carry on.
        Assert.Equal(0, second.Frames[0].Sequence);
        Assert.Equal(1, first.FrameCount);
        Assert.Equal(["connected again"], m_events);
    }

    /// <summary>
    /// Whether the delegate is called depends on the silent flag alone: a disconnect that is not
    /// silent is reported even when no connection was open.
    /// </summary>
    [Theory]
    [InlineData(true, true, new string[0])]
    [InlineData(false, true, new[] { "disconnected" })]
    [InlineData(true, false, new string[0])]
    [InlineData(false, false, new[] { "disconnected" })]
    public void SilentDisconnectIsNeverReportedAndTheOtherAtTheNextFrame(bool silent, bool connected, string[] expected)
    {
        if (connected)
        {
            Connect(StartServer(V4));
        }

        Net.RegisterDisconnectDelegate(() => m_events.Add("disconnected"));

        Net.DisConnect(0, silent);
        // DisConnect does not call the delegate itself. The report waits for the next frame, so
        // code after the call runs first.
        Assert.Empty(m_events);
        Frames(1);
        Assert.Equal(expected, m_events);
        Frames(3);

        Assert.Equal(expected, m_events);
        Assert.False(Net.IsConnected);
        // The log line follows the connection and not the report: a silent close writes it too,
        // and without a connection there is nothing to close. The tag is the first argument of
        // DisConnect.
        Assert.Equal(connected ? 1 : 0, LogCount("Socket close,tag=0,"));
    }

    [Fact]
    public void ARefusedConnectReachesTheManagersConnectCallbackWithFalse()
    {
        var server = StartServer(V4);
        // The port is read while the server is alive. Disposing the server then leaves a port that
        // nobody listens on, so the connect is refused.
        var port = server.Port;
        server.Dispose();
        var results = new List<bool>();
        using var refused = Tovrin.Testing.Logs.Expect("Connect fail:");

        Net.Connect(V4, port, results.Add);
        StepUntil(() => results.Count > 0, "the connect result");
        // Further frames would expose a second report; the list must hold exactly one false.
        Frames(5);

        Assert.Equal([false], results);
        Assert.False(Net.IsConnected);
    }

    /// <summary>
    /// An orderly close by the server is logged with tag 7 and a reset with tag 10. Both lead to
    /// exactly one disconnect report.
    /// </summary>
    [Theory]
    [InlineData(false, 7)]
    [InlineData(true, 10)]
    public void ALostConnectionIsClosedWithItsTagAndReportedOnce(bool reset, int tag)
    {
        var server = StartServer(V4);
        var session = Connect(server);
        Net.RegisterDisconnectDelegate(() => m_events.Add("disconnected"));
        // Taken before the loss, so the wait and the SocketFamily check below look at the
        // transport that was actually connected.
        var transport = ((SimpleClient)Net.Client!).Transport;

        // Only the reset logs a receive error. A using declaration accepts null, so the other case
        // simply has nothing to dispose.
        using var resetError = reset ? Tovrin.Testing.Logs.Expect("Socket recv Error ConnectionReset,") : null;
        if (reset)
        {
            // No frame runs until the pending receive has seen the reset, so the receive (not the frame's socket
            // check) finds it and logs it.
            session.Reset();
            WaitUntil(() => transport.Status != ConnectionStatus.CONNECTED, "the receive to see the reset");
        }
        else
        {
            session.Close();
        }

        StepUntil(() => m_events.Count == 1, "the loss to be reported");
        Frames(5);

        Assert.Equal(["disconnected"], m_events);
        Assert.Single(LogLines, l => l.StartsWith("Socket close,tag=" + tag + ",", StringComparison.Ordinal));
        // The family is null once the socket has been closed, which shows that the transport let
        // go of it.
        Assert.Null(transport.SocketFamily);
        Assert.False(Net.IsConnected);
    }

    /// <summary>
    /// Covers an empty record, a null record, id 0 and null bytes. Without a connection none of
    /// them is counted as sent, and none logs an error.
    /// </summary>
    [Fact]
    public void SendsWhileDisconnectedAreDroppedSilently()
    {
        Net.Send(HbRequest, new PBMsgHeartbeatRequest());
        Net.Send<PBMsgHeartbeatRequest>(HbRequest, null);
        Net.Send(0, new PBMsgHeartbeatRequest());
        // The cast picks the raw byte overload; the typed overload gets its own null above.
        Net.Send(HbRequest, (byte[]?)null);
        Frames(2);

        Assert.Equal(0, Net.SendCount);
        Assert.Empty(ErrorLines);
    }

    /// <summary>
    /// The address decides between IPv4 and IPv6. Surrounding spaces and the brackets of an IPv6
    /// literal are accepted by the client.
    /// </summary>
    [Theory]
    [InlineData(V4, AddressFamily.InterNetwork)]
    [InlineData(V6, AddressFamily.InterNetworkV6)]
    [InlineData("[::1]", AddressFamily.InterNetworkV6)]
    public void SocketFamilyFollowsTheAddress(string host, AddressFamily family)
    {
        // The server gets the bare address, so only the client has to cope with the brackets.
        var server = StartServer(host.Trim('[', ']'));
        var tcp = new TcpClient();
        tcp.Connect("  " + host + " ", server.Port);

        Assert.Equal(family, tcp.SocketFamily);
        StepUntil(() => tcp.IsConnected, "the connection");
        Assert.Equal(2, tcp.SocketTag);
        tcp.Close(true, 0);
    }

    [Fact]
    public void FailedConnectIsReportedToTheConnectCallbackOnce()
    {
        // Binding to port 0 lets the system choose a free port. Closing the socket then leaves a
        // number on which a connect is refused.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        probe.Close();

        var tcp = new TcpClient { ConnectedNotify = ok => m_events.Add("connected " + ok), ConnectionClosedNotify = () => m_events.Add("closed") };
        using var refused = Tovrin.Testing.Logs.Expect("Connect fail:");
        tcp.Connect(V4, port);
        // This TcpClient belongs to no manager, so the predicate has to run its frame update or
        // the failure would never be delivered.
        StepUntil(() =>
        {
            tcp.DoFrameUpdate();
            return m_events.Count > 0;
        }, "the failure");
        Frames(5, perFrame: tcp.DoFrameUpdate);

        // At this level a failed connect raises both notifications, the connect result first and
        // then the close, and later frames repeat neither.
        Assert.Equal(["connected False", "closed"], m_events);
        Assert.NotEmpty(refused.Lines);
        tcp.Close(true, 0);
    }

    /// <summary>
    /// An empty address is only logged as information and reports the failed connect. A name that
    /// gives no address is logged as an error and reports a close as well. The .invalid domain is
    /// reserved, so the name cannot resolve on any machine.
    /// </summary>
    [Theory]
    [InlineData("", LogLevel.Info, "ip is null ;80; ", new[] { "connected False" })]
    [InlineData("no-such-host.invalid", LogLevel.Error, "Invalid server IP:no-such-host.invalid", new[] { "connected False", "closed" })]
    public void BadAddressesAreLoggedAndNothingConnects(string host, LogLevel level, string line, string[] reports)
    {
        var tcp = new TcpClient { ConnectedNotify = ok => m_events.Add("connected " + ok), ConnectionClosedNotify = () => m_events.Add("closed") };
        using var logged = Tovrin.Testing.Logs.Expect(level, line);
        tcp.Connect(host, 80);
        Frames(3, perFrame: tcp.DoFrameUpdate);

        Assert.NotEmpty(logged.Lines);
        Assert.Equal(reports, m_events);
        // Neither case leaves the client in a connecting state.
        Assert.Equal(ConnectionStatus.NONE, tcp.Status);
    }

    [Fact]
    public void AConnectStillPendingAtTheFirstFrameIsNotReportedClosed()
    {
        // A listener whose accept queue is full drops further handshakes, so the next connect stays pending
        // until the queue drains and the handshake is retried.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        // Holds the filler sockets and later the accepted ones, so they stay open during the test
        // and are all disposed in the finally block, even after a failed assertion.
        var fillers = new List<Socket>();
        try
        {
            // A non-blocking connect throws while the handshake is still under way, so the
            // exception is expected here. Four attempts are meant to fill the shortest accept
            // queue.
            for (var i = 0; i < 4; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                fillers.Add(filler);
                try
                {
                    filler.Connect(new IPEndPoint(IPAddress.Loopback, port));
                }
                catch (SocketException)
                {
                    // In progress.
                }
            }

            var tcp = new TcpClient { ConnectedNotify = ok => m_events.Add("connected " + ok), ConnectionClosedNotify = () => m_events.Add("closed") };
            tcp.Connect(V4, port);
            // Twenty frames pass with the handshake unanswered. The client must keep waiting in
            // TRY_CONNECTING and must not take the unfinished socket for a lost one.
            Frames(20, perFrame: tcp.DoFrameUpdate);
            Assert.DoesNotContain("closed", m_events);
            Assert.Equal(ConnectionStatus.TRY_CONNECTING, tcp.Status);

            // Accept now throws when nothing is waiting. A blocking Accept would stop the loop,
            // and with it the frame updates that deliver the callback.
            listener.Blocking = false;
            StepUntil(() =>
            {
                try
                {
                    // Each accept frees a place in the queue, which lets the retried handshake
                    // through.
                    fillers.Add(listener.Accept());
                }
                catch (SocketException)
                {
                    // Nothing waiting yet.
                }

                tcp.DoFrameUpdate();
                return m_events.Count > 0;
            }, "the delayed connection");
            Frames(5, perFrame: tcp.DoFrameUpdate);

            Assert.Equal(["connected True"], m_events);
            tcp.Close(true, 0);
        }
        finally
        {
            fillers.ForEach(s => s.Dispose());
        }
    }

    /// <summary>
    /// The limit applies to the whole frame with its header: 16384 bytes go out and 16385 are
    /// refused.
    /// </summary>
    [Fact]
    public void FramesOverSixteenKilobytesAreRefusedAndTheLargestGoesOut()
    {
        var server = StartServer(V4);
        var tcp = new TcpClient();
        tcp.Connect(V4, server.Port);
        var session = AcceptSession(server);
        StepUntil(() => tcp.IsConnected, "the connection");
        var codec = new MessageProtocal();
        // 16371 body bytes and the 13 header bytes make exactly 16384.
        var largest = codec.EncodeMessage(131, null, new byte[16371])!;
        // SendData takes a finished frame, so the test encodes and encrypts it first. DataSize
        // gives the length, because a pooled buffer can be longer than its content.
        MessageProcessHelper.EncryptBuff(largest.Buffer!, 0, largest.DataSize);

        using var refused = Tovrin.Testing.Logs.Expect("Message Data invalid:16385");
        tcp.SendData(new byte[16385], 16385);
        Assert.NotEmpty(refused.Lines);
        tcp.SendData(largest.Buffer!, largest.DataSize);
        WaitUntil(() => session.FrameCount == 1, "the largest frame");

        Assert.Equal(16384, session.Frames[0].Length);
        // Only the accepted frame is counted; the refused one adds nothing.
        Assert.Equal(16384, tcp.SentCount);
        tcp.Close(true, 0);
    }

    /// <summary>
    /// Follows one full heartbeat: the manager sends the request, the sandbox answers, and the
    /// registered handler moves the deadline.
    /// </summary>
    [Fact]
    public void TheSandboxAnswersHeartbeatsAndEachAnswerMovesTheDeadline()
    {
        var server = StartServer(V4);
        new Tovrin.MsgHandle.HeartbeatMsgHandler().RegisterMsgHandler();
        var session = Connect(server);
        var heartbeat = MsgHeartbeatManager.GetInstance();
        heartbeat.StartPingGameServer();

        // The watchdog runs in the managers' walk, which the game root drives; drive it here.
        StepUntil(() =>
        {
            heartbeat.OnUpdate(0.1f);
            // The deadline stays at float.MaxValue until the first answer, so a smaller value
            // shows that one was handled.
            return heartbeat.pingDeadline < float.MaxValue;
        }, "the heartbeat answer", dt: 0.1f);

        var request = session.Frames.First(f => f.MessageId == HbRequest);
        Assert.Equal(4000, ContractModel.Deserialize<PBMsgHeartbeatRequest>(request.Body).key);
        // An answer sets the deadline 120 ahead of the game time. The range leaves one step of 0.1
        // on either side.
        Assert.InRange((double)heartbeat.pingDeadline - Tovrin.Engine.Time.GameTime, 119.9, 120.1);
    }

    /// <summary>
    /// The password must arrive unchanged, and neither it nor the token may appear in a log line.
    /// The password search uses only its beginning, so a shortened copy would be found too.
    /// </summary>
    [Fact]
    public void LoginBodiesTravelIntactAndNeverReachTheLog()
    {
        var server = StartServer(V4);
        var session = Connect(server);
        var login = new PBMsgLoginDataRequest { user_name = "ann", password = "s3cret-pass", other_token = "tok-9f8e" };

        Net.Send(65569, login);
        StepUntil(() => session.FrameCount == 1, "the login request");

        Assert.Equal("s3cret-pass", ContractModel.Deserialize<PBMsgLoginDataRequest>(session.Frames[0].Body).password);
        Assert.DoesNotContain(LogLines, l => l.Contains("s3cret", StringComparison.Ordinal) || l.Contains("tok-9f8e", StringComparison.Ordinal));
    }

    /// <summary>
    /// Connects the manager and returns the server's end of the connection. It also waits for the
    /// connect callback, because a message sent before that would be dropped.
    /// </summary>
    private GameSession Connect(GameServer server)
    {
        var connected = false;
        Net.Connect(server.Host, server.Port, ok => connected = ok);
        var session = AcceptSession(server);
        StepUntil(() => connected, "the connect callback");
        return session;
    }
}
