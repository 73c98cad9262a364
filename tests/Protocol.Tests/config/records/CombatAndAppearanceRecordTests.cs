/*
 * Checks skill, effect, creature, item and growth records in two ways. Some tests set stored
 * fields, pass the record through RoundTrip and read the values computed from them, such as
 * cooldowns, colours and offsets. Others compare encoded bytes with hand-written protobuf bytes,
 * or decode such bytes, to pin field numbers, wire types and the handling of unknown numbers.
 * Encoding, decoding and name lookup go through ConfigTypeRegistry.
 */
using System.Numerics;
using ProtoBuf;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Config.Records;

/// <summary>
/// The computed fields of the skill and effect records, and the wire shapes of the creature, skill, item and
/// growth records that the registry-wide table does not reach (gaps in the numbering, odd field types).
/// </summary>
public sealed class CombatAndAppearanceRecordTests
{
    [Theory]
    [InlineData(false, false, 0, 0, 0, 0f)]
    [InlineData(false, true, 0, 800, 0, 800f)]
    [InlineData(true, false, 7, 0, 7, 0f)]
    [InlineData(true, true, 7, 1500, 7, 1500f)]
    public void Skill_logic_cooldowns_read_through_absent_sub_records(
        bool need, bool trigger, int selfCdId, int selfCdMs, int expectedId, float expectedTime)
    {
        // When both flags are false, cd_info itself stays null; with one flag, only the other
        // sub-record is null. Each absent level must read as 0 instead of throwing.
        var stored = new CfgSkillLogicSheet { id = 1 };
        if (need || trigger)
        {
            stored.cd_info = new CfgCDInfo
            {
                need_cdinfo = need ? new CfgNeedCDInfo { self_cd_id = selfCdId } : null,
                trigger_cdinfo = trigger ? new CfgTriggerCDInfo { self_cd_ms = selfCdMs } : null,
            };
        }

        var logic = RoundTrip(stored);

        Assert.Equal(expectedId, logic.self_cdid);
        // The milliseconds come back as a float without conversion to seconds: 1500 gives 1500f.
        Assert.Equal(expectedTime, logic.show_cd_time);
    }

    /// <summary>
    /// Empty text gives opaque white, but text that cannot be parsed gives all zeros. Six hex
    /// digits imply alpha 255, so FF8000 becomes 255, 128, 0, 255, while the bracketed list carries
    /// its own alpha.
    /// </summary>
    public static TheoryData<string?, Color32> HitColours() => new()
    {
        { null, new Color32(160, 160, 160, 1) }, // not stored: the record's own default text
        { "", new Color32(255, 255, 255, 255) },
        { "not a colour", new Color32(0, 0, 0, 0) },
        { "FF8000", new Color32(255, 128, 0, 255) },
        { "[10, 20, 30, 40]", new Color32(10, 20, 30, 40) },
    };

    [Theory]
    [MemberData(nameof(HitColours))]
    public void The_hit_flash_colour_is_parsed_from_its_text(string? text, Color32 expected)
    {
        var stored = new CfgSkillExpressSheet { id = 1 };
        // Null is never assigned, because that would overwrite the default text which the null row
        // is about.
        if (text != null)
        {
            stored.hurt_hit_color = text;
        }

        Assert.Equal(expected, RoundTrip(stored).real_hurt_hit_color);
    }

