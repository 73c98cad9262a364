/// <summary>How a skill is cast: at once, sung first, or channelled in circles.</summary>
public enum ESuibianSkillType
{
    ESuibianSkill_CastNow = 0,
    ESuibianSkill_SingSkill = 1,
    ESuibianSkill_CircleSkill = 2,
    ESuibianSkill_Unknown = 3,
}
