/*
 * Checks the default values of the PBProto records in memory, through the serializer and against
 * the schema text. Rows of record type, property name and expected value feed one theory, which
 * sends them through ContractModel in both directions by reflection. A separate fact reads the
 * .proto files line by line and requires the Defaults rows to match the defaults declared there,
 * so the table and the schema have to change together. The last fact covers what the rows leave
 * out, namely lists and nested records. The tests share only static read-only data and can run in
 * any order.
 */
using System.Text.RegularExpressions;
using PBProto;

namespace Tovrin.Tests.Net.Proto;

/// <summary>
/// The declared defaults of the gameplay modules: a fresh record and a body without the field both hold
/// the default, a field holding it is left out, and a field whose default is not zero writes its 0.
/// </summary>
public partial class GameplayContractDefaultsTests
{
    /// <summary>
    /// Schema file names without their extension, read from net/proto under the test output folder.
    /// The comparison with the table sees only the files named here, so a module's declared
    /// defaults enter it once its name is added, and a name without a file makes the read throw.
    /// </summary>
    private static readonly string[] s_schemaFiles =
        ["player", "counter", "task", "item", "shop", "team", "bangpai", "friend", "chat", "fashion", "answer", "dungeon"];

    /// <summary>
    /// One row for each field whose schema line carries a default option. The type's name and the
    /// property name have to be spelled as the message and field are in the schema, because they
    /// are joined to "PBMsgBoxOpenRequest.count" and compared as text. Values are boxed, so a
    /// 64-bit field needs the L suffix: a boxed int never equals a boxed long under object.Equals.
    /// </summary>
    public static TheoryData<Type, string, object> Defaults => new()
    {
        { typeof(PBPlayerNumericalData), "yuanbao", -1 },
        { typeof(PBPlayerNumericalData), "yuanbao_bind", -1 },
        { typeof(PBPlayerNumericalData), "copper_bind", -1L },
        { typeof(PBPlayerNumericalData), "cur_exp", -1L },
        { typeof(PBPlayerNumericalData), "max_exp", -1L },
        { typeof(PBShield), "shield_type", EShieldType.EShield_PlayerPk },
        { typeof(PBMsgPlayerShieldRequest), "shield_type", EShieldType.EShield_PlayerPk },
        { typeof(PBMsgPlayerShieldResponse), "shield_type", EShieldType.EShield_PlayerPk },
        { typeof(PBChangeNumerical), "number_type", EItemChildType.EItemChild_KillPoint },

        { typeof(PBMsgBoxOpenRequest), "count", 1 },
        { typeof(PBMsgBoxOpenResponse), "count", 1 },
        { typeof(PBMsgBoxOptionRequest), "count", 1 },
        { typeof(PBMsgBoxOptionResponse), "count", 1 },
        { typeof(PBItemPackage), "package_type", EPackageType.EPackage_Main },
        { typeof(PBMsgItemResolveEquipRequest), "pack_type", EPackageType.EPackage_Main },
        { typeof(PBMsgItemResolveEquipResponse), "pack_type", EPackageType.EPackage_Main },
        { typeof(PBLingshiProperty), "property_type", EPropertyType.EProperty_Max },
        { typeof(PBLingshiProperty), "property_color", EItemColorType.EItemColor_Count },
        { typeof(PBZhanhunEquipProperty), "property_type", EPropertyType.EProperty_Max },
        { typeof(PBZhanhunEquipProperty), "property_color", EItemColorType.EItemColor_Count },

        { typeof(PBEquipSlot), "slot_id", EEquipType.EEquip_PosCount },
        { typeof(PBMsgEquipTakeOffRequest), "slot_id", EEquipType.EEquip_PosCount },
        { typeof(PBMsgEquipTakeOffResponse), "slot_id", EEquipType.EEquip_PosCount },
        { typeof(PBMsgEquipExchangeRequest), "target_type", EEquipType.EEquip_PosCount },
        { typeof(PBMsgEquipExchangeRequest), "color", EItemColorType.EItemColor_Count },
        { typeof(PBMsgEquipUpgradeRequest), "color", EItemColorType.EItemColor_Count },
        { typeof(PBEquipProperty), "property_type", EPropertyType.EProperty_Max },
        { typeof(PBEquipProperty), "property_color", EItemColorType.EItemColor_Count },
        { typeof(PBEffectZhenYanSuitProp), "property_color", EItemColorType.EItemColor_Count },
        { typeof(PBEffectZhanYanSuitItem), "best_color", EItemColorType.EItemColor_Count },
        { typeof(PBMsgCombineGemRequest), "count", 1 },
        { typeof(PBMsgCombineZhenYanRequest), "count", 1 },
        { typeof(PBSlotXiLian), "can_unlock", true },

        { typeof(PBMsgTeamSetRequest), "auto_assist", true },
        { typeof(PBMsgTeamSetResponse), "auto_assist", true },
        { typeof(PBMsgTeamMemberLeaveNotify), "leave_type", EMemberLeaveReasonType.EMemberLeaveReasonType_Exit },
        { typeof(PBMsgTeamAskLeaderAffirmRequest), "ask_leader_type", EAskLeaderType.EAskLeader_Agree },
        { typeof(PBTeamPlayerData), "member_status", ETeamMemberStatusType.ETeamMemberStatus_Online },
        { typeof(PBTeamMemberDynamicData), "member_status", ETeamMemberStatusType.ETeamMemberStatus_Online },

        { typeof(PBMsgBangPaiNewRequest), "cost_type", ENewBangPaiCostType.ENewBangPaiCost_Copper },

        { typeof(PBMsgRealTimeVoiceInviteRequest), "voice_type", ERealTimeVoiceType.ERealTimeVoice_Kingdom },
        { typeof(PBMsgRealTimeVoiceInviteNotify), "voice_type", ERealTimeVoiceType.ERealTimeVoice_Kingdom },
        { typeof(PBMsgRealTimeVoiceShutupRequest), "voice_type", ERealTimeVoiceType.ERealTimeVoice_Kingdom },
        { typeof(PBMsgRealTimeVoiceShutupNotify), "voice_type", ERealTimeVoiceType.ERealTimeVoice_Kingdom },
        { typeof(PBMsgRealTimeVoiceShutupInfoRequest), "voice_type", ERealTimeVoiceType.ERealTimeVoice_Kingdom },
        { typeof(PBMsgRealTimeVoiceShutupInfoResponse), "voice_type", ERealTimeVoiceType.ERealTimeVoice_Kingdom },
        { typeof(PBChatContent), "content_type", EChatContentType.EChatContent_Text },
        { typeof(PBChatSpeaker), "speaker_type", ESpeakerType.ESpeaker_Role },

        { typeof(PBAddition), "addition_type", EExpAdditionType.EExpAddition_TeamFull },
    };

