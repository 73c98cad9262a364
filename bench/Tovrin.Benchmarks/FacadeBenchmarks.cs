using BenchmarkDotNet.Attributes;
using Tovrin.Lua;
using Tovrin.Testing;

namespace Tovrin.Benchmarks;

/// <summary>
/// A script's UI call through the facade (resolve the panel, the widget, act) against a bare host function of the
/// same shape bound through the same binding; each benchmark is one call from Lua (the gate's
/// <see cref="FacadePanelScenario"/>, the label turned off and on). Number and handle arguments must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FacadeBenchmarks
{
    internal const int Calls = 1000;

    private ScriptHostScenario m_host = null!;
    private FacadePanelScenario m_panel = null!;
    private LuaFunction m_bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new ScriptHostScenario();
        var state = m_host.State;
        state.RegisterClass(typeof(FacadeBenchmarks), "BenchHost")
            // Converts the same four numbers and does nothing with them.
            .Function("Bare", static (int _, int _, int _, int _) => { });

        // The gate's panel, driven from the same loops.
        m_panel = new FacadePanelScenario(state, Calls);
        state.DoString($$"""
            local B, pid, obj = BenchHost, PanelHandles.pid, PanelHandles.obj
            function BareLoop() for i = 1, {{Calls}} do B.Bare(pid, obj, 13, i % 2) end end
            """);
        m_bare = state.GetFunction("BareLoop")!;
    }

    // Gone with its state, so a suite run in one process (--inProcess) gives the next benchmark a fresh host.
    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void BareHostCall() => m_bare.Invoke();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void FacadeSetActive() => m_panel.SetActiveLoop.Invoke();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void FacadeSetTextValue() => m_panel.SetTextLoop.Invoke("hp");
}
