/*
 * Checks that the Lua protobuf wrapper and protobuf-net agree byte for byte on the game's message
 * types. A C# object and a Lua table or pattern with the same values are both encoded and their
 * hex compared; the other way round, Lua decodes what protobuf-net wrote and returns the fields to
 * C#. The constructor registers the game's descriptor set with a wrapper that tests reach through
 * Pb and Dispose releases. One test goes below the wrapper to the protobuf.c module, where 64-bit
 * values travel as strings.
 */
using PBProto;

namespace Tovrin.Tests.Pbc;

/// <summary>The wrapper on the game's own contracts: the same bytes as protobuf-net both ways, 64-bit values included.</summary>
public sealed class PbcGameContractTests : IDisposable
{
    /// <summary>
    /// Stays null when PbcFixtures.Folder is null, so a test that goes through Pb needs the folder;
    /// the null-forgiving operator there quiets the compiler but does not prevent a failure at run
    /// time.
    /// </summary>
    private readonly PbcWrapper? m_pb;

    public PbcGameContractTests()
    {
        if (PbcFixtures.Folder != null)
        {
            m_pb = new PbcWrapper(DescriptorSets.Game);
        }
    }

    private PbcWrapper Pb => m_pb!;

    public void Dispose() => m_pb?.Dispose();

    /// <summary>
    /// Holds the same values as BroadcastTable, so the two must change together. role_power lies
    /// below the int32 minimum of -2147483648, and channel_id is 2^53 + 1, the first positive
    /// integer a double cannot hold.
    /// </summary>
    private static PBMsgChatBroadcast Broadcast()
    {
        var content = new PBChatContent
        {
            content_type = EChatContentType.EChatContent_Voice,
            chat_content = "你好",
            voice_sec = 3,
            red_envelope_id = (1L << 40) + 5,
            screen = true,
        };
        content.chat_param.AddRange(["a", "b"]);
        content.user_defined_param = [-1, 2];
        return new PBMsgChatBroadcast
        {
            chat_speaker = new PBChatSpeaker { speaker_maindata = new PBRoleMainData { role_id = 7, role_name = "R", role_power = -3_000_000_000L } },
            chat_channel = new PBChatChannel { channel_type = EChatChannelType.EChatChannel_Guild, channel_id = 9_007_199_254_740_993L },
            chat_content = content,
            chat_sequence = -2,
        };
    }

    /// <summary>
    /// The LL suffix makes channel_id a 64-bit integer, since a plain Lua number would round it to
    /// 9007199254740992; 2^40 + 5 is exact as a double and needs no suffix.
    /// </summary>
    private const string BroadcastTable = """
        {
          chat_speaker = { speaker_maindata = { role_id = 7, role_name = "R", role_power = -3000000000 } },
          chat_channel = { channel_type = "EChatChannel_Guild", channel_id = 9007199254740993LL },
          chat_content = { content_type = "EChatContent_Voice", chat_content = "你好", voice_sec = 3,
            red_envelope_id = 2^40 + 5, screen = true, chat_param = { "a", "b" }, user_defined_param = { -1, 2 } },
          chat_sequence = -2,
        }
        """;

    /// <summary>
    /// Each row gives a message type, a table as Lua source and the object whose protobuf-net bytes
    /// are expected. In the counter row 2^53 is still exact as a double, 4294967295 is the largest
    /// uint32, and the second entry sets buy_cnt alone.
    /// </summary>
    public static TheoryData<string, string, object> Encodings => new()
    {
        // An int64 beyond a double's exact range goes in as 64-bit cdata.
        { "PBProto.PBMsgChatBroadcast", BroadcastTable, Broadcast() },
        {
            "PBProto.PBCounterData", "{ counter_list = { { counter_id = 2^53, cnt = 4294967295 }, { buy_cnt = 1 } } }",
            Counters((1UL << 53, 4294967295u, null), (null, null, 1u))
        },
        {
            "PBProto.PBMsgBangPaiZhaojiNotify", "{ angle = 1.5, pos = { x = -10, z = 20 }, scene_id = 3 }",
            new PBMsgBangPaiZhaojiNotify { angle = 1.5f, pos = new PBPosition { x = -10, z = 20 }, scene_id = 3 }
        },
        { "PBProto.PBMsgBangPaiApplyResponse", "{ return_code = 1, bangpai_id = { 1, -1, 2^40 } }", Apply(1, 1, -1, 1L << 40) },

        // Fields set to their declared defaults stay out, as the protocol writes them.
        {
            "PBProto.PBMsgRealTimeVoiceInviteRequest", "{ target_role_id = 0, voice_type = 'ERealTimeVoice_Kingdom', room = '' }",
            new PBMsgRealTimeVoiceInviteRequest { target_role_id = 0, voice_type = ERealTimeVoiceType.ERealTimeVoice_Kingdom, room = "" }
        },
    };

