using Tovrin.Engine;

namespace Tovrin.Testing;

/// <summary>
/// A frame of the 200 <see cref="ParticleEffects"/> handed out by the game's effect manager: each a copy of a template
/// in the effect cache, played looping, with the manager's per-frame switch step. The managed-effects gate and the
/// particle benchmark both run it.
/// </summary>
public sealed class ManagedEffectsScenario
{
    private readonly FxInstance[] m_instances = new FxInstance[ParticleEffects.Count];

    /// <summary>The camera, a complete install (every effect's content is here), the templates and their playing copies.</summary>
    public ManagedEffectsScenario()
    {
        ParticleEffects.Camera();
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        for (int i = 0; i < ParticleEffects.Count; i++)
        {
            var template = new SceneObject("fx" + i);
            template.SetActive(false);
            var ps = template.AddComponent<ParticleSystem>();
            ParticleEffects.Configure(ps, i);
            ps.PlayOnAwake = false;
            template.AddComponent<FxSetting>();
            FxResManager.instance.AddResTemplete(template.Name, template);
            var fx = m_instances[i] = FxManager.GetInstance().GetFxInstance(template.Name, EFxType.EFx_Scene, 0)!;
            fx.rootTrans.Position = ParticleEffects.At(i);
            fx.SetDuration(true, 0f);
            fx.Play();
        }
    }

    /// <summary>The manager's instances, one an effect.</summary>
    public IReadOnlyList<FxInstance> Instances => m_instances;

    /// <summary>
    /// Ten cycles, so every system holds its steady number of particles and its storage has grown (by doubling) to the
    /// most its random bursts and rates reach: a system first passing its high mark grows its arrays once.
    /// </summary>
    public static void WarmUp() => HeadlessHost.Run(600);

    /// <summary>The engine's frame and the manager's switch step.</summary>
    public static void Frame()
    {
        HeadlessHost.Step();
        FxManager.GetInstance().UpdateAllDisable();
    }
}
