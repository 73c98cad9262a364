using Tovrin.Lua;

namespace Tovrin.Tests.Protobuf;

/// <summary>pb.encode and pb.decode: exact wire forms, the type mapping scripts see, and malformed bytes.</summary>
public sealed class PbCodecTests : IDisposable
{
    private readonly LuaState m_lua = PbTestSupport.NewState();

    public void Dispose() => m_lua.Dispose();

    public static TheoryData<string, string, string> WireForms => new()
    {
        // The README's example.
        { "Person", "{ name = 'ilse', age = 18, contacts = { { name = 'alice', phonenumber = 12312341234 }, { name = 'bob', phonenumber = 45645674567 } } }",
            "0A 04 69 6C 73 65 10 12 22 0D 0A 05 61 6C 69 63 65 10 F2 D5 FD EE 2D 22 0C 0A 03 62 6F 62 10 C7 F0 C6 85 AA 01" },
        { "Scalars", "{ d = 1.5 }", "09 00 00 00 00 00 00 F8 3F" },
        { "Scalars", "{ f = 1.5 }", "15 00 00 C0 3F" },
        { "Scalars", "{ i64 = -1 }", "18 FF FF FF FF FF FF FF FF FF 01" },
        { "Scalars", "{ i64 = '#9223372036854775807' }", "18 FF FF FF FF FF FF FF FF 7F" },
        { "Scalars", "{ i64 = '#-0x8000000000000000' }", "18 80 80 80 80 80 80 80 80 80 01" },
        { "Scalars", "{ u64 = '#0xFFFFFFFFFFFFFFFF' }", "20 FF FF FF FF FF FF FF FF FF 01" },
        { "Scalars", "{ u64 = '123' }", "20 7B" },
        { "Scalars", "{ i64 = 9007199254740993LL }", "18 81 80 80 80 80 80 80 10" },
        { "Scalars", "{ i32 = 150 }", "28 96 01" },
        { "Scalars", "{ i32 = -1 }", "28 FF FF FF FF FF FF FF FF FF 01" },
        { "Scalars", "{ i32 = 2.75 }", "28 02" },
        { "Scalars", "{ fx64 = 1 }", "31 01 00 00 00 00 00 00 00" },
        { "Scalars", "{ fx32 = 1 }", "3D 01 00 00 00" },
        { "Scalars", "{ b = true }", "40 01" },
        { "Scalars", "{ b = false }", "40 00" },
        { "Scalars", "{ b = 0 }", "40 01" },
        { "Scalars", "{ s = 'hi' }", "4A 02 68 69" },
        { "Scalars", "{ s = 12 }", "4A 02 31 32" },
        { "Scalars", "{ by = 'a\\0b' }", "62 03 61 00 62" },
        { "Scalars", "{ u32 = 4294967295 }", "68 FF FF FF FF 0F" },
        { "Scalars", "{ color = 'Green' }", "70 02" },
        { "Scalars", "{ color = 3 }", "70 03" },
        { "Scalars", "{ color = '#3' }", "70 03" },
        { "Scalars", "{ color = 'Black' }", "70 FF FF FF FF FF FF FF FF FF 01" },
        { "Scalars", "{ sfx32 = -2 }", "7D FE FF FF FF" },
        { "Scalars", "{ sfx64 = -2 }", "81 01 FE FF FF FF FF FF FF FF" },
        { "Scalars", "{ si32 = -2 }", "88 01 03" },
        { "Scalars", "{ si64 = -3 }", "90 01 05" },
        { "Scalars", "{ ri = { 1, 2 } }", "A0 01 01 A0 01 02" },
        { "Scalars", "{ ri = { 1, 2, nil, 4 } }", "A0 01 01 A0 01 02" },
        { "Scalars", "{ rp = { 1, 2 } }", "AA 01 02 01 02" },
        { "Scalars", "{ rp = {} }", "AA 01 00" },
        { "Scalars", "{ rs = { 'a', 'b' } }", "B2 01 01 61 B2 01 01 62" },
        { "Scalars", "{ m = { k = 5 } }", "BA 01 05 0A 01 6B 10 05" },
        { "Scalars", "{ child = { i32 = 1 } }", "C2 01 02 28 01" },
        { "Scalars", "{ m1 = 7, body = 'm1' }", "F0 01 07" },
        { "Scalars", "{ g = { gx = 1 } }", "C3 02 C8 02 01 C4 02" },
        { "Scalars", "{ colors = { 'Red', 2 } }", "D0 02 01 D0 02 02" },
        { "Scalars", "{ ext = 1 }", "A0 06 01" },
        // Fields go out in number order; keys that name no field are ignored.
        { "Scalars", "{ i32 = 1, d = 1.5, nope = 3 }", "09 00 00 00 00 00 00 F8 3F 28 01" },
        // proto3: zero values of fields without presence stay out; repeated scalars are packed.
        { "p3.Three", "{ a = 0, s = '', k = 'K_ZERO', flag = false, r = {} }", "" },
        { "p3.Three", "{ a = 1, k = 'K_ONE' }", "08 01 18 01" },
        { "p3.Three", "{ r = { 1, 2 } }", "22 02 01 02" },
        { "p3.Three", "{ o = 0 }", "28 00" },
        { "p3.Three", "{ sub = {} }", "32 00" },
        { "p3.Three", "{ names = { [1] = 'a' } }", "42 05 08 01 12 01 61" },
        { "p3.Three", "{ names = { [0] = '' } }", "42 00" },
    };

