/// <summary>A character's blob shadow, bound to its actor's root and updated with the entity.</summary>
public class ShadowModule : BaseEntityModule
{
    private SimpleShadow? m_ProjectorShadow;

    public ShadowModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>
    /// Stays false until Init finds an actor, and turns false again after Dispose.
    /// </summary>
    public bool isInit => m_ProjectorShadow != null;

    internal SimpleShadow? shadow => m_ProjectorShadow;

    public void Init()
    {
        // With no actor to bind to, a shadow from an earlier call keeps its old binding.
        if (ownerEntity?.entityDisplay.ActorInstance is not { } actor)
        {
            return;
        }

        // A repeated call reuses the shadow; its own Init resets the stored position, so the
        // corners are rebuilt at the new root.
        m_ProjectorShadow ??= new SimpleShadow();
        m_ProjectorShadow.Init(actor.Transform);
    }

    public void OnUpdate()
    {
        if (m_ProjectorShadow != null && ownerEntity != null)
        {
            m_ProjectorShadow.OnUpdate(ownerEntity.rotation);
        }
    }

    public void Dispose()
    {
        m_ProjectorShadow?.Dispose();
        m_ProjectorShadow = null;
    }
}
