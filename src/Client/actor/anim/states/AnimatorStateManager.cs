using Tovrin.Common.Config;

/// <summary>
/// The animation state machine of one character: the configured states by id, the current state object, one
/// request waiting while the current state refuses to be cut, and whether the character may move or be set
/// standing. State objects are kept per behaviour class and reused.
/// </summary>
public class AnimatorStateManager
{
    private const int MoveNormal = 1;

    private readonly IAnimatorStateEntity entity;
    private readonly Dictionary<int, ConfFSMStateInfo> stateInfoMap = [];
    private readonly List<AnimatorStateBase> mCacheStates = [];
    private readonly IAnimatorKnockCommand? mStateCommand;
    private AnimatorStateBase? mCurState;
    private int mTargetStateID = -1;
    private EAllowMoveType mTargetMoveType = EAllowMoveType.Allow_All;
    private float mTargetDuration;
    private float mTargetSpeed = 1f;
    private float mTargetBeginTime;
    private EAnimatorStateLayer mCurStateLayer;
    private int mStandLevel = -1;

    public AnimatorStateManager(IAnimatorStateEntity entity, IAnimatorKnockCommand? command)
    {
        this.entity = entity;
        mStateCommand = command;
    }

    /// <summary>The machine of a character entity, with its knock arcs.</summary>
    public AnimatorStateManager(CharacterEntity? entity, StateCommand? command)
        : this(new CharacterStateEntity(entity ?? throw new ArgumentNullException(nameof(entity))), command)
    {
    }

    public IAnimatorKnockCommand? command => mStateCommand;

    public EAniStateType curStateID => (EAniStateType)(mCurState?.stateId ?? -1);

    public EAnimatorStateLayer curStateLayer => mCurStateLayer;

    /// <summary>The state object running now (none before the first state).</summary>
    public AnimatorStateBase? curState => mCurState;

    /// <summary>The request waiting for the current state to end; None for none.</summary>
    public EAniStateType targetStateID => (EAniStateType)mTargetStateID;

    /// <summary>The stand state's level; -1 until a machine with one is loaded.</summary>
    public int standLevel => mStandLevel;

    /// <summary>
    /// Whether the stand state may take over from the current one: by the follow-up's break levels against the
    /// stand state's level. The movement leaves stand and move states alone while this is false.
    /// </summary>
    public bool canBeBreakByStand
    {
        get
        {
            if (mCurState is null)
            {
                return true;
            }

            return mCurState.nextStateLevelType switch
            {
                1 => mStandLevel > mCurState.nextStateLevel,
                2 => mStandLevel >= mCurState.nextStateLevel,
                _ => false,
            };
        }
    }

    /// <summary>Takes the machine's states by type (a later one of a type replaces an earlier); a missing machine changes nothing.</summary>
    public void InitStateInfo(ConfFSMInfo? info)
    {
        if (info is null)
        {
            return;
        }

        stateInfoMap.Clear();
        foreach (var state in info.stateList)
        {
            stateInfoMap[state.stateType] = state;
        }

        if (stateInfoMap.TryGetValue((int)EAniStateType.ZhanLi, out var stand))
        {
            mStandLevel = stand.level;
        }
    }

    public ConfFSMStateInfo? GetStateInfoByID(EAniStateType stateId) => stateInfoMap.GetValueOrDefault((int)stateId);

    public bool IfHasState(EAniStateType stateId) => stateInfoMap.ContainsKey((int)stateId);

    internal ConfFSMStateInfo? GetStateInfoByID(int stateId) => stateInfoMap.GetValueOrDefault(stateId);

    /// <summary>
    /// Asks for a state: entered when the current state lets itself be cut (by force or by the break levels), else
    /// kept as the one waiting request (a later refused one replaces it). The current state again is entered only
    /// with <paramref name="needRePlay"/>. States the machine lacks, after the character's state map, are ignored.
    /// True when the state was entered.
    /// </summary>
    public bool SetState(EAniStateType state, bool force, EAllowMoveType targetAllowMoveType, float targetDuration, bool needRePlay, float speed, float beiginTime)
    {
        var stateId = (int)state;
        var mapId = entity.GetStateMapID();
        if (mapId > 0)
        {
            stateId = entity.GetModifyState(mapId, stateId);
        }

        if (stateId == -1 || !stateInfoMap.ContainsKey(stateId))
        {
            return false;
        }

        if (mCurState is not null)
        {
            if (stateId == mCurState.stateId)
            {
                if (!needRePlay)
                {
                    return false;
                }
            }
            else if (!((force && mCurState.TryForceBreak(stateId)) || mCurState.TryBreak(stateId)))
            {
                mTargetStateID = stateId;
                mTargetMoveType = targetAllowMoveType;
                mTargetDuration = targetDuration;
                mTargetSpeed = speed;
                mTargetBeginTime = beiginTime;
                return false;
            }
        }

        SetActionState(stateId, targetAllowMoveType, targetDuration, speed, beiginTime);
        return true;
    }

