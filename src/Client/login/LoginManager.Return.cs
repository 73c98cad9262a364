using System.Globalization;
using PBProto;
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>Returning to the login scene, reconnecting to the scene server and moving to another scene server.</summary>
public sealed partial class LoginManager
{
    /// <summary>The scene id of the login scene.</summary>
    public const int LoginSceneId = 999;

    /// <summary>Back to the login scene; the code names the reason and goes to analytics (0 sends nothing).</summary>
    public void Return2Login(int return_code)
    {
        Log.Info("Return to login, code " + return_code.ToString(CultureInfo.InvariantCulture));
        if (return_code != 0)
        {
            UmengDataManager.GetInstance().OnEvent("返回登录", ["返回码"], [return_code.ToString(CultureInfo.InvariantCulture)]);
        }

        var net = NetManager.GetInstance();
        net.DisConnect(0, true);
        net.SetAutoReconnectFlag(false);
        MsgHeartbeatManager.GetInstance().StopPingGameServer();
        m_ReloginTimes = 0;
        m_AutoReloginCount = 0;
        m_ReconnectAttempt = 0;
        m_LastLoginInfo = PreLoginInfo.emptyLoginInfo;
        CancelLoginTimers();
        EntityManager.GetInstance().RemoveAllEntity();
        ClientEntityManager.GetInstance().DestoryAllEntity();
        PreloadResManager.GetInstance().Clear();
        if (CameraControl.instance is { } camera)
        {
            camera.targetTrans = null;
        }

        PanelCoreManager.GetInstance().enableActiveUIRoot = true;
        try
        {
            SoundManager.GetInstance().Clear();
            BaseManager.ClearAll();
            BaseManager.ReturnLoginAll();
            MiniClientManager.GetInstance().Clear();
            ScriptCalls.CallMethod("Game", "ReturnLogin");
        }
        catch (Exception e)
        {
            Log.Error("Clearing for the return to login failed: " + e.Message);
        }

        if (ClientStateMgr.GetInstance().cur_stateType == EGameStateType.Login)
        {
            return;
        }

        PanelCoreManager.GetInstance().ChangeSceneCloseAllUI(true);
        if (!GameSceneManager.GetInstance().LoadLoginScene(LoginSceneId, OnLoginSceneLoaded, true))
        {
            // Without the login scene's row nothing would ever call back; the player still gets the login screen.
            Log.Warning("The login scene cannot be loaded: entering the Login state in the current scene");
            OnLoginSceneLoaded();
        }
    }

    private void OnLoginSceneLoaded()
    {
        ClientStateMgr.GetInstance().EnterState(EGameStateType.Login);
        if (IsChannelMode)
        {
            Lua_SDKLogout();
        }
    }

    public void Lua_SDKLogout() => YqSDKInterface.Instance.Logout();

    /// <summary>The channel SDK logged the player out.</summary>
    public void OnLogout()
    {
        Return2Login(1);
        if (ClientStateMgr.GetInstance().cur_stateType == EGameStateType.Login)
        {
            var panels = PanelCoreManager.GetInstance();
            panels.ShowUIPanel("LoginPanel", false, null);
            panels.ShowUIPanel("LoginPanel", true, null);
        }

        Log.Info("OnLogout+++++++++++++++");
    }

    public void OnSwitchLogout()
    {
        ScriptCalls.CallMethod("CallMethodFromHost", "SetSDKLoginState", 0);
        Log.Info("Switch Login+++++++++++++++");
    }

    /// <summary>The server moves the player to another scene server: same role and account, new address and session.</summary>
    public void OnSwitchServerNotify(PBMsgSwitchServerNotify? pb)
    {
        if (pb == null)
        {
            return;
        }

        m_GameServerInfo ??= new PBMsgAddInGameResponse();
        m_GameServerInfo.scene_listen_ip = pb.service_listen_ip;
        m_GameServerInfo.scene_listen_port = pb.service_listen_port;
        m_GameServerInfo.scene_session_id = pb.session_id;
        BaseManager.ClearAll();
        ScriptCalls.CallMethod("Game", "OnSwitchServer");
        TryConnectGameService(pb.service_listen_ip, pb.service_listen_port, SceneConnectRetries);
    }

    /// <summary>
    /// Reconnects to the scene server of the last join answer (nothing to connect before one), attempt after attempt
    /// while it is away.
    /// </summary>
    public void OnReConnectServer(params object?[]? args)
    {
        var net = NetManager.GetInstance();
        net.OnReConnect();
        BaseManager.ReConnectAll();
        StopAutomation(8);
        StartReconnectSeries();

        net.StopAutoReconnect();
        ScriptCalls.CallMethod("Game", "OnReConnect");
    }

    /// <summary>
    /// The scene connection was lost. Unless the watchdog recovers it, a player in the world is reconnected (a
    /// connection dropped during a reconnection counts as a failed attempt); a connection the server closed with a
    /// reason, or one lost before the world was entered, has the scripts show the lost-connection prompt.
    /// </summary>
    public void OnSceneServerDisconnected()
    {
        StopAutomation(9);
        var heartbeat = MsgHeartbeatManager.GetInstance();
        if (heartbeat.IsFocusAutoRecover() || OnReconnectAttemptFailed("the connection closed"))
        {
            return;
        }

        var inWorld = heartbeat.isPinging;
        heartbeat.StopPingGameServer();
        if (inWorld && m_DisConnectRetCode == DisConnectRetCode.Default)
        {
            // Left alone the player would stand in a world that no longer answers: the server may be restarting.
            Log.Warning("The scene connection was lost in the world: reconnecting");
            ReconnectSoon();
            return;
        }

        CallLuaMethodManager.LostConnectionPrompt(true);
        m_DisConnectRetCode = DisConnectRetCode.Default;
    }

    /// <summary>Stops the local player's automation controller, when there is one, with the reason given.</summary>
    private static void StopAutomation(int reason) =>
        (EntityManager.GetInstance().userEntity as UserEntity)?.AIController?.Stop(reason);
}
