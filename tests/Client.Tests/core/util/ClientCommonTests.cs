/*
 * Tests the ClientCommon helpers for attaching effects to actors, for distances and flight times,
 * and for encoding records to Lua byte buffers. The constructor sets up one actor at x = 10 with a
 * jifei_height of 0.5 and a loose "fx" item. The attach tests move that item and read back its
 * position, its parent and any logged warning. The other tests work on entities or values of their
 * own.
 */
using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Tests.Core.Utilities;

[Collection(TestWorld.Collection)]
public sealed class ClientCommonTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly CaptureLogSink m_log = new();
    private readonly ActorInstance m_actor;
    private readonly Transform m_item;

    public ClientCommonTests()
    {
        m_actor = Tovrin.Tests.Actor.ActorFixture.AssembledItem();
        m_actor.Transform.Position = new Vector3(10, 0, 0);
        m_actor.jifei_height = 0.5f;
        m_item = new SceneObject("fx").Transform;
    }

    public void Dispose()
    {
        m_log.Dispose();
        m_world.Dispose();
    }

    /// <summary>
    /// Positions result from the actor at (10, 0, 0) and the offset (0, 2, 0) that the test passes.
    /// Follow on the default bone gives 0 + 2 - 0.5 = 1.5, while the RightWeapon rows end at height
    /// 3 and only some of them also parent the item. (7, 7, 7) is the starting position, so those
    /// rows expect the item not to move.
    /// </summary>
    public static TheoryData<EAttachModeType, EBoneType, Vector3, string?> Modes => new()
    {
        { EAttachModeType.EAttachMode_Spawn, EBoneType.Default, new Vector3(10, 2, 0), null },
        { EAttachModeType.EAttachMode_UserBone, EBoneType.RightWeapon, new Vector3(10, 3, 0), "weapon" },
        { EAttachModeType.EAttachMode_Follow, EBoneType.Default, new Vector3(10, 1.5f, 0), null },    // knock-up height taken off
        { EAttachModeType.EAttachMode_Follow, EBoneType.RightWeapon, new Vector3(10, 3, 0), null },
        { EAttachModeType.EAttachMode_BoneUnFollow, EBoneType.Default, new Vector3(10, 2, 0), null },
        { EAttachModeType.EAttachMode_AttachWeapon, EBoneType.RightWeapon, new Vector3(10, 3, 0), "weapon" },
        { EAttachModeType.EAttachMode_AttachWeapon, EBoneType.Default, new Vector3(7, 7, 7), null },    // refused
        { EAttachModeType.EAttachMode_UserBone2, EBoneType.Default, new Vector3(7, 7, 7), null },
        { EAttachModeType.EAttachMode_None, EBoneType.Default, new Vector3(7, 7, 7), null },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Attach_places_or_parents_by_mode(EAttachModeType mode, EBoneType bone, Vector3 expected, string? parent)
    {
        // A position that no successful mode produces, so an item that was left alone can be told
        // from one that was placed.
        m_item.Position = new Vector3(7, 7, 7);
        ClientCommon.Attach(m_actor, m_item, mode, bone, new Vector3(0, 2, 0), false);

        Assert.True(Mathematics.Approximately(expected, m_item.Position), $"{m_item.Position}");
        Assert.Equal(parent, m_item.Parent?.Owner.Name);
        // The warning must appear for AttachWeapon on the default bone and be absent in the other
        // rows, including the other two that leave the item in place.
        Assert.Equal(mode == EAttachModeType.EAttachMode_AttachWeapon && bone == EBoneType.Default, m_log.Contains(LogLevel.Warning, "boneError : Default"));
    }

    [Fact]
    public void Logic_spawn_uses_the_entity_position_and_needs_the_entity()
    {
        m_actor.entityID = 5;
        m_item.Position = new Vector3(7, 7, 7);
        ClientCommon.Attach(m_actor, m_item, EAttachModeType.EAttachMode_LogicSpawn, EBoneType.Default, new Vector3(0, 2, 0), false);
        // The actor names entity 5, but no such entity exists yet, so the item stays where it was.
        Assert.Equal(new Vector3(7, 7, 7), m_item.Position);

        EntityFixture.Add<NPCEntity>(5, EEntityType.NPC, pos: new Vector3(1, 1, 1));
        ClientCommon.Attach(m_actor, m_item, EAttachModeType.EAttachMode_LogicSpawn, EBoneType.Default, new Vector3(0, 2, 0), false);
        // The entity's position is used instead of the actor's: height 1 + 2 - 0.5 = 2.5.
        Assert.Equal(new Vector3(1, 2.5f, 1), m_item.Position);
    }

    [Fact]
    public void Distances_and_flight_times_ignore_height()
    {
        Assert.Equal(1.5f, ClientCommon.ConvertServerPosToClient(150));
        // Without height, (3, 9, 4) is 5 away, from 9 + 16 = 25; with height it is the root of 9 +
        // 81 + 16 = 106.
        Assert.Equal(5f, ClientCommon.GetDistance(Vector3.Zero, new Vector3(3, 9, 4), false));
        Assert.Equal(MathF.Sqrt(106), ClientCommon.GetDistance(Vector3.Zero, new Vector3(3, 9, 4), true), 4);

        EntityFixture.Add<NPCEntity>(1, EEntityType.NPC);
        EntityFixture.Add<NPCEntity>(2, EEntityType.NPC, pos: new Vector3(6, 50, 8));
        EntityFixture.Add<DropItemEntity>(3, EEntityType.DropItem);
        // The ground distance from (0, 0) to (6, 8) is 10, and at speed 5 that takes 2; the height
        // of 50 plays no part.
        Assert.Equal(2f, ClientCommon.ComputeFlyTime(1, 2, 5f), 5);
        // Speed 0 gives 0 instead of a division by zero. A drop item or an unknown id as the
        // target gives 0 too.
        Assert.Equal(0f, ClientCommon.ComputeFlyTime(1, 2, 0f));
        Assert.Equal(0f, ClientCommon.ComputeFlyTime(1, 3, 5f));
        Assert.Equal(0f, ClientCommon.ComputeFlyTime(1, 99, 5f));
    }

    [Fact]
    public void A_record_becomes_the_byte_string_of_its_encoding()
    {
        var record = new PBProto.PBVector3 { x = 1.5f };
        var buffer = ClientCommon.PBToLuaByteBuffer(record);
        using var encoded = new MemoryStream();
        ProtoBuf.Serializer.Serialize(encoded, record);
        // Compares against a separate protobuf encoding of the same record, so the buffer must
        // hold exactly those bytes with no length prefix or padding.
        Assert.Equal(encoded.ToArray(), buffer.buffer);
    }
}
