using Tovrin.Engine;

/// <summary>
/// Knock-up, getting up and knock-down: timed by the character's knock command, cut only by other knocks (and,
/// once the knock-up has been shown long enough, by a plain hit or a stun), never by force.
/// </summary>
public class AnimatorHitSpecialState(IAnimatorStateEntity entity, AnimatorStateManager manager) : AnimatorStateBase(entity, manager)
{
    private int mCurStateId = -1;

    /// <summary>Game time before which a knock-up cannot be cut by a plain hit or a stun.</summary>
    private float mJifeiLockTime;

    public override AnimatorStateType GetStateType() => AnimatorStateType.Hit_Special;

    public override void EnterState(int stateId, EAllowMoveType targetAllowMoveType, float targetDuration, float speed, float beiginTime)
    {
        mCurStateId = -1;
        mJifeiLockTime = 0f;
        var now = Time.GameTime;
        var command = mStateMgr.command;
        float end;
        if (command is { isJife: true })
        {
            end = command.jifei_up_time;
            mJifeiLockTime = now + command.jifei_show_time;
        }
        else if (command is { isJiDao: true })
        {
            end = command.jidao_up_time;
        }
        else
        {
            end = now + targetDuration;
        }

        base.EnterState(stateId, targetAllowMoveType, end - now, speed, beiginTime);
        mCurStateId = mStateInfo?.stateType ?? -1;
    }

    public override void LeaveState()
    {
        base.LeaveState();
        mCurStateId = -1;
    }

    public override bool TryBreak(int nextState)
    {
        bool knock = nextState is >= (int)EAniStateType.GetHit_Fly and <= (int)EAniStateType.GetHit_Down;
        switch (mCurStateId)
        {
            case (int)EAniStateType.GetHit_Down:
                return knock;
            case (int)EAniStateType.GetHit_Up:
                return nextState is (int)EAniStateType.Death or (int)EAniStateType.Dead or (int)EAniStateType.GetHit_Fly or (int)EAniStateType.GetHit_Down
                    || base.TryBreak(nextState);
            case (int)EAniStateType.GetHit_Fly:
                if (knock)
                {
                    return true;
                }

                if (m_Entity.IsDead())
                {
                    return false;
                }

                return nextState is (int)EAniStateType.GetHit or (int)EAniStateType.XuanYun && Time.GameTime > mJifeiLockTime;
            default:
                return false;
        }
    }

    public override bool TryForceBreak(int nextState) => false;

    public override void Update()
    {
        if (mStateMgr.command is { isJife: true } command)
        {
            m_Entity.jifeiHeight = command.GetJiFeiHeight();
        }

        base.Update();
    }

    /// <summary>The follow-up replaces any request waiting.</summary>
    public override void SetNextState(int nextState) => actionNextFun((EAniStateType)nextState, true);
}
