using System.Numerics;
using PBProto;
using Tovrin.Common.Config;

/// <summary>
/// The movement of one character. It keeps two pictures side by side, the server's truth (the last reported
/// position, direction and speed) and the client's intent (the point the client wants to reach and the direction
/// to it), chooses which of the four movement strategies moves the character and hands them their data, works out
/// the character's current speed from its state, keeps it on the ground or above the flight floor with ray-cast
/// heights computed at a throttled rate, and runs the flight phases (take-off climb, drop, fly-skill dash,
/// gliding, battle landing). Every operation does nothing, or answers 0 or false, without an owner.
/// </summary>
public partial class MoveModule : BaseEntityModule
{
    private const float KeepHeightBelow = 2.0f;
    private const float HeightEpsilon = 0.0001f;

    private float m_GroundHeight;
    private float m_FlyGroundHeight;
    private Vector3 m_LastPosition;

    /// <summary>Extra height above the ground for this frame (knock-ups, bullets); the height step consumes it.</summary>
    public float m_SpecialHeight;

    /// <summary>The knock-up height of this frame, written by the hit-fly state; the height step consumes it.</summary>
    public float m_JifeiHeight;

    private BaseMove?[]? m_BaseMoveInfos;
    private BaseMove? m_CurBaseMove;
    private bool m_IsNeedCalcHeight;
    private int m_NextCalcHeightFrame;

    public MoveModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>The point the client wants the character to reach: the manual strategy's target.</summary>
    public Vector3 curClientWantPos { get; set; }

    /// <summary>The unit direction of the wanted move; zero while standing and once a forced move starts.</summary>
    public Vector3 curClientMoveDir { get; set; }

    /// <summary>The speed on foot, units per second.</summary>
    public float moveSpeed { get; set; }

    public Vector3 curRealPos { get; set; }

    public Vector3 curRealDir { get; set; }

    /// <summary>The server's last reported speed, units per second.</summary>
    public float curRealSpeed { get; set; }

    public Vector3 forceMoveTarPos { get; set; }

    /// <summary>The ease code of the last forced move (codes of <see cref="Tovrin.Engine.Ease"/>).</summary>
    public int forceMoveTweenEaseType { get; set; }

    public float forceMoveTime { get; set; }

    public float groundHeight => m_GroundHeight;

    /// <summary>The flight floor under the character: a flyer is never placed below it.</summary>
    public float flyGroundHeight => m_FlyGroundHeight;

    /// <summary>The character follows the server's motion now.</summary>
    public bool isServerFollowing => m_CurBaseMove is OtherEntityMove { isMoveEnd: false };

    /// <summary>The strategy moving the character now; none at rest.</summary>
    public BaseMove? curBaseMove => m_CurBaseMove;

    /// <summary>The speed the character moves at now: its own for the local player's kinds, the server's for the rest.</summary>
    public float movingSpeed => m_OwnerEntity is { } owner && owner.IsMyEntity() ? GetMoveSpeed() : curRealSpeed;

    /// <summary>Takes the server's motion (the angle in radians stands for (cos a, 0, sin a)).</summary>
    public void ServerSetEntityMoveData(Vector3 position, float angle, float speed, Vector3 flyDir) =>
        ServerSetEntityMoveData(position, Utils.RadianToVector3(angle), speed, flyDir);

    /// <summary>
    /// Takes the server's motion: a walker keeps its own height unless the server's is 2 m or more away; a moving
    /// report is followed, a standing one glided onto. While a forced move runs (or the character is controlled
    /// from elsewhere) the data are only kept, for when it ends.
    /// </summary>
    public void ServerSetEntityMoveData(Vector3 position, Vector3 dir, float speed, Vector3 flyDir)
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        if (!owner.isFlying && MathF.Abs(position.Y - owner.position.Y) < KeepHeightBelow)
        {
            position.Y = owner.position.Y;
        }

        curRealPos = position;
        curRealDir = owner.isFlying && flyDir != Vector3.Zero ? flyDir : dir;
        curRealSpeed = speed;
        if (owner.isControlled || IsPassiveMove())
        {
            return;
        }

