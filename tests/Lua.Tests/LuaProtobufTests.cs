using Tovrin.Lua;

namespace Tovrin.Tests;

/// <summary>The pb and protobuf_c modules over a schema loaded from .proto text.</summary>
public sealed class LuaProtobufTests : IDisposable
{
    private const string Schema = """
        syntax = "proto2";
        package PBProto;

        enum EColor { EColor_Red = 1; EColor_Blue = 2; }

        message PBMsgHeartbeatResponse {
          optional int32 return_code = 1;
          optional int32 key = 2;
        }

        message PBItem {
          optional int32 id = 1;
          optional string name = 2 [default = "none"];
        }

        message PBSample {
          optional int32 i32 = 1 [default = -5];
          optional int64 i64 = 2;
          optional uint64 u64 = 3;
          optional sint32 s32 = 4;
          optional bool flag = 5;
          optional double d = 6;
          optional float f = 7 [default = 1.5];
          optional bytes raw = 8;
          optional EColor color = 9;
          repeated int32 numbers = 10;
          repeated int32 packed_numbers = 11 [packed = true];
          repeated PBItem items = 12;
          optional PBItem main = 13;
          map<string, int32> counts = 14;
          optional fixed32 fx = 15;
          optional sfixed64 sfx = 16;
          optional PBSample child = 17;
        }
        """;

    private readonly LuaState m_lua = new();

    public LuaProtobufTests()
    {
        m_lua.Protobuf.LoadProtoText([("test.proto", Schema)]);
        m_lua.DoString("pb = require 'pb' pbc = require 'protobuf_c'");
        m_lua.DoString("function Hex(s) return (s:gsub('.', function(c) return string.format('%02X ', c:byte()) end)) end");
    }

    public void Dispose() => m_lua.Dispose();

    [Fact]
    public void HeartbeatResponseDecodesAndEncodesBackToTheSameBytes()
    {
        object?[] r = m_lua.DoString("""
            local t = pb.decode("PBProto.PBMsgHeartbeatResponse", "\8\0\16\185\96")
            return t.return_code, t.key, Hex(pb.encode(".PBProto.PBMsgHeartbeatResponse", t)), Hex(pbc.encode("PBProto.PBMsgHeartbeatResponse", pbc.decode("PBProto.PBMsgHeartbeatResponse", "\8\0\16\185\96")))
            """);
        Assert.Equal([0.0, 12345.0, "08 00 10 B9 60 ", "08 00 10 B9 60 "], r);
    }

    public static TheoryData<string, string> WireForms => new()
    {
        // Negative int32 is sign-extended to ten bytes; unpacked repeated fields repeat their tag.
        { "{ i32 = -1 }", "08 FF FF FF FF FF FF FF FF FF 01 " },
        { "{ numbers = { 1, 2 } }", "50 01 50 02 " },
        { "{ packed_numbers = { 1, 2 } }", "5A 02 01 02 " },
        { "{ s32 = -2 }", "20 03 " },
        { "{ color = 'EColor_Blue' }", "48 02 " },
        { "{ color = 1 }", "48 01 " },
        { "{ flag = true, raw = 'a\\0b' }", "28 01 42 03 61 00 62 " },
        { "{ main = { id = 3 } }", "6A 02 08 03 " },
        { "{ i64 = -9223372036854775807LL - 1 }", "10 80 80 80 80 80 80 80 80 80 01 " },
        { "{ fx = 1 }", "7D 01 00 00 00 " },
        { "{ }", "" },
    };

    [Theory]
    [MemberData(nameof(WireForms))]
    public void EncodesTheWireFormsExactly(string table, string hex) =>
        Assert.Equal([hex], m_lua.DoString($"return Hex(pb.encode('PBProto.PBSample', {table}))"));

    [Fact]
    public void RoundTripKeepsEveryKindAndFillsProto2Defaults()
    {
        object?[] r = m_lua.DoString("""
            local src = { i64 = 9007199254740993LL, u64 = 0xFFFFFFFFFFFFFFFFULL, s32 = -77, d = -0.25, flag = true,
              raw = "x\0y", color = "EColor_Blue", numbers = { 3, -4 }, packed_numbers = { 7 }, sfx = -3,
              items = { { id = 1, name = "a" }, { id = 2 } }, main = { id = 9 }, counts = { gold = 5, gems = 2 } }
            local t = pb.decode("PBProto.PBSample", pb.encode("PBProto.PBSample", src))
            return t.i32, t.i64 == 9007199254740993LL, t.u64 == 0xFFFFFFFFFFFFFFFFULL, t.s32, t.d, t.f, t.flag, t.raw,
              t.color, #t.numbers, t.numbers[2], t.packed_numbers[1], t.items[2].name, t.main.id, t.counts.gold, t.counts.gems, t.sfx
            """);
        Assert.Equal([-5.0, true, true, -77.0, -0.25, 1.5, true, "x\0y", "EColor_Blue", 2.0, -4.0, 7.0, "none", 9.0, 5.0, 2.0, -3.0], r);
    }

