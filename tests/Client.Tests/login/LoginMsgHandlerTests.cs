/*
 * Sends login-phase network messages through decoding and dispatch and checks their effects on
 * login state, scripts and client events. The constructor registers the handler under test and
 * subscribes to three skill refresh events, which has to happen before a message is received.
 * Tests then push messages through Receive, by numeric id, and compare the login manager, the
 * recorded script calls and the shared event list.
 */
using PBProto;
using ProtoBuf;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.MsgHandle;
using Tovrin.Net;

namespace Tovrin.Tests.Login;

[Collection(TestWorld.Collection)]
public sealed class LoginMsgHandlerTests : LoginFixture
{
    /// <summary>
    /// Holds one entry for each event raised, in order, so a test can check sequence and repeats as
    /// well as presence.
    /// </summary>
    private readonly List<int> m_events = [];

    public LoginMsgHandlerTests()
    {
        new LoginMsgHandler().RegisterMsgHandler();
        // The loop variable is new in each pass, so each lambda records its own id rather than the
        // last one.
        foreach (var id in new[] { ClientEventID.CE_RefreshSkillBarViewPanel, ClientEventID.CE_RefreshSkillChangeRota, ClientEventID.CE_RefreshSkillRedReminder })
        {
            ClientEventManager.GetInstance().RegisterEvent(id, e => m_events.Add(id));
        }
    }

    /// <summary>Delivers a message as the network manager does: decoded from its bytes, then dispatched.</summary>
    private static void Receive(int id, IExtensible message)
    {
        // Going through bytes gives the handler a decoded copy instead of the instance the test
        // built, so a field lost in serialization makes a test fail.
        var bytes = ContractModel.Serialize(message);
        MessageDataFactory.DeserializeMessageData(id, bytes, bytes.Length, out var data, out var toLua);
        MessageDataFactory.DispatcherMessageData(id, data, toLua);
    }

    [Fact]
    public void Every_login_phase_id_has_its_typed_handler()
    {
        // The id doubles as the failure text, so a missing handler is named by its number.
        int[] ids = [65570, 65618, 65602, 65650, 65696, 131104, 65714, 65730, 65664, 65906, 65682, 65824, 65872, 65936];
        Assert.All(ids, id => Assert.True(MessageDataFactory.HasTyped(id), id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_skill_list_during_a_quick_change_raises_both_events_once_then_only_the_bar()
    {
        // The first list finds the flag set, raises 1601 and 1701 and leaves the flag down; the
        // second therefore adds only 1601.
        Login.m_ShengbingQuickChange = true;
        Receive(131104, new PBSkillInfoList());
        Receive(131104, new PBSkillInfoList { skillinfo_list = { new PBUserSkillInfo { skill_id = 7, skill_slot = 1 } } });

        Assert.Equal([1601, 1701, 1601], m_events);
        Assert.False(Login.m_ShengbingQuickChange);
        Assert.Equal(1, Assert.Single(SkillSlotMgr.GetInstance().userSkillList).GetSlot());
    }

    [Fact]
    public void A_refused_remove_answer_leaves_the_list_and_a_queue_answer_changes_nothing()
    {
        ConnectAndRequest();
        Receive(65570, LoginAnswer(Role(1), Role(2)));
        // Drops the script calls caused by the accepted login answer, so the check on
        // InitSelectPlayerPanel sees only what the next two answers do.
        Calls.Clear();

        Receive(65714, new PBMsgRemoveRoleResponse { return_code = 3, role_id = 1 });
        Receive(65682, new PBMsgLoginQueueResponse { queue_pos = 4 });

        Assert.Equal(2, Login.roleCount);
        Assert.Equal([3], MsgCodes);
        Assert.DoesNotContain("CallMethodFromHost.InitSelectPlayerPanel", CallNames);
    }

    [Fact]
    public void Notices_set_the_disconnect_reason_the_clock_the_cross_server_state_and_the_entered_scene()
    {
        // The disconnect notice adds no script call, so the list below starts with the clock,
        // followed by two calls for the cross-server state and one for the entered scene.
        Receive(65824, new PBMsgDisconnectNotify { return_code = -16110 });
        Receive(65872, new PBMsgServerTimerNotify { time_stamp = 1_700_000_123 });
        Receive(65936, new PBMsgKuafuChangeNotify { kuafu = true, server_zone_id = 8 });
        Receive(65664, new PBMsgEnterGameSceneNotify());

        Assert.Equal(DisConnectRetCode.EKickLoginAgain, Login.disConnectRetCode);
        Assert.Equal(1_700_000_123, NativeTime.GetInstance().server_time);
        Assert.Equal(
            ["CallMethodFromHost.SetServerTime", "CallMethodFromHost.KuaFuOpenState", "CallMethodFromHost.SetCampRoomBgServerZoneId", "CallMethodFromHost.PushClientEvent"],
            CallNames);
        Assert.Equal([11158, true], Calls[^1].Args);
        Assert.Equal([1613], m_events);
        Assert.False(PanelCoreManager.GetInstance().enableActiveUIRoot);
    }
}
