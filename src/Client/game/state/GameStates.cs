/// <summary>The game's phases, handed to <see cref="ClientStateMgr"/> at start.</summary>
public static class GameStates
{
    public static IEnumerable<GameState> Make() =>
        [new LaunchState(), new LoginState(), new CreateRoleState(), new SelectRoleState(), new MainGameState()];
}
