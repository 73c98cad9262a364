/// <summary>
/// Sets the loading panel's progress to 0 on entry; updating and leaving do nothing.
/// </summary>
public class LaunchState : GameState
{
    public LaunchState() => m_GameStateType = EGameStateType.Launch;

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void Enter(GameState? preState) => UILoadingPanel.SetProgress(0f);

    public override void Leave(GameState? nextState)
    {
    }
}
