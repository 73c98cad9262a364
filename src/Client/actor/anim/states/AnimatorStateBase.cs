using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// One animation state of a character's machine while it runs: it plays the state's clip (the riding or flying
/// variant when the character rides or flies), attaches the state's effects, plays its sound for the local
/// player, decides when it is over and what follows, and whether a request may cut it by the break levels.
/// </summary>
public partial class AnimatorStateBase
{
    protected readonly IAnimatorStateEntity m_Entity;
    protected readonly AnimatorStateManager mStateMgr;
    protected ConfFSMStateInfo? mStateInfo;
    protected EAllowMoveType mAllowMoveType = EAllowMoveType.Allow_All;

    /// <summary>Game time at which a timed state ends; 0 for one that ends with its clip.</summary>
    protected float mEndTime;
    protected bool mFistFrame;
    protected string mCurAni = "";
    protected readonly List<int> mEffectList = [];
    protected int mNextStateLevel = -1;
    protected int mNextStateLevelType;

    public AnimatorStateBase(IAnimatorStateEntity entity, AnimatorStateManager manager)
    {
        m_Entity = entity;
        mStateMgr = manager;
        actionNextFun = manager.SetNextState;
    }

    /// <summary>True on every 30th frame: a stand or move state that follows itself re-rolls its alternative only then.</summary>
    [OwnedBy<ActorStatics>(false)] public static partial bool s_ForceCheckOver { get; set; }

    public Action<EAniStateType, bool> actionNextFun { get; }

    /// <summary>Loops the clip must play before the state is over.</summary>
    public int loopTimes { get; set; }

    public float duration { get; protected set; }

    public int stateId => mStateInfo?.stateType ?? -1;

    public EAllowMoveType allowMoveType => mAllowMoveType;

    /// <summary>The clip actually played for the character.</summary>
    public string curAni => mCurAni;

    internal int nextStateLevel => mNextStateLevel;

    internal int nextStateLevelType => mNextStateLevelType;

    public virtual AnimatorStateType GetStateType() => AnimatorStateType.Normal;

    public virtual void EnterState(int stateId, EAllowMoveType targetAllowMoveType, float targetDuration, float speed, float beiginTime)
    {
        duration = targetDuration;
        mFistFrame = true;
        if (targetDuration > 0f)
        {
            mEndTime = Time.GameTime + targetDuration;
        }

        mStateInfo = mStateMgr.GetStateInfoByID(stateId);
        var next = mStateInfo is null ? null : mStateMgr.GetStateInfoByID(mStateInfo.nextStateType);
        mNextStateLevel = next?.level ?? -1;
        mNextStateLevelType = next?.levelType ?? 0;
        mAllowMoveType = targetAllowMoveType;
        loopTimes = mStateInfo?.loopTimes ?? 0;
        mCurAni = "";
        if (mStateInfo is null)
        {
            return;
        }

        if (speed == 1f)
        {
            speed = mStateInfo.ani_speed;
        }

        PlayAnimation(mStateInfo, speed, beiginTime);
        AttachEffects(mStateInfo);
        PlaySound(mStateInfo);
    }

    public virtual void LeaveState()
    {
        mStateInfo = null;
        mAllowMoveType = EAllowMoveType.Allow_All;
        mEndTime = 0f;
        duration = 0f;
        RemoveEffects();
    }

    /// <summary>Whether a request for <paramref name="nextState"/> may cut this state, by the break levels.</summary>
    public virtual bool TryBreak(int nextState)
    {
        if (mStateInfo is null)
        {
            return true;
        }

        var next = mStateMgr.GetStateInfoByID(nextState);
        if (next is null || (next.limit_enter == 1 && m_Entity.isMovingOnClient))
        {
            return false;
        }

        return mStateInfo.levelType switch
        {
            0 => true,
            2 when next.level >= mStateInfo.level => true,
            1 when next.level > mStateInfo.level => true,
            _ => IsOver(),
        };
    }

    /// <summary>Whether a forced request may cut this state.</summary>
    public virtual bool TryForceBreak(int nextState) => true;

