using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tovrin.Net;
using Tovrin.Testing;

namespace Tovrin.Benchmarks;

/// <summary>
/// One game frame of movement for 200 characters: 199 others following the server's motion (a third of them get
/// a new position notice each frame, as ten notices a second would bring), a few thrown by forced moves (their
/// tweens), every one kept on the ground by its throttled height probes against a terrain collider, and the local
/// player walking a circle and sending its move reports (the gate's <see cref="MovementScenario"/>). The baseline is the least such a frame must do: dead
/// reckoning 200 positions. One operation is one frame.
/// </summary>
[MemoryDiagnoser]
public class MovementBenchmarks
{
    public const int Movers = 199;

    private readonly Vector3[] m_bare = new Vector3[Movers + 1];
    private readonly Vector3[] m_bareVelocity = new Vector3[Movers + 1];
    private MovementScenario m_movement = null!;
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        Tovrin.Common.GameTables.Configure();
        m_movement = new MovementScenario(Movers, NetManager.GetInstance().UseClient);
        for (int i = 0; i < Movers; i++)
        {
            m_bare[i] = MovementScenario.OnCircle(i, 0f);
        }

        m_movement.WarmUp();
        if (m_movement.Net.SentCount == 0)
        {
            throw new InvalidOperationException("the local player sent no move reports");
        }
    }

    /// <summary>The least a movement frame must do: every position dead-reckoned by its velocity.</summary>
    [Benchmark(Baseline = true)]
    public float BareDeadReckoning()
    {
        float t = m_frame++ * MovementScenario.Dt;
        float sum = 0f;
        for (int i = 0; i < m_bare.Length; i++)
        {
            if (i % 3 == m_frame % 3)
            {
                m_bareVelocity[i] = MovementScenario.Velocity(i, t);
            }

            m_bare[i] += m_bareVelocity[i] * MovementScenario.Dt;
            sum += m_bare[i].X;
        }

        return sum;
    }

    [Benchmark]
    public int Frame()
    {
        m_movement.Frame();
        return m_movement.Net.SentCount;
    }
}
