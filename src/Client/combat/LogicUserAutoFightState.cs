/// <summary>
/// The local player's auto-fight, run each frame from its state manager. Until auto-fight's actions are built
/// (the walk back, the auto skill, picking up and gathering) a frame does nothing.
/// </summary>
public class LogicUserAutoFightState : LogicStateBase
{
    public LogicUserAutoFightState(CharacterEntity? entity, StateManager? stateMgr, AnimatorStateManager? aniMgr)
        : base(entity, stateMgr, aniMgr)
    {
    }

    public override void OnUpdate()
    {
    }
}
