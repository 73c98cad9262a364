using BenchmarkDotNet.Attributes;
using J8Network;
using PBProto;
using ProtoBuf;
using Tovrin.Sandbox.Alt;

namespace Tovrin.Benchmarks;

/// <summary>
/// The alternative transport's receive road for a real contract (position updates, the busiest message of a scene):
/// the frames cut out of the bytes as the receive thread cuts them, each handed through the ring to the main thread,
/// decoded and dispatched to its typed handler, ten a frame step; against protobuf-net decoding the same bodies and
/// nothing else. One operation is one message.
/// </summary>
[MemoryDiagnoser]
public class AltTransportBenchmarks
{
    internal const int Messages = 64;
    private const int PosUpdate = 196640;
    private const int ReadSize = 512;

    private readonly byte[][] m_bodies = new byte[Messages][];
    private byte[] m_stream = [];
    private J8Net m_net = null!;
    private int m_handled;

    [GlobalSetup]
    public void Setup()
    {
        using var stream = new MemoryStream();
        for (var i = 0; i < Messages; i++)
        {
            var update = new PBMsgSceneEntityPosUpdateNotify
            {
                entity_id = 1001 + i,
                pos = new PBPosition { x = 12.5f + i, y = 3f, z = -40.25f },
                angle = 1.5f,
                speed = 6f,
            };
            m_bodies[i] = ContractModel.Serialize(update);
            stream.Write(AltFrameServer.Downlink(PosUpdate, m_bodies[i]));
        }

        m_stream = stream.ToArray();
        m_net = new J8Net();
        m_net.Register<PBMsgSceneEntityPosUpdateNotify>(PosUpdate, (_, _) => m_handled++);

        // Fill the spare streams so the steady state is measured.
        CutDecodeDispatch();
    }

    [GlobalCleanup]
    public void Cleanup() => m_net.ShutDown();

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public object? RawProtobufNet()
    {
        object? last = null;
        for (var i = 0; i < Messages; i++)
        {
            last = Serializer.Deserialize<PBMsgSceneEntityPosUpdateNotify>((ReadOnlySpan<byte>)m_bodies[i]);
        }

        return last;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int CutDecodeDispatch()
    {
        Road(m_net, m_stream);
        return m_handled;
    }

    /// <summary>The bytes cut in socket-sized reads, then the messages handed on ten a step until none waits.</summary>
    internal static void Road(J8Net net, byte[] stream)
    {
        for (var offset = 0; offset < stream.Length;)
        {
            offset += net.Feed(stream.AsSpan(offset), ReadSize);
            while (net.PendingMessages > 0)
            {
                net.UpdateConnection();
            }
        }
    }
}
