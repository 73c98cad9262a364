/// <summary>The local player's (and its pet's) skill requests. Until skill use is built it only keeps the pre-shown skill.</summary>
public class UseSkillModule : BaseEntityModule
{
    public UseSkillModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>The skill logic shown before the server answers; 0 none.</summary>
    public int preShowSkillLogicId { get; set; }

    /// <summary>Game time at which the common cooldown after a cast request ends.</summary>
    public float m_CommonCDTime;

    /// <summary>Game time at which the shown cooldown ends.</summary>
    public float m_ClientShowCDTime;

    public void Clear() => preShowSkillLogicId = 0;
}
