using BenchmarkDotNet.Attributes;
using Tovrin.Lua;
using Tovrin.Testing;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Benchmarks;

/// <summary>
/// The host's road into the scripts: <see cref="Util.CallMethod(string?, string?, object?[])"/> of "Game.Add" with
/// two numbers against a bare lua_pcall of an empty function on the same state. The typed forms resolve the path
/// once and box nothing; the first takes its result typed, the others as the results list (one boxed number), with
/// no result, and from a list of arguments. The path row is the state's share of the call, without the host's.
/// </summary>
[MemoryDiagnoser]
public class LuaHostBenchmarks
{
    private ScriptHostScenario m_host = null!;
    private LuaPath m_add = null!;
    private int m_emptyRef;

    [GlobalSetup]
    public void Setup()
    {
        // The gate's host, as the game's start-up leaves it.
        m_host = new ScriptHostScenario();
        var state = m_host.State;
        nint lua = state.Handle;
        lua_getfield(lua, LUA_GLOBALSINDEX, "Empty");
        m_emptyRef = luaL_ref(lua, LUA_REGISTRYINDEX);
        m_add = state.GetPath("Game", "Add")!;
    }

    // Gone with its state, so a suite run in one process (--inProcess) gives the next benchmark a fresh host.
    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true)]
    public int BarePcallOfEmptyFunction()
    {
        nint lua = m_host.State.Handle;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, m_emptyRef);
        return lua_pcall(lua, 0, 0, 0);
    }

    [Benchmark]
    public double UtilCallMethodTwoNumbers() => Util.CallMethod("Game", "Add", 2, 3, out double sum) ? sum : -1;

    [Benchmark]
    public object? UtilCallMethodTwoNumbersResultList() => Util.CallMethod("Game", "Add", 2, 3)![0];

    /// <summary>The results list of a function that answers nothing is the shared empty one.</summary>
    [Benchmark]
    public object? UtilCallMethodTwoNumbersNoResult() => Util.CallMethod("Game", "Set", 2, 3);

    [Benchmark]
    public object? UtilCallMethodTwoNumbersAsList() => Util.CallMethod("Game", "Add", [2, 3])![0];

    [Benchmark]
    public double PathCallTwoNumbers() => m_add.Call(2, 3, out double sum) ? sum : -1;
}
