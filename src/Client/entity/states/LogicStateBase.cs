/// <summary>A logic state of a character: a plain object stepped once per frame by its state manager.</summary>
public abstract class LogicStateBase
{
    protected readonly CharacterEntity? mEntity;
    protected readonly StateManager? _StateMgr;
    protected readonly AnimatorStateManager? _AnimatorMgr;

    protected LogicStateBase(CharacterEntity? entity, StateManager? stateMgr, AnimatorStateManager? aniMgr)
    {
        mEntity = entity;
        _StateMgr = stateMgr;
        _AnimatorMgr = aniMgr;
    }

    public abstract void OnUpdate();
}
