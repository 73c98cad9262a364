using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The local player's own pet, run each frame from its state manager: it keeps near its owner (walking after it, or
/// placed beside it when it falls too far behind), wanders around the owner when idle, and while the owner fights it
/// casts its active skill at the owner's target at a fixed interval. It never picks a target of its own.
/// </summary>
public class LogicUserPetAIState : LogicStateBase
{
    // Past this many draws a patrol offset is taken as it is: the unit sphere is hit three times in four.
    private const int MaxSphereDraws = 16;

    private readonly UserPetEntity? m_Pet;
    private ePetAIState mCurState = ePetAIState.Idle;
    private Vector3 m_CurPosition;
    private Vector3 m_CurOwnerPosition;
    private float m_CurOwnerDistance;
    private float m_PatrolTime;
    private Vector3 m_PartrolRealPos;
    private float m_SkillTimer;

    public LogicUserPetAIState(CharacterEntity? entity, StateManager? stateMgr, AnimatorStateManager? aniMgr)
        : base(entity, stateMgr, aniMgr) => m_Pet = entity as UserPetEntity;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's code knows.")]
    public enum ePetAIState
    {
        Idle = 1,
        Follow = 2,
        Fight = 3,
        Patrol = 4,
    }

    public ePetAIState curState => mCurState;

    /// <summary>The point the pet walks to while it patrols.</summary>
    public Vector3 patrolPoint => m_PartrolRealPos;

    public float m_MaxFollowDis => Config?.max_follow_dis ?? 0f;

    public float m_MinFollowDis => Config?.min_follow_dis ?? 0f;

    public float m_FollowOffset => Config?.follow_offset ?? 0f;

    public float m_ForceFollowDistance => Config?.force_follow_dis ?? 0f;

    public float m_PatrolRadius => Config?.patrol_radius ?? 0f;

    public float m_PatrolIntervalMin => Config?.patrol_interal_min ?? 0f;

    public float m_PatrolIntervalMax => Config?.patrol_interal_max ?? 0f;

    public float m_UseSkillInterval => Config?.use_skill_interval ?? 0f;

    public float m_SkillRange => Config?.skill_range ?? 0f;

    public CharacterEntity? m_PetOwner => m_Pet?.m_PetOwner;

    /// <summary>The pet's attack target: the player's; -1 without a pet.</summary>
    public int m_TargetId => m_Pet?.GetAttackTargetID() ?? -1;

    private static CfgPetConfig? Config => UserPetManager.GetInstance().petConfig;

    /// <summary>
    /// A patrol offset keeps at least half a metre from the owner on x and z, on the side it was drawn (0 counts as
    /// the positive side).
    /// </summary>
    public static Vector3 PushFromOwner(Vector3 offset) => new(AwayFromZero(offset.X), offset.Y, AwayFromZero(offset.Z));

    /// <summary>The quick planar distance the pet measures with: the larger axis difference plus 0.42 of the smaller.</summary>
    public static float FastDistance(Vector3 a, Vector3 b)
    {
        var dx = MathF.Abs(a.X - b.X);
        var dz = MathF.Abs(a.Z - b.Z);
        return MathF.Max(dx, dz) + (0.42f * MathF.Min(dx, dz));
    }

    public override void OnUpdate()
    {
        if (!UserPetManager.GetInstance().aiState)
        {
            return;
        }

        UpdateState();
        switch (mCurState)
        {
            case ePetAIState.Follow:
                UpdateFollowState();
                break;
            case ePetAIState.Fight:
                UpdateFightState();
                break;
            case ePetAIState.Patrol:
                UpdatePatrolState();
                break;
        }
    }

    /// <summary>Chooses the state: follow a far owner, fight when allowed, otherwise patrol from idle.</summary>
    public void UpdateState()
    {
        if (m_Pet is not { } pet || m_PetOwner is not { } owner || pet.moveModule == null || owner.propertyModule == null)
        {
            return;
        }

        Sample(pet, owner);
        if (mCurState == ePetAIState.Follow)
        {
            return;
        }

        if (m_CurOwnerDistance > m_ForceFollowDistance)
        {
            ChangeState(ePetAIState.Follow);
        }
        else if (IsCanFighting())
        {
            ChangeState(ePetAIState.Fight);
        }
        else if (mCurState == ePetAIState.Idle)
        {
            ChangeState(ePetAIState.Patrol);
        }
    }

