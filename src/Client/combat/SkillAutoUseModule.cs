/// <summary>
/// The local player's pending casts, served one a frame in this order: the return from XP mode, an XP skill
/// request, and the queued skill (one that could not be cast at once, tried again every frame while the player does
/// not move by itself, and forgotten once a cast of it goes out).
/// </summary>
public class SkillAutoUseModule : BaseEntityModule
{
    private int m_TargetSkillID;
    private bool m_RequestXp;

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

    public bool HasTargetSkill() => m_TargetSkillID != 0 || m_RequestXp || fsmChanged;

    /// <summary>The XP button asks for the XP skill (at the next chance); auto-fight asks for it at once.</summary>
    public void SetRequestXPChange(bool isImmediately)
    {
        if (!isImmediately)
        {
            m_RequestXp = true;
            return;
        }

        TryXpSkill();
    }

    /// <summary>The owner's state machine changed.</summary>
    public void SetFsmChange() => fsmChanged = true;

    private void UpdateTargetUseSkill()
    {
        if ((m_TargetSkillID == 0 && !m_RequestXp && !fsmChanged) || m_OwnerEntity is not { useSkillModule: { } useSkill } owner)
        {
            return;
        }

        if (fsmChanged)
        {
            if (useSkill.CheckUseSkillBySlot(0))
            {
                (owner as PlayerEntity)?.ChangeXpMode();
                fsmChanged = false;
            }

            return;
        }

        if (m_RequestXp)
        {
            TryXpSkill();
            return;
        }

        if (m_TargetSkillID == 0 || owner.moveModule.IsClientMoving())
        {
            return;
        }

        if (useSkill.UseSkillByID(m_TargetSkillID, false, false))
        {
            m_TargetSkillID = 0;
        }
    }

    // When slot 0 may be cast now, the XP skill goes out unless XP mode is on already; the request is done either way.
    private void TryXpSkill()
    {
        if (m_OwnerEntity is not UserEntity { useSkillModule: { } useSkill } user || !useSkill.CheckUseSkillBySlot(0))
        {
            return;
        }

        if (user.xp_status != PBProto.EXPStatusType.EXPStatus_Active)
        {
            useSkill.UseNotSlotSkillByID(user.cur_xpskill, 0, false);
            useSkill.StartCommonCD();
        }

        m_RequestXp = false;
    }
}
