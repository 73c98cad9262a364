/*
 * Pins the exact protobuf bytes of the gameplay messages. One table pairs records with the bytes
 * they must encode to, and another lists bodies with tags the records do not declare, which must
 * be kept and written back. The single tests after them cover list order, wide numbers and unknown
 * enum values. The hex in the tables is spaced for reading and goes through Hex before use. A
 * changed tag, default or field type shows up here as a byte difference.
 */
using PBProto;

namespace Tovrin.Tests.Net.Proto;

/// <summary>
/// Byte-level checks of the gameplay modules' bodies: what the server and the scripts see on the wire.
/// </summary>
public class GameplayContractBytesTests
{
    /// <summary>
    /// Each row is a label for the failure message, a factory and the expected hex. A key is the
    /// tag times 8 plus the wire type: tag 1 with a number is 08, tag 16 with a record is 130,
    /// written 82 01, and tag 21 with a number is 168, written A8 01. Numbers go out seven bits at
    /// a time, lowest first, so 1001 = 7 * 128 + 105 becomes E9 07. An empty string means that
    /// nothing is written, because each field set holds its default or is empty.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Bodies => new()
    {
        // The dungeon action's exception report and the friend recommendation: the bodies compiled code and
        // the scripts send most.
        { "task exception report, task 12", () => new PBMsgTaskExceptionReport { task_id = 12 }, "08 0C" },
        { "friend recommend, same city", () => new PBMsgFriendRecommendRequest { recommend_type = ERecommendType.ERecommendType_samecity }, "08 01" },
        { "friend recommend, auto", () => new PBMsgFriendRecommendRequest { recommend_type = ERecommendType.ERecommendType_auto }, "" },
        { "dungeon enter, scene 0", () => new PBMsgDungeonEnterRequest { scene_id = 0 }, "" },
        { "dungeon enter, scene 1001", () => new PBMsgDungeonEnterRequest { scene_id = 1001 }, "08 E9 07" },

        // Tags above 15 take two-byte keys.
        { "shop goods, drop_item (tag 16)", () => new PBMsgShopGoods { drop_item = new PBItemInfoList() }, "82 01 00" },
        { "shop goods, allow_tiyanvip (tag 21)", () => new PBMsgShopGoods { allow_tiyanvip = true }, "A8 01 01" },
        { "shop goods, refresh daily (tag 18)", () => new PBMsgShopGoods { refresh_type = EShopRefreshType.SHOP_REFRESH_TYPE_DAY }, "90 01 01" },
        { "shop goods, refresh invalid", () => new PBMsgShopGoods { refresh_type = EShopRefreshType.SHOP_REFRESH_TYPE_INVALID }, "" },

        // A field holding its declared default is left out, even when assigned; the value 0 of a field with
        // a non-zero default is written.
        { "numerical data, yuanbao -1", () => new PBPlayerNumericalData { yuanbao = -1, cur_exp = -1 }, "" },
        { "numerical data, yuanbao 0", () => new PBPlayerNumericalData { yuanbao = 0 }, "08 00" },
        { "shield request, PlayerPk and false", () => new PBMsgPlayerShieldRequest { shield_type = EShieldType.EShield_PlayerPk, shield = false }, "" },
        { "change numerical, KillPoint", () => new PBChangeNumerical { number_type = EItemChildType.EItemChild_KillPoint }, "" },
        { "change numerical, Yuanbao", () => new PBChangeNumerical { number_type = EItemChildType.EItemChild_Yuanbao }, "08 CB 01" },
        { "bag, main", () => new PBItemPackage { package_type = EPackageType.EPackage_Main }, "" },
        { "bag, null kind", () => new PBItemPackage { package_type = EPackageType.EPackage_Null }, "08 00" },
        { "box open, one box at 0", () => new PBMsgBoxOpenRequest { pos = 0, count = 1 }, "" },
        { "lingshi property, Atk", () => new PBLingshiProperty { property_type = EPropertyType.EProperty_Atk }, "08 00" },
        { "basic property, Atk", () => new PBBasicProperty { property_type = EPropertyType.EProperty_Atk }, "" },
        { "equipment slot, None", () => new PBEquipSlot { slot_id = EEquipType.EEquip_None }, "08 00" },
        { "equipment slot, PosCount", () => new PBEquipSlot { slot_id = EEquipType.EEquip_PosCount }, "" },
        { "take off, weapon", () => new PBMsgEquipTakeOffRequest { slot_id = EEquipType.EEquip_Weapon }, "08 01" },
        { "xilian slot, cannot unlock", () => new PBSlotXiLian { can_unlock = false }, "28 00" },
        { "xilian slot, can unlock", () => new PBSlotXiLian { can_unlock = true }, "" },
        { "combine gem, count 1", () => new PBMsgCombineGemRequest { count = 1 }, "" },
        { "equipment exchange, white", () => new PBMsgEquipExchangeRequest { color = EItemColorType.EItemColor_White }, "20 00" },
        { "team set, auto assist", () => new PBMsgTeamSetRequest { auto_assist = true }, "" },
        { "team set, no auto assist", () => new PBMsgTeamSetRequest { auto_assist = false }, "28 00" },
        { "team new, auto assist", () => new PBMsgTeamNewRequest { auto_assist = true }, "28 01" },
        { "team member, online", () => new PBTeamPlayerData { member_status = ETeamMemberStatusType.ETeamMemberStatus_Online }, "" },
        { "guild new, copper", () => new PBMsgBangPaiNewRequest { cost_type = ENewBangPaiCostType.ENewBangPaiCost_Copper }, "" },
        { "guild new, yuanbao", () => new PBMsgBangPaiNewRequest { cost_type = ENewBangPaiCostType.ENewBangPaiCost_Yuanbao }, "18 00" },
        { "chat content, text", () => new PBChatContent { content_type = EChatContentType.EChatContent_Text }, "" },
        { "chat speaker, role", () => new PBChatSpeaker { speaker_type = ESpeakerType.ESpeaker_Role }, "" },
        { "voice shut-up info, kingdom", () => new PBMsgRealTimeVoiceShutupInfoRequest { voice_type = ERealTimeVoiceType.ERealTimeVoice_Kingdom }, "" },
        { "voice shut-up info, guild", () => new PBMsgRealTimeVoiceShutupInfoRequest { voice_type = ERealTimeVoiceType.ERealTimeVoice_Bangpai }, "08 03" },
        { "chat channel, none and empty", () => new PBChatChannel { channel_type = EChatChannelType.EChatChannel_None, country_code = "", city = "" }, "" },
        { "dungeon addition, team full", () => new PBAddition { addition_type = EExpAdditionType.EExpAddition_TeamFull }, "" },

        // Empty strings are never written.
        { "shop, empty texts", () => new PBMsgShop { icon = "", shop_name = "" }, "" },
        { "rename, empty name", () => new PBMsgPlayerRenameRequest { new_role_name = "" }, "" },
        { "rename, name", () => new PBMsgPlayerRenameRequest { new_role_name = "阿" }, "0A 03 E9 98 BF" },

        // Lists of numbers are not packed: one key per element, in list order.
        { "sell three grids", () => new PBMsgItemSellSysRequest { sell_pos_list = [3, 1, 2] }, "10 03 10 01 10 02" },
        { "zhenyan upgrade, three positions", () => new PBMsgZhenYanUpgradeRequest { pack_pos = [5, 6, 7] }, "18 05 18 06 18 07" },
        { "exchange delete, three serials", () => new PBBangPaiExchangeDeleteRequest { item_serial_ids = [1, 2, 3] }, "08 01 08 02 08 03" },
        { "guild apply response, 64-bit ids", () => new PBMsgBangPaiApplyResponse { bangpai_id = [1, 1L << 40] }, "10 01 10 80 80 80 80 80 20" },

        // Widths: 64-bit entity ids in task requests, unsigned counters, the one float of the guild summons.
        { "accept task, entity -1", () => new PBMsgAcceptTaskRequest { npc_entity_id = -1 }, "10 FF FF FF FF FF FF FF FF FF 01" },
        { "counter info, id 2^64-1", () => new PBCounterInfo { counter_id = ulong.MaxValue }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { "item info, count 2^32", () => new PBItemInfo { item_num = 1L << 32 }, "10 80 80 80 80 10" },
        { "guild summons, angle 1.5", () => new PBMsgBangPaiZhaojiNotify { angle = 1.5f }, "2D 00 00 C0 3F" },

        // Records: an empty record is written with length 0, an absent one not at all.
        { "loop task change, empty record", () => new PBMsgLoopTaskChangeNotify { loop_task = new PBLoopTask() }, "12 00" },
        { "field-less guild response", () => new PBMsgClearBangPaiInviteResponse(), "" },
    };

    /// <summary>
    /// Covers both directions for each row: the record must give the expected bytes, and those
    /// bytes must give a record that encodes the same way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void EncodesAsTheWireExpects(string what, Func<object> build, string expectedHex)
    {
        // The factory returns object, so the reader below is given the runtime type to know which
        // record to build.
        var contract = build();
        var body = ContractModel.Serialize(contract);
        // Compared as hex text through Assert.True so that the message can name the row and show
        // the actual bytes.
        Assert.True(Hex(expectedHex) == Convert.ToHexString(body), $"{what}: {Convert.ToHexString(body)}");

        // Reading the body back gives a record that encodes to the same bytes.
        var again = ContractModel.Deserialize(contract.GetType(), body);
        // Comparing bytes needs no equality on the records. It also catches a reader that loses an
        // explicit zero: "08 00" for yuanbao must not come back as the default -1, or the second
        // body would be empty.
        Assert.Equal(body, ContractModel.Serialize(again));
    }

    /// <summary>
    /// Each body holds at least one tag that its record does not declare, placed after the declared
    /// ones. In the first row 08 07 is tag 1, 30 09 is tag 6 and 28 2A is the undeclared tag 5. It
    /// stands last although 5 is below 6, because that is the order in which the record is written
    /// back. A new row must follow the same order, or the comparison fails even when nothing is
    /// lost.
    /// </summary>
    public static TheoryData<string, Type, string> BodiesWithUndeclaredTags => new()
    {
        { "task data, tag 5 between known tags", typeof(PBTaskData), "08 07 30 09 28 2A" },
        { "loop task change, record under tag 1", typeof(PBMsgLoopTaskChangeNotify), "0A 02 08 01" },
        { "strengthening data, tag 3", typeof(PBSlotQianghuaData), "08 02 22 02 08 01 18 05" },
        { "field-less guild response, any tag", typeof(PBMsgClearBangPaiInviteResponse), "08 01 12 01 41" },
        { "enemy record, tag 3", typeof(PBChouRenInfo), "10 01 18 63" },
        { "dungeon statistics, tag 3", typeof(PBMsgDungeonStatisticsNotify), "20 01 18 01" },
        { "assist notice, tags 1 and 2", typeof(PBMsgTeamAssistNotify), "20 03 08 01 10 02" },
        { "guild info, tag 10", typeof(PBBangPaiInfo), "50 01" },
        { "chat response, tag 1", typeof(PBMsgChatResponse), "10 02 08 01" },
    };

    /// <summary>
    /// Guards messages that are read and sent on: values the record has no member for must not
    /// vanish.
    /// </summary>
    [Theory]
    [MemberData(nameof(BodiesWithUndeclaredTags))]
    public void UndeclaredTagsSurviveARoundTrip(string what, Type type, string bodyHex)
    {
        var body = Convert.FromHexString(Hex(bodyHex));
        var record = ContractModel.Deserialize(type, body);
        // Passing false asks for the extension data without creating it, so a non-null result
        // proves that something was kept. Passing true would create it and prove nothing.
        Assert.NotNull(((ProtoBuf.IExtensible)record).GetExtensionObject(false));

        // Known fields are written first, then the kept ones, so a body already in that order comes back as is.
        Assert.True(Convert.ToHexString(body) == Convert.ToHexString(ContractModel.Serialize(record)), what);
    }

    /// <summary>
    /// Keeping an undeclared tag must not leak its value into a declared member.
    /// </summary>
    [Fact]
    public void UndeclaredTagsStayOutOfTheKnownFields()
    {
        // Tag 1 holds a two-byte record here, but loop_task is declared under tag 2, so it stays
        // null.
        var change = ContractModel.Deserialize<PBMsgLoopTaskChangeNotify>(Convert.FromHexString("0A020801"));
        Assert.Null(change.loop_task);

        // Without the space the bytes are 08 02, 18 05 and 22 02 08 01. Here the undeclared tag 3
        // comes before the known tag 4, which reading must accept; only writing has a fixed order.
        var qianghua = ContractModel.Deserialize<PBSlotQianghuaData>(Convert.FromHexString("08021805220208 01".Replace(" ", "", StringComparison.Ordinal)));
        Assert.Equal(2, qianghua.lv);
        // The 5 under tag 3 must not turn up as exp.
        Assert.Equal(0, qianghua.exp);
        // Tag 4 is a list of records, and its one entry, 08 01, sets the property type to 1, which
        // is Hp.
        var prop = Assert.Single(qianghua.props);
        Assert.Equal(EPropertyType.EProperty_Hp, prop.property_type);
    }

    [Fact]
    public void ListsReadInWireOrderAndAppend()
    {
        var team = new PBTeamData();
        for (var i = 1; i <= 3; i++)
        {
            // Distinct ids make a changed order or a lost entry visible in the comparison below.
            team.member_data_list.Add(new PBTeamPlayerData { assist_role_id = i });
        }
        var decoded = ContractModel.Deserialize<PBTeamData>(ContractModel.Serialize(team));
        Assert.Equal([1, 2, 3], decoded.member_data_list.Select(m => m.assist_role_id));

        // Repeated number fields decoded from a body without them are empty, never absent.
        Assert.Empty(ContractModel.Deserialize<PBMsgItemSellSysRequest>([]).sell_pos_list);
        // The bytes are tag 2 with 9, then tag 2 with 8. The elements are appended as they arrive
        // and not sorted, so the list is 9, 8.
        Assert.Equal([9, 8], ContractModel.Deserialize<PBMsgCombineZhenYanRequest>(Convert.FromHexString("1009 1008".Replace(" ", "", StringComparison.Ordinal))).cost_zhenyan_pos);
    }

    /// <summary>
    /// The values are chosen so that a narrower or wrongly signed field type would change them.
    /// </summary>
    [Fact]
    public void WideValuesComeBackUnchanged()
    {
        // 2^63 + 5 lies above long.MaxValue, so it only survives as an unsigned 64-bit number.
        var counter = ContractModel.Deserialize<PBCounterInfo>(ContractModel.Serialize(new PBCounterInfo { counter_id = (1UL << 63) + 5 }));
        Assert.Equal((1UL << 63) + 5, counter.counter_id);

        // Five billion does not fit in 32 bits, signed or unsigned; the upper limit there is
        // 4,294,967,295.
        var item = ContractModel.Deserialize<PBItemInfo>(ContractModel.Serialize(new PBItemInfo { item_num = 5_000_000_000 }));
        Assert.Equal(5_000_000_000, item.item_num);

        // A negative 64-bit id takes ten bytes on the wire and must come back with its sign.
        var commit = ContractModel.Deserialize<PBMsgCommitTaskRequest>(ContractModel.Serialize(new PBMsgCommitTaskRequest { npc_entity_id = -7 }));
        Assert.Equal(-7, commit.npc_entity_id);
    }

    [Fact]
    public void UnknownEnumValuesAreKept()
    {
        // 99 is no slot kind and no chat channel; reading keeps the number and writing sends it back.
        var slot = ContractModel.Deserialize<PBEquipSlot>(Convert.FromHexString("0863"));
        // Hex 63 is 99. The enum member holds the plain number, so code that switches on it must
        // expect values without a name.
        Assert.Equal(99, (int)slot.slot_id);
        // The number is written back unchanged and is not replaced by the field's default, which
        // would leave the body empty.
        Assert.Equal("0863", Convert.ToHexString(ContractModel.Serialize(slot)));

        var channel = ContractModel.Deserialize<PBChatChannel>(Convert.FromHexString("0805"));
        Assert.Equal(5, (int)channel.channel_type);
    }

    /// <summary>
    /// Convert.FromHexString rejects spaces, and Convert.ToHexString writes none. Its output is
    /// upper case, so the tables must use upper case too.
    /// </summary>
    private static string Hex(string spaced) => spaced.Replace(" ", "", StringComparison.Ordinal);
}