    [Fact]
    public void DecodeSkipsUnknownFieldsAndReadsPackedAndUnpackedAlike()
    {
        // Field 99 (varint) and field 98 (bytes) are unknown; field 10 arrives packed, field 11 unpacked.
        object?[] r = m_lua.DoString("""
            local t = pb.decode("PBProto.PBSample", "\152\6\5\146\6\2hi\82\2\1\2\88\3\88\4")
            return #t.numbers, t.numbers[2], #t.packed_numbers, t.packed_numbers[2], t.color
            """);
        Assert.Equal([2.0, 2.0, 2.0, 4.0, "EColor_Red"], r);
    }

    public static TheoryData<string, string> Errors => new()
    {
        { "pb.decode('PBProto.PBSample', '\\8')", "truncated varint" },
        { "pb.decode('PBProto.PBSample', '\\98\\200\\1')", "past the end" },
        { "pb.decode('PBProto.PBSample', '\\13\\1\\2\\3\\4')", "invalid wire type 5 for field 'i32'" },
        { "pb.decode('PBProto.Nope', '')", "type 'PBProto.Nope' does not exists" },
        { "pb.encode('PBProto.PBSample', { i32 = 'x' })", "field 'PBProto.PBSample.i32': number expected, got string" },
        { "pb.encode('PBProto.PBSample', { color = 'Green' })", "invalid enum value 'Green'" },
        { "pb.encode('PBProto.PBSample', { main = { id = 'q' } })", "field 'PBProto.PBItem.id': number expected, got string" },
        { "local t = {} t.child = t pb.encode('PBProto.PBSample', t)", "nesting too deep" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void BadInputRaisesCatchableErrors(string call, string text)
    {
        object?[] r = m_lua.DoString($"local ok, e = pcall(function() {call} end) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains(text, (string)r[1]!);
        Assert.Equal([false], m_lua.DoString("return (pbc.decode('PBProto.PBSample', '\\8'))"));
    }

    [Fact]
    public void RandomBytesGiveATableOrAnErrorNeverACrash()
    {
        var random = new Random(1234);
        using var decode = (LuaFunction)m_lua.DoString("return function(s) return (pbc.decode('PBProto.PBSample', s)) end")[0]!;
        var outcomes = new HashSet<string>();
        for (int i = 0; i < 2000; i++)
        {
            var bytes = new byte[random.Next(0, 40)];
            random.NextBytes(bytes);
            object? r = decode.Call(bytes)![0];
            outcomes.Add(r is LuaTable ? "table" : r?.ToString() ?? "nil");
        }

        Assert.Equal(["False", "table"], outcomes.Order());
        Assert.Throws<FormatException>(() => m_lua.Protobuf.LoadProtoText([("bad.proto", "message Broken { optional int32 = ; }")]));
        Assert.Equal([false], m_lua.DoString("return (pb.load('not a descriptor set'))"));
    }

    [Fact]
    public void ReflectionFunctionsDescribeTheSchema()
    {
        object?[] r = m_lua.DoString("""
            local n = 0
            for name, base, kind in pb.types() do if name == ".PBProto.EColor" then n = n + 1 end end
            local fields = {}
            for name, number, type, default, label in pb.fields("PBProto.PBItem") do fields[#fields + 1] = name .. number .. type .. tostring(default) .. label end
            local name, number, type, default, label = pb.field("PBProto.PBSample", 10)
            local d = pb.defaults("PBProto.PBSample")
            return n, table.concat(fields, ","), name .. type .. label, pb.enum("PBProto.EColor", "EColor_Blue"), pb.enum("PBProto.EColor", 1),
              select(3, pb.type("PBProto.PBSample")), d.i32, d.name
            """);
        Assert.Equal([1.0, "id1int320optional,name2stringnoneoptional", "numbersint32repeated", 2.0, "EColor_Red", "message", -5.0, null], r);
        Assert.Equal([null], m_lua.DoString("pb.clear('PBProto.PBItem') return (pb.type('PBProto.PBItem'))"));
        Assert.Equal([null], m_lua.DoString("pb.clear() return (pb.type('PBProto.PBSample'))"));
    }

    [Fact]
    public void LoadsTheClientContractsWithTheirImports()
    {
        string? dir = FindUp("src/Protocol/net/proto");
        Assert.NotNull(dir);
        using var lua = new LuaState();
        lua.Protobuf.LoadProtoFiles(dir);
        Assert.NotNull(lua.Protobuf.FindMessage("PBProto.PBMsgHeartbeatResponse"));
        Assert.Equal([12345.0], lua.DoString("return require('pb').decode('PBProto.PBMsgHeartbeatResponse', '\\8\\0\\16\\185\\96').key"));
    }

    private static string? FindUp(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
