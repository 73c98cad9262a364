/*
 * Sends encoded fight messages through the same decode and dispatch calls for each test, then
 * checks the effect on the player, the recorded script calls or the client events. The constructor
 * registers the handlers before a message arrives and adds the player they act on. The world and
 * the recorded Calls come from CastFixture.
 */
using PBProto;
using ProtoBuf;
using Tovrin.MsgHandle;
using Tovrin.Net;

namespace Tovrin.Tests.Combat;

/// <summary>The fight messages the client handles itself: the use-skill answer, cooldown notices and the XP unlock.</summary>
[Collection(TestWorld.Collection)]
public sealed class FightMsgHandlerTests : CastFixture
{
    private readonly UserEntity m_user;

    public FightMsgHandlerTests()
    {
        new FightMsgHandler().RegisterMsgHandler();
        m_user = AddUser();
    }

    /// <summary>
    /// Serializes the message, decodes it by its id and dispatches the result, so a test covers the
    /// registration under that id as well as the handler itself.
    /// </summary>
    private static void Receive(FIGHT_MOD_MSGID id, IExtensible message)
    {
        var bytes = ContractModel.Serialize(message);
        MessageDataFactory.DeserializeMessageData((int)id, bytes, bytes.Length, out var data, out var toLua);
        MessageDataFactory.DispatcherMessageData((int)id, data, toLua);
    }

    [Fact]
    public void A_cooldown_notice_fills_the_players_table_in_milliseconds()
    {
        Receive(FIGHT_MOD_MSGID.MSGID_FIGHT_SKILLCD_NOTIFY, new PBMsgSkillCDNotify { skill_cd_info = { new PBSkillCDInfo { cd_key = 1001, left_ms = 1500 } } });
        Assert.True(m_user.skillCDModule.IsInCDStatus(1001));
        // 1.55 s is just past the 1500 ms of the notice.
        Advance(1.55f);
        Assert.False(m_user.skillCDModule.IsInCDStatus(1001));
    }

    [Fact]
    public void A_refused_cast_is_shown_with_the_skill_and_an_accepted_one_shows_nothing()
    {
        Receive(FIGHT_MOD_MSGID.MSGID_FIGHT_USESKILL_RESPONSE, new PBMsgUseSkillResponse { return_code = 0, skill_id = 1001 });
        Receive(FIGHT_MOD_MSGID.MSGID_FIGHT_USESKILL_RESPONSE, new PBMsgUseSkillResponse { return_code = 42, skill_id = 1001 });
        // Both answers are in by now, so a single ParseMsgCode call proves that return code 0
        // showed nothing; the one left carries code 42 and the skill.
        var shown = Assert.Single(Calls, c => c.Name.EndsWith("ParseMsgCode", StringComparison.Ordinal));
        Assert.Equal([42, 1001], shown.Args);
    }

    [Fact]
    public void The_xp_unlock_frees_a_locked_xp_skill_and_refreshes_the_bar()
    {
        var refreshes = 0;
        // The handler only counts, so the final check also catches a bar refreshed twice.
        Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().RegisterEvent(Tovrin.Common.ClientEvent.ClientEventID.CE_RefreshSkillBarViewPanel, _ => refreshes++);
        m_user.xp_status = EXPStatusType.EXPStatus_Locked;
        Receive(FIGHT_MOD_MSGID.MSGID_FIGHT_XP_UNLOCK_NOTIFY, new PBMsgXPUnLockedNotify());
        Assert.Equal((EXPStatusType.EXPStatus_Normal, 1), (m_user.xp_status, refreshes));
    }
}