    // Plain defaults the same rules must hold for: zero numbers and the zero enumerator of enumerations
    // whose other values are in use, and strings that read as empty, never as absent.
    public static TheoryData<Type, string, object> PlainDefaults => new()
    {
        { typeof(PBBasicProperty), "property_type", EPropertyType.EProperty_Atk },
        { typeof(PBItemUpdate), "pack_type", EPackageType.EPackage_Null },
        { typeof(PBItemUpdate), "update_type", EPackageUpdateType.EPackageUpdate_Update },
        { typeof(PBMsgEquipViewRequest), "pack_type", EPackageType.EPackage_Null },
        { typeof(PBCounter), "counter_type", ECounterType.ECounter_None },
        { typeof(PBMsgShopGoods), "refresh_type", EShopRefreshType.SHOP_REFRESH_TYPE_INVALID },
        { typeof(PBMsgTeamNewRequest), "auto_assist", false },
        { typeof(PBTeamBaseData), "auto_assist", false },
        { typeof(PBMsgCombineZhenYanResponse), "count", 0 },
        { typeof(PBMsgPlayerRenameRequest), "new_role_name", "" },
        { typeof(PBMsgSocialSearchPlayerResponse), "role_name", "" },
        { typeof(PBMsgShop), "icon", "" },
        { typeof(PBMsgShop), "shop_name", "" },
        { typeof(PBMsgShopGoods), "tag", "" },
        { typeof(PBQuestion), "answer_a", "" },
        { typeof(PBAnswerRole), "role_name", "" },
        { typeof(PBChatChannel), "city", "" },
    };

    /// <summary>
    /// Runs once for each row of both tables. The rows go through the same steps, and only the
    /// final zero check depends on the expected value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Defaults))]
    [MemberData(nameof(PlainDefaults))]
    public void FieldsHoldTheirDeclaredDefault(Type type, string field, object expected)
    {
        // GetProperty returns null for an unknown name. Throwing here puts the type and field into
        // the failure, where a misspelled row would otherwise end in a bare null reference.
        var property = type.GetProperty(field) ?? throw new InvalidOperationException($"{type.Name}.{field} missing");

        Assert.Equal(expected, property.GetValue(Activator.CreateInstance(type)));
        // An empty body is a valid message with no fields present, so the reader has to supply the
        // default itself. This is separate from the line above, which covers a record made by its
        // constructor alone.
        Assert.Equal(expected, property.GetValue(ContractModel.Deserialize(type, [])));

        // Assigned explicitly, the default is still left out.
        var assigned = Activator.CreateInstance(type)!;
        property.SetValue(assigned, expected);
        // The whole body must be empty, not just lack this field, so the check also fails if any
        // other member of a fresh record is written.
        Assert.Empty(ContractModel.Serialize(assigned));

        // A zero that differs from the default travels and reads back as zero.
        var zero = ZeroOf(property.PropertyType);
        // Where zero is itself the default, it is left out like any default and the body would
        // rightly be empty, so the check is skipped. For count in PBMsgBoxOpenRequest the default
        // is 1: 0 differs, has to be written, and has to come back as 0. If it were dropped, the
        // reader would fill in 1 and the value would change on the way.
        if (!Equals(zero, expected))
        {
            var zeroed = Activator.CreateInstance(type)!;
            property.SetValue(zeroed, zero);
            var body = ContractModel.Serialize(zeroed);
            Assert.NotEmpty(body);
            Assert.Equal(zero, property.GetValue(ContractModel.Deserialize(type, body)));
        }
    }

