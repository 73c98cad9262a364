using System.Runtime.CompilerServices;
using Tovrin.Lua;

namespace Tovrin.Tests;

/// <summary>Function and table references: kept alive while held, released once dropped.</summary>
public sealed class LuaReferenceTests : IDisposable
{
    private readonly LuaState m_lua = new();

    public void Dispose() => m_lua.Dispose();

    [Fact]
    public void CallbackHeldByTheHostSurvivesBothCollectors()
    {
        LuaFunction? callback = null;
        m_lua.RegisterFunction("OnEvent", c =>
        {
            callback = c.Get<LuaFunction>(1);
            return 0;
        });
        m_lua.DoString("local n = 10 OnEvent(function(a, b) n = n + a return n * b end)");
        m_lua.FullGC();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        m_lua.Collect();
        Assert.Equal(22.0, callback!.Call<double, double, double>(1, 2));
        Assert.Equal([39.0], callback.Call(2, 3));
    }

    [Fact]
    public void DroppedReferencesAreReleasedOnTheNextCollectPass()
    {
        m_lua.DoString("Weak = setmetatable({}, { __mode = 'v' }) Weak[1] = function() end Weak[2] = {}");
        TakeAndDrop(m_lua);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(m_lua.PendingReleases >= 2);
        Assert.True(m_lua.Collect() >= 2);
        Assert.Equal(0, m_lua.PendingReleases);
        m_lua.FullGC();
        Assert.Equal([true, true], m_lua.DoString("return Weak[1] == nil, Weak[2] == nil"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TakeAndDrop(LuaState lua)
    {
        Assert.IsType<LuaFunction>(lua.GetTable("Weak")![1]);
        Assert.IsType<LuaTable>(lua.GetTable("Weak")![2]);
    }

    [Fact]
    public void HostFunctionsPassedAsValuesAreFreedWithTheirClosures()
    {
        int before = m_lua.HostFunctionCount;
        for (int i = 0; i < 100; i++)
        {
            int captured = i;
            m_lua.SetGlobal("Callback", (LuaHostFunction)(c => c.Push(captured)));
        }

        Assert.Equal([99.0], m_lua.DoString("return Callback()"));
        m_lua.FullGC();
        m_lua.FullGC();
        Assert.Equal(before + 1, m_lua.HostFunctionCount);
    }

    [Fact]
    public void ReleasedOrClosedReferencesAnswerNothing()
    {
        m_lua.DoString("function F() return 1 end T = { a = 1 }");
        LuaFunction f = m_lua.GetFunction("F")!;
        LuaTable t = m_lua.GetTable("T")!;
        Assert.Equal(1.0, t["a"]);
        f.Dispose();
        Assert.True(f.IsReleased);
        Assert.Null(f.Call());
        f.Dispose();

        m_lua.Close();
        Assert.True(t.IsReleased);
        Assert.Null(t["a"]);
        t["a"] = 2;
        Assert.Equal(0, t.Length);
    }
}