    /// <summary>A state has finished: its follow-up is asked for, unless a request is waiting and the follow-up is not forced.</summary>
    public void SetNextState(EAniStateType nextStateId, bool forceEnterNext)
    {
        if (mTargetStateID == -1 || forceEnterNext)
        {
            SetState(nextStateId, false, EAllowMoveType.None, 0f, false, 1f, 0f);
            return;
        }

        SetState((EAniStateType)mTargetStateID, false, mTargetMoveType, mTargetDuration, false, mTargetSpeed, mTargetBeginTime);
    }

    /// <summary>Enters the current state again from its start (clip, sound and effects).</summary>
    public void ReplayAni()
    {
        if (mCurState is not null)
        {
            SetState((EAniStateType)mCurState.stateId, true, mCurState.allowMoveType, mCurState.duration, true, 1f, 0f);
        }
    }

    public void OnUpdate() => mCurState?.Update();

    /// <summary>Whether the character may make a move of <paramref name="moveType"/> in its current state.</summary>
    public bool CanMove(EMoveStateType moveType, bool only_user) => CanMove((int)moveType, only_user);

    public bool CanMove(int moveType, bool only_user)
    {
        if (only_user && !entity.isUser)
        {
            return true;
        }

        if (entity.IsDead())
        {
            return false;
        }

        if (mCurState is null)
        {
            return true;
        }

        return mCurState.allowMoveType switch
        {
            EAllowMoveType.NotAllow or EAllowMoveType.Allow_ChangePosition => false,
            EAllowMoveType.Allow_Normal => moveType == MoveNormal,
            _ => true,
        };
    }

    public void ResetCurStateLayer() => mCurStateLayer = EAnimatorStateLayer.None;

    private void SetActionState(int stateId, EAllowMoveType targetAllowMoveType, float targetDuration, float speed, float beiginTime)
    {
        mTargetStateID = -1;
        mTargetMoveType = EAllowMoveType.Allow_All;
        mTargetDuration = 0f;
        mTargetSpeed = 1f;
        mTargetBeginTime = 0f;
        if (mCurState is not null)
        {
            mCurState.LeaveState();
            mCacheStates.Add(mCurState);
        }

        mCurState = Take(ClassOf(stateId));
        mCurState.EnterState(stateId, targetAllowMoveType, targetDuration, speed, beiginTime);
        mCurStateLayer = LayerOf(stateId);
    }

    private AnimatorStateBase Take(AnimatorStateType type)
    {
        for (int i = 0; i < mCacheStates.Count; i++)
        {
            if (mCacheStates[i].GetStateType() == type)
            {
                var cached = mCacheStates[i];
                mCacheStates.RemoveAt(i);
                return cached;
            }
        }

        return type switch
        {
            AnimatorStateType.Basic => new AnimatorBasicState(entity, this),
            AnimatorStateType.Hit_Special => new AnimatorHitSpecialState(entity, this),
            AnimatorStateType.Dead => new AnimatorDeadState(entity, this),
            _ => new AnimatorStateBase(entity, this),
        };
    }

    private static AnimatorStateType ClassOf(int stateId) => stateId switch
    {
        >= 62 and <= 64 => AnimatorStateType.Hit_Special,
        (>= 1 and <= 6) or 21 or 22 => AnimatorStateType.Basic,
        9 or 10 => AnimatorStateType.Dead,
        _ => AnimatorStateType.Normal,
    };

    private static EAnimatorStateLayer LayerOf(int stateId) => (EAniStateType)stateId switch
    {
        EAniStateType.XiuXian or EAniStateType.ZhanLi or EAniStateType.BeiZhan or EAniStateType.Fly_Stand => EAnimatorStateLayer.Stand,
        EAniStateType.Pao or EAniStateType.PaoEx or EAniStateType.Zou or EAniStateType.ZouEx or EAniStateType.Fly_Run => EAnimatorStateLayer.Move,
        _ => EAnimatorStateLayer.Action,
    };
}
