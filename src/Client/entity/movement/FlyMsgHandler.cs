using PBProto;
using Tovrin.Net;

namespace Tovrin.MsgHandle;

/// <summary>The compiled handler of the flight messages: it sends the local player's fly-status changes and hears the answer.</summary>
public class FlyMsgHandler : MsgHandlerBase
{
    public override void RegisterMsgHandler() =>
        NetManager.GetInstance().Register<PBMsgFlyChangeStateResponse>((int)FLY_MOD_MSGID.MSGID_FLY_CHANGE_STATE_RESPONSE, OnChangeFlyStateResponse);

    /// <summary>Tells the server the local player's fly status (0xF0001); dropped while not connected.</summary>
    public static void SendChangeFlyStateRequest(PBProto.EFlyStateType state) =>
        SendToServer((int)PBProto.FLY_MOD_MSGID.MSGID_FLY_CHANGE_STATE_REQUEST, new PBProto.PBMsgFlyChangeStateRequest { fly_state = state });

    // The state was set before the request went out; a refusal puts the server's back without asking again.
    private static void OnChangeFlyStateResponse(int msgId, PBMsgFlyChangeStateResponse? pb)
    {
        if (pb == null || (NetManager.HandleReturnCode?.Invoke([pb.return_code]) ?? pb.return_code == 0))
        {
            return;
        }

        EntityManager.GetInstance().userEntity?.SetFlyStatus(pb.fly_state, false, false);
    }
}
