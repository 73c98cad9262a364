/*
 * Runs Lua snippets against the pb module and compares the text they return with exact expected
 * strings. Each case starts from a new LuaState made by PbTestSupport.NewState, with the test
 * schema loaded, and the snippets use the globals dump, row and try to turn tables, result lists
 * and errors into stable text. The theories build one chunk from one data row; the facts run
 * longer scripts in which later steps depend on the module state left by earlier ones.
 */
using Tovrin.Lua;

namespace Tovrin.Tests.Protobuf;

/// <summary>The pb functions beyond encode and decode: options, defaults, hooks, states, type information, loading, errors.</summary>
public sealed class PbModuleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so options, hooks, defaults and
    /// cleared types end with the case that set them. Within one test, later Run calls do see what
    /// earlier ones changed.
    /// </summary>
    private readonly LuaState m_lua = PbTestSupport.NewState();

    public void Dispose() => m_lua.Dispose();

    /// <summary>
    /// Rows hold an option, a Lua expression and its expected text. Doubled backslashes leave the
    /// decimal escapes to Lua: '\112\2' is tag 112 = 14 * 8 + 0, field 14 (color) as a varint, with
    /// value 2, Green. In the longer no_default_values row, 66 2 8 2 is a names entry with key 2
    /// and no value, which still decodes to an empty string. In the use_default_metatable row,
    /// bytes 136 1 are tag 17 * 8, plain; dump walks with pairs, so the default 777 shows only when
    /// the field itself is read.
    /// </summary>
    public static TheoryData<string, string, string> Options => new()
    {
        { "enum_as_value", "dump(pb.decode('Scalars', '\\112\\2'))", "{color=2}" },
        { "enum_as_value", "dump(pb.decode('p3.Three', ''))", "{a=0,flag=false,k=0,names={},r={},s=\"\",subs={}}" },
        { "enum_as_name", "dump(pb.decode('Scalars', '\\112\\2'))", "{color=\"Green\"}" },
        { "int64_as_string", "dump(pb.decode('Scalars', pb.encode('Scalars', { i64 = 2^40, u64 = 5, si64 = -3, sfx64 = -2^33 })))",
            "{i64=\"#1099511627776\",sfx64=\"#-8589934592\",si64=-3,u64=5}" },
        { "int64_as_hexstring", "dump(pb.decode('Scalars', pb.encode('Scalars', { i64 = -2^40, u64 = '#0xFFFFFFFFFFFFFFFF', fx64 = 4294967295 })))",
            "{fx64=4294967295,i64=\"#-0x10000000000\",u64=\"#0xFFFFFFFFFFFFFFFF\"}" },
        { "int64_as_number", "dump(pb.decode('Scalars', pb.encode('Scalars', { i64 = '#1099511627776' })))", "{i64=1099511627776}" },
        { "no_default_values", "dump(pb.decode('p3.Three', ''))", "{}" },
        { "no_default_values", "dump(pb.decode('p3.Three', '\\66\\5\\8\\1\\18\\1\\97\\50\\2\\8\\1\\66\\2\\8\\2'))", "{names={\"a\",\"\"},sub={x=1}}" },
        { "use_default_values", "dump(pb.decode('TestDefault', ''))",
            "{defaulted_big=1.2345678901235e+16,defaulted_bool=true,defaulted_bytes=\"a\\1b\",defaulted_color=\"Blue\",defaulted_int=777,defaulted_num=0.125,defaulted_str=\"foo\"}" },
        { "use_default_values", "dump(pb.decode('p3.Three', '\\8\\5'))", "{a=5,flag=false,k=\"K_ZERO\",names={},r={},s=\"\",subs={}}" },
        { "auto_default_values", "dump(pb.decode('TestDefault', '')) .. dump(pb.decode('p3.Sub', ''))", "{}{x=0}" },
        { "use_default_metatable", "(function() local t = pb.decode('TestDefault', '\\136\\1\\9') return dump(t) .. t.defaulted_int .. t.plain .. tostring(getmetatable(t) == pb.defaults('TestDefault')) end)()",
            "{plain=9}7779true" },
        { "decode_default_array", "dump(pb.decode('Person', '\\16\\1'))", "{age=1,contacts={}}" },
        { "no_decode_default_array", "dump(pb.decode('Person', '\\16\\1'))", "{age=1}" },
        { "decode_default_message", "dump(pb.decode('Scalars', '')) .. dump(pb.decode('p3.Three', ''))",
            "{child={}}{a=0,flag=false,k=\"K_ZERO\",names={},r={},s=\"\",sub={x=0},subs={}}" },
        { "no_decode_default_message", "dump(pb.decode('Scalars', ''))", "{}" },
        { "encode_default_values", "pb.tohex(pb.encode('p3.Three', { a = 0, s = '', r = {}, names = { [0] = '' } }))", "08 00 12 00 22 00 42 04 08 00 12 00" },
        { "no_encode_default_values", "pb.tohex(pb.encode('p3.Three', { a = 0, s = '', r = {} }))", "" },
        // Fields always go out in number order, which is what encode_order asks for.
        { "encode_order", "pb.tohex(pb.encode('Scalars', { s = 'a', i32 = 1, d = 0 }))", "09 00 00 00 00 00 00 00 00 28 01 4A 01 61" },
        { "no_encode_order", "pb.tohex(pb.encode('Scalars', { s = 'a', i32 = 1, d = 0 }))", "09 00 00 00 00 00 00 00 00 28 01 4A 01 61" },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void OptionsChangeDecodingAndEncoding(string option, string expression, string expected) =>
        Assert.Equal(expected, m_lua.Run($"pb.option '{option}' return {expression}"));

    /// <summary>
    /// Given a second argument, pb.defaults returns the table it replaces, and an explicit nil
    /// clears where a missing argument only reads. So old is the built table, cleared is mine, and
    /// age is 5 through mine.__index. rawget finds no age in the Person table that comes back, as
    /// that field declares no default. After clearing, "*array" reads as nil instead.
    /// </summary>
    [Fact]
    public void DefaultsTablesCanBeReadReplacedAndCleared()
    {
        // The README's example, plus what a declared enum, int64 and bytes default give; its __index is itself.
        Assert.Equal(
            "{__index=<cycle>,defaulted_big=1.2345678901235e+16,defaulted_bool=true,defaulted_bytes=\"a\\1b\",defaulted_color=\"Blue\",defaulted_int=777,defaulted_num=0.125,defaulted_str=\"foo\"}",
            m_lua.Run("return dump(pb.defaults 'TestDefault')"));

        // A table of one's own serves the same way; nil clears it and the built one comes back.
        Assert.Equal("true 5 true nil", m_lua.Run("""
            local built = pb.defaults "Person"
            local mine = { age = 5 }
            mine.__index = mine
            local old = pb.defaults("Person", mine)
            pb.option "use_default_metatable"
            local age = pb.decode("Person", "").age
            local cleared = pb.defaults("Person", nil)
            return table.concat({ tostring(old == built), age, tostring(cleared == mine), tostring(rawget(pb.defaults("Person"), "age")) }, " ")
            """));

        // "*arr" (or "*array") and "*map" name the metatables of decoded repeated and map fields: a table of
        // each kind from the start, which a script may replace or clear.
        Assert.Equal("table table true true nil", m_lua.Run("""
            local array, map = {}, {}
            local a, m = pb.defaults("*arr", array), pb.defaults("*map", map)
            local t = pb.decode("Scalars", pb.encode("Scalars", { ri = { 1 }, m = { a = 1 } }))
            pb.defaults("*array", nil)
            return table.concat({ type(a), type(m), tostring(getmetatable(t.ri) == array and getmetatable(t.m) == map),
              tostring(pb.defaults("*map") == map), tostring(pb.defaults("*array")) }, " ")
            """));
    }

    [Fact]
    public void DecodeHooksRunAfterEachMessageWhenEnabled()
    {
        // A hook's return value takes the place of the decoded message, so each Phone becomes an
        // upper-case string; a hook that returns nothing keeps the table with its changes, so
        // Person only loses age. calls ends at 2, one for each Phone in the single decode made
        // while hooks were on and upper was set. Setting or removing a hook returns the previous
        // one.
        Assert.Equal("nil nil {age=18,contacts={{name=\"alice\"},{name=\"bob\"}}} {age=18,contacts={\"ALICE\",\"BOB\"}} 2 true {contacts={{name=\"alice\"}}}", m_lua.Run("""
            local bytes = pb.encode("Person", { age = 18, contacts = { { name = "alice" }, { name = "bob" } } })
            local calls = 0
            local function upper(t) calls = calls + 1 return t.name:upper() end
            local first, old = pb.hook("Phone"), pb.hook("Phone", upper)
            local disabled = dump(pb.decode("Person", bytes))
            pb.option "enable_hooks"
            local enabled = dump(pb.decode("Person", bytes))
            pb.option "disable_hooks"
            assert(dump(pb.decode("Person", bytes)) == disabled)
            pb.option "enable_hooks"
            local removed = pb.hook("Phone", nil) == upper
            pb.hook("Person", function(t) t.age = nil end)
            local person = dump(pb.decode("Person", pb.encode("Person", { age = 1, contacts = { { name = "alice" } } })))
            return tostring(first) .. " " .. tostring(old) .. " " .. disabled .. " " .. enabled .. " " .. calls .. " " .. tostring(removed) .. " " .. person
            """));
    }

    [Fact]
    public void EncodeHooksReplaceMessagesAndEnumsWhenEnabled()
    {
        // The Color hook turns "purple" into Red: 70 01 is field 14, value 1. The Scalars hook
        // returns nothing for the outer message, which is encoded as given, and { i32 = 7 } for
        // the lucky child: C2 01 is tag 24 * 8 + 2 = 194, 02 the length, 28 07 field 5. Without
        // hooks "purple" is an unknown enum name, so both pcalls must fail.
        Assert.Equal("70 01 | 70 01 C2 01 02 28 07", m_lua.Run("""
            pb.encode_hook("Color", function(v) if v == "purple" then return "Red" end end)
            pb.encode_hook("Scalars", function(t) if t.lucky then return { i32 = 7 } end end)
            local disabled = pcall(pb.encode, "Scalars", { color = "purple" })
            pb.option "enable_enchooks"
            assert(not disabled)
            local a = pb.tohex(pb.encode("Scalars", { color = "purple" }))
            local b = pb.tohex(pb.encode("Scalars", { color = "purple", child = { lucky = true } }))
            pb.option "disable_enchooks"
            assert(not pcall(pb.encode, "Scalars", { color = "purple" }))
            return a .. " | " .. b
            """));
    }

    [Fact]
    public void HookErrorsReachTheScriptUnchanged()
    {
        Assert.Equal("t:2: boom", m_lua.Run("""
            pb.option "enable_hooks"
            pb.hook("Phone", function() error("boom") end)
            local ok, e = pcall(pb.decode, "Person", "\34\0")
            return e
            """));
    }

    [Fact]
    public void StatesAreSwappedAndRestoredWithTheirOptions()
    {
        m_lua.SetGlobal("schema", PbTestSupport.Compile(PbTestSupport.Schema));
        // pb.state() reads the current state; with an argument it switches to that state, or to a
        // new one for nil, and returns the one left behind. The new state knows no Person until it
        // loads the schema, and enum_as_value set there makes color 2, while old still decodes
        // Green. The item before Green switches to temp and back within its own expression, so the
        // last two items read from old.
        Assert.Equal("true true true nil 2 true true Green .Person", m_lua.Run("""
            local s = pb.state()
            local same = pb.state() == s
            local named = tostring(s):match("^pb%.State: 0x%x+$") ~= nil
            local old = pb.state(nil)
            local fresh = pb.type("Person")
            pb.option "enum_as_value"
            assert(pb.load(schema))
            local value = pb.decode("Scalars", "\112\2").color
            local temp = pb.state(old)
            local back = temp ~= old and pb.state() == old
            return table.concat({ tostring(same), tostring(named), tostring(old == s), tostring(fresh), value, tostring(back),
              tostring(pb.state(temp) == old and pb.decode("Scalars", "\112\2").color == 2 and pb.state(old) == temp),
              pb.decode("Scalars", "\112\2").color, (pb.type("Person")) }, " ")
            """));
    }

    [Fact]
    public void TypeInformationDescribesTheSchema()
    {
        // Names are accepted with or without the leading dot and come back with it. An unknown
        // name gives nil, so Nope adds nothing to the text.
        Assert.Equal(".Person Person message|.p3.Kind Kind enum|.Scalars.MEntry MEntry map|.Scalars.G G message|", m_lua.Run("""
            local out = ""
            for _, name in ipairs({ "Person", ".p3.Kind", "Scalars.MEntry", "Scalars.G", "Nope" }) do
              local n, b, k = pb.type(name)
              if n then out = out .. n .. " " .. b .. " " .. k .. "|" end
            end
            return out
            """));
        // Sorting in Lua keeps the test independent of the order in which pb.types yields names.
        Assert.Equal(".Color .Person .Phone .Scalars .Scalars.G .Scalars.MEntry .TestDefault .p3.Kind .p3.Sub .p3.Three .p3.Three.NamesEntry", m_lua.Run("""
            local names = {}
            for name in pb.types() do names[#names + 1] = name end
            table.sort(names)
            return table.concat(names, " ")
            """));
        Assert.Equal("name 1 string nil optional|age 2 int32 nil optional|address 3 string nil optional|contacts 4 .Phone nil repeated|", m_lua.Run("""
            local out = ""
            for name, number, type, default, label in pb.fields "Person" do
              out = out .. table.concat({ name, number, type, tostring(default), label }, " ") .. "|"
            end
            return out
            """));
        // Black comes last although -1 is the lowest number, so the order checked here is that of
        // the declaration.
        Assert.Equal("Red 1|Green 2|Blue 3|Black -1|", m_lua.Run("""
            local out = ""
            for name, number in pb.fields "Color" do out = out .. name .. " " .. number .. "|" end
            return out
            """));
    }

    /// <summary>
    /// pb.field gives name, number, type, default and label, then the oneof's name and index for a
    /// member, as in "body 0" for m1; the proto3 optional field o sits in a oneof named _o. An
    /// empty expected string means the call returned no values, as row would print a returned nil
    /// as "nil". pb.typefmt maps both ways, int32 to i and x to fixed32, and gives ! for what it
    /// does not know.
    /// </summary>
    public static TheoryData<string, string> Fields => new()
    {
        { "pb.field('Scalars', 'm1')", "m1 30 int32 nil optional body 0" },
        { "pb.field('Scalars', 21)", "rp 21 int32 nil packed" },
        { "pb.field('Scalars', 'g')", "g 40 .Scalars.G nil optional" },
        { "pb.field('Scalars', 'm')", "m 23 .Scalars.MEntry nil repeated" },
        { "pb.field('Scalars', 'ext')", "ext 100 int32 nil optional" },
        { "pb.field('TestDefault', 'defaulted_int')", "defaulted_int 10 int32 777 optional" },
        { "pb.field('TestDefault', 'defaulted_color')", "defaulted_color 14 .Color Blue optional" },
        { "pb.field('p3.Three', 'r')", "r 4 int32 nil packed" },
        { "pb.field('p3.Three', 'o')", "o 5 int32 nil optional _o 0" },
        { "pb.field('Color', 2)", "Green 2" },
        { "pb.field('Color', 'Black')", "Black -1" },
        { "pb.field('Person', 'nope')", "" },
        { "pb.field('Nope', 1)", "" },
        { "pb.enum('Color', 'Red')", "1" },
        { "pb.enum('Color', 2)", "Green" },
        { "pb.enum('Color', 'Purple')", "" },
        { "pb.enum('Nope', 1)", "" },
        { "pb.typefmt('int32')", "i" },
        { "pb.typefmt('sint64')", "J" },
        { "pb.typefmt('string')", "t" },
        { "pb.typefmt('bytes')", "s" },
        { "pb.typefmt('.Phone')", "message" },
        { "pb.typefmt('.Color')", "v" },
        { "pb.typefmt('F')", "double" },
        { "pb.typefmt('x')", "fixed32" },
        { "pb.typefmt('nope')", "!" },
        { "pb.typefmt('?')", "!" },
    };

    /// <summary>
    /// row joins the results into one string, since Run passes on only the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void FieldsEnumsAndFormatsAreLookedUpByNameOrNumber(string call, string expected) =>
        Assert.Equal(expected, m_lua.Run($"return row({call})"));

    [Fact]
    public void LoadReportsWhereReadingStoppedAndClearForgetsTypes()
    {
        byte[] schema = PbTestSupport.Compile(("x.proto", "message X { optional int32 v = 1; }"));
        string path = Path.Combine(Path.GetTempPath(), $"pb-{Guid.NewGuid():N}.pb");
        File.WriteAllBytes(path, schema);
        m_lua.SetGlobal("data", schema);
        m_lua.SetGlobal("path", path);
        try
        {
            // The position counts from 1, so a full load stops at Length + 1. The plain text fails
            // at 1, because its first byte, n, is 0x6E with wire type 6; the ten-byte cut fails at
            // 2, where the file entry's length exceeds what is left. Bad data gives false and a
            // position, but a missing file gives nil, a message and error number 2.
            Assert.Equal($"true {schema.Length + 1} | false 1 | false 2 | true {schema.Length + 1} | nil {path}-missing: No such file or directory 2", m_lua.Run("""
                return table.concat({ row(pb.load(data)), row(pb.load("not a descriptor set")), row(pb.load(data:sub(1, 10))),
                  row(pb.loadfile(path)), row(pb.loadfile(path .. "-missing")) }, " | ")
                """));
        }
        finally
        {
            File.Delete(path);
        }

        // With Phone cleared, Person still encodes but contacts is left out, so only the name, 0A
        // 01 61, remains. pb.clear without an argument then removes Person too.
        Assert.Equal("nil 0A 01 61 .Person nil", m_lua.Run("""
            pb.clear("Phone")
            local phone = pb.type("Phone")
            local bytes = pb.tohex(pb.encode("Person", { name = "a", contacts = { { name = "b" } } }))
            local person = pb.type("Person")
            pb.clear()
            return tostring(phone) .. " " .. bytes .. " " .. person .. " " .. tostring((pb.type("Person")))
            """));
    }

    /// <summary>
    /// Ranges count from 1 and include both ends; a negative end counts from the back, so 1, -3
    /// covers only the first of three bytes. fromhex skips characters that are not hex digits, and
    /// its range is over the text: 1 to 8 of "xx ab cd ef" is "xx ab cd", giving AB CD.
    /// </summary>
    [Fact]
    public void HexTextRoundTripsWithRanges() =>
        Assert.Equal("01 FF 7A|FF 7A|01|01 FF 7A|AB CD|", m_lua.Run("""
            local bytes = "\1\255z"
            return table.concat({ pb.tohex(bytes), pb.tohex(bytes, 2), pb.tohex(bytes, 1, -3), pb.tohex(pb.fromhex("01 ff 7A")),
              pb.tohex(pb.fromhex("xx ab cd ef", 1, 8)), pb.tohex("") }, "|")
            """));

    /// <summary>
    /// Rows hold statements, so one can define the local dec; its message then names the function
    /// as the script calls it, dec and not decode. A number is refused where a string is wanted,
    /// without Lua's usual coercion. A malformed "#" integer raises its own text with no "bad
    /// argument" part.
    /// </summary>
    public static TheoryData<string, string> ArgumentErrors => new()
    {
        { "pb.encode('Nope', {})", "bad argument #1 to 'encode' (type 'Nope' does not exists)" },
        { "pb.encode(1, {})", "bad argument #1 to 'encode' (string/buffer/slice expected, got number)" },
        { "pb.encode('Person')", "bad argument #2 to 'encode' (table expected, got no value)" },
        { "pb.encode('Person', { contacts = true })", "bad argument #2 to 'encode' (table expected at field 'contacts', got boolean)" },
        { "pb.encode('Person', { contacts = { 1 } })", "bad argument #2 to 'encode' (table expected at field 'contacts', got number)" },
        { "pb.encode('Person', { age = {} })", "bad argument #2 to 'encode' (number/'#number' expected for field 'age', got table)" },
        { "pb.encode('Person', { name = {} })", "bad argument #2 to 'encode' (string expected for field 'name', got table)" },
        { "pb.encode('Scalars', { d = 'x' })", "bad argument #2 to 'encode' (number expected for field 'd', got string)" },
        { "pb.encode('Scalars', { color = 'Purple' })", "bad argument #2 to 'encode' (can not encode unknown enum 'Purple' at field 'color')" },
        { "pb.encode('Scalars', { color = {} })", "bad argument #2 to 'encode' (number/string expected at enum field 'color', got table)" },
        { "pb.encode('Scalars', { i64 = '#12x' })", "integer format error: '#12x'" },
        { "pb.decode('Nope', '')", "bad argument #1 to 'decode' (type 'Nope' does not exists)" },
        { "pb.decode('Person', 5)", "bad argument #2 to 'decode' (string/buffer/slice expected, got number)" },
        { "local dec = pb.decode dec('Nope')", "bad argument #1 to 'dec' (type 'Nope' does not exists)" },
        { "pb.option('nope')", "bad argument #1 to 'option' (invalid option 'nope')" },
        { "pb.state({})", "bad argument #1 to 'state' (pb.State expected, got table)" },
        { "pb.hook('Person', 1)", "bad argument #2 to 'hook' (function expected, got number)" },
        { "pb.hook('Nope')", "bad argument #1 to 'hook' (type not found)" },
        { "pb.defaults('Nope')", "bad argument #1 to 'defaults' (type not found)" },
        { "pb.defaults('Person', 1)", "bad argument #2 to 'defaults' (table expected, got number)" },
        { "pb.load()", "bad argument #1 to 'load' (string/buffer/slice expected, got no value)" },
        { "pb.tohex({})", "bad argument #1 to 'tohex' (string/buffer/slice expected, got table)" },
    };

    /// <summary>
    /// try returns the error text, or "ok" when nothing was raised, so a call that succeeds fails
    /// the comparison. The prefix t:1: is the place of the call in the test's chunk, not in try,
    /// whose chunk is named setup.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArgumentErrors))]
    public void ArgumentChecksGiveTheLibrarysTexts(string call, string message) =>
        Assert.Equal("t:1: " + message, m_lua.Run($"return try(function() {call} end)"));

}
