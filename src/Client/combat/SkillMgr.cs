/// <summary>Skill playback across entities.</summary>
public static class SkillMgr
{
    /// <summary>Stops the entity's playing skill (0 = any).</summary>
    public static void StopSkill(int entityID, int skillLogicId) =>
        EntityManager.GetInstance().GetEntity<CharacterEntity>(entityID)?.skillModule.StopSkill(skillLogicId);

    /// <summary>Lets the target blink in the hit colour.</summary>
    public static void PlayHitBlinkEffect(CharacterEntity? target, Tovrin.Engine.Color color, float time) => target?.PlayHitBlinkEffect(color, time);
}
