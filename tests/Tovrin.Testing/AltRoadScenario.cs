using J8Network;
using PBProto;
using ProtoBuf;
using Tovrin.Net;

namespace Tovrin.Testing;

/// <summary>
/// Cuts <paramref name="data"/> on <paramref name="net"/> as its receive thread cuts what the socket gives, in reads of
/// at most <paramref name="readSize"/> bytes; answers the bytes taken (the connection's <c>Feed</c>, which the client
/// opens to its own tests and benchmarks only).
/// </summary>
public delegate int AltFeed(J8Net net, ReadOnlySpan<byte> data, int readSize);

/// <summary>
/// The alternative transport's receive road for its busiest contract: 64 position updates, each of its own entity, cut
/// out of socket-sized reads, each read's frames handed through the ring to the main thread, decoded and dispatched to
/// a typed handler before the next read (as the main thread keeps up with steady traffic). Beside it, the same bodies
/// decoded by protobuf-net and nothing else. The alternative-road gate and the alternative-transport benchmark both
/// run it.
/// </summary>
public sealed class AltRoadScenario
{
    public const int Messages = 64;
    public const int PosUpdate = 196640;
    private const int ReadSize = 512;

    private readonly byte[][] m_bodies = new byte[Messages][];
    private readonly byte[] m_stream;
    private readonly AltFeed m_feed;

    /// <summary>The updates encoded into one stream of downlink frames, and a connection with their handler.</summary>
    public AltRoadScenario(AltFeed feed)
    {
        ArgumentNullException.ThrowIfNull(feed);
        m_feed = feed;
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
            stream.Write(FrameLayout.DownlinkFrame(PosUpdate, m_bodies[i]));
        }

        m_stream = stream.ToArray();
        Net.Register<PBMsgSceneEntityPosUpdateNotify>(PosUpdate, (_, pb) => Handled += pb!.entity_id > 0 ? 1 : 0);
    }

    /// <summary>The connection the road runs on, its handler registered.</summary>
    public J8Net Net { get; } = new();

    /// <summary>The updates the handler was given.</summary>
    public int Handled { get; private set; }

    /// <summary>The bodies of the updates, as the stream carries them.</summary>
    public IReadOnlyList<byte[]> Bodies => m_bodies;

    /// <summary>The stream taken in by <see cref="Net"/>.</summary>
    public void Road() => Road(Net);

    /// <summary>The stream taken in by <paramref name="net"/> (one without the handler hands the frames on undecoded).</summary>
    public void Road(J8Net net)
    {
        ArgumentNullException.ThrowIfNull(net);
        for (var offset = 0; offset < m_stream.Length;)
        {
            offset += m_feed(net, m_stream.AsSpan(offset, Math.Min(ReadSize, m_stream.Length - offset)), ReadSize);
            while (net.PendingMessages > 0)
            {
                net.UpdateConnection();
            }
        }
    }

    /// <summary>The same bodies decoded by protobuf-net and nothing else.</summary>
    public void Raw()
    {
        foreach (var body in m_bodies)
        {
            GC.KeepAlive(Serializer.Deserialize<PBMsgSceneEntityPosUpdateNotify>((ReadOnlySpan<byte>)body));
        }
    }
}
