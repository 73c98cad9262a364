using PBProto;
using ProtoBuf;
using Tovrin.Net;
using TcpClient = Tovrin.Net.TcpClient;

namespace Tovrin.Tests.Net;

/// <summary>
/// The receive road (frames cut out of reads of a few hundred bytes, each body decoded, the frame's worth dispatched
/// to typed handlers) allocates no more than protobuf-net decoding the same bodies: the decoded records are the whole
/// cost, the blocks and packages come from the pools. A mix of position, view, fight and heartbeat traffic.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class NetRoadAllocationTests : NetFixture
{
    private const int Messages = 64;
    private const int ReadSize = 512;
    private const int WarmUp = 200;

    private readonly (int Id, byte[] Body, Func<byte[], object> Decode)[] m_bodies = new (int, byte[], Func<byte[], object>)[Messages];
    private readonly byte[] m_read = new byte[ReadSize];
    private byte[] m_stream = [];
    private int m_handled;

    [Fact]
    public void CuttingDecodingAndDispatchingAllocatesNoMoreThanRawDecoding()
    {
        Bodies();
        MessageDataFactory.RegisterDeserializeDataType<PBMsgSceneEntityPosUpdateNotify>(196640, (_, _) => m_handled++);
        MessageDataFactory.RegisterDeserializeDataType<PBMsgSceneEntityInEyeshotNotify>(196656, (_, _) => m_handled++);
        MessageDataFactory.RegisterDeserializeDataType<PBFightReport>(131088, (_, _) => m_handled++);
        MessageDataFactory.RegisterDeserializeDataType<PBMsgHeartbeatResponse>(65554, (_, _) => m_handled++);
        var codec = new MessageProtocal();
        var helper = new MessageProcessHelper(new TcpClient(), codec);
        codec.OnReceiveMessageData = helper.OnReceiveMessageData;

        // Every message of a frame is dispatched in it; reads are decoded one by one before the next, as the
        // processing thread keeps up with steady traffic (here on the test's thread, so it is counted).
        MessageProcessHelper.s_FrameDisCount = int.MaxValue - 1;
        void Road()
        {
            for (var offset = 0; offset < m_stream.Length; offset += ReadSize)
            {
                var length = Math.Min(ReadSize, m_stream.Length - offset);
                Buffer.BlockCopy(m_stream, offset, m_read, 0, length);
                codec.ReceiveData(m_read, length);
                while (helper.ReceiveStep())
                {
                }
            }

            helper.OnFrameUpdate();
        }

        void Raw()
        {
            foreach (var (_, body, decode) in m_bodies)
            {
                GC.KeepAlive(decode(body));
            }
        }

        // Both sides first run side by side, so the pools are filled and both run at the code's final tier when
        // counted (a method recompiled on the way allocates on the calling thread).
        for (int i = 0; i < WarmUp; i++)
        {
            Road();
            Raw();
        }

        try
        {
            Allocations.AssertNone("cutting, decoding and dispatching 64 messages", Road, Raw);
        }
        finally
        {
            helper.Dispose();
        }

        Assert.Equal((WarmUp + Allocations.WarmUp + Allocations.Frames) * Messages, m_handled);
    }

    private void Bodies()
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
    }
}
