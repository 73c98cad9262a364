using Tovrin.Common;
using Tovrin.Net;

/// <summary>
/// The login flow: account, role list, current role, disconnect reason. Until the login flow is built only its
/// fixed names and the reconnection entry exist; the entry does the steps that need no login state.
/// </summary>
public sealed partial class LoginManager : SingletonBase<LoginManager>
{
    /// <summary>The logo picture the resource manager preloads.</summary>
    public const string m_LogoResName = "login.png";

    /// <summary>When the installation package holds this file, the login panel's particle preload is skipped.</summary>
    public const string m_LogoBgResName = "loginbg.png";

    /// <summary>Reconnects to the scene server: the connection client is disposed, the managers hear of it, the scripts are told.</summary>
    public void OnReConnectServer(params object?[]? args)
    {
        _ = args;
        NetManager.GetInstance().OnReConnect();
        BaseManager.ReConnectAll();
        NetManager.GetInstance().StopAutoReconnect();
        Util.CallMethod("Game", "OnReConnect");
    }

    /// <summary>
    /// Back to the login screen. Until the login flow is built it does only the connection's part: a silent
    /// disconnect, the automatic reconnection off and the heartbeat stopped.
    /// </summary>
    public void Return2Login(int return_code)
    {
        _ = return_code;
        NetManager.GetInstance().DisConnect(0, true);
        NetManager.GetInstance().SetAutoReconnectFlag(false);
        MsgHeartbeatManager.GetInstance().StopPingGameServer();
    }

    /// <summary>The scene server connection was lost: the heartbeat stops and the scripts show the lost-connection prompt.</summary>
    public void OnSceneServerDisconnected()
    {
        MsgHeartbeatManager.GetInstance().StopPingGameServer();
        CallLuaMethodManager.LostConnectionPrompt(false);
    }
}
