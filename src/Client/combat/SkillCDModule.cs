/// <summary>A character's cooldowns, by cooldown id, until the game time they end.</summary>
public class SkillCDModule : BaseEntityModule
{
    private readonly Dictionary<int, float> m_EndTimes = [];

    public SkillCDModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>Starts a cooldown of <paramref name="timeVal"/> seconds.</summary>
    public void SetSkillCD(int cdID, float timeVal) => m_EndTimes[cdID] = Tovrin.Engine.Time.GameTime + timeVal;

    /// <summary>The stiffness cooldown after a hit runs; never, until skills are played.</summary>
    public bool IsInYingZhiCD() => false;

    public bool IsInCDStatus(int cdId) => m_EndTimes.TryGetValue(cdId, out var end) && Tovrin.Engine.Time.GameTime < end;
}