    [Theory]
    [MemberData(nameof(WireForms))]
    public void EncodesTheWireFormsExactly(string type, string table, string hex) =>
        Assert.Equal(hex, m_lua.Run($"return pb.tohex(pb.encode('{type}', {table}))"));

    public static TheoryData<string, string, string> Decoded => new()
    {
        { "Person", "0A 04 69 6C 73 65 10 12 22 0D 0A 05 61 6C 69 63 65 10 F2 D5 FD EE 2D 22 0C 0A 03 62 6F 62 10 C7 F0 C6 85 AA 01",
            "{age=18,contacts={{name=\"alice\",phonenumber=12312341234},{name=\"bob\",phonenumber=45645674567}},name=\"ilse\"}" },
        // proto2 without defaults: absent fields, repeated ones included, are nil.
        { "Scalars", "", "{}" },
        // 64-bit integers are numbers (a uint64 beyond 2^63 reads as its signed value, as Lua's integers show it).
        { "Scalars", "18 87 97 AD EB C5 8A F7 15", "{i64=1.2345678901235e+16}" },
        { "Scalars", "20 FF FF FF FF FF FF FF FF FF 01", "{u64=\"#18446744073709551615\"}" },
        { "Scalars", "31 FF FF FF FF 00 00 00 00 7D FE FF FF FF", "{fx64=4294967295,sfx32=-2}" },
        { "Scalars", "88 01 03 90 01 05 68 FF FF FF FF 0F", "{si32=-2,si64=-3,u32=4294967295}" },
        // Enums: names, numbers when the value has none.
        { "Scalars", "70 02 D0 02 09", "{color=\"Green\",colors={9}}" },
        { "Scalars", "70 FF FF FF FF FF FF FF FF FF 01", "{color=\"Black\"}" },
        // A oneof member brings the oneof's name with it.
        { "Scalars", "F0 01 07", "{body=\"m1\",m1=7}" },
        { "Scalars", "F0 01 07 FA 01 01 78", "{body=\"m2\",m1=7,m2=\"x\"}" },
        { "Scalars", "C3 02 C8 02 01 C4 02", "{g={gx=1}}" },
        { "Scalars", "BA 01 05 0A 01 6B 10 05 BA 01 03 0A 01 6A", "{m={j=0,k=5}}" },
        { "Scalars", "A0 06 01", "{ext=1}" },
        // Packed and unpacked forms are read alike; unknown fields are skipped; the last singular value wins.
        { "Scalars", "A2 01 02 01 02 A8 01 05", "{ri={1,2},rp={5}}" },
        { "Scalars", "98 06 05 92 06 02 68 69 9D 06 01 02 03 04 28 01", "{i32=1}" },
        { "Scalars", "28 01 28 02", "{i32=2}" },
        { "Scalars", "C2 01 02 28 01", "{child={i32=1}}" },
        // Where no tag can be read, or a field the type does not read is cut short, never closed or of no known
        // wire type, the message ends and what came before it stands; nothing after it is read as fields.
        { "Scalars", "28 05 A0", "{i32=5}" },
        { "Scalars", "28 05 FF FF FF FF FF FF FF FF FF FF FF", "{i32=5}" },
        { "Scalars", "28 05 98 06", "{i32=5}" },
        { "Scalars", "28 05 9F 06 01 28 07", "{i32=5}" },
        { "Scalars", "28 05 9A 06 05 28 07", "{i32=5}" },
        { "Scalars", "28 05 9B 06 28 07", "{i32=5}" },
        { "Scalars", "28 05 9B 06 28 07 A4 06", "{i32=5}" },
        { "Scalars", "C2 01 03 28 05 99 40 01", "{b=true,child={i32=5}}" },
        // A tag wider than 32 bits names no field, whatever its low bits say; field number 0 names none either,
        // and a tag of it with no value of its wire type after it is passed over alone.
        { "Scalars", "A8 80 80 80 10 05 40 01", "{b=true}" },
        { "Scalars", "00 05 28 07", "{i32=7}" },
        { "Scalars", "03 28 07", "{i32=7}" },
        { "Scalars", "BA 01 04 03 0A 01 6B", "{m={k=0}}" },
        // proto3 gets its zero values (not for fields with presence, nor messages).
        { "p3.Three", "", "{a=0,flag=false,k=\"K_ZERO\",names={},r={},s=\"\",subs={}}" },
        { "p3.Three", "28 00 32 02 08 01 42 03 12 01 61", "{a=0,flag=false,k=\"K_ZERO\",names={0=\"a\"},o=0,r={},s=\"\",sub={x=1},subs={}}" },
    };

