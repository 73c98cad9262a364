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
        ShowPanel("HeadNamePanel", true);
        ShowPanel("ScreenFxPanel", true);
        ShowPanel("MsgCodePanel", true);
        ShowPanel("ScreenEffectPanel", true);
        NetManager.GetInstance().SetAutoReconnectFlag(true);
        if (!Prefs.HasKey(CgPlayedKey))
        {
            Prefs.SetInt(CgPlayedKey, 1);
            Prefs.Save();
        }

        ApplyEffectLevel();
    }

    public override void Leave(GameState? nextState) => MsgHeartbeatManager.GetInstance().StopPingGameServer();
}
