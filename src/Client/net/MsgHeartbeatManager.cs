using Tovrin.Common;

namespace Tovrin.Net;

/// <summary>The heartbeat watchdog. Until the network layer is built there is no connection to watch.</summary>
public class MsgHeartbeatManager : Singleton<MsgHeartbeatManager>
{
    public void OnFocusCheckNet()
    {
    }

    public void OnFocusLose()
    {
    }

    public void StopPingGameServer()
    {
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