    [Theory]
    [MemberData(nameof(Decoded))]
    public void DecodesToTheTypeMappingScriptsExpect(string type, string hex, string expected) =>
        Assert.Equal(expected, m_lua.Run($"return dump(pb.decode('{type}', pb.fromhex('{hex}')))"));

    [Fact]
    public void DecodesIntoAGivenTableAndFromSlicesAndBuffers()
    {
        Assert.Equal("{age=3,contacts={{name=\"a\"},{name=\"b\"}},name=\"x\"}", m_lua.Run("""
            local t = { name = "x", contacts = { { name = "a" } } }
            local r = pb.decode("Person", pb.encode("Person", { age = 3, contacts = { { name = "b" } } }), t)
            assert(r == t)
            return dump(t)
            """));

        // A key that holds something else than a list becomes one.
        Assert.Equal("{contacts={{name=\"b\"}}}", m_lua.Run("""
            return dump(pb.decode("Person", pb.encode("Person", { contacts = { { name = "b" } } }), { contacts = 5 }))
            """));
        Assert.Equal("24 24 24", m_lua.Run("""
            local slice, buffer = require "pb.slice", require "pb.buffer"
            local bytes = pb.encode("Person", { age = 24 })
            local b = buffer.new("\16\24")
            local s = slice.new("\255" .. bytes, 2)
            return table.concat({ pb.decode("Person", s).age, pb.decode("Person", b).age, pb.decode("Person", bytes).age }, " ")
            """));
    }

    [Fact]
    public void EncodesIntoABufferAndLeavesItIntactWhenEncodingFails()
    {
        Assert.Equal("FF 10 05 | FF 10 05", m_lua.Run("""
            local b = require("pb.buffer").new("\255")
            assert(pb.encode("Person", { age = 5 }, b) == b)
            local before = b:tohex()
            assert(not pcall(pb.encode, "Person", { name = "x", contacts = true }, b))
            return before .. " | " .. b:tohex()
            """));
    }

    [Fact]
    public void AScriptThatReplacesRawgetDoesNotChangeWhatIsEncoded() =>
        Assert.Equal("50 05 88 01 06 90 01 07", m_lua.Run("""
            local saved = rawget
            rawget = function() return nil end
            local bytes = pb.encode("TestDefault", { defaulted_int = 5, plain = 6, list = { 7 } })
            rawget = saved
            return pb.tohex(bytes)
            """));

