/// <summary>
/// The local player's queued skill: a skill that could not be cast at once is tried again every frame while the
/// player does not move by itself, and forgotten once a cast of it goes out.
/// </summary>
public class SkillAutoUseModule : BaseEntityModule
{
    private int m_TargetSkillID;

    public SkillAutoUseModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    public bool fsmChanged { get; private set; }

    /// <summary>The queued skill id; 0 none.</summary>
    public int targetSkillID => m_TargetSkillID;

    public void OnUpdate() => UpdateTargetUseSkill();

    /// <summary>Queues a skill when none is queued, or over the queued one with <paramref name="force"/>.</summary>
    public void SetTargetUseSkillID(int targetSkillID, bool force)
    {
        if (m_TargetSkillID == 0 || force)
        {
            m_TargetSkillID = targetSkillID;
        }
    }

    /// <summary>Forgets the queued skill when it is this one (a request of it went out).</summary>
    public void ClearTargetSkill(int skillID)
    {
        if (m_TargetSkillID == skillID)
        {
            m_TargetSkillID = 0;
        }
    }

    public bool HasTargetSkill() => m_TargetSkillID != 0 || fsmChanged;

    /// <summary>The owner's state machine changed.</summary>
    public void SetFsmChange() => fsmChanged = true;

    private void UpdateTargetUseSkill()
    {
        if (m_TargetSkillID == 0 || m_OwnerEntity is not { useSkillModule: { } useSkill } owner || owner.moveModule.IsClientMoving())
        {
            return;
        }

        if (useSkill.UseSkillByID(m_TargetSkillID, false, false))
        {
            m_TargetSkillID = 0;
        }
    }
}