    public void UpdateFollowState()
    {
        if (m_Pet is not { } pet || m_PetOwner is not { } owner)
        {
            return;
        }

        Sample(pet, owner);
        if (m_CurOwnerDistance >= m_MaxFollowDis)
        {
            pet.ForceSetPostion(new Vector3(m_CurOwnerPosition.X + m_FollowOffset, m_CurOwnerPosition.Y, m_CurOwnerPosition.Z + m_FollowOffset));
            pet.moveModule.OnStand();
            return;
        }

        if (m_CurOwnerDistance < m_MinFollowDis)
        {
            pet.moveModule.OnStand();
            ChangeState(ePetAIState.Idle);
            return;
        }

        var speed = pet.moveModule.movingSpeed;
        var direction = Normalised(m_CurOwnerPosition - m_CurPosition);
        pet.MoveToPosition(m_CurPosition + (direction * Time.DeltaTime * speed), direction, speed);
    }

    public void UpdateFightState()
    {
        if (m_CurOwnerDistance > m_ForceFollowDistance)
        {
            ChangeState(ePetAIState.Follow);
            return;
        }

        if (!IsCanFighting())
        {
            ChangeState(ePetAIState.Idle);
            return;
        }

        m_SkillTimer += Time.DeltaTime;
        if (m_SkillTimer <= m_UseSkillInterval)
        {
            return;
        }

        m_SkillTimer = 0f;
        if (m_Pet is { useSkillModule: { } use } pet && !pet.skillModule.isCastingSkill && !use.IsInClientShowCDStatus()
            && !use.IsInCommonCDStaus() && pet.ActiveSkill != 0)
        {
            use.UseSkillByID(pet.ActiveSkill, false, false);
        }
    }

    public void UpdatePatrolState()
    {
        if (m_Pet is not { } pet)
        {
            return;
        }

        var now = Time.GameTime;
        if (now > m_PatrolTime)
        {
            m_PartrolRealPos = m_CurOwnerPosition + PushFromOwner(InsideUnitSphere() * m_PatrolRadius);
            GenerateNextRandTime();
        }

        var position = pet.position;
        var distance = MathF.Max(MathF.Abs(m_PartrolRealPos.X - position.X), MathF.Abs(m_PartrolRealPos.Z - position.Z));
        if (distance < 0.0001f)
        {
            return;
        }

        m_PartrolRealPos.Y = position.Y;
        var direction = Normalised(m_PartrolRealPos - position);
        var speed = pet.moveModule.movingSpeed;
        var step = Time.DeltaTime * speed;
        var next = distance <= step ? m_PartrolRealPos : position + (direction * step);
        pet.MoveToPosition(next, direction, speed);
    }

    /// <summary>Leaving any state but Fight stops the pet's skill and its controller; Patrol starts beside the owner.</summary>
    public void ChangeState(ePetAIState state)
    {
        if (m_Pet is not { } pet || state == mCurState)
        {
            return;
        }

        if (mCurState != ePetAIState.Fight)
        {
            pet.useSkillModule?.StopSkill();
            pet.AIController?.Stop(0);
        }

        if (state == ePetAIState.Patrol)
        {
            m_PartrolRealPos = m_CurOwnerPosition - Normalised(m_CurOwnerPosition - m_CurPosition);
            GenerateNextRandTime();
        }

        mCurState = state;
    }

    /// <summary>The pet may fight: pet skills allowed here, the owner's target in view, the owner fighting and near it.</summary>
    public bool IsCanFighting()
    {
        if (m_Pet == null || m_PetOwner is not { propertyModule: { } property } || GameSceneManager.GetInstance().forbid_use_pet_skill)
        {
            return false;
        }

        var id = m_TargetId;
        if (id <= 0 || EntityManager.GetInstance().GetEntity(id) is not { } target || !property.IsFighting)
        {
            return false;
        }

        return FastDistance(m_CurOwnerPosition, target.position) <= m_ForceFollowDistance + m_SkillRange;
    }

    public void GenerateNextRandTime() =>
        m_PatrolTime = Time.GameTime + GameRandom.Shared.Range(m_PatrolIntervalMin, m_PatrolIntervalMax);

    private static float AwayFromZero(float value) => value < 0f ? MathF.Min(value, -0.5f) : MathF.Max(value, 0.5f);

    private static Vector3 Normalised(Vector3 v) => v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero;

    private static Vector3 InsideUnitSphere()
    {
        var random = GameRandom.Shared;
        var point = Vector3.Zero;
        for (var i = 0; i < MaxSphereDraws; i++)
        {
            point = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (point.LengthSquared() <= 1f)
            {
                return point;
            }
        }

        return Vector3.Normalize(point);
    }

    private void Sample(UserPetEntity pet, CharacterEntity owner)
    {
        m_CurPosition = pet.position;
        m_CurOwnerPosition = owner.position;
        m_CurOwnerDistance = FastDistance(m_CurPosition, m_CurOwnerPosition);
    }
}
