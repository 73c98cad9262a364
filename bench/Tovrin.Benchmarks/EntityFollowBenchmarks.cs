using BenchmarkDotNet.Attributes;
using Tovrin.Testing;

namespace Tovrin.Benchmarks;

/// <summary>
/// Fifty UI elements kept over their characters' heads on the main canvas under a moving camera, each projected and
/// placed every frame (the gate's <see cref="HudScenarios.Followers"/>). The baseline is a frame that only moves the
/// camera. One operation is one frame; after the warm-up a frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class EntityFollowBenchmarks : CameraFrameBenchmark
{
    private HudScenarios.Followers m_followers = null!;

    [GlobalSetup]
    public void Setup()
    {
        Tovrin.Common.GameTables.Configure();
        m_followers = new HudScenarios.Followers();
        WarmUp(m_followers.Camera);
    }

    [Benchmark]
    public void FiftyFollowers() => Frame();

    protected override void Work() => m_followers.Work();
}
