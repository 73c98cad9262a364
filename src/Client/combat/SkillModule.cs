/// <summary>A character's skill playback. Until skills play it only keeps the flags the scene switch clears.</summary>
public class SkillModule : BaseEntityModule
{
    public SkillModule(CharacterEntity? entity = null)
        : base(entity)
    {
    }

    /// <summary>A skill cast is running.</summary>
    public bool isCastingSkill { get; set; }

    /// <summary>The character attacks its target on its own.</summary>
    public bool isAutoAttack { get; set; }

    public void OnUpdate(float deltaTime) => _ = deltaTime;

    /// <summary>Ends the running skill (the id is not consulted).</summary>
    public void StopSkill(int skillLogicId)
    {
        _ = skillLogicId;
        isCastingSkill = false;
    }

    public void Clear()
    {
        isCastingSkill = false;
        isAutoAttack = false;
    }
}
