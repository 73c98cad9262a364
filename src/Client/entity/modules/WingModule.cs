using Tovrin.Common.Config;

/// <summary>
/// A character's wings. Until wings are built it keeps the wing id, whether the wings show, and the speed row its
/// flight speeds come from.
/// </summary>
public class WingModule : BaseEntityModule
{
    private CfgWingSheet? m_CfgSpeedWingSheet;

    public WingModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    public int wingID { get; private set; }

    public bool isShow { get; private set; } = true;

    /// <summary>The wings show solid (not fading in and out).</summary>
    public bool alphaState { get; private set; } = true;

    /// <summary>Wings' model for a view of their own or to hang on a player model; none until wings have models.</summary>
    public static ActorInstance? CreateInstance(CfgWingSheet? row, EActorPriorityType priority, int layer)
    {
        _ = row;
        _ = priority;
        _ = layer;
        return null;
    }

    public void ChangeWing(int wingId, bool force)
    {
        _ = force;
        wingID = wingId;
    }

    public void ChangeShowAlphaState(bool show) => alphaState = show;

    public void ShowWing(bool show) => isShow = show;

    public bool PlayAnim(string animName, float crossFadeTime, float speed, bool force)
    {
        _ = crossFadeTime;
        _ = speed;
        _ = force;
        return wingID != 0 && !string.IsNullOrEmpty(animName);
    }

    public void OnUpdate()
    {
    }

    /// <summary>The wing row whose speeds the character flies at (the local player's is set by the scripts).</summary>
    public void ChangeSpeedWing(int wingId) => m_CfgSpeedWingSheet = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgWingSheet>(wingId);

    /// <summary>Flight speed in units per second (the row keeps thousandths); 0 without a speed row.</summary>
    public float GetFlySpeed() => (m_CfgSpeedWingSheet?.fly_speed ?? 0) / 1000f;

    public float GetFlySkillSpeed() => (m_CfgSpeedWingSheet?.fly_skill_speed ?? 0) / 1000f;

    public float GetFlyGlidingSpeed() => (m_CfgSpeedWingSheet?.fly_gliding_speed ?? 0) / 1000f;

    public void Clear() => wingID = 0;
}
