using System.Numerics;
using PBProto;
using Tovrin.MsgHandle;

/// <summary>
/// The local player's own pet: it moves by the client's manual strategy and reports its moves itself, plays
/// scripted partner actions (its AI waits meanwhile) and casts the active skill of its tier.
/// </summary>
public class UserPetEntity : PetEntity
{
    private const float ReportDistance = 2f;
    private const float ReportAngle = 0.1f;
    private const float SpeedEpsilon = 0.0001f;
    private const float TwoPi = MathF.PI * 2f;

    private int m_ActiveSkill;
    private float m_SumDistance;
    private float m_ReportMoveSpeed = -1f;
    private float m_LastReportSpeed = -1f;
    private float m_LastReportAngle;
    private bool m_Deblock;
    private float m_Deblock_time;
    private float m_CircleTimer;
    private Vector3 m_DeblockPos;
    private Vector3 m_DeblockFwd;
    private AIController? m_AIController;

    public UserPetEntity()
    {
        m_UseSkillModule = new UseSkillModule(this);
        m_StandHandler = _ => m_ReportMoveSpeed = 0f;
    }

    public override EEntityType entityType => EEntityType.UserPet;

    public override int layerMask => LayerUtils.UserLayer;

    /// <summary>The pet's reused move report.</summary>
    public PBMsgSceneEntityMoveReport report { get; } = new() { pos = new PBPosition() };

    /// <summary>The skill the pet's AI casts; 0 none.</summary>
    public int ActiveSkill => m_ActiveSkill;

    public bool isPlayingPartnerAction => m_Deblock;

    /// <summary>The pet's own automation controller, shared by every pet the player summons.</summary>
    public override AIController? AIController { get => m_AIController; set => m_AIController = value; }

    public override void InitEntity()
    {
        m_AIController = AIControllerManager.GetUserPetAIController(this);
        mStateManager = new UserPetStateManager(this);
    }

    public override bool BuildEntity()
    {
        base.BuildEntity();
        report.pos = new PBPosition();
        UserPetManager.GetInstance().userPetEntityID = m_EntityID;
        return true;
    }

    public override void OnUpdate(float time, float deltaTime)
    {
        base.OnUpdate(time, deltaTime);
        SendMoveReport(false);
        m_AIController?.DoUpdate(deltaTime);
        UpdatePartnerAction(deltaTime);
    }

    /// <summary>Plays a partner action for <paramref name="show_time"/> seconds; the AI waits until it ends.</summary>
    public void PlayPartnerAction(int id, float show_time)
    {
        m_Deblock_time = show_time;
        m_Deblock = true;
        UserPetManager.GetInstance().SetAIState(false);
        mStateManager?.SetState((EAniStateType)id, true, EAllowMoveType.None, 0f, false, 1f, 0f);
    }

    private void UpdatePartnerAction(float deltaTime)
    {
        if (!m_Deblock)
        {
            return;
        }

        m_CircleTimer += deltaTime;
        if (m_CircleTimer <= m_Deblock_time)
        {
            return;
        }

        var speed = CallLuaMethodManager.GetPetSpeed();
        if (base.MoveToPosition(m_DeblockPos, m_DeblockFwd, speed))
        {
            mStateManager?.SetState(EAniStateType.Pao, false, EAllowMoveType.None, 0f, false, 1f, 0f);
        }

        m_Deblock = false;
        m_CircleTimer = 0f;
        UserPetManager.GetInstance().SetAIState(true);
    }

    /// <summary>The active skill of the tier the scripts report; 0 when the tier has none.</summary>
    public override void SyncActiveSkill()
    {
        m_ActiveSkill = 0;
        SetActiveSkill(CallLuaMethodManager.GetPetJie());
    }

    /// <summary>The active skill of tier <paramref name="jie"/>; an unusable tier keeps the one before.</summary>
    public void SetActiveSkill(int jie)
    {
        if (m_CfgPetSheet?.pet_skill is { } skills && jie >= 1 && jie <= skills.Count && skills[jie - 1] is { } skill)
        {
            m_ActiveSkill = skill.skill_id;
        }
    }

