/*
 * Plays broken servers against the real client over loopback sockets. Each case is a small script
 * of steps split at '|', run once the connection is up, with the expected close tag and delivery
 * beside it. The test then takes one of two paths: wait for the reported close and check its tag,
 * or wait until the bytes are counted and check that the connection stayed. Both paths end with
 * the same checks on delivery, pool size and log.
 */
using System.Text;
using PBProto;
using Tovrin.Net;

namespace Tovrin.Tests.Net;

/// <summary>What a hostile or broken server can send: the client closes cleanly, memory stays bounded, nothing throws.</summary>
[Collection(TestWorld.Collection)]
public sealed class HostileInputTests : NetFixture
{
    private static readonly byte[] s_response = [0x0B, 0x00, 0x00, 0x00, 0x12, 0x00, 0x01, 0x00, 0x10, 0xB9, 0x60];

    public static TheoryData<string, string, string, int?, bool?> Cases()
    {
        var data = new TheoryData<string, string, string, int?, bool?>();
        // Each peer runs over IPv4 and IPv6, so eight behaviours give sixteen cases.
        foreach (var host in new[] { V4, V6 })
        {
            foreach (var (name, peer, tag, delivered) in Peers)
            {
                data.Add(host, name, peer, tag, delivered);
            }
        }

        return data;
    }

    /// <summary>
    /// "send:" takes hex and "text:" takes ASCII. Lengths are little-endian: 07000000 is 7, one
    /// below the header size, while 00000100 is 65536, still allowed, so that peer is waited for
    /// and not refused. "GET " read as a length is 0x20544547, far too large. In the frame followed
    /// by garbage the two literals form whole bytes only when joined, and the second length is -1.
    /// </summary>
    private static (string Name, string Peer, int? Tag, bool? Delivered)[] Peers =>
    [
        // name, how the peer behaves, the close tag expected (none: the connection stays), whether the message
        // reaches its handler (null: it may, since a close empties the queues of what is not yet dispatched)
        ("announces 2^31 bytes", "send:00000080" + "12000100", 8, false),
        ("announces 2^31 - 1 bytes", "send:FFFFFF7F" + "12000100", 8, false),
        ("length below the header", "send:07000000" + "12000100", 8, false),
        ("garbage", "text:GET / HTTP/1.1\r\nHost: x\r\n\r\n", 8, false),
        ("valid frame then garbage", "send:0B000000120001001" + "0B960FFFFFFFF00000000", 8, null),
        ("dribbled one byte per frame", "dribble", null, true),
        ("closes mid-frame", "send:0B00000012000100|close", 7, false),
        ("announces 64 KiB and stalls", "send:00000100" + "12000100" + "AAAA", null, false),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheClientClosesCleanlyWithTheRightTag(string host, string name, string peer, int? closeTag, bool? delivered)
    {
        _ = name;
        // The refusal is announced as expected for tag 8 alone; a null in a using declaration is
        // simply not disposed.
        using var refused = closeTag == 8 ? Tovrin.Testing.Logs.Expect("Invalid package length!") : null;
        var server = StartServer(host);
        var net = NetManager.GetInstance();
        var keys = new List<int>();
        var disconnects = 0;
        net.Register<PBMsgHeartbeatResponse>(65554, (_, pb) => keys.Add(pb!.key));
        var connected = false;
        net.Connect(host, server.Port, ok => connected = ok);
        var session = AcceptSession(server);
        StepUntil(() => connected, "the connection");
        net.RegisterDisconnectDelegate(() => disconnects++);
        var codec = ((SimpleClient)net.Client!).Protocol;

        var sent = 0;
        foreach (var step in peer.Split('|'))
        {
            if (step == "close")
            {
                session.Close();
            }
            else if (step == "dribble")
            {
                foreach (var b in s_response)
                {
                    session.SendBytes([b]);
                    var expected = ++sent;
                    // Waiting for the count after each byte keeps the bytes from merging into one
                    // read, so the codec meets every possible split of the frame.
                    StepUntil(() => net.ReceiveCount == expected, "one more byte");
                    Assert.InRange(codec.PendingBytes, 0, s_response.Length);
                }
            }
            else
            {
                var bytes = step.StartsWith("text:", StringComparison.Ordinal)
                    ? Encoding.ASCII.GetBytes(step[5..])
                    : Convert.FromHexString(step[5..]);
                session.SendBytes(bytes);
                sent += bytes.Length;
            }
        }

        if (closeTag is int tag)
        {
            StepUntil(() => disconnects == 1, "the close to be reported");
            Assert.Contains(LogLines, l => l.StartsWith($"Socket close,tag={tag},", StringComparison.Ordinal));
            Assert.False(net.IsConnected);
            Assert.Equal(0, codec.PendingBytes);
        }
        else
        {
            // The count covers all bytes sent, including those of a frame that never completes.
            var expected = sent;
            StepUntil(() => net.ReceiveCount == expected && (delivered != true || keys.Count == 1), "the bytes");
            Assert.True(net.IsConnected);
            Assert.Equal(0, disconnects);
            Assert.InRange(codec.PendingBytes, 0, MessageProtocal.RECV_BUFFER_SIZE);
        }

        // Extra frames give a late or repeated delivery time to show before the keys are compared.
        Frames(5);
        // Where delivery is uncertain the list is compared with its own first element, so none or
        // one passes and two fail.
        Assert.Equal(delivered switch { true => [12345], false => [], null => keys.Take(1) }, keys);
        Assert.InRange(MessageDataPool.SpareCount, 0, MessageDataPool.MaxPoolSize);
        Assert.DoesNotContain(LogLines, l => l.Contains("NetManager.Update", StringComparison.Ordinal));
        Assert.Equal(closeTag == 8 ? 1 : 0, LogCount("Invalid package length!"));
    }
}
