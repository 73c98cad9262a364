/*
 * Pins the wire encoding of the PBProto contracts by comparing serialized bytes with hex literals,
 * so a change to a tag, a default or the packing of a list fails here. Hex turns a readable
 * literal into bytes and ToHex turns output back for comparison. One group of tests builds
 * contracts and checks their bodies; the other decodes hand-written bodies, checks the members and
 * in several cases encodes again to see what survives. The last theories sweep the contract types
 * by reflection and feed broken bodies to the decoder. The tests keep no state between them.
 */
using System.Reflection;
using PBProto;
using ProtoBuf;

namespace Tovrin.Tests.Net.Proto;

/// <summary>The encoding conventions every contract follows, checked on the bytes.</summary>
public class WireConventionTests
{
    /// <summary>
    /// Spaces only separate bytes for the reader and are stripped first; an odd number of digits or
    /// a non-hex character throws FormatException.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>
    /// Gives uppercase digits without separators, so a literal compared directly with the result
    /// must be written that way, as "2000" is.
    /// </summary>
    private static string ToHex(byte[] bytes) => Convert.ToHexString(bytes);

    // One row per rule: a contract as built by a caller and the exact body it must encode to.
    public static TheoryData<string, Func<object>, string> Bodies => new()
    {
        { "heartbeat key", () => new PBMsgHeartbeatRequest { key = 12345 }, "08 B9 60" },
        { "assigned zero is a default", () => new PBMsgHeartbeatRequest { key = 0 }, "" },
        { "negative int32 takes ten bytes", () => new PBMsgHeartbeatRequest { key = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { "fight mode Peace is the default", () => new PBEntityData { fight_mode = EFightModeType.EFightMode_Peace }, "" },
        { "fight mode Kill is written", () => new PBEntityData { fight_mode = EFightModeType.EFightMode_Kill }, "60 01" },
        { "gender Male is the default", () => new PBRoleMainData { gender_type = EGenderType.EGender_Male }, "" },
        { "gender Unknown (0) is written", () => new PBRoleMainData { gender_type = EGenderType.EGender_Unknown }, "20 00" },
        { "view prop CurHp is the default", () => new PBViewProp { prop_type = EViewPropType.EViewProp_CurHp, prop_value = 7 }, "10 07" },
        { "fight-mode notice Peace is the default", () => new PBMsgSceneFightModeNotify { entity_id = 3, fight_mode = EFightModeType.EFightMode_Peace }, "08 03" },
        { "fly state Normal is the default", () => new PBMsgFlyChangeStateRequest { fly_state = EFlyStateType.EFlyState_Normal }, "" },
        { "repeated int32 not packed", () => new PBMsgSceneEntityOutEyeshotNotify { entity_id = [5, 7] }, "10 05 10 07" },
        { "repeated int64 not packed", () => new PBFightAction { action_param = [1, -1] }, "18 01 18 FF FF FF FF FF FF FF FF FF 01" },
        { "repeated string in order", () => new PBMsgMsgCodeNotify { param = { "a", "" } }, "1A 01 61 1A 00" },
        { "empty string not written", () => new PBMsgGMCmdReport { command = "" }, "" },
        { "string as UTF-8", () => new PBMsgGMCmdReport { command = "加" }, "0A 03 E5 8A A0" },
        { "float as fixed 32", () => new PBMsgUseSkillRequest { angle = 1.5f }, "2D 00 00 C0 3F" },
        { "zero float not written", () => new PBMsgUseSkillRequest { angle = 0f }, "" },
        { "empty record written with length 0", () => new PBEntityData { pos = new PBPosition() }, "3A 00" },
        { "absent record not written", () => new PBEntityData { pos = null }, "" },
        { "bool true", () => new PBMsgSceneEntityAutoFightRequest { auto_fight = true }, "08 01" },
        { "int64 past 32 bits", () => new PBMsgAPChangedNotify { cur_ap = 1L << 40 }, "08 80 80 80 80 80 20" },
        { "empty contract", () => new PBMsgActiveXPRequest(), "" },
        { "fields in tag order", () => new PBMsgSceneEntityMoveReport { speed = 2f, entity_id = 9 }, "08 09 25 00 00 00 40" },
    };

    /// <summary>
    /// Rows carry a factory, so the contract is built inside the test. To read a row: 08 is field 1
    /// as a varint, and 12345 is 96 * 128 + 57, so the low seven bits go first with the
    /// continuation bit set (39 becomes B9), then 60. An unpacked list repeats its tag before each
    /// element, hence 10 05 10 07.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void Contracts_encode_to_the_exact_body(string rule, Func<object> build, string expectedHex)
    {
        var contract = build();
        // The rule is passed as the failure message, so a failing row is named by the convention
        // it breaks.
        Assert.True(ToHex(Hex(expectedHex)) == ToHex(Serialize(contract)), rule);
        // The plain serializer follows the same rule as the contract model.
        using var stream = new MemoryStream();
        // The non-generic entry point picks the contract by the object's runtime type, which is
        // needed because the variable is typed as object.
        Serializer.NonGeneric.Serialize(stream, contract);
        Assert.Equal(ToHex(Hex(expectedHex)), ToHex(stream.ToArray()));
    }

    private static byte[] Serialize(object contract)
    {
        using var stream = new MemoryStream();
        ContractModel.Model.Serialize(stream, contract);
        return stream.ToArray();
    }

    [Fact]
    public void Missing_fields_decode_to_their_declared_defaults()
    {
        var entity = ContractModel.Deserialize<PBEntityData>([]);
        Assert.Equal(EFightModeType.EFightMode_Peace, entity.fight_mode);
        Assert.Null(entity.pos);
        Assert.Empty(entity.role_id_list);
        Assert.Empty(entity.view_prop);
        Assert.Equal("", entity.creature_name);

        Assert.Equal(EGenderType.EGender_Male, ContractModel.Deserialize<PBRoleMainData>([]).gender_type);
        Assert.Equal(EViewPropType.EViewProp_CurHp, ContractModel.Deserialize<PBViewProp>([]).prop_type);
        // The body holds only field 1, just as the encoder leaves it when the mode is Peace, so
        // the decoder has to supply the mode itself.
        Assert.Equal(EFightModeType.EFightMode_Peace, ContractModel.Deserialize<PBMsgSceneFightModeNotify>(Hex("08 03")).fight_mode);
        Assert.Null(ContractModel.Deserialize<PBMsgSceneSwitchSceneNotify>(Hex("08 01")).pos);
        Assert.Equal(ECallUpType.ECallUp_Unknown, ContractModel.Deserialize<PBMsgSceneCallUpNotify>([]).call_up_type);
    }

    [Fact]
    public void A_received_default_is_not_written_back_but_an_explicit_zero_of_a_non_zero_default_is()
    {
        // 60 is field 12 as a varint and 4 is the number of Peace. The sender wrote the default
        // explicitly; encoding compares the value with the default, not whether it was received,
        // so the body comes back empty.
        var entity = ContractModel.Deserialize<PBEntityData>(Hex("60 04"));
        Assert.Equal(EFightModeType.EFightMode_Peace, entity.fight_mode);
        Assert.Empty(ContractModel.Serialize(entity));

        // Here the default is Male, so the zero of Unknown carries information: dropping it on
        // encoding would turn Unknown into Male at the next reader.
        var role = ContractModel.Deserialize<PBRoleMainData>(Hex("20 00"));
        Assert.Equal(EGenderType.EGender_Unknown, role.gender_type);
        Assert.Equal("2000", ToHex(ContractModel.Serialize(role)));
    }

    [Fact]
    public void Unknown_fields_survive_a_round_trip_after_the_known_ones()
    {
        // Tag 1 is not part of the out-of-eyeshot notice; tags 31 and 32 are not part of the entity record.
        var notice = ContractModel.Deserialize<PBMsgSceneEntityOutEyeshotNotify>(Hex("08 09 10 05"));
        Assert.Equal([5], notice.entity_id);
        // The unknown field 1 came first but is written after the known field 2, so the round trip
        // keeps the content and not the byte order.
        Assert.Equal("10050809", ToHex(ContractModel.Serialize(notice)));

        // F8 01 is 248, field 31 as a varint; 82 02 is 258, field 32 with a length, here one byte.
        // Both already follow the known field, so this body returns unchanged.
        var entity = ContractModel.Deserialize<PBEntityData>(Hex("08 02 F8 01 07 82 02 01 41"));
        Assert.Equal(2, entity.entity_id);
        // Passing false asks for the extension data without creating it, so a non-null result
        // shows that decoding stored the unknown fields.
        Assert.NotNull(((IExtensible)entity).GetExtensionObject(false));
        Assert.Equal("0802F8010782020141", ToHex(ContractModel.Serialize(entity)));
    }

    [Fact]
    public void An_unknown_enum_value_is_kept_as_its_number()
    {
        // 60 63 sets field 12 to 99, and 90 02 is 272, field 34 as a varint, set to 7.
        var entity = ContractModel.Deserialize<PBEntityData>(Hex("60 63 90 02 07"));
        Assert.Equal(99, (int)entity.fight_mode);
        Assert.Equal(7, (int)entity.xp_status);
        Assert.Equal("6063900207", ToHex(ContractModel.Serialize(entity)));
    }

    [Fact]
    public void Positions_arrive_unscaled()
    {
        var body = ContractModel.Serialize(new PBMsgSceneEntityPosUpdateNotify { pos = new PBPosition { x = 12.5f, y = 3f, z = -40.25f } });
        var pos = ContractModel.Deserialize<PBMsgSceneEntityPosUpdateNotify>(body).pos;
        // These values are exact in binary floating point, so they can be compared without a
        // tolerance.
        Assert.Equal((12.5f, 3f, -40.25f), (pos.x, pos.y, pos.z));
    }

    [Fact]
    public void Repeated_records_keep_body_order()
    {
        var drop = new PBMsgSceneCreatureDropNotify { creature_id = 4 };
        drop.item_list.Add(new PBEntityData { entity_id = 11 });
        drop.item_list.Add(new PBEntityData { entity_id = 12, item_entity = new PBItemEntity { loot_right = 1 } });
        var back = ContractModel.Deserialize<PBMsgSceneCreatureDropNotify>(ContractModel.Serialize(drop));
        Assert.Equal([11, 12], back.item_list.Select(e => e.entity_id));
        // Only the second record has an item, so this also shows that nested data stays with its
        // own record.
        Assert.Equal(1, back.item_list[1].item_entity.loot_right);
    }

    /// <summary>
    /// Contracts are found by namespace and IExtensible, so a new one joins the theory without a
    /// row; it needs a public parameterless constructor for Activator.CreateInstance.
    /// </summary>
    public static TheoryData<Type> ContractTypes => new(
        typeof(PBMsgHeartbeatRequest).Assembly.GetTypes()
            .Where(t => t.Namespace == "PBProto" && t.IsClass && typeof(IExtensible).IsAssignableFrom(t)));

    [Theory]
    [MemberData(nameof(ContractTypes))]
    public void A_fresh_contract_has_every_list_empty_and_every_string_empty(Type type)
    {
        var contract = Activator.CreateInstance(type)!;
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                     .Where(p => p.GetCustomAttribute<ProtoMemberAttribute>() is not null))
        {
            var value = property.GetValue(contract);
            // && binds tighter than ||, so GetGenericTypeDefinition, which throws on a non-generic
            // type, runs only after IsGenericType. Record members are left out because they may
            // start null.
            if (property.PropertyType.IsArray || property.PropertyType == typeof(string)
                || property.PropertyType.IsGenericType && property.PropertyType.GetGenericTypeDefinition() == typeof(List<>))
            {
                Assert.True(value is not null, $"{type.Name}.{property.Name} starts null");
            }
        }
        // Emptiness is checked here: a list with an element would put bytes in the body.
        Assert.Empty(ContractModel.Serialize(contract));
    }

    /// <summary>
    /// In order: a tag without its value; a varint of eleven bytes where ten is the limit; field 7
    /// claiming 2147483647 bytes; field 7 claiming five bytes with two present; and wire type 7,
    /// which does not exist.
    /// </summary>
    [Theory]
    [InlineData("08")]
    [InlineData("08 FF FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("3A FF FF FF FF 07")]
    [InlineData("3A 05 08 01")]
    [InlineData("0F")]
    public void A_malformed_body_fails_with_a_decoding_error_without_allocating_its_claimed_length(string hex)
    {
        // The network layer catches these per message; what matters is a prompt, typed failure.
        var error = Record.Exception(() => ContractModel.Deserialize<PBEntityData>(Hex(hex)));
        // A null error matches none of the types, so a body that decodes quietly also fails,
        // reported as "no failure".
        Assert.True(error is ProtoException or EndOfStreamException or OverflowException, error?.GetType().Name ?? "no failure");
    }
}