        Face(dir);
        if (speed > 0f)
        {
            ExecuteBaseMove(BaseMove.EMoveModeType.EMoveMode_OtherEntity, 0);
        }
        else
        {
            ExecuteBaseMove(BaseMove.EMoveModeType.EMoveMode_OtherEntityThenStop, 0);
            if (m_CurBaseMove is { isMoveEnd: true })
            {
                m_CurBaseMove = null;
            }
        }
    }

    /// <summary>
    /// A forced move to a point over <paramref name="forceTime"/> seconds (along the ground: the given height is
    /// not used); <paramref name="move_type"/> 1 adds the knock-up arc. Ease codes 0 and 1 run as out-sine.
    /// </summary>
    public void ServerForceMove(Vector3 forceTargetPos, float forceTime, int move_type, int easeType)
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        var target = new Vector3(forceTargetPos.X, owner.logicPosition.Y, forceTargetPos.Z);
        curRealPos = target;
        forceMoveTarPos = target;
        curClientWantPos = target;
        forceMoveTime = forceTime;
        forceMoveTweenEaseType = easeType < 2 ? (int)Tovrin.Engine.Ease.OutSine : easeType;
        curClientMoveDir = Vector3.Zero;
        ExecuteBaseMove(BaseMove.EMoveModeType.EMoveMode_Passive, move_type);
    }

    /// <summary>
    /// The client's wish to move towards a point, facing <paramref name="moveForword"/>; false while a forced move
    /// is the current strategy. On the ground the height never changes here; in flight it is held between the
    /// scene's flying heights and above the flight floor. The manual strategy moves at <see cref="movingSpeed"/>.
    /// </summary>
    public bool ClientSetEntityMoveData(Vector3 targetPos, Vector3 moveForword, float speed)
    {
        if (m_OwnerEntity is not { } owner || m_CurBaseMove is PassiveMove)
        {
            return false;
        }

        var current = owner.position;
        float y = owner.isFlying ? CheckFlyingMoveHeight(targetPos, current) : current.Y;
        var wanted = new Vector3(targetPos.X, y, targetPos.Z);
        var delta = wanted - current;
        curClientMoveDir = delta.LengthSquared() > 0f ? Vector3.Normalize(delta) : Vector3.Zero;
        curClientWantPos = wanted;
        Face(new Vector3(moveForword.X, 0f, moveForword.Z));
        ExecuteBaseMove(BaseMove.EMoveModeType.EMoveMode_Manual, 0);
        return true;
    }

    /// <summary>Stops all movement at once: the strategy ends without its abort path, and the stand handler hears of it.</summary>
    public void OnStand()
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        if (m_CurBaseMove != null)
        {
            m_CurBaseMove.isMoveEnd = true;
            m_CurBaseMove = null;
        }

        curClientWantPos = curRealPos;
        curClientMoveDir = Vector3.Zero;
        curRealPos = owner.position;
        curRealDir = owner.forward;
        owner.standHandler?.Invoke(true);
    }

    /// <summary>The local player holds its joystick, or a strategy runs and has not ended.</summary>
    public bool IsClientMoving()
    {
        if (m_OwnerEntity is not { } owner)
        {
            return false;
        }

        if (owner is UserEntity { joyStickMoving: true })
        {
            return true;
        }

        return m_CurBaseMove is { isMoveEnd: false };
    }

    /// <summary>A forced move runs and has not ended.</summary>
    public bool IsPassiveMove() => m_OwnerEntity != null && m_CurBaseMove is PassiveMove { isMoveEnd: false };

    /// <summary>Runs the current strategy; an ended forced move of another character takes up the server's last motion.</summary>
    public void UpdatePosition(float time, float deltaTime)
    {
        if (m_OwnerEntity is not { } owner || m_CurBaseMove is not { } move)
        {
            return;
        }

        move.Update(time, deltaTime);
        if (!move.isMoveEnd || !ReferenceEquals(move, m_CurBaseMove))
        {
            return;
        }

        if (move is PassiveMove && !owner.IsMyEntity())
        {
            ServerSetEntityMoveData(curRealPos, curRealDir, curRealSpeed, Vector3.Zero);
        }
        else
        {
            m_CurBaseMove = null;
        }
    }

    /// <summary>Notices a moved character and schedules its ground height (throttled for all but players and pets).</summary>
    public bool CheckEntityPosChanged(float time)
    {
        if (m_OwnerEntity is not { } owner)
        {
            return false;
        }

        if (owner.isRideNpc || (owner.isRideMultiMount && owner.driverEntityID != owner.entityID))
        {
            return false;
        }

        var position = owner.position;
        if (Utils.Vector3Equal(position, m_LastPosition))
        {
            return false;
        }

        if (!m_IsNeedCalcHeight)
        {
            m_IsNeedCalcHeight = true;
            m_NextCalcHeightFrame = GetNextCalcHeightFrame();
        }

        m_LastPosition = position;
        return true;
    }

    /// <summary>Runs a pending ground-height computation once its frame has come.</summary>
    public void UpdateCalcHeight()
    {
        if (m_OwnerEntity is not { } owner || !m_IsNeedCalcHeight || Tovrin.Engine.Time.FrameCount < m_NextCalcHeightFrame)
        {
            return;
        }

        m_IsNeedCalcHeight = false;
        m_GroundHeight = owner.GetPositionHeight(owner.IsUser(), out var tag);
        if (owner.isFlying)
        {
            m_FlyGroundHeight = Utils.ComputeFlyGroundHeight(owner.position, CharacterEntity.s_Ray);
        }
        else
        {
            owner.ChangeMoveZone(tag);
        }
    }

    /// <summary>The ground step, then the flight steps; hands the knock-up height to the actor and consumes both extras.</summary>
    public void OnUpateHeight(float time, float deltaTime)
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        OnUpateNormalHeight(deltaTime);
        OnUpdateSpecialHeight(time, deltaTime);
        if (owner.entityDisplay.ActorInstance is { } actor)
        {
            actor.jifei_height = m_JifeiHeight;
            m_SpecialHeight = 0f;
            m_JifeiHeight = 0f;
        }
    }

    /// <summary>Recomputes the heights at the server position and places the character there.</summary>
    public void UpdateHeight()
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        var real = curRealPos;
        m_GroundHeight = SettingMgr.GetInstance().new_calc_height_switch
            ? owner.GetPositionHeight(owner.IsUser(), out _)
            : Utils.ComputePosHeight(real, CharacterEntity.s_Ray);
        m_FlyGroundHeight = Utils.ComputeFlyGroundHeight(owner.position, CharacterEntity.s_Ray);
        var point = new Vector3(real.X, owner.isFlying ? real.Y : m_GroundHeight, real.Z);
        owner.SetPosition(point, true);
        owner.ResetHangupPos(true);
        m_LastPosition = point;
    }

    /// <summary>Recomputes the heights at the current position and re-places the character (after landing).</summary>
    public void RefreshHeight()
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        var position = owner.position;
        m_GroundHeight = Utils.ComputePosHeight(position, CharacterEntity.s_Ray);
        m_FlyGroundHeight = Utils.ComputeFlyGroundHeight(position, CharacterEntity.s_Ray);
        owner.SetPosition(new Vector3(position.X, owner.isFlying ? position.Y : m_GroundHeight, position.Z), true);
    }

    /// <summary>The first server height, kept only while no height is known.</summary>
    public void SetInitHeight(float height)
    {
        if (m_GroundHeight == 0f)
        {
            m_GroundHeight = height;
        }
    }

    /// <summary>Back to rest; the strategy objects stay for reuse.</summary>
    public void ResetMoveData()
    {
        curRealSpeed = 0f;
        foreach (var move in m_BaseMoveInfos ?? [])
        {
            move?.Release();
        }

        m_CurBaseMove = null;
        m_GroundHeight = 0f;
        m_FlyGroundHeight = 0f;
        m_LastPosition = Vector3.Zero;
    }

    /// <summary>The computed speed of the local player's kinds, by state: riding, fly dungeon, flying up, fly status.</summary>
    public float GetMoveSpeed()
    {
        if (m_OwnerEntity is not { } owner)
        {
            return 0f;
        }

        if (owner.isRiding)
        {
            return m_RideSpeed;
        }

        if (GameSceneManager.GetInstance().cur_map_type == EMapType.EMap_FlyDungeon)
        {
            return moveSpeed;
        }

        if (owner.AIController is { } ai && ai.IsFlyUp())
        {
            return FlyManager.GetInstance().m_FlyUpSpeed;
        }

        return owner.flyStatus switch
        {
            EFlyStateType.EFlyState_Normal => moveSpeed,
            EFlyStateType.EFlyState_Fly => m_FlySpeed,
            EFlyStateType.EFlyState_Skill => m_FlySkillSpeed,
            EFlyStateType.EFlyState_Gliding => m_FlyGlidingSpeed,
            EFlyStateType.EFlyState_Drop => m_DropMoveSpeed,
            _ => 0f,
        };
    }

    /// <summary>Starts the strategy of <paramref name="mode"/> from the module's data now; a running one restarts.</summary>
    internal void ExecuteBaseMove(BaseMove.EMoveModeType mode, int move_type)
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        m_BaseMoveInfos ??= new BaseMove?[(int)BaseMove.EMoveModeType.EMoveMode_Count];
        if (mode < BaseMove.EMoveModeType.EMoveMode_Manual || mode >= BaseMove.EMoveModeType.EMoveMode_Count)
        {
            m_CurBaseMove = null;
            return;
        }

        var move = m_BaseMoveInfos[(int)mode] ??= mode switch
        {
            BaseMove.EMoveModeType.EMoveMode_Manual => new ManualMove(mode, owner),
            BaseMove.EMoveModeType.EMoveMode_OtherEntity => new OtherEntityMove(mode, owner),
            BaseMove.EMoveModeType.EMoveMode_OtherEntityThenStop => new OtherEntityMoveThenStop(mode, owner),
            _ => new PassiveMove(mode, owner),
        };
        m_CurBaseMove = move;
        move.move_type = move_type;
        move.ExecuteMove();
    }

    private void Face(Vector3 dir)
    {
        if (m_OwnerEntity is { } owner && new Vector3(dir.X, 0f, dir.Z).LengthSquared() > 0f)
        {
            owner.forward = new Vector3(dir.X, 0f, dir.Z);
        }
    }

    private int GetNextCalcHeightFrame()
    {
        int frame = Tovrin.Engine.Time.FrameCount;
        if (m_OwnerEntity is { } owner && (owner.IsPlayerOrUser() || owner.IsPetEntity() || owner.IsPlayer()))
        {
            return frame;
        }

        return frame + SettingMgr.GetInstance().height_flush_interval;
    }

    // The ground step: walkers keep to the ground plus this frame's extras; the player's own kinds ease into it.
    private void OnUpateNormalHeight(float deltaTime)
    {
        var owner = m_OwnerEntity!;
        if (owner.isFlying || owner.isRiding)
        {
            return;
        }

        float target = m_JifeiHeight + m_GroundHeight + m_SpecialHeight;
        var position = owner.position;
        if (MathF.Abs(position.Y - target) <= HeightEpsilon || owner.isControlled)
        {
            return;
        }

        float y = target;
        if (owner.IsMyEntity() && MathF.Abs(position.Y - target) > 0.02f)
        {
            float k = MathF.Min(0.7f, 1f - (15f * deltaTime));
            if (k < 0f)
            {
                k = 0f;
            }

            y = target + ((position.Y - target) * k);
        }

        owner.SetPositionY(y, markLogicY: false);
        owner.SetLogicPositionY(m_GroundHeight);
        owner.ActionMoveTo();
    }

    // A flyer's wanted height: under the scene's ceiling, over its floor, above the flight floor.
    private float CheckFlyingMoveHeight(Vector3 target, Vector3 current)
    {
        var scene = GameSceneManager.GetInstance();
        float y = target.Y;
        if (y > scene.flyHeightMax)
        {
            y = scene.flyHeightMax;
        }
        else if (y < scene.flyHeightMin)
        {
            y = scene.flyHeightMin;
        }

        if (y < m_FlyGroundHeight)
        {
            y = m_FlyGroundHeight;
        }

        var clamped = new Vector3(target.X, y, target.Z);
        if (Utils.IsEqualEx(clamped, current))
        {
            m_FlyGroundHeight = Utils.ComputeFlyGroundHeight(current, CharacterEntity.s_Ray);
        }

        return y;
    }
}
