using Google.Protobuf.Reflection;
using ProtoBuf;
using Tovrin.Lua;
using Tovrin.Lua.Protobuf.Schema;

namespace Tovrin.Tests.Protobuf;

/// <summary>
/// Behaviour scripts written for the library rely on beyond the plain codec: the companions reached from pb and
/// called as constructors, slices read to their end, format packing through pb, pb.io and pb.unsafe, the error
/// texts, proto3 defaults across reloads, 64-bit values and the 32-bit fixed kinds at their limits.
/// </summary>
public sealed class PbLibraryBehaviourTests : IDisposable
{
    private readonly LuaState m_lua = PbTestSupport.NewState();

    public void Dispose() => m_lua.Dispose();

    public static TheoryData<string, string> Companions => new()
    {
        // The companions are fields of pb as well as modules of their own.
        { "pb.slice == require 'pb.slice' and pb.buffer == require 'pb.buffer' and pb.conv == require 'pb.conv' and pb.io == require 'pb.io' and pb.unsafe == require 'pb.unsafe'", "true" },
        { "pb.buffer('abc', 'd'):tohex()", "61 62 63 64" },
        { "#pb.buffer()", "0" },
        { "pb.slice('\\1\\2\\3', 2):unpack('vv')", "2 3" },
        { "pb.buffer.new('a'):result()", "a" },
        { "tostring(pb.buffer('a')):match('^pb%.Buffer: ') ~= nil", "true" },
    };

    [Theory]
    [MemberData(nameof(Companions))]
    public void CompanionsAreReachedFromPbAndCalledAsConstructors(string expression, string expected) =>
        Assert.Equal(expected, m_lua.Run($"return row({expression})"));

    public static TheoryData<string, string> Slices => new()
    {
        // At the end of the view a value reads as nil; the cursor commands still work there.
        { "local s = pb.slice('\\3\\1\\2\\3') s:enter() return row(s:unpack('vvvv@'))", "1 2 3 nil 4" },
        { "local s = pb.slice('') return row(s:unpack('vdqsbfFijuxyIJUXY'))", "nil nil nil nil nil nil nil nil nil nil nil nil nil nil nil nil nil" },
        { "local s = pb.slice('\\1') return row(s:unpack('vc', 0))", "1 " },
        // A value cut short inside the view is still an error.
        { "return try(function() pb.slice('\\128'):unpack('v') end)", "t:1: invalid varint value at offset 1" },
        { "return try(function() pb.slice('\\1\\2'):unpack('d') end)", "t:1: invalid fixed32 value at offset 1" },
        { "return try(function() pb.slice(''):unpack('z') end)", "t:1: invalid formater: 'z'" },
        // Decoding through a slice reads its current view, whatever was read before it or around it.
        { """
            local data = pb.encode("Person", { name = "a", contacts = { { name = "x", phonenumber = 5 } } })
            local s = pb.slice("\8\1" .. pb.pack("s", data) .. "\8\2")
            local tag, value = s:unpack("vv")
            s:enter()
            local person = pb.decode("Person", s)
            s:leave()
            return row(tag, value, dump(person), s:unpack("vv"))
            """, "8 1 {contacts={{name=\"x\",phonenumber=5}},name=\"a\"} 8 2" },
    };

    [Theory]
    [MemberData(nameof(Slices))]
    public void SlicesReadToTheirEndAndDecodeTheirView(string code, string expected) =>
        Assert.Equal(expected, m_lua.Run(code));

