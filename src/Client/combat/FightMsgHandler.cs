/*
 * Connects the fight messages to the game state in both directions. RegisterMsgHandler ties each
 * incoming message id to its payload type and handler, and must run before any of these messages
 * can be handled here. The handlers then pass the result on to the local player's entity, the
 * report manager, the scripts or the client events. The static Send methods need no instance: each
 * wraps its arguments in a request and gives it to SendToServer, and any answer comes back through
 * the registered handlers.
 */
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Net;

namespace Tovrin.MsgHandle;

/// <summary>
/// The compiled handler of the fight messages: the use-skill answer, cooldown notices, the XP skill's unlock and
/// activation, buff activation answers, fight reports; and the fight requests.
/// </summary>
public class FightMsgHandler : MsgHandlerBase
{
    // Reports arrive several a frame in a fight: decoded into reused records, handed back once played.
    private readonly FightReportPool m_reports = new();

    public override void RegisterMsgHandler()
    {
        var net = NetManager.GetInstance();
        net.Register<PBMsgUseSkillResponse>((int)FIGHT_MOD_MSGID.MSGID_FIGHT_USESKILL_RESPONSE, OnUseSkillResponse);
        net.Register<PBMsgSkillCDNotify>((int)FIGHT_MOD_MSGID.MSGID_FIGHT_SKILLCD_NOTIFY, OnSkillCDNotify);
        net.Register<PBMsgXPUnLockedNotify>((int)FIGHT_MOD_MSGID.MSGID_FIGHT_XP_UNLOCK_NOTIFY, OnUnLockXP);
        net.Register<PBMsgDeactivateBuffResponse>((int)FIGHT_MOD_MSGID.MSGID_FIGHT_DEACTIVATE_BUFF_RESPONSE, (_, pb) => ReturnCode(pb?.return_code));
        net.Register<PBMsgActiveXPResponse>((int)FIGHT_MOD_MSGID.MSGID_FIGHT_ACTIVATE_XP_RESPONSE, (_, pb) => ReturnCode(pb?.return_code));
        net.Register<PBMsgActivateBuffRespnose>((int)FIGHT_MOD_MSGID.MSGID_FIGHT_ACTIVATE_BUFF_RESPONSE, (_, pb) => ReturnCode(pb?.return_code));
        // ZhanbaoReceive gets a pooled record: once it returns, the action list is cleared and the
        // actions and their parameter arrays are reused, so whatever is needed later must be
        // copied out first.
        net.Register((int)FIGHT_MOD_MSGID.MSGID_FIGHT_REPORT_NOTIFY, (_, pb) => ZhanbaoManager.GetInstance().ZhanbaoReceive(pb), m_reports);
    }

    /// <summary>
    /// A null request is dropped silently; the caller gets no sign that nothing was sent.
    /// </summary>
    public static void SendRequestUseSkill(PBMsgUseSkillRequest? request)
    {
        if (request != null)
        {
            SendToServer((int)FIGHT_MOD_MSGID.MSGID_FIGHT_USESKILL_REQUEST, request);
        }
    }

    public static void SendCancelBuffRequest(int buff_guid) =>
        SendToServer((int)FIGHT_MOD_MSGID.MSGID_FIGHT_CANCEL_BUFF_REQUEST, new PBMsCancelBuffRequest { buff_guid = buff_guid });

    /// <summary>
    /// buffId travels in the buff_guid field, the same field the cancel request fills.
    /// </summary>
    public static void SendActiveBuffRequest(int buffId, int entityId) =>
        SendToServer((int)FIGHT_MOD_MSGID.MSGID_FIGHT_ACTIVATE_BUFF_REQUEST, new PBMsgActivateBuffRequest { buff_guid = buffId, entity_id = entityId });

    public static void SendDeactivateBuffRequest(int buffId, int entityId) =>
        SendToServer((int)FIGHT_MOD_MSGID.MSGID_FIGHT_DEACTIVATE_BUFF_REQUEST, new PBMsgDeactivateBuffRequest { buff_guid = buffId, entity_id = entityId });

    public static void SendActiveXPRequest() => SendToServer((int)FIGHT_MOD_MSGID.MSGID_FIGHT_ACTIVATE_XP_REQUEST, new PBMsgActiveXPRequest());

    // The cast was already played when it was sent; a refusal is only shown, with the skill as the message's parameter.
    private static void OnUseSkillResponse(int msgId, PBMsgUseSkillResponse? pb)
    {
        if (pb != null && pb.return_code != 0)
        {
            CallLuaMethodManager.ParseReturnCode([pb.return_code, pb.skill_id]);
        }
    }

    /// <summary>
    /// Without a local player or its skill module the notice is dropped, not kept for later.
    /// </summary>
    private static void OnSkillCDNotify(int msgId, PBMsgSkillCDNotify? pb)
    {
        if (pb != null && EntityManager.GetInstance().userEntity?.useSkillModule is { } useSkill)
        {
            useSkill.SetCDInfo(pb.skill_cd_info);
        }
    }

    private static void OnUnLockXP(int msgId, PBMsgXPUnLockedNotify? pb)
    {
        if (pb == null || EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        // Only Locked moves to Normal, the status auto-fight's CanUseXp requires; a repeated
        // notice leaves any other status as it is.
        if (user.xp_status == EXPStatusType.EXPStatus_Locked)
        {
            user.xp_status = EXPStatusType.EXPStatus_Normal;
        }

        // Pushed even when the status did not change, and after it is set, so listeners read the
        // new value.
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_RefreshSkillBarViewPanel, true, 0f);
    }

    /// <summary>
    /// Code 0 is passed on too, unlike in OnUseSkillResponse; only a null message, which yields a
    /// null code, is ignored.
    /// </summary>
    private static void ReturnCode(int? code)
    {
        if (code is { } value)
        {
            _ = NetManager.HandleReturnCode?.Invoke([value]);
        }
    }
}