    [Fact]
    public void RoundTripsEveryKindWithExactInt64Strings()
    {
        Assert.Equal("#-9223372036854775808 #18446744073709551615 -2 #-12345678901234567 1.5 Blue b", m_lua.Run("""
            pb.option "int64_as_string"
            local src = { i64 = "#-9223372036854775808", u64 = "#18446744073709551615", si32 = -2, si64 = "#-12345678901234567",
              d = 1.5, color = "Blue", by = "b" }
            local t = pb.decode("Scalars", pb.encode("Scalars", src))
            pb.option "int64_as_number"
            return table.concat({ t.i64, t.u64, t.si32, t.si64, t.d, t.color, t.by }, " ")
            """));
    }

    public static TheoryData<string, string, string> Malformed => new()
    {
        { "Scalars", "28", "invalid varint value at offset 2" },
        { "Scalars", "28 FF", "invalid varint value at offset 2" },
        { "Scalars", "4A 05 68", "unfinished bytes (len 5 at offset 3)" },
        { "Scalars", "4A FF", "invalid bytes length: 0 (at offset 2)" },
        { "Scalars", "2D 01 02 03 04", "type mismatch for field 'i32' at offset 2, varint expected for type int32, got 32bit" },
        { "Scalars", "A5 01 01 02 03 04", "type mismatch for repeated field 'ri' at offset 3, varint expected for type int32, got 32bit" },
        { "Scalars", "09 01 02", "invalid fixed64 value at offset 2" },
        { "Scalars", "3D 01", "invalid fixed32 value at offset 2" },
        { "Scalars", "0C", "unexpected end of group 1 at offset 1" },
        { "Scalars", "C3 02 C8 02 01", "unfinished group 40 at offset 3" },
        { "Scalars", "C3 02 98 06", "unfinished group 40 at offset 3" },
        { "Scalars", "C2 01 01 28", "invalid varint value at offset 2" },
        { "Person", "22 03 0A 05 61", "unfinished bytes (len 5 at offset 3)" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedBytesRaiseTheLibrarysErrors(string type, string hex, string message) =>
        Assert.Equal("t:1: " + message, m_lua.Run($"return try(function() pb.decode('{type}', pb.fromhex('{hex}')) end)"));

    [Fact]
    public void NestingAndCyclesStopAtTheDepthLimit()
    {
        const string nest = """
            local function varint(n)
              local s = ""
              while n >= 128 do s = s .. string.char(n % 128 + 128) n = math.floor(n / 128) end
              return s .. string.char(n)
            end
            function nest(levels)
              local bytes = ""
              for i = 1, levels do bytes = "\194\1" .. varint(#bytes) .. bytes end
              return bytes
            end
            """;
        m_lua.DoString(nest);
        Assert.Equal("ok", m_lua.Run("return try(pb.decode, 'Scalars', nest(99))"));
        Assert.Equal("message too many levels", m_lua.Run("return try(pb.decode, 'Scalars', nest(100))"));
        Assert.Equal("message too many levels", m_lua.Run("local t = {} t.child = t return try(pb.encode, 'Scalars', t)"));
    }

    [Fact]
    public void RandomBytesGiveATableOrAnErrorNeverACrash()
    {
        var random = new Random(1234);
        using var decode = (LuaFunction)m_lua.DoString("""
            return function(s)
              local kinds = {}
              for _, name in ipairs({ "Scalars", "Person", "p3.Three", "TestDefault" }) do
                local ok, r = pcall(pb.decode, name, s)
                kinds[#kinds + 1] = ok and type(r) or "error"
              end
              return table.concat(kinds, ",")
            end
            """)[0]!;
        var outcomes = new HashSet<string>();
        for (int i = 0; i < 3000; i++)
        {
            var bytes = new byte[random.Next(0, 48)];
            random.NextBytes(bytes);
            foreach (string kind in ((string)decode.Call(bytes)![0]!).Split(','))
            {
                outcomes.Add(kind);
            }
        }

        Assert.Equal(["error", "table"], outcomes.Order());
    }
}
