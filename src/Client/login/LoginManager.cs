using Tovrin.Common;
using Tovrin.Net;

/// <summary>
/// The login flow. Until it is built only the reconnection entry exists, doing the steps that need no login
/// state: the connection client is disposed, the managers hear of the reconnect and the scripts are told.
/// </summary>
public class LoginManager : Singleton<LoginManager>
{
    public void OnReConnectServer(params object?[]? args)
    {
        _ = args;
        NetManager.GetInstance().OnReConnect();
        ReConnectAll();
        NetManager.GetInstance().StopAutoReconnect();
        Util.CallMethod("Game", "OnReConnect");
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
