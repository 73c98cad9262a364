/*
 * Sends host values into Lua and compares what comes back. Echo returns its arguments unchanged
 * and TypeOf names the Lua type a value arrived as. Values cross in two ways: scalars, byte arrays
 * and tables made by NewTable become Lua values, while other arrays, lists and dictionaries set as
 * globals become handles, so a script's write shows in the host's own object.
 */
using Tovrin.Lua;

namespace Tovrin.Tests;

/// <summary>Values crossing the boundary both ways: host → Lua → host must give back what went in.</summary>
public sealed class LuaMarshallingTests : IDisposable
{
    private readonly LuaState m_lua = new();

    public LuaMarshallingTests() => m_lua.DoString("function Echo(...) return ... end function TypeOf(v) return type(v) end");

    public void Dispose() => m_lua.Dispose();

    /// <summary>
    /// Each row holds the value sent, the value expected back and its Lua type. Integers that a
    /// double holds exactly become numbers and return as doubles, up to 2^53 in these rows; (1L
    /// &lt;&lt; 53) + 1 has no exact double, so it crosses as cdata and returns as a long.
    /// </summary>
    public static TheoryData<object?, object?, string> Scalars => new()
    {
        { null, null, "nil" },
        { true, true, "boolean" },
        { false, false, "boolean" },
        { 0, 0.0, "number" },
        { -7, -7.0, "number" },
        { int.MaxValue, (double)int.MaxValue, "number" },
        { 2.5, 2.5, "number" },
        { double.NaN, double.NaN, "number" },
        { double.PositiveInfinity, double.PositiveInfinity, "number" },
        { double.NegativeInfinity, double.NegativeInfinity, "number" },
        { 1L << 53, (double)(1L << 53), "number" },
        { -(1L << 53), (double)-(1L << 53), "number" },
        { (1L << 53) + 1, (1L << 53) + 1, "cdata" },
        { long.MaxValue, long.MaxValue, "cdata" },
        { long.MinValue, long.MinValue, "cdata" },
        { ulong.MaxValue, ulong.MaxValue, "cdata" },
        { "", "", "string" },
        { "a\0b", "a\0b", "string" },
        { "中文", "中文", "string" },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void ScalarsRoundTrip(object? value, object? expected, string luaType)
    {
        Assert.Equal([expected], m_lua.Call("Echo", value));
        Assert.Equal([luaType], m_lua.Call("TypeOf", value));
    }

    [Fact]
    public void LargeIntegersAreExactInt64CdataInScripts()
    {
        m_lua.DoString("function Next(v) return v + 1, tostring(v) end");
        // Adding 1 has to happen in 64-bit arithmetic: as a double, the sum would round back to
        // long.MinValue.
        Assert.Equal([long.MinValue + 1, "-9223372036854775808LL"], m_lua.Call("Next", long.MinValue));
        Assert.Equal([9007199254740993L], m_lua.DoString("return 9007199254740993LL"));
        Assert.Equal([ulong.MaxValue], m_lua.DoString("return 0xffffffffffffffffULL"));
    }

    [Fact]
    public void BytesWithZerosCrossAsLuaStrings()
    {
        byte[] body = [0, 1, 0, 255, 0x80];
        m_lua.RegisterClass(typeof(BytesProbe), "BytesProbe")
            .Function("Reverse", (byte[]? b) => b?.Reverse().ToArray());
        Assert.Equal([null], m_lua.DoString("return BytesProbe.Reverse(nil)"));
        // Binary strings come back to the host as bytes, text as strings.
        Assert.Equal(body, m_lua.Call("Echo", body)![0]);
        // The bytes FF 00 are not valid UTF-8, so they return as an array; 'ok\0' is valid text
        // despite its zero and returns as a string.
        Assert.Equal([new byte[] { 0xFF, 0x00 }, "ok\0"], m_lua.DoString(@"return '\255\0', 'ok\0'"));
        m_lua.SetGlobal("Body", body);
        // Reversed, the body is 128, 255, 0, 1, 0: five bytes, the first 128 and the last 0.
        Assert.Equal([5.0, 128.0, 0.0], m_lua.DoString("local s = BytesProbe.Reverse(Body) return #s, s:byte(1), s:byte(5)"));
    }

    [Fact]
    public void NestedTablesRoundTripThroughHostCollections()
    {
        var source = new Dictionary<string, object?>
        {
            ["name"] = "hero",
            ["level"] = 12.0,
            ["tags"] = new List<object?> { "a", "b\0c", 3.0 },
            ["pos"] = new Dictionary<string, object?> { ["x"] = 1.5, ["y"] = -2.0 },
            ["empty"] = new List<object?>(),
        };
        using LuaTable table = m_lua.NewTable(source)!;
        // A host list becomes a sequence counted from 1, so t.tags[2] is its second entry.
        m_lua.DoString("function Probe(t) return t.name, #t.tags, t.tags[2], t.pos.y end");
        Assert.Equal(["hero", 3.0, "b\0c", -2.0], m_lua.Call("Probe", table));

        // On the way back, tables with named keys become dictionaries with object keys and
        // sequences become lists. An empty table comes back as an empty list.
        object? back = ((LuaTable)m_lua.Call("Echo", table)![0]!).ToHost();
        var dict = Assert.IsType<Dictionary<object, object?>>(back);
        Assert.Equal("hero", dict["name"]);
        Assert.Equal(new List<object?> { "a", "b\0c", 3.0 }, dict["tags"]);
        Assert.Equal(-2.0, ((Dictionary<object, object?>)dict["pos"]!)["y"]);
        Assert.Equal(new List<object?>(), dict["empty"]);
    }

    [Fact]
    public void HostArraysAreIndexableHandlesThatKeepTheirIdentity()
    {
        int[] numbers = [10, 20, 30];
        m_lua.SetGlobal("Numbers", numbers);
        // Handles keep the host's counting from 0, so Numbers[1] is 20.
        Assert.Equal([3.0, 3.0, 20.0, "userdata"], m_lua.DoString("return #Numbers, Numbers.Length, Numbers[1], type(Numbers)"));
        // The fraction is cut when stored in an int element, and the write lands in the host's
        // array.
        m_lua.DoString("Numbers[2] = 31.9");
        Assert.Equal(31, numbers[2]);
        Assert.Same(numbers, m_lua.Call("Echo", numbers)![0]);
        Assert.Equal([true], m_lua.DoString("return rawequal(Numbers, (Echo(Numbers)))"));
        // Index 3 is one past the end and raises an error, where a Lua table would give nil.
        var e = Assert.Throws<LuaException>(() => m_lua.DoString("return Numbers[3]"));
        Assert.Contains("out of range", e.LuaMessage);
        // ToTable counts from 1, so t[3] is the host's element 2, the 31 written above.
        Assert.Equal([3.0, 31.0], m_lua.DoString("local t = Numbers:ToTable() return #t, t[3]"));
    }

    [Fact]
    public void HostListsAndDictionariesAreHandlesWithTheirOwnOperations()
    {
        var list = new List<int> { 1, 2 };
        var scores = new Dictionary<string, double> { ["gold"] = 5 };
        m_lua.SetGlobal("List", list);
        m_lua.SetGlobal("Scores", scores);
        // Add(3.9) stores 3 and List[0] replaces the first element, leaving 10, 2, 3. A field name
        // on the dictionary handle acts as a key: assigning gems adds an entry, and reading the
        // absent none gives nil.
        object?[] r = m_lua.DoString("""
            List:Add(3.9) List[0] = 10
            Scores.gems = 2
            return List.Count, #List, List[0], List[2], Scores.gold, Scores.Count, Scores:ContainsKey("gems"), Scores.none, #List:ToTable()
            """);
        Assert.Equal([3.0, 3.0, 10.0, 3.0, 5.0, 2.0, true, null, 3.0], r);
        Assert.Equal([10, 2, 3], list);
        Assert.Equal(2.0, scores["gems"]);
        Assert.Contains("number expected, got string", Assert.Throws<LuaException>(() => m_lua.DoString("List:Add('x')")).LuaMessage);
    }

    private static class BytesProbe;
}