    public override int GetAttackTargetID() => UserTargetMgr.GetInstance().targetID;

    public override bool MoveToPosition(Vector3 targetPos, Vector3 moveForword, float speed)
    {
        if (IsDead())
        {
            return false;
        }

        if (!m_Deblock)
        {
            m_DeblockPos = targetPos;
            m_DeblockFwd = moveForword;
        }

        if (!base.MoveToPosition(targetPos, moveForword, speed))
        {
            return false;
        }

        mStateManager?.SetState(EAniStateType.Pao, false, EAllowMoveType.None, 0f, false, 1f, 0f);
        return true;
    }

    public override void ForceMove2Position(Vector3 targetPos, float forceTime, int move_type, int easeType)
    {
        if (!IsDead())
        {
            base.ForceMove2Position(targetPos, forceTime, move_type, easeType);
        }
    }

    public override bool CanManualMove(bool hasPrompt)
    {
        if (IsDead() || UILoadingPanel.s_IsLoading || InCommonCooldown() || m_SkillCDModule.IsInYingZhiCD() || !m_BuffModule.IsCanMove())
        {
            return false;
        }

        return mStateManager?.CanMove(EMoveStateType.Normal, false) ?? true;
    }

    private bool InCommonCooldown() => m_UseSkillModule is { } use && use.IsInCommonCDStaus();

    /// <summary>A move on x and z counts its steps on each axis (|dx| + |dz|) towards the next report.</summary>
    public override void OnPosChangBefore(Vector3 pos, bool syncInstancePos)
    {
        if (MathF.Abs(pos.X - m_Pos.X) <= 0.001f && MathF.Abs(pos.Z - m_Pos.Z) <= 0.001f)
        {
            m_ReportMoveSpeed = 0f;
            return;
        }

        if (!m_MoveModule.IsPassiveMove())
        {
            m_SumDistance += MathF.Abs(pos.X - m_Pos.X) + MathF.Abs(pos.Z - m_Pos.Z);
            m_ReportMoveSpeed = m_MoveModule.movingSpeed;
        }
    }

    public override float GetSumDistance() => m_SumDistance;

    /// <summary>Tells the server where the pet is after 2 m, a speed change or a turn of 0.1 rad; never in flight terms.</summary>
    public override void SendMoveReport(bool force)
    {
        if (curInstance is null || m_MoveModule.IsPassiveMove() || InCommonCooldown())
        {
            return;
        }

        var f = forward;
        var angle = MathF.Atan2(f.Z, f.X);
        if (f.Z < 0f)
        {
            angle += TwoPi;
        }

        if (m_SumDistance < ReportDistance && MathF.Abs(m_ReportMoveSpeed - m_LastReportSpeed) <= SpeedEpsilon && MathF.Abs(m_LastReportAngle - angle) < ReportAngle)
        {
            return;
        }

        UserEntity.FillReport(report, m_LogicPos, angle, m_ReportMoveSpeed, m_EntityID);
        EntityMsgHandler.SendSceneEntityMoveReport(report);
        m_LastReportAngle = angle;
        m_LastReportSpeed = m_ReportMoveSpeed;
        m_SumDistance = 0f;
    }

    public override void Clear()
    {
        var pets = UserPetManager.GetInstance();
        if (pets.userPetEntityID == m_EntityID)
        {
            pets.userPetEntityID = 0;
        }

        base.Clear();
        m_AIController?.Stop(0);
        m_ActiveSkill = 0;
        m_Deblock = false;
        m_CircleTimer = 0f;
        m_SumDistance = 0f;
        m_ReportMoveSpeed = -1f;
        m_LastReportSpeed = -1f;
    }
}

/// <summary>The user's pet's state manager: the character's, with the pet AI's logic state run from its update.</summary>
public class UserPetStateManager : StateManager
{
    public UserPetStateManager(CharacterEntity? entity)
        : base(entity) => RegisterLogicState(new LogicUserPetAIState(entity, this, mAnimatorManager));
}
