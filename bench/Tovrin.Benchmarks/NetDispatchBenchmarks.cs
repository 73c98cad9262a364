using BenchmarkDotNet.Attributes;
using PBProto;
using ProtoBuf;
using Tovrin.Net;
using Tovrin.Sandbox.Scene;

namespace Tovrin.Benchmarks;

/// <summary>
/// The receive road of the game connection (cutting frames out of the received bytes, decoding each body on
/// the processing side, dispatching it to its typed handler; moves and fight reports into reused records) against
/// protobuf-net decoding the same bodies and nothing else. Each operation is one message of a mix of movement, view, fight and heartbeat traffic.
/// </summary>
[MemoryDiagnoser]
public class NetDispatchBenchmarks
{
    internal const int Messages = 64;
    private const int ReadSize = 512;

    private readonly (int Id, byte[] Body)[] m_bodies = new (int, byte[])[Messages];
    private readonly Func<byte[], object>[] m_rawDecoders = new Func<byte[], object>[Messages];
    private readonly byte[] m_read = new byte[ReadSize];
    private byte[] m_stream = [];
    private MessageProtocal m_codec = null!;
    private MessageProcessHelper m_helper = null!;
    private int m_handled;

    [GlobalSetup]
    public void Setup()
    {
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
        var heartbeat = new PBMsgHeartbeatResponse { key = 123456 };

        var mix = new (int Id, IExtensible Message, Func<byte[], object> Decode)[]
        {
            (196640, position, b => Serializer.Deserialize<PBMsgSceneEntityPosUpdateNotify>((ReadOnlySpan<byte>)b)),
            (196640, position, b => Serializer.Deserialize<PBMsgSceneEntityPosUpdateNotify>((ReadOnlySpan<byte>)b)),
            (196656, view, b => Serializer.Deserialize<PBMsgSceneEntityInEyeshotNotify>((ReadOnlySpan<byte>)b)),
            (131088, fight, b => Serializer.Deserialize<PBFightReport>((ReadOnlySpan<byte>)b)),
            (65554, heartbeat, b => Serializer.Deserialize<PBMsgHeartbeatResponse>((ReadOnlySpan<byte>)b)),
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
            m_bodies[i] = (id, body);
            m_rawDecoders[i] = decode;
            stream.Write(BitConverter.GetBytes(8 + body.Length));
            stream.Write(BitConverter.GetBytes(id));
            stream.Write(body);
        }

        m_stream = stream.ToArray();
        // Moves and fight reports into reused records, as the client's handlers register them.
        MessageDataFactory.RegisterDeserializeDataType(196640, (_, _) => m_handled++, new PositionUpdatePool());
        MessageDataFactory.RegisterDeserializeDataType<PBMsgSceneEntityInEyeshotNotify>(196656, (_, _) => m_handled++);
        MessageDataFactory.RegisterDeserializeDataType(131088, (_, _) => m_handled++, new FightReportPool());
        MessageDataFactory.RegisterDeserializeDataType<PBMsgHeartbeatResponse>(65554, (_, _) => m_handled++);
        MessageProcessHelper.s_FrameDisCount = int.MaxValue - 1;
        m_codec = new MessageProtocal();
        m_helper = new MessageProcessHelper(new TcpClient(), m_codec);
        m_codec.OnReceiveMessageData = m_helper.OnReceiveMessageData;

        // Warm the pools so the steady state is measured.
        CutDecodeDispatch();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public object? RawProtobufNet()
    {
        object? last = null;
        for (var i = 0; i < Messages; i++)
        {
            last = m_rawDecoders[i](m_bodies[i].Body);
        }

        return last;
    }

    // The bytes arrive in reads of a few hundred bytes, each decoded before the next, as the processing thread
    // keeps up with steady traffic; the main thread then dispatches the frame's worth at once.
    [Benchmark(OperationsPerInvoke = Messages)]
    public int CutDecodeDispatch()
    {
        Feed(m_stream, m_read, m_codec, m_helper, false);

        m_helper.OnFrameUpdate();
        return m_handled;
    }

    /// <summary>Hands the stream to the codec in reads the size of <paramref name="read"/>, each read's frames decoded in one pass (and dispatched, when asked).</summary>
    internal static void Feed(byte[] stream, byte[] read, MessageProtocal codec, MessageProcessHelper helper, bool dispatchEachRead)
    {
        for (var offset = 0; offset < stream.Length; offset += read.Length)
        {
            var length = Math.Min(read.Length, stream.Length - offset);
            Buffer.BlockCopy(stream, offset, read, 0, length);
            codec.ReceiveData(read, length);
            helper.ReceivePass(TimeSpan.FromSeconds(1));
            if (dispatchEachRead)
            {
                helper.OnFrameUpdate();
            }
        }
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
        NetDispatchBenchmarks.Feed(m_stream, m_read, m_codec, m_helper, true);
        return m_handled;
    }
}
