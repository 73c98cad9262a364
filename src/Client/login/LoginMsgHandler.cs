/*
 * Connects the login phase's network messages to the code that acts on them, and sends its
 * requests. RegisterMsgHandler ties message ids to private handlers; from then on NetManager calls
 * them with the decoded message, and most pass it straight to the LoginManager singleton. Others
 * feed the skill slots, the clocks, the client events or the Lua scripts. In the other direction,
 * the public static Send methods go through one generic helper that drops null messages. The class
 * has no fields, so state lives in the singletons it calls.
 */
using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Net;

namespace Tovrin.MsgHandle;

/// <summary>
/// The compiled handler of the login phase: maps the login messages (and the skill list) onto the login
/// manager, the random-name manager and the scripts, and sends the login-phase requests.
/// </summary>
public class LoginMsgHandler : MsgHandlerBase
{
    /// <summary>
    /// Until this has run, none of the handlers below is bound. The compiler checks that the
    /// message type matches the handler's parameter, but not that it matches the id, so a wrong
    /// pairing would only show when a message arrives.
    /// </summary>
    public override void RegisterMsgHandler()
    {
        var net = NetManager.GetInstance();
        net.Register<PBMsgLoginDataResponse>((int)CORE_MOD_MSGID.MSGID_CORE_LOGIN_DATA_RESPONSE, OnLoginDataResponse);
        net.Register<PBMsgNewRoleResponse>((int)CORE_MOD_MSGID.MSGID_CORE_NEW_ROLE_RESPONSE, OnNewRoleResponse);
        net.Register<PBMsgAddInGameResponse>((int)CORE_MOD_MSGID.MSGID_CORE_ADDIN_GAME_RESPONSE, OnAddInGameResponse);
        net.Register<PBMsgEnterGameSceneResponse>((int)CORE_MOD_MSGID.MSGID_CORE_ENTER_GAMESCENE_RESPONSE, OnEnterGameSceneResponse);
        net.Register<PBMsgSwitchServerNotify>((int)CORE_MOD_MSGID.MSGID_CORE_SWITCH_SERVER_NOTIFY, OnSwitchServerNotify);
        // The one id here taken from the fight module's enum; the others belong to the core
        // module.
        net.Register<PBSkillInfoList>((int)FIGHT_MOD_MSGID.MSGID_FIGHT_SKILLLIST_NOTIFY, OnSkillInfoResponse);
        net.Register<PBMsgRemoveRoleResponse>((int)CORE_MOD_MSGID.MSGID_CORE_REMOVE_ROLE_RESPONSE, OnRemoveRoleResponse);
        net.Register<PBMsgRecoverRoleResponse>((int)CORE_MOD_MSGID.MSGID_CORE_RECOVER_ROLE_RESPONSE, OnRecoverRoleResponse);
        net.Register<PBMsgEnterGameSceneNotify>((int)CORE_MOD_MSGID.MSGID_CORE_ENTERED_GAMESCENE_NOTIFY, OnEnterGameSceneNotify);
        net.Register<PBMsgRoleRandomNameResponse>((int)CORE_MOD_MSGID.MSGID_CORE_ROLE_RANDOM_NAME_RESPONSE, OnRandRoleNameResponse);
        net.Register<PBMsgLoginQueueResponse>((int)CORE_MOD_MSGID.MSGID_CORE_LOGIN_QUEUE_RESPONSE, OnLoginQueueInfoResponse);
        net.Register<PBMsgDisconnectNotify>((int)CORE_MOD_MSGID.MSGID_CORE_DISCONNECT_NOTIFY, OnDisconnectNotify);
        net.Register<PBMsgServerTimerNotify>((int)CORE_MOD_MSGID.MSGID_CORE_SERVER_TIME_NOTIFY, OnServerTimeChangeNotify);
        net.Register<PBMsgKuafuChangeNotify>((int)CORE_MOD_MSGID.MSGID_CORE_KUAFU_CHANGE_NOTIFY, OnKuafuChangeNotify);
    }

    public static void SendLoginDataRequest(PBMsgLoginDataRequest? pb) => Send(CORE_MOD_MSGID.MSGID_CORE_LOGIN_DATA_REQUEST, pb);

    public static void SendNewRoleRequest(PBMsgNewRoleRequest? pb)
    {
        // The null check is repeated here, although Send makes it too, so that the analytics event
        // is not reported for a request that was never sent.
        if (pb != null)
        {
            Send(CORE_MOD_MSGID.MSGID_CORE_NEW_ROLE_REQUEST, pb);
            // Counts the sending of a role creation request, not its success; the server's answer
            // comes later through OnNewRoleResponse.
            UmengDataManager.GetInstance().OnEvent("_10_发送创角消息");
        }
    }

    public static void SendRemoveRoleRequest(PBMsgRemoveRoleRequest? pb) => Send(CORE_MOD_MSGID.MSGID_CORE_REMOVE_ROLE_REQUEST, pb);

    public static void SendRecoverRoleRequest(PBMsgRecoverRoleRequest? pb) => Send(CORE_MOD_MSGID.MSGID_CORE_RECOVER_ROLE_REQUEST, pb);

    public static void SendAddInGameRequest(PBMsgAddInGameRequest? pbJoinGame) => Send(CORE_MOD_MSGID.MSGID_CORE_ADDIN_GAME_REQUEST, pbJoinGame);

    public static void SendEnterGameSceneRequest(PBMsgEnterGameSceneRequest? pbEnterGame) => Send(CORE_MOD_MSGID.MSGID_CORE_ENTER_GAMESCENE_REQUEST, pbEnterGame);

