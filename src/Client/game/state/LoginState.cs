public class LoginState : GameState
{
    public LoginState() => m_GameStateType = EGameStateType.Login;

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void Enter(GameState? preState)
    {
        SoundManager.GetInstance().PlaySound(1, true, null);
        ShowPanel("LoginPanel", true);
        ShowPanel("ScreenFxPanel", true);
        ShowPanel("MsgCodePanel", true);
        UILoadingPanel.s_Instance?.Close(false);
        PreloadResManager.GetInstance().LoginPreloadRes();
        UmengDataManager.GetInstance().OnEvent("_03_进入登录状态");
        ApplyEffectLevel();
    }

    public override void Leave(GameState? nextState)
    {
        ShowPanel("LoginPanel", false);
        ShowPanel("ScreenEffectPanel", true);
    }
}
