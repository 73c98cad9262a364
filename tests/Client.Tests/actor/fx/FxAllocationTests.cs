using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Actor.Fx;

/// <summary>
/// A steady frame of 200 effects handed out by the effect manager (copies of the cache's templates, about 30 live
/// particles each: half stretched, half sorted, a third in world space), with the manager's per-frame switch step,
/// allocates nothing beyond the empty frame.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class FxAllocationTests : IDisposable
{
    private const int Effects = 200;
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void ASteadyFrameOfManagedEffectsAllocatesNothing()
    {
        long empty = Allocations.Total(Allocations.EmptyFrame);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 8f, -12f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 10f));

        // A complete install: every effect's content is here.
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        var instances = new FxInstance[Effects];
        for (int i = 0; i < Effects; i++)
        {
            var template = new SceneObject("fx" + i);
            template.SetActive(false);
            var ps = template.AddComponent<ParticleSystem>();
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
            ps.PlayOnAwake = false;
            template.AddComponent<FxSetting>();
            FxResManager.instance.AddResTemplete(template.Name, template);
            var fx = instances[i] = FxManager.GetInstance().GetFxInstance(template.Name, EFxType.EFx_Scene, 0)!;
            fx.rootTrans.Position = new Vector3(((i % 20) - 10) * 1.5f, 0f, i / 20 * 2f);
            fx.SetDuration(true, 0f);
            fx.Play();
        }

        // Ten cycles, so every system holds its steady number of particles and its storage has grown (by doubling) to
        // the most its random bursts and rates reach: a system first passing its high mark grows its arrays once.
        HeadlessHost.Run(600);

        Allocations.AssertNone("a frame of 200 managed effects", Frame, empty);
        Assert.All(instances, fx => Assert.True(fx.particleObj!.GetComponent<ParticleSystem>()!.ParticleCount > 0, fx.particleObj.Name));
    }

    [Fact]
    public void EffectsTakenAndReleasedEveryFrameAllocateNothing()
    {
        long empty = Allocations.Total(Released);
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        var template = new SceneObject("spark");
        template.SetActive(false);
        var ps = template.AddComponent<ParticleSystem>();
        ps.Bursts = [new ParticleBurst(0f, 5)];
        ps.StartLifetime = new ParticleRange(0.01f, 0.01f);
        ps.PlayOnAwake = false;
        template.AddComponent<FxSetting>();
        FxResManager.instance.AddResTemplete(template.Name, template);
        var taken = 0;

        // Hit sparks as a fight makes them: four taken and played, released the next frame (the instance reaching the
        // pool a frame later), so the copies and instances go round.
        var live = new List<FxInstance>();
        void Frame()
        {
            foreach (var fx in live)
            {
                FxManager.GetInstance().AddCache(fx, true);
            }

            live.Clear();
            for (int i = 0; i < 4; i++)
            {
                var fx = FxManager.GetInstance().GetFxInstance(template.Name, EFxType.EFx_Scene, 0)!;
                fx.Play();
                live.Add(fx);
                taken++;
            }

            Released();
        }

        Allocations.AssertNone("four effects taken and released a frame", Frame, empty);
        Assert.Equal(4 * (Allocations.WarmUp + Allocations.Frames), taken);
        Assert.All(live, fx => Assert.True(fx.isPlaying && fx.particleObj.IsAlive()));
    }

    private static void Released()
    {
        HeadlessHost.Step();
        ComponentPoolManager.GetInstance().DoUpdate(0f);
        FxManager.GetInstance().UpdateAllDisable();
    }

    private static void Frame()
    {
        HeadlessHost.Step();
        FxManager.GetInstance().UpdateAllDisable();
    }
}
