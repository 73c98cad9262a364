/// <summary>
/// Role creation: shows its panel and, when the server hands out random names, starts the random-name
/// manager on entry and clears it on exit. The create-role scene and its preview models are not built yet.
/// </summary>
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
        if (SettingMgr.GetInstance().use_server_random_name)
        {
            RoleRandomNameManager.GetInstance().OnInit();
        }
    }

    public override void Leave(GameState? nextState)
    {
        ShowPanel("CreatePlayerPanel", false);
        if (SettingMgr.GetInstance().use_server_random_name)
        {
            RoleRandomNameManager.GetInstance().Clear();
        }
    }
}
