/*
 * On waking, gives its object a UIParticleGraphic to manage the renderers on it and below it,
 * unless one is already there, which is used as it stands.
 */
using Tovrin.Engine;

/// <summary>The depth and mask treatment for particle systems built into a panel's own objects.</summary>
public sealed class UIStaticFxController : Component
{
    public int m_Depth;
    public int m_MaskInteraction;

    [NotCloned]
    private UIParticleGraphic? m_ParticleGraphic;

    public UIParticleGraphic? particleGraphic => m_ParticleGraphic;

    protected override void Awake()
    {
        m_ParticleGraphic = GetComponent<UIParticleGraphic>();
        if (m_ParticleGraphic is not null)
        {
            return;
        }

        m_ParticleGraphic = Owner.AddComponent<UIParticleGraphic>();
        m_ParticleGraphic.RaycastTarget = false;
        // Must come before InitParticleSystem, which adds the order computed here to each renderer
        // it collects.
        m_ParticleGraphic.SetDepth(m_Depth);
        m_ParticleGraphic.InitParticleSystem(m_MaskInteraction);
    }
}
