/*
 * Checks the first half of the login road: account checks, the connection to the login server, the
 * contents of the login request and the state that its answer leads to. A test starts a login
 * through Login, settles the connection with Net.Complete where it needs one, and hands over the
 * answer by calling OnLoginDataResponse. Results are read from the requests the fake connection
 * kept, the message codes, the game state and the captured log. Waits are tested by moving the
 * host's clock with Advance.
 */
using System.Security.Cryptography;
using System.Text;
using GameClient;
using PBProto;

namespace Tovrin.Tests.Login;

[Collection(TestWorld.Collection)]
public sealed class LoginFlowTests : LoginFixture
{
    /// <summary>
    /// Only the empty name gives 80004; a name with a refused character gives 80003. The é row
    /// matters because a general Unicode letter test would let it through, and the hyphen is
    /// refused although the underscore in Hero_09 passes further down.
    /// </summary>
    [Theory]
    [InlineData("", 80004)]
    [InlineData("has blank", 80003)]
    [InlineData("名字", 80003)]
    [InlineData("café", 80003)]
    [InlineData("a-b", 80003)]
    public void A_bad_account_shows_its_code_and_connects_nothing(string account, int code)
    {
        Login.RequestLogin(account, "pw");

        Assert.Equal([code], MsgCodes);
        Assert.Empty(Net.Connects);
        Assert.False(Connecting);
    }

    [Fact]
    public void Logging_in_with_nothing_typed_says_the_account_is_empty()
    {
        using var refused = Tovrin.Testing.Logs.Expect("Update Account Info Failed");
        Login.LoginEntrance(string.Empty, "pw", "10.0.0.5", "7101");

        Assert.Equal([80004], MsgCodes);
        Assert.Empty(Net.Connects);
    }

    /// <summary>
    /// The connection is left unsettled on purpose: the connecting panel has to be open while the
    /// answer is still out.
    /// </summary>
    [Fact]
    public void A_good_account_connects_to_the_chosen_login_server_behind_the_connecting_panel()
    {
        Login.LoginEntrance("Hero_09", "pw", "10.0.0.5", "7101");

        Assert.Equal(["10.0.0.5:7101"], Net.Connects);
        Assert.True(Connecting);
        Assert.Equal("Hero_09", Login.userAccount);
    }

    /// <summary>
    /// Text that is only partly a number gives 0 as a whole: 71x does not become 71.
    /// </summary>
    [Theory]
    [InlineData("7101", 7101)]
    [InlineData("71x", 0)]
    [InlineData("", 0)]
    public void The_port_text_is_parsed_or_zero(string port, int expected)
    {
        Login.SetLoginIP("h", port);
        Assert.Equal(expected, Login.serverPort);
    }