    /// <summary>Asks for random names; the gender goes in both counts.</summary>
    public static void SendRandRoleNameRequest(int gender) =>
        Send(CORE_MOD_MSGID.MSGID_CORE_ROLE_RANDOM_NAME_REQUEST, new PBMsgRoleRandomNameRequest { male_num = gender, female_num = gender });

    /// <summary>
    /// Common exit for the requests. A null message is ignored without an error or a return value,
    /// so a caller cannot tell that nothing went out.
    /// </summary>
    private static void Send<T>(CORE_MOD_MSGID id, T? pb)
        where T : class, ProtoBuf.IExtensible
    {
        if (pb != null)
        {
            SendToServer((int)id, pb);
        }
    }

    /// <summary>
    /// The installed HandleReturnCode hook decides when there is one, even for code 0. Without it
    /// only 0 is accepted, since == binds tighter than ??: code 0 gives true and code 5 gives
    /// false.
    /// </summary>
    private static bool Accepted(int code) => NetManager.HandleReturnCode?.Invoke([code]) ?? code == 0;

    /// <summary>
    /// The message is forwarded unchecked, null and failure codes included, so judging them is left
    /// to the manager. The same holds for the other one-line handlers.
    /// </summary>
    private static void OnLoginDataResponse(int msgId, PBMsgLoginDataResponse? pb) => LoginManager.GetInstance().OnLoginDataResponse(msgId, pb);

    private static void OnNewRoleResponse(int msgId, PBMsgNewRoleResponse? pb) => LoginManager.GetInstance().OnNewRoleResponse(msgId, pb);

    private static void OnAddInGameResponse(int msgId, PBMsgAddInGameResponse? pb) => LoginManager.GetInstance().OnAddInGameResponse(msgId, pb);

    private static void OnEnterGameSceneResponse(int msgId, PBMsgEnterGameSceneResponse? pb) => LoginManager.GetInstance().OnEnterGameSceneResponse(msgId, pb);

    private static void OnSwitchServerNotify(int msgId, PBMsgSwitchServerNotify? pb) => LoginManager.GetInstance().OnSwitchServerNotify(pb);

    /// <summary>
    /// The slots are filled before the refresh event is pushed, so that a listener redrawing the
    /// skill bar finds the new list.
    /// </summary>
    private static void OnSkillInfoResponse(int msgId, PBSkillInfoList? pb)
    {
        SkillSlotMgr.GetInstance().InitConfig(pb);
        var events = ClientEventManager.GetInstance();
        events.PushEvent(ClientEventID.CE_RefreshSkillBarViewPanel, true, 0f);
        var login = LoginManager.GetInstance();
        if (login.m_ShengbingQuickChange)
        {
            // Clearing the flag makes the extra event one-shot: later skill lists push only the
            // skill bar refresh until the flag is set again.
            login.m_ShengbingQuickChange = false;
            events.PushEvent(ClientEventID.CE_RefreshSkillChangeRota, true, 0f);
        }
    }

    private static void OnRemoveRoleResponse(int msgId, PBMsgRemoveRoleResponse? pb)
    {
        // Null is tested first, so the return code hook does not run for a missing message. A
        // refused removal stops here and the manager never hears of it, unlike a recovery
        // response, which is forwarded whatever its code.
        if (pb != null && Accepted(pb.return_code))
        {
            LoginManager.GetInstance().OnRemoveRoleResponse(msgId, pb);
        }
    }

    private static void OnRecoverRoleResponse(int msgId, PBMsgRecoverRoleResponse? pb) => LoginManager.GetInstance().OnRecoverRoleResponse(msgId, pb);

    /// <summary>
    /// The message content is not used; its arrival is the signal. The manager is updated first, so
    /// scripts reacting to CE_EnterGame see its state after entry.
    /// </summary>
    private static void OnEnterGameSceneNotify(int msgId, PBMsgEnterGameSceneNotify? pb)
    {
        LoginManager.GetInstance().OnEnterGameSceneNotify();
        ClientEventManager.PushEventToLua(ClientEventID.CE_EnterGame, true);
    }

    private static void OnRandRoleNameResponse(int msgId, PBMsgRoleRandomNameResponse? pb)
    {
        if (pb != null && Accepted(pb.return_code))
        {
            RoleRandomNameManager.GetInstance().OnRandomRoleNameResponse(pb);
        }
    }

    private static void OnLoginQueueInfoResponse(int msgId, PBMsgLoginQueueResponse? pb)
    {
    }

    private static void OnDisconnectNotify(int msgId, PBMsgDisconnectNotify? pb)
    {
        if (pb != null)
        {
            // Only records the reason; nothing is closed here. Scripts can read it as an int
            // through the login manager's binding.
            LoginManager.GetInstance().disConnectRetCode = (DisConnectRetCode)pb.return_code;
        }
    }

    private static void OnServerTimeChangeNotify(int msgId, PBMsgServerTimerNotify? pb)
    {
        if (pb == null)
        {
            return;
        }

        // The same stamp goes to TimeManager, NativeTime and the scripts in turn. Leaving one out
        // would let that side's server time drift from the others.
        TimeManager.SyncServerTime(pb.time_stamp);
        NativeTime.GetInstance().server_time = pb.time_stamp;
        ScriptCalls.CallMethod("CallMethodFromHost", "SetServerTime", pb.time_stamp);
    }

    private static void OnKuafuChangeNotify(int msgId, PBMsgKuafuChangeNotify? pb)
    {
        if (pb == null)
        {
            return;
        }

        ScriptCalls.CallMethod("CallMethodFromHost", "KuaFuOpenState", pb.kuafu);
        ScriptCalls.CallMethod("CallMethodFromHost", "SetCampRoomBgServerZoneId", pb.server_zone_id);
    }
}
