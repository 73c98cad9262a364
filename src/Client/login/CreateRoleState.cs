/// <summary>Role creation. Until the login flow is built it only shows and hides its panel.</summary>
public class CreateRoleState : GameState
{
    public CreateRoleState() => m_GameStateType = EGameStateType.CreateRole;

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void Enter(GameState? preState)
    {
        ShowPanel("CreatePlayerPanel", true);
        ApplyEffectLevel();
    }

    public override void Leave(GameState? nextState) => ShowPanel("CreatePlayerPanel", false);
}
