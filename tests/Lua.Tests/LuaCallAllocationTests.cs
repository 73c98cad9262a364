/*
 * Runs typed calls from the host into Lua under an allocation check. The constructor defines the
 * Lua functions and resolves Echo, Held and Game.Add into fields; the tests look up the remaining
 * functions before measuring, so the measured delegates hold calls and no lookups by name. One
 * theory covers each kind of argument alone, and one test repeats a whole frame of mixed calls.
 */
using Tovrin.Lua;

namespace Tovrin.Tests;

/// <summary>
/// Typed calls allocate nothing for numbers, booleans, short text, byte arrays or references, and neither does a
/// steady frame's traffic into the scripts: the three beats and four network messages.
/// </summary>
public sealed class LuaCallAllocationTests : IDisposable
{
    /// <summary>
    /// Shared, so that creating the array is not part of what is measured.
    /// </summary>
    private static readonly byte[] s_body = [0x08, 0xE9, 0x07, 0x15, 0x00, 0x00, 0x48, 0x41];
    private readonly LuaState m_lua = new();
    private readonly LuaFunction m_echo;
    private readonly LuaTable m_table;
    private readonly LuaPath m_add;

    public LuaCallAllocationTests()
    {
        m_lua.DoString("""
            function Echo(a, b) return a end
            function Size(a, b) return #a + b end
            Game = { Add = function(a, b) return a + b end }
            Held = {}
            local t, n = 0, 0
            function Update(dt, udt) t = t + dt end
            function LateUpdate() end
            function FixedUpdate(dt) end
            function OnMessage(id, body) n = n + #body end
            """);
        m_echo = m_lua.GetFunction("Echo")!;
        m_table = m_lua.GetTable("Held")!;
        m_add = m_lua.GetPath("Game", "Add")!;
    }

    public void Dispose() => m_lua.Dispose();

    public static TheoryData<string> Calls => ["numbers", "booleans", "short text", "byte array", "reference", "path with a typed result"];

    [Theory]
    [MemberData(nameof(Calls))]
    public void ATypedCallAllocatesNothing(string kind)
    {
        var size = m_lua.GetFunction("Size")!;
        // The last type argument is the result's type: Call<double, int, double> passes a double
        // and an int and reads a double. Size takes the length of its first argument, so text and
        // bytes must both arrive as Lua strings; the eight bytes of s_body with 1 give 9.
        Action call = kind switch
        {
            "numbers" => () => m_echo.Call<double, int, double>(1.5, 2),
            "booleans" => () => m_echo.Call<bool, bool, bool>(true, false),
            "short text" => () => size.Call<string, int, double>("a short line of text", 1),
            "byte array" => () => size.Call<byte[], int, double>(s_body, 1),
            "reference" => () => m_echo.Invoke(m_table, 1),
            "path with a typed result" => () => m_add.Call(2, 3, out double _),
            _ => throw new ArgumentException(kind),
        };

        Allocations.AssertNone("a typed call with " + kind, call, Allocations.Nothing);
    }

    [Fact]
    public void ASteadyFrameOfBeatsAndMessagesAllocatesNothing()
    {
        var update = m_lua.GetFunction("Update")!;
        var fixedUpdate = m_lua.GetFunction("FixedUpdate")!;
        var lateUpdate = m_lua.GetFunction("LateUpdate")!;
        var onMessage = m_lua.GetFunction("OnMessage")!;
        Allocations.AssertNone(
            "three beats and four messages",
            () =>
            {
                // The message handler runs four times within one measured pass, so a cost per
                // message would show as well as one per frame.
                update.Invoke(1f / 30, 1f / 30);
                fixedUpdate.Invoke(1f / 30);
                for (var i = 0; i < 4; i++)
                {
                    onMessage.Invoke(196640, s_body);
                }

                lateUpdate.Invoke();
            },
            Allocations.Nothing);
    }
}
