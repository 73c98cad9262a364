using System.Numerics;
using PBProto;
using ProtoBuf;
using Tovrin.MsgHandle;
using Tovrin.Net;
using Tovrin.Tests.Entity;
using TcpClient = Tovrin.Net.TcpClient;

namespace Tovrin.Tests.Net;

/// <summary>
/// Position updates read into reused records answer what the general decoder reads from the same bodies, record after
/// record (nothing of one update left in the next), and a crowd's steady frame of them, cut, decoded, coalesced and
/// applied to its entities, allocates nothing.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class PositionUpdatePoolTests : EntityFixtureBase
{
    private const int Moves = (int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_UPDATE_POS_NOTIFY;
    private const int Crowd = 30;

    public static TheoryData<string> Cases => ["whole", "negative id", "no position", "no flight", "position with x only", "unknown field"];

    [Fact]
    public void Updates_read_in_turn_into_reused_records_answer_what_the_general_decoder_reads()
    {
        var pool = new PositionUpdatePool();
        foreach (var name in Cases)
        {
            var body = Body(name);
            var expected = Serializer.Deserialize<PBMsgSceneEntityPosUpdateNotify>((ReadOnlySpan<byte>)body);
            var read = pool.Decode(body);
            Assert.Equal(Text(expected), Text(read));
            pool.Return(read);
        }
    }

    [Theory]
    [InlineData(new byte[] { 0x1d, 0x00, 0x00 })]
    [InlineData(new byte[] { 0x12, 0x05, 0x0d, 0x00, 0x00 })]
    [InlineData(new byte[] { 0x08 })]
    public void A_body_that_does_not_parse_is_refused(byte[] body) =>
        Assert.Throws<InvalidDataException>(() => new PositionUpdatePool().Decode(body));

    [Fact]
    public void A_steady_frame_of_a_crowds_moves_allocates_nothing()
    {
        new EntityMsgHandler().RegisterMsgHandler();
        var npcs = new NPCEntity[Crowd];
        for (var i = 0; i < Crowd; i++)
        {
            npcs[i] = EntityFixture.Add<NPCEntity>(100 + i, EEntityType.NPC, pos: new Vector3(i, 0, 0));
        }

        // No recording of the scripts' calls: the recorder boxes what a real script call does not.
        ScriptCalls.ObserveCalls(null);
        ScriptCalls.AnswerCalls(null);

        // Every entity moves twice in a frame's worth of traffic: the older move of each is dropped unapplied.
        var step = 0;
        var codec = new MessageProtocal();
        var helper = new MessageProcessHelper(new TcpClient(), codec);
        codec.OnReceiveMessageData = helper.OnReceiveMessageData;
        MessageProcessHelper.s_FrameDisCount = int.MaxValue - 1;
        var streams = new[] { Stream(0), Stream(1) };
        var read = new byte[512];
        void Frame()
        {
            // Reads of a few hundred bytes, each decoded before the next (here on the test's thread, so it is counted).
            var stream = streams[step++ % 2];
            for (var offset = 0; offset < stream.Length; offset += read.Length)
            {
                var length = Math.Min(read.Length, stream.Length - offset);
                Buffer.BlockCopy(stream, offset, read, 0, length);
                codec.ReceiveData(read, length);
                while (helper.ReceiveStep())
                {
                }
            }

            helper.OnFrameUpdate();
        }

        try
        {
            Allocations.AssertNone("a frame of 60 moves of 30 entities", Frame, Allocations.Nothing);
        }
        finally
        {
            helper.Dispose();
        }

        // The last frame's newer move of each entity is the one applied.
        var last = (step - 1) % 2;
        Assert.All(Enumerable.Range(0, Crowd), i => Assert.Equal(Target(i, last, newer: true), npcs[i].moveModule.curRealPos));
    }

    private static Vector3 Target(int i, int round, bool newer) => new(i, 0f, (round * 10) + (newer ? 2 : 1));

    private static byte[] Stream(int round)
    {
        using var stream = new MemoryStream();
        foreach (var newer in new[] { false, true })
        {
            for (var i = 0; i < Crowd; i++)
            {
                var at = Target(i, round, newer);
                var body = ContractModel.Serialize(new PBMsgSceneEntityPosUpdateNotify
                {
                    entity_id = 100 + i,
                    pos = new PBPosition { x = at.X, y = at.Y, z = at.Z },
                    angle = 0.5f,
                    speed = 3f,
                });
                stream.Write(BitConverter.GetBytes(8 + body.Length));
                stream.Write(BitConverter.GetBytes(Moves));
                stream.Write(body);
            }
        }

        return stream.ToArray();
    }

    private static byte[] Body(string name)
    {
        var update = new PBMsgSceneEntityPosUpdateNotify
        {
            entity_id = 1001,
            pos = new PBPosition { x = 12.5f, y = 3f, z = -40.25f },
            angle = 1.5f,
            speed = 6f,
            fly_dir = new PBVector3 { x = 0.5f, y = 1f, z = -0.25f },
        };
        switch (name)
        {
            case "negative id": update.entity_id = -7; break;
            case "no position": update.pos = null; update.Resetspeed(); break;
            case "no flight": update.fly_dir = null; update.Resetangle(); break;
            case "position with x only": update.pos = new PBPosition { x = 2f }; break;
        }

        var body = ContractModel.Serialize(update);

        // A field this client does not know (number 9, a varint) is skipped.
        return name == "unknown field" ? [.. body, 0x48, 0x2a] : body;
    }

    private static string Text(PBMsgSceneEntityPosUpdateNotify u) =>
        FormattableString.Invariant($"{u.entity_id} {(u.pos is { } p ? $"({p.x},{p.y},{p.z})" : "none")} {u.angle} {u.speed} {(u.fly_dir is { } d ? $"({d.x},{d.y},{d.z})" : "none")}");
}
