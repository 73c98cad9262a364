using Tovrin.Engine;

/// <summary>
/// A character's cooldowns: each cooldown id with the game time it ends, and the stiffness (hit-recovery) end,
/// the latest end ever set for the common or the stiffness id, which also holds the player's movement.
/// Entries are overwritten, never removed: an old end simply lies in the past.
/// </summary>
public class SkillCDModule : BaseEntityModule
{
    /// <summary>The server's common cooldown id.</summary>
    public const int C_COMMON_CD_ID = 100001;

    /// <summary>The server's stiffness cooldown id.</summary>
    public const int C_YINGZHI_CD_ID = 100002;

    private readonly Dictionary<int, float> m_SkillCDList = [];
    private float m_YingZhiCDTime;

    public SkillCDModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>Starts a cooldown that ends <paramref name="timeVal"/> milliseconds from now.</summary>
    public void SetSkillCD(int cdID, float timeVal)
    {
        var end = Now + (timeVal / 1000f);
        m_SkillCDList[cdID] = end;

        // A shorter notice never shortens the stiffness already running.
        if ((cdID == C_COMMON_CD_ID || cdID == C_YINGZHI_CD_ID) && end > m_YingZhiCDTime)
        {
            m_YingZhiCDTime = end;
        }
    }

    /// <summary>The game time the cooldown ends; 0 when the id was never set.</summary>
    public float GetSkillCD(int cdID) => m_SkillCDList.GetValueOrDefault(cdID);

    public bool IsInCDStatus(int cdID) => m_SkillCDList.TryGetValue(cdID, out var end) && Now < end;

    /// <summary>Whether the stiffness still holds movement and turning.</summary>
    public bool IsInYingZhiCD() => Now < m_YingZhiCDTime;

    /// <summary>Whether any id of the list is cooling down; false for a missing list.</summary>
    public bool CheckSkillCDList(List<int>? cdIDList)
    {
        if (cdIDList == null)
        {
            return false;
        }

        foreach (var id in cdIDList)
        {
            if (IsInCDStatus(id))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The remaining fraction of a cooldown <paramref name="maxTime"/> milliseconds long: 0 for a length of zero
    /// and for a cooldown that is unset or over.
    /// </summary>
    public float GetCDPercent(int cdID, float maxTime)
    {
        if (maxTime < 0.001f)
        {
            return 0f;
        }

        var end = GetSkillCD(cdID);
        var now = Now;
        if (end < 0.001f || end <= now)
        {
            return 0f;
        }

        return (end - now) / (maxTime / 1000f);
    }

    private static float Now => Time.GameTime;
}
