using Tovrin.Lua;

namespace Tovrin.Tests;

/// <summary>
/// A list of plain values written in place (<c>[2, 3]</c>) crosses as <see cref="LuaArg"/>s: every value reaches the
/// script as the same value in a boxed list does, at the base and inside another call, and the list itself costs
/// nothing.
/// </summary>
public sealed class LuaArgTests : IDisposable
{
    private readonly LuaState m_lua = new();
    private readonly LuaPath m_show;

    public LuaArgTests()
    {
        // Each argument as its type and text, so a number and a 64-bit cdata, or nil and nothing, differ.
        m_lua.DoString("""
            Game = {}
            function Game.Show(...)
              local out = {}
              for i = 1, select("#", ...) do
                local v = select(i, ...)
                out[i] = type(v) .. ":" .. tostring(v)
              end
              return table.concat(out, " ")
            end
            function Game.Add(a, b) return a + b end
            """);
        m_show = m_lua.GetPath("Game", "Show")!;

        // A call made while the scripts are calling the host: the list goes the described road.
        m_lua.RegisterFunction("Inside", c => c.Push(Inner(c.Get<string>(1)!)));
    }

    public static TheoryData<string> Lists => ["numbers of every width", "64-bit integers past exact doubles", "text, nil and booleans", "text past the short-text room"];

    public void Dispose() => m_lua.Dispose();

    [Theory]
    [MemberData(nameof(Lists))]
    public void AListOfPlainValuesReachesTheScriptAsTheBoxedListDoes(string list)
    {
        var (plain, boxed) = Values(list);

        string atBase = Text(m_show.Call((ReadOnlySpan<LuaArg>)plain));
        Assert.Equal(Text(m_show.Call(boxed)), atBase);

        // Seen as host values (by a test's observer), the list holds what the caller wrote, each value of its type.
        Assert.Equal(boxed, LuaArg.ToObjects(plain));

        // The same list inside a call into the host.
        Assert.Equal(atBase, Text(m_lua.Call("Inside", list)));
    }

    [Fact]
    public void AListOfNumbersCostsOnlyItsResultsList()
    {
        // The results list of one boxed small number is the only allocation (a shared box: none for the number).
        Allocations.AssertAtMost("a list call of two numbers", 32, () => m_lua.GetPath("Game", "Add")!.Call([2, 3]), Allocations.Nothing);
        Assert.Equal([5.0], m_lua.GetPath("Game", "Add")!.Call([2, 3]));
    }

    private string Inner(string list) => Text(m_show.Call((ReadOnlySpan<LuaArg>)Values(list).Plain));

    private static string Text(object?[]? results) => Assert.IsType<string>(Assert.Single(results!));

    private static (LuaArg[] Plain, object?[] Boxed) Values(string list) => list switch
    {
        "numbers of every width" => (
            [(sbyte)-1, (byte)2, (short)-3, (ushort)4, 5, 6u, 7.5f, 8.25, -0.0],
            [(sbyte)-1, (byte)2, (short)-3, (ushort)4, 5, 6u, 7.5f, 8.25, -0.0]),
        "64-bit integers past exact doubles" => (
            [1L << 40, (1L << 53) + 1, long.MinValue, ulong.MaxValue, 42UL],
            [1L << 40, (1L << 53) + 1, long.MinValue, ulong.MaxValue, 42UL]),
        "text, nil and booleans" => (
            ["x", null, true, false, "é\0z"],
            ["x", null, true, false, "é\0z"]),
        "text past the short-text room" => (
            [new string('é', 400), 1],
            [new string('é', 400), 1]),
        _ => throw new ArgumentException(list),
    };
}
