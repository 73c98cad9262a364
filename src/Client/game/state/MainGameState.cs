using Tovrin.Engine;
using Tovrin.Net;

public class MainGameState : GameState
{
    /// <summary>Preference key set on the first entry into the game; from then on a non-forced opening video is skipped.</summary>
    public const string CgPlayedKey = "j8_cg_";

    public MainGameState() => m_GameStateType = EGameStateType.Game;

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void Enter(GameState? preState)
    {
        GameStateViews.ShowPanel("HeadNamePanel", true);
        GameStateViews.ShowPanel("ScreenFxPanel", true);
        GameStateViews.ShowPanel("MsgCodePanel", true);
        GameStateViews.ShowPanel("ScreenEffectPanel", true);
        NetManager.GetInstance().SetAutoReconnectFlag(true);
        if (!Prefs.HasKey(CgPlayedKey))
        {
            Prefs.SetInt(CgPlayedKey, 1);
            Prefs.Save();
        }

        GameStateViews.ApplyEffectLevel();
    }

    public override void Leave(GameState? nextState) => MsgHeartbeatManager.GetInstance().StopPingGameServer();
}
