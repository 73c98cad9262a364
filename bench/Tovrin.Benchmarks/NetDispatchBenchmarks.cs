using BenchmarkDotNet.Attributes;
using PBProto;
using ProtoBuf;
using Tovrin.Net;
using Tovrin.Sandbox.Scene;
using Tovrin.Testing;

namespace Tovrin.Benchmarks;

/// <summary>
/// The receive road of the game connection (cutting frames out of the received bytes, decoding each body on
/// the processing side, dispatching it to its typed handler; moves and fight reports into reused records) against
/// protobuf-net decoding the same bodies and nothing else: the gate's <see cref="ReceiveRoadScenario"/>. Each operation is one message of a mix of movement, view, fight and heartbeat traffic.
/// </summary>
[MemoryDiagnoser]
public class NetDispatchBenchmarks
{
    internal const int Messages = ReceiveRoadScenario.Messages;

    private ReceiveRoadScenario m_road = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_road = new ReceiveRoadScenario(static helper => helper.ReceivePass(TimeSpan.FromSeconds(1)));

        // Warm the pools so the steady state is measured.
        CutDecodeDispatch();
    }

    [GlobalCleanup]
    public void Cleanup() => m_road.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void RawProtobufNet() => m_road.Raw();

    // The bytes arrive in reads of a few hundred bytes, each decoded before the next, as the processing thread
    // keeps up with steady traffic; the main thread then dispatches the frame's worth at once.
    [Benchmark(OperationsPerInvoke = Messages)]
    public int CutDecodeDispatch()
    {
        m_road.Road();
        return m_road.Handled;
    }
}

/// <summary>
/// A recorded crowd, as the sandbox's crowd mode sends it: 1,000 players and monsters entering in notices of 50, ten
/// position updates of each, then all leaving. The road takes it in the socket's 4 KiB reads, each read's frames cut,
/// decoded in one pass and dispatched to typed handlers; the baseline is protobuf-net decoding the same bodies.
/// One operation is one message.
/// </summary>
[MemoryDiagnoser]
public class CrowdDispatchBenchmarks
{
    private const int ReadSize = 4096;

    private readonly byte[] m_read = new byte[ReadSize];
    private (int Id, byte[] Body)[] m_bodies = [];
    private byte[] m_stream = [];
    private MessageProtocal m_codec = null!;
    private MessageProcessHelper m_helper = null!;
    private Action m_decodeAndDispatch = null!;
    private int m_handled;

    /// <summary>Messages in the recording: 20 in-view notices, 10,000 updates, 20 leave notices.</summary>
    internal const int Messages = 10040;

    [GlobalSetup]
    public void Setup()
    {
        m_stream = CrowdMode.Recording(new CrowdPlan(500, 500, new System.Numerics.Vector3(10f, 0f, 10f)), 10);
        var bodies = new List<(int, byte[])>();
        for (var offset = 0; offset < m_stream.Length;)
        {
            var total = BitConverter.ToInt32(m_stream, offset);
            bodies.Add((BitConverter.ToInt32(m_stream, offset + 4), m_stream[(offset + 8)..(offset + total)]));
            offset += total;
        }

        m_bodies = [.. bodies];
        if (m_bodies.Length != Messages)
        {
            throw new InvalidOperationException($"the recording holds {m_bodies.Length} messages, not {Messages}");
        }

        MessageDataFactory.RegisterDeserializeDataType<PBMsgSceneEntityPosUpdateNotify>(196640, (_, _) => m_handled++);
        MessageDataFactory.RegisterDeserializeDataType<PBMsgSceneEntityInEyeshotNotify>(196656, (_, _) => m_handled++);
        MessageDataFactory.RegisterDeserializeDataType<PBMsgSceneEntityOutEyeshotNotify>(196672, (_, _) => m_handled++);
        MessageProcessHelper.s_FrameDisBudget = 60;
        m_codec = new MessageProtocal();
        m_helper = new MessageProcessHelper(new TcpClient(), m_codec);
        m_codec.OnReceiveMessageData = m_helper.OnReceiveMessageData;

        // Each read's frames decoded in one pass and dispatched before the next read.
        m_decodeAndDispatch = () =>
        {
            m_helper.ReceivePass(TimeSpan.FromSeconds(1));
            m_helper.OnFrameUpdate();
        };
        CutDecodeDispatch();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public object? RawProtobufNet()
    {
        object? last = null;
        foreach (var (id, body) in m_bodies)
        {
            last = id switch
            {
                196640 => Serializer.Deserialize<PBMsgSceneEntityPosUpdateNotify>((ReadOnlySpan<byte>)body),
                196656 => Serializer.Deserialize<PBMsgSceneEntityInEyeshotNotify>((ReadOnlySpan<byte>)body),
                _ => Serializer.Deserialize<PBMsgSceneEntityOutEyeshotNotify>((ReadOnlySpan<byte>)body),
            };
        }

        return last;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int CutDecodeDispatch()
    {
        ReceiveRoadScenario.Feed(m_stream, m_read, m_codec, m_decodeAndDispatch);
        return m_handled;
    }
}
