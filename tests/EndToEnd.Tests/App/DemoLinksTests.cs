/*
 * Runs the game's two extra socket clients against two loopback servers and compares what each
 * server received with what each client logged. DemoLinks.Install and Open start the clients, then
 * frames are stepped until the captured log holds an answer for both. The log sink is a field, so
 * it is listening before either link opens.
 */
using System.Net;
using PBProto;
using Tovrin.App;
using Tovrin.Engine;
using Tovrin.Sandbox.Alt;

namespace Tovrin.Tests.App;

/// <summary>The game's two further socket clients against the sandbox's endpoints: each beats its heart and hears the answer.</summary>
[Collection(TestWorld.Collection)]
public sealed class DemoLinksTests : IDisposable
{
    private const int HeartbeatRequest = (int)CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_REQUEST;

    private readonly TestWorld m_world = new();
    private readonly AltFrameServer m_alt = new(IPAddress.Loopback);
    private readonly AltFrameServer m_second = new(IPAddress.Loopback);
    private readonly CaptureLogSink m_logs = new();

    public void Dispose()
    {
        m_logs.Dispose();
        m_alt.Dispose();
        m_second.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void Both_clients_send_a_heartbeat_on_their_own_layout_and_log_the_key_the_server_answers()
    {
        var links = DemoLinks.Install();
        links.Open(m_alt.Host, m_alt.Port, m_second.Port);

        Stepping.StepUntil(() => Answered("alternative transport") && Answered("second socket client"), "both answers", HeadlessHost.DefaultDelta);

        // The first beat of each opens its sequence; the key each client logs is the one it sent.
        var alt = m_alt.Latest!.Frames[0];
        var second = m_second.Latest!.Frames[0];
        Assert.Equal((HeartbeatRequest, (ushort)0), (alt.MessageId, alt.Sequence));
        Assert.Equal((HeartbeatRequest, (ushort)0), (second.MessageId, second.Sequence));
        // The keys must differ for the two log checks below to mean anything: with equal keys, a
        // client that logged the other's answer would pass.
        Assert.NotEqual(Key(alt), Key(second));
        Assert.Contains(m_logs.Entries, e => e.Message == "alternative transport: heartbeat answered, key " + Key(alt));
        Assert.Contains(m_logs.Entries, e => e.Message == "second socket client: heartbeat answered, key " + Key(second));

        // Some seconds on, each beats again.
        Stepping.StepUntil(() => m_alt.Latest.FrameCount >= 2 && m_second.Latest.FrameCount >= 2, "the next beats", HeadlessHost.DefaultDelta);
        // Sequences count up from 0 on the connection, so the second frame carries 1.
        Assert.Equal((ushort)1, m_alt.Latest.Frames[1].Sequence);
    }

    /// <summary>
    /// Whatever the framing around it, the body is the same protobuf heartbeat request on both
    /// links.
    /// </summary>
    private static int Key(AltFrame frame) => ProtoBuf.Serializer.Deserialize<PBMsgHeartbeatRequest>(new MemoryStream(frame.Body)).key;

    /// <summary>
    /// Matches the message only up to the key, which is not known until the frames are read.
    /// </summary>
    private bool Answered(string client) => m_logs.Entries.Any(e => e.Message.StartsWith(client + ": heartbeat answered", StringComparison.Ordinal));
}