    public static TheoryData<string, string> Packs => new()
    {
        { "pb.tohex(pb.pack('vvs', 1, 2, 'ab'))", "01 02 02 61 62" },
        { "pb.tohex(pb.pack('(vv)d', 1, 2, 3))", "02 01 02 03 00 00 00" },
        { "pb.tohex(pb.pack('vv#', 1, 2, 1))", "02 01 02" },
        { "pb.unpack('\\1\\2\\2ab', 'vvs@')", "1 2 ab 6" },
        { "pb.unpack('\\1\\2', 'v*v', 1)", "1 1" },
        { "(function() local s = pb.slice('\\1\\2') local a = pb.unpack(s, 'v') return a, s:unpack('v') end)()", "1 2" },
        { "pb.unpack(pb.buffer('\\5'), 'v')", "5" },
        // A loaded message type in place of the format keeps the flattened-fields forms.
        { "pb.tohex(pb.pack('Phone', 'a', 3))", "0A 01 61 10 03" },
        { "pb.unpack('\\10\\1a\\16\\3', 'Phone')", "a 3" },
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void PackAndUnpackTakeFormatsOrTypes(string expression, string expected) =>
        Assert.Equal(expected, m_lua.Run($"return row({expression})"));

    [Fact]
    public void IoReadsWritesDecodesAndEncodesFiles()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"pbio-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        m_lua.SetGlobal("dir", dir);
        try
        {
            Assert.Equal("true | {age=3,name=\"a\"} | 0A 01 61 10 03 | true | 61 62", m_lua.Run("""
                local ok = pb.io.encode("Person", { name = "a", age = 3 }, dir .. "/p.bin")
                local person = pb.io.decode("Person", dir .. "/p.bin")
                local bytes = pb.tohex(pb.io.read(dir .. "/p.bin"))
                local dumped = pb.io.dump(dir .. "/p.bin", "a", pb.buffer("b"))
                return table.concat({ tostring(ok), dump(person), bytes, tostring(dumped), pb.tohex(pb.io.read(dir .. "/p.bin")) }, " | ")
                """));

            // Failures answer nil, the reason and errno; a write that cannot finish leaves nothing behind.
            Assert.Equal(
                $"nil {dir}/missing: No such file or directory 2 | nil {dir}/no/p.bin: No such file or directory 2 | nil {dir}: Is a directory 21",
                m_lua.Run("""
                    return table.concat({ row(pb.io.decode("Person", dir .. "/missing")), row(pb.io.encode("Person", {}, dir .. "/no/p.bin")),
                      row(pb.io.dump(dir, "x")) }, " | ")
                    """));
            Assert.Equal(["p.bin"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
            Assert.Equal("bad argument #1 to 'decode' (type 'Nope' does not exists)|bad argument #2 to 'encode' (table expected, got no value)", m_lua.Run("""
                local function message(f, ...) local _, e = pcall(f, ...) return (e:gsub("^[^:]*:%d+: ", "")) end
                return message(function() pb.io.decode("Nope", "x") end) .. "|" .. message(function() pb.io.encode("Person") end)
                """));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string, string> UnsafeDecodes => new()
    {
        { "dump(pb.unsafe.decode('Person', '\\16\\3\\10\\1a'))", "{age=3,name=\"a\"}" },
        // A length takes the first bytes only, and never reads past the data.
        { "dump(pb.unsafe.decode('Person', '\\16\\3\\10\\1a', 2))", "{age=3}" },
        { "dump(pb.unsafe.decode('Person', '\\16\\3', 100))", "{age=3}" },
        { "dump(pb.unsafe.decode('Person', pb.buffer('\\16\\3'), 2))", "{age=3}" },
        // touserdata holds a copy: a length past it reads only what was copied.
        { "dump(pb.unsafe.decode('Person', pb.unsafe.touserdata('\\16\\3'), 100))", "{age=3}" },
        { "pb.unsafe.slice(pb.unsafe.touserdata('\\16\\3\\10'), 2):tohex()", "10 03" },
        { "pb.unsafe.slice(pb.unsafe.touserdata('\\16\\3'), 100):tohex()", "10 03" },
        { "pb.unsafe.load(pb.unsafe.touserdata(''))", "true 1" },
    };

    [Theory]
    [MemberData(nameof(UnsafeDecodes))]
    public void UnsafeDecodeReadsAGivenLength(string expression, string expected) =>
        Assert.Equal(expected, m_lua.Run($"return row({expression})"));

    public static TheoryData<string, string> Errors => new()
    {
        { "pb.encode('Nope', {})", "bad argument #1 to 'encode' (type 'Nope' does not exists)" },
        { "pb.decode('Color', '')", "bad argument #1 to 'decode' (type 'Color' does not exists)" },
        { "pb.pack('Nope')", "invalid formater: 'N'" },
        { "pb.conv.encode_int32(true)", "bad argument #1 to 'encode_int32' (number/string expected, got boolean)" },
        { "pb.pack('v', true)", "bad argument #2 to 'pack' (number/string expected, got boolean)" },
        // A map's string key must be a string: a number is another key than its text.
        { "pb.encode('Scalars', { m = { [1] = 1 } })", "bad argument #2 to 'encode' (string expected for field 'key', got number)" },
        { "pb.pack('vz', 1)", "invalid formater: 'z'" },
        { "pb.pack('(v', 1)", "unmatch '(' in format" },
        // pb.unsafe takes bytes it can bound, never a raw address: nothing tells how far the memory behind one is the script's own.
        { "pb.io.decode('Person', {})", "bad argument #2 to 'decode' (string expected, got table)" },
        { "pb.unsafe.decode('Person', newproxy(), 2)", "bad argument #2 to 'decode' (userdata expected, got userdata)" },
        { "pb.unsafe.slice(pb.unsafe.touserdata(io.stdout), 8)", "bad argument #1 to 'slice' (userdata expected, got userdata)" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void ErrorsUseTheLibrarysTexts(string call, string message) =>
        Assert.Equal("t:1: " + message, m_lua.Run($"return try(function() {call} end)"));

    [Fact]
    public void ATypeLoadedAgainDecodesByItsNewDefinition()
    {
        // Phone starts as proto2 (no defaults), then comes back as proto3: its zero values fill the decoded table.
        Assert.Equal("{}", m_lua.Run("return dump(pb.decode('Phone', ''))"));
        Load(("phone3.proto", """
            syntax = "proto3";
            enum PhoneType { MOBILE = 0; HOME = 1; }
            message Phone { string name = 1; int64 phonenumber = 2; PhoneType type = 3; }
            """));
        Assert.Equal("{name=\"\",phonenumber=0,type=\"MOBILE\"}|{name=\"\",phonenumber=0,type=0}|{name=\"a\",phonenumber=0,type=\"HOME\"}", m_lua.Run("""
            local named = dump(pb.decode("Phone", ""))
            pb.option "enum_as_value"
            local numbered = dump(pb.decode("Phone", ""))
            pb.option "enum_as_name"
            return named .. "|" .. numbered .. "|" .. dump(pb.decode("Phone", "\10\1a\24\1"))
            """));

        // A defaults table a script set survives a later load.
        m_lua.Run("mine = { phonenumber = 9 } mine.__index = mine pb.defaults('Phone', mine)");
        Load(("other.proto", "message Other { optional int32 v = 1; }"));
        Assert.Equal("9 true", m_lua.Run("""
            pb.option "use_default_metatable"
            local t = pb.decode("Phone", "")
            pb.option "auto_default_values"
            return row(t.phonenumber, getmetatable(t) == mine)
            """));
    }

    [Fact]
    public void AMessageFieldPresentButEmptyDecodesAsAnEmptyTableAcrossLoads()
    {
        // The main message is loaded before the file that defines its field's type.
        FileDescriptorSet both = ProtoSchema.ParseProtoText([
            ("dep.proto", "syntax = \"proto2\"; package dep; message Dep { optional int32 x = 1; }"),
            ("main.proto", """
                syntax = "proto2";
                package dep;
                import "dep.proto";
                message Main { optional Dep dep = 1; repeated Dep deps = 2; optional int32 n = 3; }
                """),
        ]);
        foreach (string name in new[] { "main.proto", "dep.proto" })
        {
            var one = new FileDescriptorSet();
            one.Files.Add(both.Files.Single(f => f.Name == name));
            using var stream = new MemoryStream();
            Serializer.Serialize(stream, one);
            LoadBytes(stream.ToArray());
        }

        Assert.Equal("{dep={},deps={{},{x=1}},n=1}|0A 00 12 00 12 02 08 01 18 01", m_lua.Run("""
            local t = pb.decode("dep.Main", "\10\0\18\0\18\2\8\1\24\1")
            return dump(t) .. "|" .. pb.tohex(pb.encode("dep.Main", t))
            """));
    }

    public static TheoryData<string, string> Decodes => new()
    {
        // An empty packed field is an empty list.
        { "pb.decode('Scalars', '\\170\\1\\0').rp", "{}" },
        { "pb.decode('p3.Three', '\\34\\0').r", "{}" },
        // int64 values are numbers by default, even where a double rounds them.
        { "pb.decode('Scalars', pb.encode('Scalars', { i64 = 12345678901234567 })).i64", "1.2345678901235e+16" },
        { "pb.decode('Scalars', pb.encode('Scalars', { i64 = '#-9223372036854775808' })).i64", "-9.2233720368548e+18" },
        // ... and "#" strings where no number holds the value: an unsigned one beyond 2^63.
        { "pb.decode('Scalars', pb.encode('Scalars', { u64 = '#18446744073709551615' })).u64", "\"#18446744073709551615\"" },
        { "pb.decode('Scalars', pb.encode('Scalars', { fx64 = '#9223372036854775808' })).fx64", "\"#9223372036854775808\"" },
        { "pb.decode('p3.Three', pb.encode('p3.Three', { k = '#18446744073709551615' })).k", "\"#18446744073709551615\"" },
        { "pb.decode('Scalars', pb.encode('Scalars', { color = 7 })).color", "7" },
        { "pb.decode('Scalars', pb.encode('Scalars', { color = -1 })).color", "\"Black\"" },
        // A named value is found by its low 32 bits, as int32 readers take them, also from the five-byte form.
        { "pb.decode('Scalars', '\\112\\255\\255\\255\\255\\15').color", "\"Black\"" },
        { "(function() pb.option 'int64_as_string' local v = pb.decode('Scalars', pb.encode('Scalars', { i64 = 12345678901234567 })).i64 pb.option 'int64_as_number' return v end)()", "\"#12345678901234568\"" },
    };

    [Theory]
    [MemberData(nameof(Decodes))]
    public void DecodesEmptyListsAnd64BitValuesAsTheLibraryDoes(string expression, string expected) =>
        Assert.Equal(expected, m_lua.Run($"return dump({expression})"));

    public static TheoryData<string, string, string> Fixed32s => new()
    {
        { "fx32", "0", "00 00 00 00" },
        { "fx32", "1231231234", "02 19 63 49" },
        { "fx32", "4294967295", "FF FF FF FF" },
        { "fx32", "16777217", "01 00 00 01" },
        { "sfx32", "-2147483648", "00 00 00 80" },
        { "sfx32", "2147483647", "FF FF FF 7F" },
        { "sfx32", "-1", "FF FF FF FF" },
        { "sfx32", "-16777217", "FF FF FF FE" },
    };

    [Theory]
    [MemberData(nameof(Fixed32s))]
    public void Fixed32KindsRoundTripExactlyAtTheirLimits(string field, string value, string wire)
    {
        // Through a message and through the pack formats: no value passes through a 32-bit float.
        Assert.Equal($"{wire}|{value}|{wire}|{value}", m_lua.Run($$"""
            local bytes = pb.encode("Scalars", { {{field}} = {{value}} })
            local format = "{{field}}" == "fx32" and "x" or "y"
            local packed = pb.pack(format, {{value}})
            return table.concat({ pb.tohex(bytes, 2), string.format("%.0f", pb.decode("Scalars", bytes).{{field}}),
              pb.tohex(packed), string.format("%.0f", pb.unpack(packed, format)) }, "|")
            """));
    }

    [Fact]
    public void FieldQueriesReportTheOneofAFieldBelongsTo() =>
        Assert.Equal("m2 31 string nil optional body 0|i32 5 int32 nil optional|o 5 int32 nil optional _o 0|a,1,int32,optional|o,5,int32,optional,_o,0|", m_lua.Run("""
            local rows = ""
            for name, number, type, default, label, oneof, index in pb.fields "p3.Three" do
              if number == 1 or number == 5 then rows = rows .. table.concat({ name, number, type, label, oneof, index }, ",") .. "|" end
            end
            return row(pb.field("Scalars", "m2")) .. "|" .. row(pb.field("Scalars", 5)) .. "|" .. row(pb.field("p3.Three", "o")) .. "|" .. rows
            """));

    private void Load(params (string Name, string Text)[] files) => LoadBytes(PbTestSupport.Compile(files));

    private void LoadBytes(byte[] schema)
    {
        using var load = (LuaFunction)m_lua.DoString("return pb.load", "=setup")[0]!;
        Assert.Equal(true, load.Call(schema)![0]);
    }
}