    /// <summary>
    /// Brackets are optional, and text with too few parts or with parts that are not numbers gives
    /// the zero vector.
    /// </summary>
    public static TheoryData<string?, Vector3> Offsets() => new()
    {
        { null, Vector3.Zero }, // not stored: "[0,0,0]"
        { "", Vector3.Zero },
        { "[0,1.5,0]", new Vector3(0, 1.5f, 0) },
        { "1, -2, 3.25", new Vector3(1, -2, 3.25f) },
        { "1,2", Vector3.Zero },
        { "a,b,c", Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void Stick_offsets_of_effects_and_projectiles_are_parsed_from_their_text(string? text, Vector3 expected)
    {
        var effect = new ConfEffect { id = 1 };
        var fly = new ConfFlyAnimationFxSet { use = true };
        if (text != null)
        {
            effect.fx_StickOffestPos = text;
            fly.targetStickOffestPos = text;
        }

        Assert.Equal(expected, RoundTrip(effect).stickOffestPos);
        Assert.Equal(expected, RoundTrip(fly).stickOffestPos);
    }

    [Fact]
    public void Parsed_fields_keep_their_first_value_when_the_text_changes_later()
    {
        var express = new CfgSkillExpressSheet { hurt_hit_color = "FF0000" };
        var effect = new ConfEffect { fx_StickOffestPos = "1,2,3" };
        var fly = new ConfFlyAnimationFxSet { targetStickOffestPos = "4,5,6" };
        // These discarded reads are the step under test: each one parses the text and fixes the
        // result. Without them the first read would come after the change, and the colour would be
        // green instead of red.
        _ = express.real_hurt_hit_color;
        _ = effect.stickOffestPos;
        _ = fly.stickOffestPos;

        express.hurt_hit_color = "00FF00";
        effect.fx_StickOffestPos = "7,8,9";
        fly.targetStickOffestPos = "";

        Assert.Equal(new Color32(255, 0, 0, 255), express.real_hurt_hit_color);
        Assert.Equal(new Vector3(1, 2, 3), effect.stickOffestPos);
        Assert.Equal(new Vector3(4, 5, 6), fly.stickOffestPos);
    }

    // Numbers inside a record's range that name no field: stored values there must survive a decode.
    [Theory]
    [InlineData(typeof(CfgCreatureSheet), 2)]
    [InlineData(typeof(CfgCreatureSheet), 37)]
    [InlineData(typeof(CfgCreatureArtSheet), 35)]
    [InlineData(typeof(CfgBuffSheet), 55)]
    [InlineData(typeof(ConfBullet), 99)]
    [InlineData(typeof(ConfFSMStateInfo), 13)]
    [InlineData(typeof(CfgSkillLogicSheet), 31)]
    [InlineData(typeof(CfgItemSheet), 7)]
    [InlineData(typeof(CfgPetBase), 1)]
    [InlineData(typeof(CfgPetBase), 7)]
    [InlineData(typeof(CfgZhanhunPinji), 2)]
    [InlineData(typeof(CfgJianpoSheet), 20)]
    [InlineData(typeof(CfgJianpoSheet), 998)]
    public void A_value_at_an_unused_number_lands_in_the_extension_store(Type type, int number)
    {
        var stored = (IExtensible)Activator.CreateInstance(type)!;
        // The value goes in by number, without a declared member, as if written by a schema that
        // has a field there.
        Extensible.AppendValue(stored, number, 42);
        var body = ConfigTypeRegistry.Encode(stored);

        var record = ConfigTypeRegistry.Decode(type, body);

        Assert.Equal(42, Extensible.GetValue<int>((IExtensible)record, number));
        // Equal bytes show that the unknown value is written back once, neither dropped nor
        // doubled.
        Assert.Equal(body, ConfigTypeRegistry.Encode(record));
    }

    [Fact]
    public void The_display_name_at_number_999_decodes()
    {
        // The key is 999 * 8 + 2 = 7994, which as a varint is BA 3E; 02 is the length of "ok".
        byte[] body = [0xBA, 0x3E, 0x02, (byte)'o', (byte)'k']; // field 999, length-delimited

        Assert.Equal("ok", ConfigTypeRegistry.Decode<CfgJianpoSheet>(body).des_name);
        Assert.Equal("ok", ConfigTypeRegistry.Decode<CfgShenbingClient>(body).des_name);
    }

    [Fact]
    public void The_gliding_state_of_the_fly_config_travels_as_a_fixed_32_bit_float()
    {
        var body = ConfigTypeRegistry.Encode(new CfgFlyConfig { gliding_state_type = 1f });

        // The key bytes 8D 01 are the varint 141 = 17 * 8 + 5: field 17, wire type 5 (fixed 32
        // bits). The float 1 is 3F800000, written low byte first.
        Assert.Equal([0x8D, 0x01, 0x00, 0x00, 0x80, 0x3F], body);
    }

    [Fact]
    public void Repeated_ids_are_written_one_occurrence_each_and_sounds_as_whole_records()
    {
        var set = new ConfAnimationFxSet { effectID_list = [1, 2] };
        set.audioID_list.Add(new ConfAudio { id = 3 });

        var body = ConfigTypeRegistry.Encode(set);

        // The key 30 (field 6, varint) stands before each id; a packed list would have a single
        // key 32 and a length. 3A 02 opens field 7 with two bytes, which hold id 3.
        Assert.Equal([0x30, 0x01, 0x30, 0x02, 0x3A, 0x02, 0x08, 0x03], body);
        var decoded = ConfigTypeRegistry.Decode<ConfAnimationFxSet>(body);
        Assert.Equal([1, 2], decoded.effectID_list);
        // The play count is not among the bytes, so the 1 comes from the record's default.
        Assert.Equal(1, Assert.Single(decoded.audioID_list).audio_playTimes);
    }

    [Fact]
    public void A_stored_seed_of_minus_50_decodes_from_ten_bytes()
    {
        // A negative int32 is sign-extended to 64 bits before it becomes a varint, so -50 takes
        // ten bytes after the key 70 (14 * 8 + 0).
        byte[] body = [0x70, 0xCE, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]; // field 14

        var bianyi = ConfigTypeRegistry.Decode<CfgPetBianyi>(body);

        Assert.Equal(-50, bianyi.seed_min);
        Assert.Equal(body, ConfigTypeRegistry.Encode(bianyi));
    }

    /// <summary>
    /// The names differ only in "Pk" against "PK", so a lookup that ignored case would find a type
    /// for the two false rows as well.
    /// </summary>
    [Theory]
    [InlineData("Tovrin.Common.Config.CfgPkZhengbaConfig", true)]
    [InlineData("Tovrin.Common.Config.CfgPKZhengbaTime", true)]
    [InlineData("Tovrin.Common.Config.CfgPKZhengbaConfig", false)]
    [InlineData("Tovrin.Common.Config.CfgPkZhengbaTime", false)]
    public void Arena_record_names_resolve_only_in_their_own_case(string fullName, bool known) =>
        Assert.Equal(known, ConfigTypeRegistry.FindType(fullName) != null);

    /// <summary>
    /// Returns a new instance built from the encoded bytes, so a test sees only what survives the
    /// wire format and not state left in the object it filled.
    /// </summary>
    private static T RoundTrip<T>(T record)
        where T : class => ConfigTypeRegistry.Decode<T>(ConfigTypeRegistry.Encode(record));
}
