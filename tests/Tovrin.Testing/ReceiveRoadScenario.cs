using PBProto;
using ProtoBuf;
using Tovrin.Net;
using TcpClient = Tovrin.Net.TcpClient;

namespace Tovrin.Testing;

/// <summary>
/// The game connection's receive road over a mix of 64 messages of position, view, fight and heartbeat traffic: the
/// frames cut out of reads of a few hundred bytes, each read's bodies decoded before the next (as the processing
/// thread keeps up with steady traffic; here on the caller's thread), the frame's worth then dispatched at once to
/// typed handlers, moves and fight reports into reused records as the client's handlers register them. Beside it, the
/// same bodies decoded by protobuf-net and nothing else. The receive-road gate and the dispatch benchmark both run it.
/// </summary>
public sealed class ReceiveRoadScenario : IDisposable
{
    public const int Messages = 64;
    private const int ReadSize = 512;

    private readonly (int Id, byte[] Body, Func<byte[], object> Decode)[] m_bodies = new (int, byte[], Func<byte[], object>)[Messages];
    private readonly byte[] m_read = new byte[ReadSize];
    private readonly byte[] m_stream;
    private readonly MessageProtocal m_codec = new();
    private readonly MessageProcessHelper m_helper;
    private readonly Action m_decodeRead;

    /// <summary>
    /// The messages encoded into one stream, their handlers registered and the road built. <paramref name="decodePass"/>
    /// decodes the frames waiting on the caller's thread, as a pass of the processing thread does (the helper's
    /// <c>ReceivePass</c>, which the client opens to its own tests and benchmarks only).
    /// </summary>
    public ReceiveRoadScenario(Action<MessageProcessHelper> decodePass)
    {
        ArgumentNullException.ThrowIfNull(decodePass);
        var position = new PBMsgSceneEntityPosUpdateNotify
        {
            entity_id = 1001,
            pos = new PBPosition { x = 12.5f, y = 3f, z = -40.25f },
            angle = 1.5f,
            speed = 6f,
        };
        var view = new PBMsgSceneEntityInEyeshotNotify();
        for (var i = 0; i < 3; i++)
        {
            view.entity_list.Add(new PBEntityData { entity_id = 2000 + i, entity_type = 2, sheet_id = 3001, speed = 4f, pos = new PBPosition { x = i, z = 2 * i }, angle = 0.5f });
        }

        var fight = new PBFightReport();
        fight.fight_action.Add(new PBFightAction { action_type = (EFightActionType)1, actor_id = 1001, action_param = [31001, 2001, -1520, 100] });
        fight.fight_action.Add(new PBFightAction { action_type = (EFightActionType)2, actor_id = 2001, action_param = [1001, 45] });
        var mix = new (int Id, IExtensible Message, Func<byte[], object> Decode)[]
        {
            (196640, position, static b => Serializer.Deserialize<PBMsgSceneEntityPosUpdateNotify>((ReadOnlySpan<byte>)b)),
            (196640, position, static b => Serializer.Deserialize<PBMsgSceneEntityPosUpdateNotify>((ReadOnlySpan<byte>)b)),
            (196656, view, static b => Serializer.Deserialize<PBMsgSceneEntityInEyeshotNotify>((ReadOnlySpan<byte>)b)),
            (131088, fight, static b => Serializer.Deserialize<PBFightReport>((ReadOnlySpan<byte>)b)),
            (65554, new PBMsgHeartbeatResponse { key = 123456 }, static b => Serializer.Deserialize<PBMsgHeartbeatResponse>((ReadOnlySpan<byte>)b)),
        };
        using var stream = new MemoryStream();
        for (var i = 0; i < Messages; i++)
        {
            var (id, message, decode) = mix[i % mix.Length];

            // Each update of its own entity: waiting updates of one entity would shrink to the newest.
            if (message is PBMsgSceneEntityPosUpdateNotify update)
            {
                update.entity_id = 1001 + i;
            }

            var body = ContractModel.Serialize(message);
            m_bodies[i] = (id, body, decode);
            stream.Write(BitConverter.GetBytes(8 + body.Length));
            stream.Write(BitConverter.GetBytes(id));
            stream.Write(body);
        }

        m_stream = stream.ToArray();
        MessageDataFactory.RegisterDeserializeDataType(196640, (_, _) => Handled++, new PositionUpdatePool());
        MessageDataFactory.RegisterDeserializeDataType<PBMsgSceneEntityInEyeshotNotify>(196656, (_, _) => Handled++);
        MessageDataFactory.RegisterDeserializeDataType(131088, (_, _) => Handled++, new FightReportPool());
        MessageDataFactory.RegisterDeserializeDataType<PBMsgHeartbeatResponse>(65554, (_, _) => Handled++);

        // Every message of a frame is dispatched in it.
        MessageProcessHelper.s_FrameDisCount = int.MaxValue - 1;
        m_helper = new MessageProcessHelper(new TcpClient(), m_codec);
        m_codec.OnReceiveMessageData = m_helper.OnReceiveMessageData;
        m_decodeRead = () => decodePass(m_helper);
    }

    /// <summary>The messages the handlers were given.</summary>
    public int Handled { get; private set; }

    /// <summary>The stream taken in once and the frame's worth dispatched.</summary>
    public void Road()
    {
        Feed(m_stream, m_read, m_codec, m_decodeRead);
        m_helper.OnFrameUpdate();
    }

    /// <summary>The same bodies decoded by protobuf-net and nothing else.</summary>
    public void Raw()
    {
        foreach (var (_, body, decode) in m_bodies)
        {
            GC.KeepAlive(decode(body));
        }
    }

    /// <summary>
    /// Hands <paramref name="stream"/> to the codec in reads the size of <paramref name="read"/>, each read's frames
    /// then taken on by <paramref name="afterRead"/> before the next read.
    /// </summary>
    public static void Feed(byte[] stream, byte[] read, MessageProtocal codec, Action afterRead)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(codec);
        ArgumentNullException.ThrowIfNull(afterRead);
        for (var offset = 0; offset < stream.Length; offset += read.Length)
        {
            var length = Math.Min(read.Length, stream.Length - offset);
            Buffer.BlockCopy(stream, offset, read, 0, length);
            codec.ReceiveData(read, length);
            afterRead();
        }
    }

    public void Dispose() => m_helper.Dispose();
}
