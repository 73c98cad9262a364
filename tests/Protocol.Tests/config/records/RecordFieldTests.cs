/*
 * Checks how records treat field numbers and enumeration values their contract does not name, the
 * exact bytes of one list field, and a list lookup with a fallback. The first tests decode
 * hand-written bytes through ConfigTypeRegistry and encode the result again, since nothing may be
 * lost on the way.
 */
using ProtoBuf;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Records;

/// <summary>Field numbers that records leave out on purpose, and the few lookups a record answers itself.</summary>
public sealed class RecordFieldTests
{
    [Theory]
    [InlineData(typeof(CfgCommonSetting), 59)]
    [InlineData(typeof(CfgCommonSetting), 60)]
    [InlineData(typeof(CfgSceneSheet), 15)]
    [InlineData(typeof(CfgSceneSheet), 42)]
    [InlineData(typeof(CfgSceneSheet), 29)]
    [InlineData(typeof(CfgCreatureInfo), 2)]
    [InlineData(typeof(EditorConf.CfgSceneSheet), 95)]
    public void A_number_between_declared_fields_goes_to_the_extension_store(Type type, int number)
    {
        // The gap sits between declared fields, so the record must not mistake it for a neighbour.
        byte[] body = [.. WireBytes.Varint((ulong)number << 3), 0x2A];
        // The cast fails for a record without an extension store. For number 59 the key is 472,
        // written 0xD8 0x03.
        var record = (IExtensible)ConfigTypeRegistry.Decode(type, body);

        Assert.Equal(42, Extensible.GetValue<int>(record, number));
        Assert.Equal(body, ConfigTypeRegistry.Encode(record));
    }

    [Fact]
    public void An_enumeration_value_without_a_name_is_kept()
    {
        // 0x08 is field 1 as a varint and 0x10 is field 2, so pos receives 7.
        byte[] body = [0x08, 0x07, 0x10, 0x03];
        var fashion = ConfigTypeRegistry.Decode<CfgFashionInfo>(body);

        Assert.Equal(7, (int)fashion.pos);
        Assert.Equal(body, ConfigTypeRegistry.Encode(fashion));
    }

    [Fact]
    public void The_adapter_version_list_is_field_100()
    {
        // Field 100 gives the key 800, written 0xA0 0x06. It is repeated before each element, so
        // the list is not packed, and -1 takes ten bytes.
        var adapter = new CfgAdapter { version = [3, -1] };
        Assert.Equal(
            [0xA0, 0x06, 0x03, 0xA0, 0x06, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01],
            ConfigTypeRegistry.Encode(adapter));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(2, 30)]
    [InlineData(3, 0)]
    [InlineData(9, 0)]
    [InlineData(-1, 0)]
    public void A_target_sort_weight_is_zero_beyond_the_list(int fightType, int expected)
    {
        // The type is a zero-based index: 2 gives 30, while 3, the list's length, and -1 give 0
        // without throwing.
        var setting = new CfgTargetSortSetting { id = 1, weight = [10, 20, 30] };
        Assert.Equal(expected, setting.GetWeight(fightType));
    }
}
