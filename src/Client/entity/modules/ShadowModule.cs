using Tovrin.Engine;

/// <summary>
/// A character's shadow, bound to its actor's root and updated with the entity. The local player casts the
/// projected shadow of the main camera while the run-time shadow setting is on (1 low, 2 or more medium), seen from
/// further while riding; every other character, and the player with the setting off, stands on a blob shadow.
/// </summary>
public class ShadowModule : BaseEntityModule
{
    private SimpleShadow? m_ProjectorShadow;
    private ShadowRender? m_Projected;
    private bool m_FarView;

    public ShadowModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    public bool isInit => m_ProjectorShadow != null || m_Projected != null;

    internal SimpleShadow? shadow => m_ProjectorShadow;

    internal ShadowRender? projected => m_Projected;

    public void Init()
    {
        if (ownerEntity?.entityDisplay.ActorInstance is not { } actor)
        {
            return;
        }

        var level = EntityManager.GetInstance().showRuntimeShadow;
        if (ownerEntity is UserEntity && level > 0 && ShadowRender.OnMainCamera() is { } projected)
        {
            ReleaseBlob();
            if (LayerUtils.UserLayer >= 0)
            {
                projected.setVisiableLayer(1 << LayerUtils.UserLayer);
            }

            projected.setShadowQuality(level == 1 ? ShadowRender.ShadowQuality.Low : ShadowRender.ShadowQuality.Medium);
            // A rider stands taller and further from the ground: the light's view widens while riding.
            m_FarView = ownerEntity.isRiding;
            projected.SetViewDistance(m_FarView ? ShadowRender.ViewDistance.far : ShadowRender.ViewDistance.near);
            projected._centerTarget = actor.Transform;
            m_Projected = projected;
            return;
        }

        ReleaseProjected();
        m_ProjectorShadow ??= new SimpleShadow();
        m_ProjectorShadow.Init(actor.Transform);
    }

    public void OnUpdate()
    {
        if (m_ProjectorShadow != null && ownerEntity != null)
        {
            m_ProjectorShadow.OnUpdate(ownerEntity.rotation);
        }

        if (m_Projected.IsAlive() && ownerEntity != null && ownerEntity.isRiding != m_FarView)
        {
            m_FarView = !m_FarView;
            m_Projected.SetViewDistance(m_FarView ? ShadowRender.ViewDistance.far : ShadowRender.ViewDistance.near);
        }
    }

    public void Dispose()
    {
        ReleaseBlob();
        ReleaseProjected();
    }

    private void ReleaseBlob()
    {
        m_ProjectorShadow?.Dispose();
        m_ProjectorShadow = null;
    }

    private void ReleaseProjected()
    {
        if (m_Projected.IsAlive() && ReferenceEquals(m_Projected._centerTarget, ownerEntity?.entityDisplay.ActorInstance?.Transform))
        {
            m_Projected._centerTarget = null;
        }

        m_Projected = null;
    }
}
