/// <summary>Role selection. Until the login flow is built it only shows and hides its panel.</summary>
public class SelectRoleState : GameState
{
    public SelectRoleState() => m_GameStateType = EGameStateType.SelectRole;

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void Enter(GameState? preState)
    {
        ShowPanel("SelectPlayerPanel", true);
        ApplyEffectLevel();
    }

    public override void Leave(GameState? nextState) => ShowPanel("SelectPlayerPanel", false);
}
