using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tovrin.Engine;

namespace Tovrin.Benchmarks;

/// <summary>
/// Fifty UI elements kept over their characters' heads on the main canvas under a moving camera, each projected and
/// placed every frame. The baseline is a frame that only moves the camera. One operation is one frame; after the
/// warm-up a frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class EntityFollowBenchmarks : CameraFrameBenchmark
{
    public const int Characters = 50;

    private readonly UIEntityFollow[] m_followers = new UIEntityFollow[Characters];

    [GlobalSetup]
    public void Setup()
    {
        Tovrin.Common.GameTables.Configure();
        UIRoot.Create();
        PanelCoreManager.GetInstance().OnInit();
        CreateCamera();
        var entities = EntityManager.GetInstance();
        for (int i = 0; i < Characters; i++)
        {
            var at = new Vector3((i % 10) * 2f, 0f, 10f + ((i / 10) * 2f));
            entities.AddEntity(100 + i, EEntityType.NPC, MovementBenchmarks.Record(100 + i, EEntityType.NPC, at));
            m_followers[i] = new SceneObject("mark" + i).AddComponent<UIEntityFollow>();
            m_followers[i].Init(100 + i, 0f, 0.5f, 0f);
        }

        WarmUp();
    }

    [Benchmark]
    public void FiftyFollowers() => Frame();

    protected override void Work()
    {
        foreach (var follower in m_followers)
        {
            follower.UpdatePosition();
        }
    }
}
