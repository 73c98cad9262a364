/// <summary>The local player's automatic skill use. Until auto-fight casts it does nothing each frame.</summary>
public class SkillAutoUseModule : BaseEntityModule
{
    public SkillAutoUseModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    public bool fsmChanged { get; private set; }

    public void OnUpdate()
    {
    }

    /// <summary>The owner's state machine changed.</summary>
    public void SetFsmChange() => fsmChanged = true;
}
