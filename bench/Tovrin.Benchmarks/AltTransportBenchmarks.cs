using BenchmarkDotNet.Attributes;
using J8Network;
using PBProto;
using Tovrin.Testing;

namespace Tovrin.Benchmarks;

/// <summary>
/// The alternative transport's receive road for a real contract (position updates, the busiest message of a scene):
/// the frames cut out of the bytes as the receive thread cuts them, each handed through the ring to the main thread,
/// decoded and dispatched to its typed handler, ten a frame step; against protobuf-net decoding the same bodies and
/// nothing else (the gate's <see cref="AltRoadScenario"/>). One operation is one message.
/// </summary>
[MemoryDiagnoser]
public class AltTransportBenchmarks
{
    internal const int Messages = AltRoadScenario.Messages;

    private AltRoadScenario m_road = null!;
    private J8Net m_bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_road = new AltRoadScenario(static (net, data, readSize) => net.Feed(data, readSize));
        m_bare = new J8Net();
        m_road.Road(m_bare);

        // Fill the spare streams so the steady state is measured.
        CutDecodeDispatch();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_road.Net.ShutDown();
        m_bare.ShutDown();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void RawProtobufNet() => m_road.Raw();

    [Benchmark(OperationsPerInvoke = Messages)]
    public int CutDecodeDispatch()
    {
        m_road.Road();
        return m_road.Handled;
    }

    // The decoding share: each body decoded out of a message stream, as the typed handler does (its serializer kept
    // from one body to the next), and nothing else.
    [Benchmark(OperationsPerInvoke = Messages)]
    public object? StreamDecodeOnly()
    {
        object? last = null;
        var bodies = m_road.Bodies;
        var stream = new BitMemStream(bodies[0], bodies[0].Length);
        ProtoBuf.Serializers.ISerializer<PBMsgSceneEntityPosUpdateNotify>? serializer = null;
        for (var i = 0; i < Messages; i++)
        {
            stream.LoadBytes(bodies[i], 0, bodies[i].Length);
            stream.SetPos(4);
            last = stream.ReadPB(ref serializer);
        }

        return last;
    }

    // The transport's own share: the same road with no handler for the id, so nothing is decoded.
    [Benchmark(OperationsPerInvoke = Messages)]
    public int CutAndHandOn()
    {
        m_road.Road(m_bare);
        return m_road.Handled;
    }
}