    [PbcTheory]
    [MemberData(nameof(Encodings))]
    public void EncodeWritesWhatProtobufNetWrites(string type, string table, object expected) =>
        Assert.Equal(PbcWrapper.Encode(expected), Pb.Text($"return hex(protobuf.encode('{type}', {table}))"));

    [PbcFact]
    public void DecodeReadsWhatProtobufNetWrote()
    {
        // Lua numbers arrive in C# as doubles, hence the double values expected below. Broadcast()
        // never sets speak_sec, so that one tests a number's default.
        object?[] r = Pb.Run($"""
            local t = protobuf.decode("PBProto.PBMsgChatBroadcast", unhex("{PbcWrapper.Encode(Broadcast())}"))
            local c = t.chat_content
            return t.chat_speaker.speaker_type, t.chat_speaker.speaker_maindata.role_power, t.chat_speaker.speaker_maindata.gender_type,
              t.chat_channel.channel_type, c.content_type, c.chat_content, c.red_envelope_id, c.screen, c.chat_param[2],
              c.user_defined_param[1], t.chat_sequence, t.speak_sec
            """);

        // Absent enums read as their declared defaults (speaker type, gender), absent numbers as zero.
        Assert.Equal<object?>(
            ["ESpeaker_Role", -3_000_000_000.0, "EGender_Male", "EChatChannel_Guild", "EChatContent_Voice", "你好", (double)((1L << 40) + 5), true, "b", -1.0, -2.0, 0.0],
            r);
    }

    [PbcFact]
    public void PatternsPackAndUnpackGameContracts()
    {
        var expected = new PBChatContent { content_type = EChatContentType.EChatContent_Voice, red_envelope_id = -7, screen = true };
        expected.chat_param.AddRange(["x", "y"]);
        // The names after the type fix the order of the values in both calls. The nil for
        // voice_sec leaves the field out, yet it unpacks as 0; the enum goes in and out as the
        // number 2, not by name.
        object?[] r = Pb.Run("""
            local pattern = "PBProto.PBChatContent content_type chat_param red_envelope_id screen voice_sec"
            local s = protobuf.pack(pattern, 2, { "x", "y" }, -7, true, nil)
            local kind, params, id, screen, sec = protobuf.unpack(pattern, s)
            return hex(s), kind, params[2], id, screen, sec, protobuf.check("PBProto.PBChatContent", "chat_param")
            """);
        Assert.Equal<object?>([PbcWrapper.Encode(expected), 2.0, "y", -7.0, true, 0.0, true], r);
    }

    [PbcFact]
    public void SixtyFourBitValuesKeepEveryBitAsEightByteStrings()
    {
        // 2^53 + 1 has no double; as an 8-byte little-endian string it keeps its bits both ways.
        Pb.Lua.SetGlobal("game", DescriptorSets.Game);
        // In raw, byte 7 is 32 and sets bit 53, and byte 1 sets bit 0: 2^53 + 1. The schema must
        // be registered before messages are made in the environment. For counter_id = 2^63 the
        // same 64 bits read as 2^63 through the uint52 call and as -2^63 through the int52 call.
        object?[] r = Pb.Run("""
            local c = require "protobuf.c"
            local env = c._env_new()
            c._env_register(env, game)
            local raw = string.char(1, 0, 0, 0, 0, 0, 32, 0)
            local w = c._wmessage_new(env, "PBProto.PBChatChannel")
            c._wmessage_int64(w, "channel_id", raw)
            local s = c._wmessage_buffer_string(w)
            local m = c._rmessage_new(env, "PBProto.PBChatChannel", s)
            local back = c._rmessage_int64(m, "channel_id", 0)
            local u = c._rmessage_new(env, "PBProto.PBCounterInfo", protobuf.encode("PBProto.PBCounterInfo", { counter_id = 2^63 }))
            return hex(s), back == raw, c._rmessage_uint52(u, "counter_id", 0), c._rmessage_int52(u, "counter_id", 0)
            """);
        string expected = PbcWrapper.Encode(new PBChatChannel { channel_id = (1L << 53) + 1 });
        Assert.Equal<object?>([expected, true, 9223372036854775808.0, -9223372036854775808.0], r);
    }

    /// <summary>
    /// A null element leaves its property unassigned, which is how the entry for { buy_cnt = 1 }
    /// goes without counter_id and cnt; passing 0 would assign the property instead.
    /// </summary>
    private static PBCounterData Counters(params (ulong? Id, uint? Count, uint? Bought)[] infos)
    {
        var data = new PBCounterData();
        foreach ((ulong? id, uint? count, uint? bought) in infos)
        {
            var info = new PBCounterInfo();
            if (id is { } i)
            {
                info.counter_id = i;
            }

            if (count is { } c)
            {
                info.cnt = c;
            }

            if (bought is { } b)
            {
                info.buy_cnt = b;
            }

            data.counter_list.Add(info);
        }

        return data;
    }

    private static PBMsgBangPaiApplyResponse Apply(int code, params long[] ids)
    {
        return new PBMsgBangPaiApplyResponse { return_code = code, bangpai_id = ids };
    }
}
