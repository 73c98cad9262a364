/*
 * Links heartbeat messages to the network manager: responses go to MsgHeartbeatManager once
 * RegisterMsgHandler has run, and callers send requests they have built themselves.
 */
using PBProto;
using Tovrin.Net;

namespace Tovrin.MsgHandle;

/// <summary>Registers the heartbeat response and sends the requests.</summary>
public class HeartbeatMsgHandler : MsgHandlerBase
{
    /// <summary>
    /// The callback stays bound to the MsgHeartbeatManager instance fetched during registration.
    /// </summary>
    public override void RegisterMsgHandler() =>
        NetManager.GetInstance().Register<PBMsgHeartbeatResponse>(
            (int)CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_RESPONSE,
            MsgHeartbeatManager.GetInstance().OnMsgHeartbeatResponse);

    public static void SendHeartbeatRequest(PBMsgHeartbeatRequest? request)
    {
        if (request != null)
        {
            NetManager.GetInstance().Send((int)CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_REQUEST, request);
        }
    }
}