    public virtual void Update()
    {
        var over = IsOver();
        mFistFrame = false;
        // A dead character's finished state still moves on: the follow-up is then the dying state.
        if (!over || mStateInfo is null)
        {
            return;
        }

        var next = GetNextState();
        if (next == stateId)
        {
            loopTimes += mStateInfo.loopTimes;
        }

        SetNextState(next);
    }

    public virtual bool IsOver()
    {
        if (mStateInfo is null)
        {
            return true;
        }

        var layer = mStateMgr.curStateLayer;
        if (mStateInfo.nextStateType == mStateInfo.stateType && layer is EAnimatorStateLayer.Stand or EAnimatorStateLayer.Move
            && !(mStateInfo.randomWeight > 0 && s_ForceCheckOver))
        {
            return false;
        }

        if (mEndTime > 0f)
        {
            return Time.GameTime > mEndTime;
        }

        return !mFistFrame && m_Entity.hasModel && !m_Entity.IsAnimationPlaying(mCurAni, loopTimes);
    }

    public virtual void SetNextState(int nextState) => actionNextFun((EAniStateType)nextState, false);

    /// <summary>Dying after anything while dead, standing after dying, else the configured or a randomly chosen follow-up.</summary>
    protected int GetNextState()
    {
        if (m_Entity.IsDead())
        {
            return (int)EAniStateType.Death;
        }

        if (stateId is (int)EAniStateType.Death or (int)EAniStateType.Dead)
        {
            return (int)EAniStateType.ZhanLi;
        }

        var info = mStateInfo!;
        if (info.randomWeight != 0 && info.optionalStateType.Length > 0 && info.randomWeight >= GameRandom.Shared.Range(0, 100))
        {
            return info.optionalStateType[GameRandom.Shared.Range(0, info.optionalStateType.Length)];
        }

        return info.nextStateType == -1 ? stateId : info.nextStateType;
    }

    private void PlayAnimation(ConfFSMStateInfo info, float speed, float beginTime)
    {
        string clip;
        string mountClip = "";
        string wingClip = "";
        if (m_Entity.isRealRiding && m_Entity.mountRideType is { } rideType)
        {
            clip = Pick(info.ride_animations, rideType) ?? info.animation;
            mountClip = info.mount_animation;
            (speed, beginTime) = (1f, 0f);
        }
        else if (!m_Entity.isRealRiding && m_Entity.isFlyingNormal)
        {
            clip = (m_Entity.wingRideType is { } wingType ? Pick(info.ride_animations, wingType) : null) ?? info.fly_animation;
            wingClip = info.wing_animation;
            (speed, beginTime) = (1f, 0f);
        }
        else
        {
            clip = info.animation;
        }

        mCurAni = clip ?? "";
        m_Entity.PlayAnimation(mCurAni, mountClip ?? "", wingClip ?? "", info.crossFadeTime, true, speed, beginTime);
    }

    private static string? Pick(List<string> clips, int index) => index >= 0 && index < clips.Count ? clips[index] : null;

    private void AttachEffects(ConfFSMStateInfo info)
    {
        RemoveEffects();
        foreach (var effect in info.effext_list)
        {
            mEffectList.Add(AttachedFxManager.GetInstance().AddFxByEffectID4EntityByID(effect, m_Entity.entityID, 0f, false));
        }
    }

    private void RemoveEffects()
    {
        foreach (var runtimeId in mEffectList)
        {
            AttachedFxManager.GetInstance().RemoveActorFxByRuntimeID(runtimeId);
        }

        mEffectList.Clear();
    }

    private void PlaySound(ConfFSMStateInfo info)
    {
        if (!(m_Entity.isUser || m_Entity.isUserPet) || info.audio <= 0)
        {
            return;
        }

        if (info.audio_weight < 100 && info.audio_weight < GameRandom.Shared.Range(0, 100))
        {
            return;
        }

        SoundManager.GetInstance().PlaySound(info.audio, true, null);
    }
}
