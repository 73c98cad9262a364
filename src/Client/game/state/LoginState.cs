/// <summary>
/// Opens the login screen with its sound, panels, preloading and effect level, and hides the login
/// panel again when the state machine moves on.
/// </summary>
public class LoginState : GameState
{
    public LoginState() => m_GameStateType = EGameStateType.Login;

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void Enter(GameState? preState)
    {
        SoundManager.GetInstance().PlaySound(1, true, null);
        GameStateViews.ShowPanel("LoginPanel", true);
        GameStateViews.ShowPanel("ScreenFxPanel", true);
        GameStateViews.ShowPanel("MsgCodePanel", true);
        // Without a loading panel instance there is nothing to close, and entry simply continues.
        UILoadingPanel.s_Instance?.Close(false);
        PreloadResManager.GetInstance().LoginPreloadRes();
        UmengDataManager.GetInstance().OnEvent("_03_进入登录状态");
        GameStateViews.ApplyEffectLevel();
    }

    public override void Leave(GameState? nextState)
    {
        GameStateViews.ShowPanel("LoginPanel", false);
        GameStateViews.ShowPanel("ScreenEffectPanel", true);
    }
}
