namespace Tovrin.MsgHandle;

/// <summary>The compiled handler of the flight messages: it sends the local player's fly-status changes.</summary>
public class FlyMsgHandler : MsgHandlerBase
{
    public override void RegisterMsgHandler()
    {
    }

    /// <summary>Tells the server the local player's fly status (0xF0001); dropped while not connected.</summary>
    public static void SendChangeFlyStateRequest(PBProto.EFlyStateType state) =>
        SendToServer((int)PBProto.FLY_MOD_MSGID.MSGID_FLY_CHANGE_STATE_REQUEST, new PBProto.PBMsgFlyChangeStateRequest { fly_state = state });
}
