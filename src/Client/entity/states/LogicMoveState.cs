/// <summary>Keeps a living character's base animation in step with its movement: walking while it moves, standing otherwise.</summary>
public sealed class LogicMoveState : LogicStateBase
{
    public LogicMoveState(CharacterEntity? entity, StateManager? stateMgr, AnimatorStateManager? aniMgr)
        : base(entity, stateMgr, aniMgr)
    {
    }

    public override void OnUpdate()
    {
        if (mEntity == null || mEntity.IsDead())
        {
            return;
        }

        // While the current animation may not be broken by standing, walking is held back too;
        // without an animator manager nothing blocks.
        if (_AnimatorMgr != null && !_AnimatorMgr.canBeBreakByStand)
        {
            return;
        }

        if (mEntity.moveModule.IsClientMoving())
        {
            Enter(EAnimatorStateLayer.Move, EAniStateType.Zou);
        }
        else
        {
            Enter(EAnimatorStateLayer.Stand, EAniStateType.ZhanLi);
        }
    }

    private void Enter(EAnimatorStateLayer layer, EAniStateType state)
    {
        var current = _StateMgr?.curStateLayer ?? EAnimatorStateLayer.None;
        // Layers are compared, not state ids, so SetState is requested on a change of layer rather
        // than every frame.
        if (current == layer)
        {
            return;
        }

        // OnUpdate has already ruled out a null entity. Passing false for fighting keeps Zou as
        // Zou on the ground, or Fly_Run in flight; replay is requested only when leaving layer
        // None.
        _StateMgr?.SetState(EntityStateUtils.ModifyEntityStateID(state, mEntity!.isFlying, false), false, EAllowMoveType.None, 0f,
            current == EAnimatorStateLayer.None, 1f, 0f);
    }
}
