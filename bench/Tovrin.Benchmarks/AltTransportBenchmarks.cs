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
    private J8Net m_bare = null!;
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
        m_bare = new J8Net();
        Road(m_bare, m_stream);

        // Fill the spare streams so the steady state is measured.
        CutDecodeDispatch();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_net.ShutDown();
        m_bare.ShutDown();
    }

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

    // The decoding share: each body decoded out of a message stream, as the typed handler does (its serializer kept
    // from one body to the next), and nothing else.
    [Benchmark(OperationsPerInvoke = Messages)]
    public object? StreamDecodeOnly()
    {
        object? last = null;
        var stream = new BitMemStream(m_bodies[0], m_bodies[0].Length);
        ProtoBuf.Serializers.ISerializer<PBMsgSceneEntityPosUpdateNotify>? serializer = null;
        for (var i = 0; i < Messages; i++)
        {
            stream.LoadBytes(m_bodies[i], 0, m_bodies[i].Length);
            stream.SetPos(4);
            last = stream.ReadPB(ref serializer);
        }

        return last;
    }

    // The transport's own share: the same road with no handler for the id, so nothing is decoded.
    [Benchmark(OperationsPerInvoke = Messages)]
    public int CutAndHandOn()
    {
        Road(m_bare, m_stream);
        return m_handled;
    }

    /// <summary>
    /// The bytes arrive in socket-sized reads; each read's frames are cut and then handed on, ten a step, before the
    /// next read, as the main thread keeps up with steady traffic.
    /// </summary>
    internal static void Road(J8Net net, byte[] stream)
    {
        for (var offset = 0; offset < stream.Length;)
        {
            offset += net.Feed(stream.AsSpan(offset, Math.Min(ReadSize, stream.Length - offset)), ReadSize);
            while (net.PendingMessages > 0)
            {
                net.UpdateConnection();
            }
        }
    }
}