    [Fact]
    public void The_account_login_request_carries_the_upper_case_digest_and_no_channel_and_is_never_logged()
    {
        ConnectAndRequest("hero_1", "s3cret pass");

        var request = Assert.Single(Net.SentOf<PBMsgLoginDataRequest>());
        // The digest covers the account, one space and the password as typed, its own space
        // included, in UTF-8. ToHexString writes upper-case digits, and the comparison heeds case,
        // so a lower-case digest in the request fails.
        var digest = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes("hero_1 s3cret pass")));
        Assert.Equal(digest, request.password);
        Assert.Matches("^[0-9A-F]{32}$", request.password);
        Assert.Equal("hero_1", request.user_name);
        Assert.Equal("hero_1", request.other_uid);
        Assert.Equal(string.Empty, request.channel_id);
        Assert.Equal(string.Empty, request.plat_code);
        Assert.Equal(2, request.client_type);
        Assert.Matches("^[0-9a-f]{32}$", request.device_id);
        Assert.Equal(request.device_id, request.device_mac);
        Assert.Equal(request.device_id, request.ldid);
        // Three parts mean exactly two ### separators in the text.
        Assert.Equal(3, request.modle_version.Split("###").Length);

        // The typed password is gone once the request is queued, and neither it nor the digest reached the log.
        Assert.False(Login.hasTypedPassword);
        // The digest is searched without regard to case, so a lower-case copy in the log would be
        // caught as well.
        Assert.DoesNotContain(LogLines, l => l.Contains(digest, StringComparison.OrdinalIgnoreCase) || l.Contains("s3cret", StringComparison.Ordinal));
        Assert.True(Connecting);
    }

    [Fact]
    public void The_device_id_is_random_per_install_and_stays_the_same_within_it()
    {
        var first = DeviceInfo.GetDeviceIdentifier();
        // Forget drops the value held in memory, so the equal id that follows must come from the
        // stored key. A new id needs both steps below: with the key deleted but the value still in
        // memory, the old id could return.
        DeviceInfo.Forget();
        Assert.Equal(first, DeviceInfo.GetDeviceIdentifier());

        Tovrin.Engine.Prefs.DeleteKey(DeviceInfo.DeviceIdKey);
        DeviceInfo.Forget();
        Assert.NotEqual(first, DeviceInfo.GetDeviceIdentifier());
    }

    [Fact]
    public void The_channel_login_request_has_no_password_and_the_channel_in_both_fields()
    {
        ServerManager.adIDConfig = new ADIDConfig { J8User = false, CHID = "ch42", Account_from = "yq" };
        // The login time is handed over as text and must arrive in the request as the number
        // 12345.
        Login.SDKLoginFinished("chan_user", "tok", "1.0", "12345");
        Net.Complete(true);

        var request = Assert.Single(Net.SentOf<PBMsgLoginDataRequest>());
        Assert.Equal(string.Empty, request.password);
        Assert.Equal("ch42", request.channel_id);
        Assert.Equal("ch42", request.plat_code);
        Assert.Equal("tok", request.other_token);
        Assert.Equal(12345, request.other_login_time);
        Assert.Equal("yq", request.account_from);
    }

    [Fact]
    public void Roles_come_back_most_recent_first_and_lead_to_role_selection()
    {
        ConnectAndRequest();
        Login.OnLoginDataResponse(65570, LoginAnswer(Role(1, 5), Role(2, 9), Role(3, 7)));

        // The login times 5, 9 and 7 belong to roles 1, 2 and 3, so the sorted order is role 2, 3,
        // 1. JoinGame takes an index into this sorted list, not into the server's order.
        Assert.Equal([9, 7, 5], Login.roleInfoList!.acc_role.Select(r => r.last_login_sec));
        Assert.Equal(EGameStateType.SelectRole, State);
        Assert.Equal(77, Login.AccId);
        // These casts unbox, which needs the exact type: a game id passed to the scripts as an int
        // would throw here instead of comparing equal to 3.
        Assert.Contains(Calls, c => c.Name == "CallMethodFromHost.SetGameID" && (uint)c.Args[0]! == 3);
        Assert.False(Connecting);
    }

    [Fact]
    public void An_account_without_roles_goes_to_role_creation()
    {
        ConnectAndRequest();
        Login.OnLoginDataResponse(65570, LoginAnswer());
        Assert.Equal(EGameStateType.CreateRole, State);
    }

    [Fact]
    public void An_accepted_answer_without_a_role_list_counts_as_an_account_without_roles_and_says_so()
    {
        ConnectAndRequest();
        // The return code stays at its default of 0, so the answer counts as accepted even though
        // it brings no roles.
        Login.OnLoginDataResponse(65570, new PBMsgLoginDataResponse { acc_id = 5 });

        Assert.Equal(EGameStateType.CreateRole, State);
        Assert.Equal(0, Login.roleCount);
        Assert.Contains(Logs.Entries, e => e.Level == Tovrin.Engine.LogLevel.Warning && e.Message.Contains("no role list", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_or_empty_answer_keeps_the_login_screen()
    {
        ConnectAndRequest();
        Login.OnLoginDataResponse(65570, new PBMsgLoginDataResponse { return_code = 17 });
        // The server's own code 17 is shown unchanged, while a missing answer gets the client's
        // code 80002. The second call also shows that a refusal does not stop a later answer from
        // being handled.
        Login.OnLoginDataResponse(65570, null);

        Assert.Equal(EGameStateType.Login, State);
        Assert.Equal([17, 80002], MsgCodes);
        Assert.Contains("CallMethodFromHost.LoginFail", CallNames);
    }

    [Fact]
    public void The_connect_wait_ends_after_8_s_and_the_answer_wait_after_20_s_leaving_the_state_alone()
    {
        Login.LoginEntrance("hero_1", "pw", "h", "1");
        Advance(7.5f);
        Assert.Empty(MsgCodes);
        Advance(1f);
        Assert.Equal([80000], MsgCodes);
        Assert.Contains("DisConnect 0 True", Net.Calls);
        Assert.False(Connecting);

        // Logs in again after the timeout, this time with a connection that succeeds. If
        // connecting did not end the 8 s wait, a second 80000 would appear during the 19.5 s.
        Login.LoginEntrance("hero_1", "pw", "h", "1");
        Net.Complete(true);
        Advance(19.5f);
        Assert.Equal([80000], MsgCodes);
        Advance(1f);
        Assert.Equal([80000, 80005], MsgCodes);
        Assert.Equal(EGameStateType.Login, State);
    }

    [Fact]
    public void A_failed_login_connection_shows_80001()
    {
        Login.LoginEntrance("hero_1", "pw", "h", "1");
        Net.Complete(false);
        // Goes past the 8 s connect wait, so a wait that outlived the failure would add 80000 to
        // the list.
        Advance(10f);
        Assert.Equal([80001], MsgCodes);
    }

    [Theory]
    [InlineData("other_account", 0)]
    [InlineData("chan_user", 1)]
    public void A_channel_login_for_another_account_cancels_a_pending_re_login(string nextAccount, int reloginsLeft)
    {
        ServerManager.adIDConfig = new ADIDConfig { J8User = false, CHID = "c" };
        Login.SDKLoginFinished("chan_user", "tok", "1", "1");
        Net.Complete(true);
        // Leaves a re-login pending, counted as 1. The channel result that follows clears it for
        // another account and keeps it for the same one.
        Login.DoReloginGame();
        Assert.Equal(1, Login.reloginTimes);

        Login.OnLoginSuc(new SDKLoginResult { pwgameId = nextAccount, token = "t2", uid = "u" });

        Assert.Equal(reloginsLeft, Login.reloginTimes);
        Assert.Contains(Calls, c => c.Name == "CallMethodFromHost.PushClientEvent" && (int)c.Args[0]! == 2018 && (bool)c.Args[3]! && (string)c.Args[4]! == nextAccount);
    }
}
