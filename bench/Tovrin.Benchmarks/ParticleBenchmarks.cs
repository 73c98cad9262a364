using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tovrin.Engine;
using Tovrin.Testing;

namespace Tovrin.Benchmarks;

/// <summary>
/// One headless frame with 200 live particle effects (about 30 particles each: rate, bursts, gravity, size and colour
/// over life, half of them stretched, half sorted by distance, half in world space), simulated and built into one
/// batch of camera-facing quads each, against the same frame with the effects' systems switched off. The difference is
/// what the effects cost a frame; it allocates nothing. The baseline is a bare loop over plain arrays doing the least
/// the same frame needs (age, move and kill 6,000 particles, write a camera-facing quad for each), without emission,
/// curves, sorting or the engine around it.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private const int Effects = ParticleEffects.Count;

    private const int PerEffect = 30;

    private NullBackend? m_backend;
    private Vector3[] m_position = [];
    private Vector3[] m_velocity = [];
    private float[] m_age = [];
    private Vector3[] m_quads = [];

    [GlobalSetup(Target = nameof(BareLoop))]
    public void SetupBare()
    {
        var n = Effects * PerEffect;
        m_position = new Vector3[n];
        m_velocity = new Vector3[n];
        m_age = new float[n];
        m_quads = new Vector3[n * 4];
        for (int i = 0; i < n; i++)
        {
            m_velocity[i] = new Vector3(0.1f * (i % 7), 2f, 0.1f * (i % 5));
            m_age[i] = (i % PerEffect) / (float)PerEffect * 0.5f;
        }
    }

    [Benchmark(Baseline = true)]
    public int BareLoop()
    {
        const float dt = HeadlessHost.DefaultDelta;
        var gravity = new Vector3(0f, -9.81f * 0.3f * dt, 0f);
        var right = new Vector3(0.1f, 0f, 0f);
        var up = new Vector3(0f, 0.1f, 0f);
        for (int i = 0; i < m_position.Length; i++)
        {
            m_age[i] += dt;
            if (m_age[i] > 0.5f)
            {
                m_age[i] = 0f;
                m_position[i] = Vector3.Zero;
            }

            m_velocity[i] += gravity;
            m_position[i] += m_velocity[i] * dt;
            var c = m_position[i];
            m_quads[i * 4] = c - right - up;
            m_quads[(i * 4) + 1] = c - right + up;
            m_quads[(i * 4) + 2] = c + right + up;
            m_quads[(i * 4) + 3] = c + right - up;
        }

        return m_quads.Length;
    }

    [GlobalSetup(Target = nameof(FrameWith200ManagedEffects))]
    public void SetupManaged() => Setup(true, managed: true);

    /// <summary>The same 200 effects handed out by the game's effect manager, with its per-frame switch step.</summary>
    [Benchmark]
    public int FrameWith200ManagedEffects()
    {
        ManagedEffectsScenario.Frame();
        return m_backend!.LastFrameCameras[0].Draws.Count;
    }

    [GlobalSetup(Target = nameof(FrameWithoutEffects))]
    public void SetupWithout() => Setup(false);

    [GlobalSetup(Target = nameof(FrameWith200Effects))]
    public void SetupWith() => Setup(true);

    [Benchmark]
    public int FrameWithoutEffects()
    {
        HeadlessHost.Step();
        return m_backend!.LastFrameCameras[0].Draws.Count;
    }

    [Benchmark]
    public int FrameWith200Effects()
    {
        HeadlessHost.Step();
        return m_backend!.LastFrameCameras[0].Draws.Count;
    }

    private void Setup(bool play, bool managed = false)
    {
        m_backend = new NullBackend();
        EngineLoop.RenderBackend = m_backend;
        if (managed)
        {
            // The gate's scenario, its ten cycles of warm-up included.
            _ = new ManagedEffectsScenario();
            ManagedEffectsScenario.WarmUp();
            return;
        }

        ParticleEffects.Camera();
        for (int i = 0; i < Effects; i++)
        {
            var obj = new SceneObject("fx" + i);
            obj.SetActive(false);
            obj.Transform.Position = ParticleEffects.At(i);
            var ps = obj.AddComponent<ParticleSystem>();
            ParticleEffects.Configure(ps, i);
            obj.SetActive(true);
            ps.Enabled = play;
        }

        // Past the first cycle, so every system holds its steady number of particles.
        HeadlessHost.Run(90);
    }
}
