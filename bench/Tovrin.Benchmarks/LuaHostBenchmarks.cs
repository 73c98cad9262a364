using BenchmarkDotNet.Attributes;
using Tovrin.Common;
using Tovrin.Engine;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Benchmarks;

/// <summary>
/// The host's road into the scripts: <see cref="Util.CallMethod(string?, string?, object?[])"/> of "Game.Add" with
/// two numbers (typed: the path resolved once, nothing boxed; the list form for comparison) and of a function
/// without results, against a bare lua_pcall of an empty function on the same state.
/// </summary>
[MemoryDiagnoser]
public class LuaHostBenchmarks
{
    private LuaManager m_host = null!;
    private int m_emptyRef;

    [GlobalSetup]
    public void Setup()
    {
        _ = new SceneObject("GameManager");
        m_host = AppFacade.Instance.AddManager<LuaManager>(AppFacade.LuaManagerName)!;
        var state = m_host.lua!;
        state.DoString("Game = {} function Game.Add(a, b) return a + b end function Game.Set(a, b) end function Empty() end");
        nint lua = state.Handle;
        lua_getfield(lua, LUA_GLOBALSINDEX, "Empty");
        m_emptyRef = luaL_ref(lua, LUA_REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Close();

    [Benchmark(Baseline = true)]
    public int BarePcallOfEmptyFunction()
    {
        nint lua = m_host.lua!.Handle;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, m_emptyRef);
        return lua_pcall(lua, 0, 0, 0);
    }

    [Benchmark]
    public object? UtilCallMethodTwoNumbers() => Util.CallMethod("Game", "Add", 2, 3)![0];

    /// <summary>The results array of a function that answers nothing is the shared empty one.</summary>
    [Benchmark]
    public object? UtilCallMethodTwoNumbersNoResult() => Util.CallMethod("Game", "Set", 2, 3);

    [Benchmark]
    public object? UtilCallMethodTwoNumbersAsList() => Util.CallMethod("Game", "Add", [2, 3])![0];
}
