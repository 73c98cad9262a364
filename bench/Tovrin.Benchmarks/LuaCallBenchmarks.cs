using BenchmarkDotNet.Attributes;
using Tovrin.Lua;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Benchmarks;

/// <summary>
/// Cost of crossing the boundary: host → Lua with two numbers, Lua → a registered wrapper and a steady frame's
/// calls, against a bare lua_pcall of an empty function through the same P/Invoke layer; the two-number call spelled
/// out with the API shows what the binding itself adds.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    internal const int LoopCalls = 1000;

    private LuaState m_lua = null!;
    private LuaFunction m_add = null!;
    private LuaFunction m_loop = null!;
    private LuaFunction m_update = null!;
    private LuaFunction m_lateUpdate = null!;
    private LuaFunction m_fixedUpdate = null!;
    private LuaFunction m_onMessage = null!;
    private readonly byte[] m_body = [0x08, 0xE9, 0x07, 0x15, 0x00, 0x00, 0x48, 0x41];
    private int m_emptyRef;
    private int m_addRef;

    [GlobalSetup]
    public void Setup()
    {
        m_lua = new LuaState();
        m_lua.RegisterClass(typeof(Probe), "Probe").Function("Add", (double a, double b) => a + b);
        m_lua.DoString($$"""
            function Empty() end
            function Add(a, b) return a + b end
            function Loop()
              local add, s = Probe.Add, 0
              for i = 1, {{LoopCalls}} do s = add(s, 1) end
              return s
            end
            local t, n = 0, 0
            function Update(dt, udt) t = t + dt end
            function LateUpdate() end
            function FixedUpdate(dt) end
            function OnMessage(id, body) n = n + #body end
            """);
        m_add = m_lua.GetFunction("Add")!;
        m_loop = m_lua.GetFunction("Loop")!;
        m_update = m_lua.GetFunction("Update")!;
        m_lateUpdate = m_lua.GetFunction("LateUpdate")!;
        m_fixedUpdate = m_lua.GetFunction("FixedUpdate")!;
        m_onMessage = m_lua.GetFunction("OnMessage")!;
        nint lua = m_lua.Handle;
        lua_getfield(lua, LUA_GLOBALSINDEX, "Empty");
        m_emptyRef = luaL_ref(lua, LUA_REGISTRYINDEX);
        lua_getfield(lua, LUA_GLOBALSINDEX, "Add");
        m_addRef = luaL_ref(lua, LUA_REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup() => m_lua.Close();

    [Benchmark(Baseline = true)]
    public int BarePcallOfEmptyFunction()
    {
        nint lua = m_lua.Handle;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, m_emptyRef);
        return lua_pcall(lua, 0, 0, 0);
    }

    /// <summary>
    /// The same call as <see cref="HostToLuaTwoNumbers"/> spelled out with the API through the same P/Invoke layer
    /// (function, two numbers, protected call, the number back, pop): what a typed call costs without the binding.
    /// </summary>
    [Benchmark]
    public double BarePcallOfAddByHand()
    {
        nint lua = m_lua.Handle;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, m_addRef);
        lua_pushnumber(lua, 1);
        lua_pushnumber(lua, 2);
        lua_pcall(lua, 2, 1, 0);
        double sum = lua_tonumber(lua, -1);
        lua_settop(lua, -2);
        return sum;
    }

    [Benchmark]
    public double HostToLuaTwoNumbers() => m_add.Call<double, double, double>(1, 2);

    [Benchmark]
    public object? HostToLuaTwoNumbersBoxed() => m_add.Call(1.0, 2.0)![0];

    /// <summary>Per call of the wrapper, from a Lua loop (the loop's own cost is included).</summary>
    [Benchmark(OperationsPerInvoke = LoopCalls)]
    public double LuaToHostWrapper() => m_loop.Call<double, double, double>(0, 0);

    /// <summary>
    /// What a steady frame sends across: the three beats and four network messages to a script handler (id and
    /// body bytes). Allocated bytes per operation are the frame's.
    /// </summary>
    [Benchmark]
    public void SteadyFrameBeatsAndMessages()
    {
        m_update.Invoke(1f / 30, 1f / 30);
        m_fixedUpdate.Invoke(1f / 30);
        for (var i = 0; i < 4; i++)
        {
            m_onMessage.Invoke(196640, m_body);
        }

        m_lateUpdate.Invoke();
    }

    private static class Probe;
}
