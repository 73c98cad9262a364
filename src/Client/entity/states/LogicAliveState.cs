/// <summary>The alive state every character has; it has nothing to do each frame.</summary>
public sealed class LogicAliveState : LogicStateBase
{
    public LogicAliveState(CharacterEntity? entity, StateManager? stateMgr, AnimatorStateManager? aniMgr)
        : base(entity, stateMgr, aniMgr)
    {
    }

    public override void OnUpdate()
    {
    }
}
