using Tovrin.Engine;

/// <summary>The last shown stage of a multi-stage skill: a repeat within 2 s moves to the next stage.</summary>
public class SkillStageInfo
{
    public const float StageWindow = 2f;

    public float m_CurTime;
    public int m_CurSkillID;
    public int m_CurSkillStage;

    public void SetSkillStageInfo(int skillId, int skillStage, float time)
    {
        m_CurSkillID = skillId;
        m_CurSkillStage = skillStage;
        m_CurTime = time;
    }

    /// <summary>The stage a cast of the skill takes now; -1 when it has no stages.</summary>
    public int GetCurSkillStage(int skillID, int stageNum)
    {
        if (stageNum < 1)
        {
            return -1;
        }

        if (m_CurSkillID == 0 || skillID != m_CurSkillID || Time.GameTime - m_CurTime >= StageWindow)
        {
            return 0;
        }

        return (m_CurSkillStage + 1) % stageNum;
    }
}
