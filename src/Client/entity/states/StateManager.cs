using Tovrin.Common.Config;

/// <summary>
/// A character's states, stepped once per frame in a fixed order: the knock arcs, the logic states in
/// registration order, then the animation state machine. Every request to enter an animation state goes through it.
/// </summary>
public class StateManager
{
    protected readonly CharacterEntity? _entity;
    protected readonly StateCommand mStateCommand;
    protected readonly AnimatorStateManager? mAnimatorManager;
    protected readonly List<LogicStateBase> mLogicStates = [];

    public StateManager(CharacterEntity? entity)
    {
        mStateCommand = new StateCommand();
        _entity = entity;
        mAnimatorManager = new AnimatorStateManager(entity, mStateCommand);
        RegisterLogicState(new LogicMoveState(entity, this, mAnimatorManager));
        RegisterLogicState(new LogicAliveState(entity, this, mAnimatorManager));
    }

    public StateCommand stateCommand => mStateCommand;

    public AnimatorStateManager? animatorManager => mAnimatorManager;

    public IReadOnlyList<LogicStateBase> logicStates => mLogicStates;

    public EAniStateType curState => mAnimatorManager?.curStateID ?? EAniStateType.None;

    public EAnimatorStateLayer curStateLayer => mAnimatorManager?.curStateLayer ?? EAnimatorStateLayer.None;

    public void RegisterLogicState(LogicStateBase state)
    {
        if (!mLogicStates.Contains(state))
        {
            mLogicStates.Add(state);
        }
    }

    /// <summary>The one road into an animation state.</summary>
    public void SetState(EAniStateType stateId, bool force, EAllowMoveType targetAllowMoveType, float targetDuration, bool needRePlay, float speed,
        float beginTime) =>
        mAnimatorManager?.SetState(stateId, force, targetAllowMoveType, targetDuration, needRePlay, speed, beginTime);

    public void ResetCurStateLayer() => mAnimatorManager?.ResetCurStateLayer();

    public void ReplayAni() => mAnimatorManager?.ReplayAni();

    public void InitStateInfo(ConfFSMInfo? confStatesInfo) => mAnimatorManager?.InitStateInfo(confStatesInfo);

    public bool CanMove(EMoveStateType moveType, bool only_user) => mAnimatorManager?.CanMove(moveType, only_user) ?? true;

    public void OnUpdate()
    {
        mStateCommand.OnUpdate();
        for (var i = 0; i < mLogicStates.Count; i++)
        {
            mLogicStates[i].OnUpdate();
        }

        mAnimatorManager?.OnUpdate();
    }
}
