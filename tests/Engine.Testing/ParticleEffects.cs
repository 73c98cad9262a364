using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Testing;

/// <summary>
/// The effects of a busy frame: 200 in rows of twenty before a camera, about 30 live particles each (rate, bursts,
/// gravity, size and colour over life; half stretched, half sorted by distance, a third in world space), each system
/// seeded by its place so every run draws the same. The managed-effects scenario and the particle benchmarks build
/// theirs from it.
/// </summary>
public static class ParticleEffects
{
    public const int Count = 200;

    /// <summary>The camera the effects are drawn for, above and behind the rows.</summary>
    public static Camera Camera()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 8f, -12f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 10f));
        return camera;
    }

    /// <summary>Where effect <paramref name="i"/> stands.</summary>
    public static Vector3 At(int i) => new(((i % 20) - 10) * 1.5f, 0f, i / 20 * 2f);

    /// <summary>Makes <paramref name="ps"/> effect <paramref name="i"/> of the frame.</summary>
    public static void Configure(ParticleSystem ps, int i)
    {
        ArgumentNullException.ThrowIfNull(ps);
        ps.RandomSeed = i + 1;
        ps.RateOverTime = 50f;
        ps.Bursts = [new ParticleBurst(0f, 5)];
        ps.Duration = 1f;
        ps.StartLifetime = new ParticleRange(0.4f, 0.6f);
        ps.StartSpeed = new ParticleRange(1f, 3f);
        ps.GravityModifier = 0.3f;
        ps.SizeOverLifetime = [new ParticleSizeKey(0f, 1f), new ParticleSizeKey(1f, 0.2f)];
        ps.ColorOverLifetime = [new ParticleColorKey(0f, Color.White), new ParticleColorKey(1f, new Color(1f, 0.5f, 0f, 0f))];
        ps.RenderMode = i % 2 == 0 ? ParticleRenderMode.StretchedBillboard : ParticleRenderMode.Billboard;
        ps.SortMode = i % 4 < 2 ? ParticleSortMode.Distance : ParticleSortMode.None;
        ps.SimulationSpace = i % 3 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
    }
}
