/// <summary>A character's skill playback. Until skills play it only keeps the flags the scene switch clears.</summary>
public class SkillModule
{
    /// <summary>A skill cast is running.</summary>
    public bool isCastingSkill { get; set; }

    /// <summary>The character attacks its target on its own.</summary>
    public bool isAutoAttack { get; set; }
}
