using BenchmarkDotNet.Attributes;
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Lua;

namespace Tovrin.Benchmarks;

/// <summary>
/// A script's UI call through the facade (resolve the panel, the widget, act) against a bare host function of the
/// same shape bound through the same binding; each benchmark is one call from Lua. Number and handle arguments
/// must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FacadeBenchmarks
{
    internal const int Calls = 1000;

    private LuaManager m_host = null!;
    private LuaFunction m_bare = null!;
    private LuaFunction m_setActive = null!;
    private LuaFunction m_setText = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new SceneObject("GameManager");
        m_host = AppFacade.Instance.AddManager<LuaManager>(AppFacade.LuaManagerName)!;
        var state = m_host.lua!;
        state.RegisterClass(typeof(FacadeBenchmarks), "BenchHost")
            // Converts the same four numbers and does nothing with them.
            .Function("Bare", static (int _, int _, int _, int _) => { });

        var panel = new SceneObject("BenchPanel");
        new SceneObject("Label").Transform.SetParent(panel.Transform, false);
        panel.Transform.Find("Label")!.Owner.AddComponent<Text>();
        var pid = panel.AddComponent<LuaBehaviour>()!.PanelId;

        state.DoString($$"""
            local P, B, pid = PanelManager, BenchHost, {{pid}}
            local obj, label = P.GetPanelComponent(pid, 13, "Label"), P.GetPanelComponent(pid, 2, "Label")
            assert(obj >= 0 and label >= 0, "the bench panel has no label")
            function BareLoop() for i = 1, {{Calls}} do B.Bare(pid, obj, 13, 1) end end
            function SetActiveLoop() for i = 1, {{Calls}} do P.SetActive(pid, obj, 13, 1) end end
            function SetTextLoop() for i = 1, {{Calls}} do P.SetTextValue(pid, label, "hp") end end
            """);
        m_bare = state.GetFunction("BareLoop")!;
        m_setActive = state.GetFunction("SetActiveLoop")!;
        m_setText = state.GetFunction("SetTextLoop")!;
    }

    // Gone with its state, so a suite run in one process (--inProcess) gives the next benchmark a fresh host.
    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Close();
        SceneObject.DestroyImmediate(m_host);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void BareHostCall() => m_bare.Invoke();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void FacadeSetActive() => m_setActive.Invoke();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void FacadeSetTextValue() => m_setText.Invoke();
}
