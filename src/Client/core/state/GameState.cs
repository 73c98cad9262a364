/// <summary>One coarse phase of the client.</summary>
public abstract class GameState
{
    /// <summary>
    /// Must be set before AddState, which uses it as the dictionary key.
    /// </summary>
    protected EGameStateType m_GameStateType = EGameStateType.None;

    public EGameStateType gameStateType => m_GameStateType;

    public abstract void OnUpdate(float deltaTime);

    public abstract void Enter(GameState? preState);

    public abstract void Leave(GameState? nextState);

    /// <summary>
    /// Asked after the old state's TryLeaveGameState agrees; false stops the switch before Leave
    /// runs.
    /// </summary>
    public virtual bool TryEnterGameState(GameState? preState) => true;

    public virtual bool TryLeaveGameState(GameState? nextState) => true;
}
