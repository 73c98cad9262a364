using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>One buff on an entity, as the buff module keeps it.</summary>
public class EntityBuffInfo
{
    public int m_BuffID;
    public int m_BuffEndTime;
    public int m_NextState;
    public int m_BuffShowID;
    public int m_RemoveAnimFxSetID;
    public int m_AllTimes;
    public int m_BuffCnt;
    public bool m_IsPermanent;
    public bool m_IsClientBuff;
    public bool m_IsActive;
    public float m_BuffAddTime;
    public float m_BuffScale;
    public CfgBuffSheet? m_CfgBuffSheet;

    /// <summary>The elapsed share of the buff (0 for a permanent one or one without duration; past 1 once it is over).</summary>
    public float GetCurPercent() => GetCurPercent((int)NativeTime.GetInstance().tick_time);

    internal float GetCurPercent(int tick)
    {
        if (m_IsPermanent || m_AllTimes <= 0)
        {
            return 0f;
        }

        var percent = 1f - ((float)(m_BuffEndTime - tick) / m_AllTimes);
        return percent < 0f ? 0f : percent;
    }
}
