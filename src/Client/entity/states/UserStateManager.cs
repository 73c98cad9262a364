/// <summary>The local player's state manager: the character's, with the auto-fight logic state run from its update.</summary>
public class UserStateManager : StateManager
{
    public UserStateManager(CharacterEntity? entity)
        : base(entity) => RegisterLogicState(new LogicUserAutoFightState(entity, this, mAnimatorManager));
}