    /// <summary>
    /// Compares both ways: a default in the schema without a row fails, and so does a row without a
    /// default in the schema. PlainDefaults stays out of the comparison, so a field that gains a
    /// default option has to be listed in Defaults.
    /// </summary>
    [Fact]
    public void EveryDeclaredDefaultOfTheSchemaIsInTheTable()
    {
        var declared = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in s_schemaFiles)
        {
            // Holds the message whose fields are being read, and is reset for each file so that a
            // name cannot carry over from the one before. A closing brace does not clear it; the
            // next message line replaces it.
            string? message = null;
            foreach (var line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "net", "proto", file + ".proto")))
            {
                var head = MessageHead().Match(line);
                if (head.Success)
                {
                    message = head.Groups[1].Value;
                }
                var field = DefaultedField().Match(line);
                if (field.Success)
                {
                    // The message name is part of the key because field names repeat, as count and
                    // property_type do in several records.
                    declared.Add($"{message}.{field.Groups[1].Value}");
                }
            }
        }

        // TheoryData enumerates as object arrays, with the type at index 0 and the field name at
        // index 1. Both sets use ordinal comparison, so names differing only in case stay
        // distinct.
        var tabled = new SortedSet<string>(
            Defaults.Select(row => $"{((Type)row[0]).Name}.{row[1]}"), StringComparer.Ordinal);
        Assert.Equal(tabled, declared);
    }

    /// <summary>
    /// Lists must be empty and never null, so they can be enumerated without a check, while a
    /// nested record stays null until it is set or received. Some records are built with new and
    /// others read from an empty body, which covers both ways a record comes into being.
    /// </summary>
    [Fact]
    public void FreshRecordsHaveEmptyListsAndNoNestedRecords()
    {
        var package = new PBItemPackage();
        Assert.Empty(package.grid_list);

        var item = new PBItem();
        Assert.Null(item.item_info);
        Assert.Null(item.item_extend);
        Assert.Null(item.lingshi);

        var equipment = new PBEquipPackage();
        Assert.Empty(equipment.slot_list);
        Assert.Null(equipment.gem_gongming);
        Assert.Null(equipment.qianghua_gongming);

        var answer = ContractModel.Deserialize<PBMsgAnswerSceneDataNotify>([]);
        Assert.Empty(answer.role);
        Assert.Null(answer.question);
        Assert.Null(answer.my);

        var goods = ContractModel.Deserialize<PBMsgShopGoods>([]);
        // The name suggests a list, but this member is null when absent, unlike goods below, so a
        // reader has to test it before use.
        Assert.Null(goods.buy_cond_list);
        Assert.Empty(ContractModel.Deserialize<PBMsgShop>([]).goods);

        var numbers = ContractModel.Deserialize<PBMsgPlayerNumericalDataNotify>([]);
        Assert.Null(numbers.num_data);
        Assert.Equal(0, numbers.reason);
    }

    /// <summary>
    /// Gives the zero of a property type: "" for a string, the value with all bits zero for a
    /// number, bool or enumeration, and null for any other reference type. For an enumeration this
    /// is the value 0 even if no enumerator has that number.
    /// </summary>
    private static object? ZeroOf(Type type) =>
        type == typeof(string) ? "" : type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>
    /// Matches only at the very start of a line, so an indented message would not change the
    /// current name.
    /// </summary>
    [GeneratedRegex(@"^message (\w+)")]
    private static partial Regex MessageHead();

    /// <summary>
    /// Takes the field name from an indented line such as "optional int32 count = 2 [default =
    /// 1];". The default has to be the first option in the brackets and the type a single word
    /// without dots; a line of another shape is not counted as declaring a default.
    /// </summary>
    [GeneratedRegex(@"^\s+optional \w+ (\w+) = \d+ \[default = [^\]]+\];")]
    private static partial Regex DefaultedField();
}
