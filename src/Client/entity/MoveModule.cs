using System.Numerics;
using PBProto;

/// <summary>
/// A character's movement. Until the movement strategies are built the server's motion is followed by plain dead
/// reckoning (straight on at the reported speed from the reported position), the client's wish to move places the
/// character at once, and the moving speed is the speed set for it (mounts and flight come later).
/// </summary>
public class MoveModule : BaseEntityModule
{
    private bool m_Following;

    public MoveModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>The speed on foot, units per second.</summary>
    public float moveSpeed { get; set; }

    /// <summary>The local player's own kinds move at their own speed; everyone else at the server's.</summary>
    public float movingSpeed => m_OwnerEntity is { } owner && owner.IsMyEntity() ? moveSpeed : curRealSpeed;

    public Vector3 curRealPos { get; set; }

    public Vector3 curRealDir { get; set; }

    public float curRealSpeed { get; set; }

    /// <summary>The point the client last asked the character to move to.</summary>
    public Vector3 curClientWantPos { get; private set; }

    public Vector3 curClientMoveDir { get; private set; }

    /// <summary>How long a fly-skill dash lasts, from the fly config.</summary>
    public float m_FlySkillDuration => FlyManager.GetInstance().FlyConfig?.fly_skill_duration ?? 0f;

    /// <summary>The ground height under the character; 0 until its first server position.</summary>
    public float m_GroundHeight { get; private set; }

    /// <summary>The knock-up height the actor shows this frame.</summary>
    public float m_JifeiHeight { get; set; }

    /// <summary>The character follows the server's motion now.</summary>
    public bool isServerFollowing => m_Following;

    /// <summary>How many times the character was stood (movement ends); read by tests and diagnostics.</summary>
    internal int standCount { get; private set; }

    /// <summary>Takes the server's motion: from <paramref name="position"/> along the direction at the speed.</summary>
    public void ServerSetEntityMoveData(Vector3 position, Vector3 dir, float speed, Vector3 flyDir)
    {
        curRealPos = position;
        curRealDir = m_OwnerEntity is { isFlying: true } && flyDir != Vector3.Zero ? flyDir : dir;
        curRealSpeed = speed;
        m_Following = speed > 0f && float.IsFinite(speed);
        if (!m_Following)
        {
            m_OwnerEntity?.SetPosition(position, true);
        }
        else if (m_OwnerEntity != null && Vector3.DistanceSquared(m_OwnerEntity.position, position) > 16f)
        {
            // Far behind the server: snap instead of running after it.
            m_OwnerEntity.SetPosition(position, true);
        }
    }

    public void ServerSetEntityMoveData(Vector3 position, float angle, float speed, Vector3 flyDir) =>
        ServerSetEntityMoveData(position, Utils.RadianToVector3(angle), speed, flyDir);

    /// <summary>A forced move; until tweened moves exist the character is put at the target at once.</summary>
    public void ServerForceMove(Vector3 forceTargetPos, float forceTime, int move_type, int easeType)
    {
        _ = forceTime;
        _ = move_type;
        _ = easeType;
        m_Following = false;
        curClientWantPos = forceTargetPos;
        m_OwnerEntity?.SetPosition(forceTargetPos, true);
    }

    public bool ClientSetEntityMoveData(Vector3 targetPos, Vector3 moveForword, float speed)
    {
        _ = speed;
        curClientWantPos = targetPos;
        curClientMoveDir = moveForword;
        m_OwnerEntity?.SetPosition(targetPos, true);
        return true;
    }

    /// <summary>Ends the character's movement.</summary>
    public void OnStand()
    {
        standCount++;
        m_Following = false;
        if (m_OwnerEntity != null)
        {
            curClientWantPos = m_OwnerEntity.position;
        }
    }

    public void UpdatePosition(float time, float deltaTime)
    {
        _ = time;
        if (!m_Following || m_OwnerEntity == null || !(deltaTime > 0f))
        {
            return;
        }

        var step = curRealDir;
        step.Y = 0f;
        if (step.LengthSquared() < 1e-8f)
        {
            return;
        }

        step = Vector3.Normalize(step) * (curRealSpeed * deltaTime);
        m_OwnerEntity.SetPosition(m_OwnerEntity.position + step, true);
        m_OwnerEntity.forward = step;
    }

    public bool CheckEntityPosChanged(float time)
    {
        _ = time;
        return false;
    }

    public void UpdateCalcHeight()
    {
    }

    /// <summary>Hands the knock-up height to the actor for this frame.</summary>
    public void OnUpateHeight(float time, float deltaTime)
    {
        _ = time;
        _ = deltaTime;
        if (m_OwnerEntity?.entityDisplay.ActorInstance is { } actor)
        {
            actor.jifei_height = m_JifeiHeight;
            m_JifeiHeight = 0f;
        }
    }

    /// <summary>The ground under the character is asked again (after a scene load).</summary>
    public void UpdateHeight()
    {
    }

    public void SetInitHeight(float height)
    {
        if (m_GroundHeight == 0f)
        {
            m_GroundHeight = height;
        }
    }

    public void ResetMoveData()
    {
        curRealSpeed = 0f;
        m_Following = false;
        m_GroundHeight = 0f;
    }

    public void ResetFlyData()
    {
    }

    /// <summary>The client moves the character now (never, while its wish places it at once).</summary>
    public bool IsClientMoving() => false;

    public bool IsPassiveMove() => false;

    /// <summary>Ends a running fly-skill dash at once: the character flies on normally.</summary>
    public void ForceStopFlySkill()
    {
        if (m_OwnerEntity is { isFlyingSkill: true } owner)
        {
            owner.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, true);
        }
    }
}
