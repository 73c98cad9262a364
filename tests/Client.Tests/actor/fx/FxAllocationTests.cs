using Tovrin.Engine;

namespace Tovrin.Tests.Actor.Fx;

/// <summary>
/// A steady frame of 200 effects handed out by the effect manager (copies of the cache's templates, about 30 live
/// particles each: half stretched, half sorted, a third in world space), with the manager's per-frame switch step,
/// allocates nothing beyond the empty frame (the particle benchmark's managed frame).
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class FxAllocationTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void ASteadyFrameOfManagedEffectsAllocatesNothing()
    {
        long empty = Allocations.Total(Allocations.EmptyFrame);
        var effects = new ManagedEffectsScenario();
        ManagedEffectsScenario.WarmUp();

        Allocations.AssertNone("a frame of 200 managed effects", ManagedEffectsScenario.Frame, empty);
        Assert.All(effects.Instances, fx => Assert.True(fx.particleObj!.GetComponent<ParticleSystem>()!.ParticleCount > 0, fx.particleObj.Name));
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
}
