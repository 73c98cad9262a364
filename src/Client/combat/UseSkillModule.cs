/// <summary>The local player's (and its pet's) skill requests. Until skill use is built it only keeps the pre-shown skill.</summary>
public class UseSkillModule : BaseEntityModule
{
    public UseSkillModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>The skill logic shown before the server answers; 0 none.</summary>
    public int preShowSkillLogicId { get; set; }

    public void Clear() => preShowSkillLogicId = 0;
}
