/*
 * Runs the client's whole login road, from account login through role selection or creation to
 * scene entry, against the sandbox servers the base fixture starts. A test first sets up accounts
 * or a fault switch on Service or Scene, then logs in, steps game time until a state, message code
 * or script call shows, and checks what both sides recorded. The server side is read from sessions
 * and entry counts, the client side from State, MsgCodes, Calls and the captured logs. Faults have
 * to be set before the step they affect, since the servers act on them as the client arrives.
 */
using System.Security.Cryptography;
using System.Text;
using PBProto;
using Tovrin.Sandbox.Scene;

namespace Tovrin.Tests.Login;

/// <summary>
/// The client's managers are process-wide singletons, so these tests share one collection, which
/// xUnit does not run in parallel with itself. xUnit also builds a new instance per test, so each
/// starts with fresh accounts, servers and logs.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class LoginRoadTests : LoginRoadFixture
{
    // Logs in at a login server that holds its answer, until the 20 s answer wait has run out.
    private void LogInUntilTheAnswerWaitExpires()
    {
        // The hold is left on for the caller: releasing the held login answers this attempt, while
        // a second login needs the hold switched off first.
        Service.HoldLogin = true;
        LogIn("hero_1", "pw");
        StepUntil(() => Service.HeldLogins == 1, "the login request");
        // Half-second frames make 20 s pass in about 40 steps; the cap of 100 frames allows 50 s
        // of game time before the wait fails.
        StepUntil(() => MsgCodes.Length > 0, "the answer wait", dt: 0.5f, maxFrames: 100);
        Assert.Equal([80005], MsgCodes);
        Assert.Equal(EGameStateType.Login, State);
    }

    /// <summary>
    /// The digest the client sends as its password: MD5 over the account, one space and the
    /// password, in upper-case hex. A stored account has to carry this same form, or its login is
    /// refused.
    /// </summary>
    private static string Digest(string account, string password) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(account + " " + password)));

    [Fact]
    public void An_account_with_roles_logs_in_lists_them_by_last_login_joins_and_enters_the_game()
    {
        var account = Accounts.Create("hero_1", Digest("hero_1", "pw"));
        // The roles go in as 5, 9, 7, neither rising nor falling, so the expected 9, 7, 5 can only
        // come from sorting by last login.
        Accounts.AddRole(account, "five", 1, lastLogin: 5);
        Accounts.AddRole(account, "nine", 2, lastLogin: 9);
        Accounts.AddRole(account, "seven", 3, lastLogin: 7);

        LogIn("hero_1", "pw");
        StepUntil(() => State == EGameStateType.SelectRole, "role selection");

        var session = LoginServer.Sessions.Single();
        // Single also proves that the login request was sent just once on this connection.
        var request = ContractModel.Deserialize<PBMsgLoginDataRequest>(session.Frames.Single(f => f.MessageId == 65569).Body);
        Assert.Equal(Digest("hero_1", "pw"), request.password);
        // Checked apart from the Digest helper, so a change of case or length made in both the
        // client and the helper still fails here.
        Assert.Matches("^[0-9A-F]{32}$", request.password);
        Assert.Equal((string.Empty, string.Empty), (request.channel_id, request.plat_code));
        Assert.Equal([9, 7, 5], Login.roleInfoList!.acc_role.Select(r => r.last_login_sec));

        // Forgets the calls made during login, so the order checked below starts at the join.
        Calls.Clear();
        // Index 0 is the first role of the sorted list, the one with last login 9, hence "nine"
        // below.
        Login.JoinGame(0);
        StepUntil(() => State == EGameStateType.Game, "the game state");

        Assert.Equal("nine", Login.currentRole!.role_name);
        string[] order =
        [
            "CallMethodFromHost.SetServerTime", "CallMethodFromHost.KuaFuOpenState", "CallMethodFromHost.SetWorldLevel",
            "CallMethodFromHost.SetCurGateWayId", "CallMethodFromHost.SetCampRoom", "CallMethodFromHost.CreateUserEntity",
            "CallMethodFromHost.OnUpdateUserNumerical", "CallMethodFromHost.OnShowGMBtn",
        ];
        // Calls outside the list may fall in between, as they are filtered out first. A listed
        // call that repeats before all eight have come takes up a place and fails the comparison.
        Assert.Equal(order, Calls.Select(c => c.Name).Where(order.Contains).Take(order.Length));
        Assert.Equal(Login.currentRole.role_id, EntityManager.GetInstance().userEntity!.entityID);
        // Waited for rather than asserted, because the notice may come in frames after the state
        // has changed.
        StepUntil(() => Calls.Any(c => c.Name == "CallMethodFromHost.PushClientEvent" && (int)c.Args[0]! == 11158), "the entered notice");
        // MsgCodes leaves out 80018, so that code would not fail this check.
        Assert.Empty(MsgCodes);
    }

    [Fact]
    public void A_first_login_creates_the_account_then_role_creation_joins_with_the_new_role()
    {
        LogIn("newcomer", "pw");
        StepUntil(() => State == EGameStateType.CreateRole, "role creation");
        // Nothing here created the account beforehand, so finding it shows that the login itself
        // did.
        Assert.NotNull(Accounts.Find("newcomer"));

        Login.OnCreateRole("Fresh", 2, 1);
        StepUntil(() => State == EGameStateType.Game, "the game state");

        Assert.Equal("Fresh", Login.currentRole!.role_name);
        // The 2 is the second argument given to OnCreateRole, carried through the server and back
        // in the joined role.
        Assert.Equal(2, Login.currentRole.occup_id);
    }

    [Fact]
    public void A_wrong_password_is_refused_by_the_stored_digest()
    {
        // The account holds the digest of "right" while the client sends that of "wrong"; the
        // server compares digests, not the passwords themselves.
        Accounts.Create("hero_1", Digest("hero_1", "right"));
        LogIn("hero_1", "wrong");
        StepUntil(() => Calls.Any(c => c.Name == "CallMethodFromHost.LoginFail"), "the refusal");

        Assert.Equal([Sandbox.Login.LoginService.CodeWrongPassword], MsgCodes);
        Assert.Equal(EGameStateType.Login, State);
    }

    [Fact]
    public void A_login_server_that_drops_the_request_leaves_the_player_at_the_login_panel_after_20_s()
    {
        Service.DropOnLogin = true;
        LogIn("hero_1", "pw");
        // Both ends have to have seen the drop before time is sped up: the server has no session
        // left and the client has logged its close.
        StepUntil(() => LoginServer.Sessions.Length == 0 && LogCount("Socket close") > 0, "the dropped connection");

        StepUntil(() => MsgCodes.Length > 0, "the answer wait", dt: 0.5f, maxFrames: 100);

        // Exactly one code: the drop itself shows the player nothing, only the expired wait does.
        Assert.Equal([80005], MsgCodes);
        Assert.Equal(EGameStateType.Login, State);
    }

    // The answer wait only tells the player; it does not end the attempt, and the connection stays open. An
    // answer that comes later on that connection is the server's word that the account is logged in: it is
    // taken. An attempt the player gave up by logging in again has its connection closed, so nothing of it
    // can come back.
    [Fact]
    public void A_login_answer_after_the_wait_has_expired_is_still_taken()
    {
        LogInUntilTheAnswerWaitExpires();

        Service.ReleaseLogins();
        StepUntil(() => State == EGameStateType.CreateRole, "the late answer");

        // Still the one code from the expired wait: the late answer adds no message of its own.
        Assert.Equal([80005], MsgCodes);
        Assert.Equal(1, Calls.Count(c => c.Name == "CallMethodFromHost.SetGameID"));
    }

    [Fact]
    public void An_answer_to_an_attempt_given_up_for_a_new_login_is_never_acted_on()
    {
        LogInUntilTheAnswerWaitExpires();
        // Taken while it is the only session, since the second login adds another and Single would
        // then throw.
        var abandoned = LoginServer.Sessions.Single();

        // Off before the second login, which would otherwise be held as well; the first answer
        // stays held until it is released below.
        Service.HoldLogin = false;
        LogIn("hero_1", "pw");
        StepUntil(() => State == EGameStateType.CreateRole, "the second login");
        // The old connection has to be closed before its answer is released, or the test would not
        // show that the answer has no way back.
        StepUntil(() => abandoned.IsClosed, "the first connection to close");
        Service.ReleaseLogins();
        // Nothing can be waited for when nothing should happen, so ten frames of 0.1 s give a
        // stray answer one second to show.
        for (var i = 0; i < 10; i++)
        {
            Tovrin.Engine.HeadlessHost.Step(0.1f);
        }

        // The one call belongs to the second login; a second one would mean the abandoned answer
        // was acted on.
        Assert.Equal(1, Calls.Count(c => c.Name == "CallMethodFromHost.SetGameID"));
        Assert.Equal(EGameStateType.CreateRole, State);
    }

    [Fact]
    public void An_entry_answer_without_the_player_shows_80016_and_returns_with_code_8()
    {
        Scene.OmitUserEntity = true;
        LogIn("hero_1", "pw");
        StepUntil(() => State == EGameStateType.CreateRole, "role creation");
        Login.OnCreateRole("Ghost", 1, 1);

        StepUntil(() => MsgCodes.Length > 0, "the entry answer");

        Assert.Equal([80016], MsgCodes);
        // The code in the log tells the ways back to login apart: 8 here, 6 when the scene
        // connection times out, 11 when it is refused.
        Assert.Equal(1, LogCount("Return to login, code 8"));
        // The return to login loads the login scene before the state changes.
        Assert.True(StepUntil(() => State == EGameStateType.Login), "the return to login");
        Assert.Equal(EGameStateType.Login, State);
    }

    [Fact]
    public void A_login_queue_ahead_of_the_answer_changes_nothing()
    {
        Service.LoginQueue = 3;
        // ReachGame fails if a role screen or the game state is not reached, so it carries most of
        // this test; the account is new, so it goes by role creation.
        ReachGame();
        Assert.Empty(MsgCodes);
    }

    [Fact]
    public void A_scene_server_that_never_answers_is_tried_five_times_at_8_s_then_80013_and_code_6()
    {
        Scene.StallConnections = true;
        using var retries = Tovrin.Testing.Logs.Expect("Retry connect GameServer ");
        using var timeout = Tovrin.Testing.Logs.Expect("OnGameConnectTimeout ");
        LogIn("hero_1", "pw");
        StepUntil(() => State == EGameStateType.CreateRole, "role creation");
        Login.OnCreateRole("Doomed", 1, 1);
        // Reaches the first attempt at the normal step, so the long frames that follow are spent
        // on the connection waits alone.
        StepUntil(() => LogCount("Connect GameServer ") == 1, "the first scene connection attempt");

        // Five attempts of 8 s make 40 s, or 80 frames of 0.5 s, well inside the 200 allowed.
        StepUntil(() => MsgCodes.Length > 0, "the scene connection to give up", dt: 0.5f, maxFrames: 200);

        Assert.Equal([80013], MsgCodes);
        // LogCount matches the start of a message with case, so the "Retry connect" lines are not
        // counted here: five attempts are the first and four retries.
        Assert.Equal(5, LogCount("Connect GameServer "));
        Assert.Equal(4, LogCount("Retry connect GameServer "));
        Assert.Equal(1, LogCount("Return to login, code 6"));
        Assert.Equal(4, retries.Lines.Count);
        // The return to login loads the login scene before the state changes.
        Assert.True(StepUntil(() => State == EGameStateType.Login), "the return to login");
        Assert.Equal(EGameStateType.Login, State);
    }

    [Fact]
    public void A_scene_server_refusing_the_connection_is_not_tried_again()
    {
        Scene.RefuseConnections = true;
        using var failed = Tovrin.Testing.Logs.Expect("Connect fail:");
        LogIn("hero_1", "pw");
        StepUntil(() => State == EGameStateType.CreateRole, "role creation");
        Login.OnCreateRole("Refused", 1, 1);
        StepUntil(() => MsgCodes.Length > 0, "the connection to fail");
        // A minute of game time for any retry to show, each frame after the content reads (the login scene's) landed.
        StepUntil(() => false, maxFrames: 120, dt: 0.5f);

        Assert.Equal([80014], MsgCodes);
        // The minute stepped above is several times the 8 s after which a silent server is tried
        // again, so a retry would have been logged by now.
        Assert.Equal(1, LogCount("Connect GameServer "));
        Assert.Equal(1, LogCount("Return to login, code 11"));
        Assert.Single(failed.Lines);
        Assert.Equal(EGameStateType.Login, State);
    }

    [Fact]
    public void A_refused_entry_logs_in_again_and_enters_with_the_same_role()
    {
        Scene.RefuseEntries = 1;
        using var relogin = Tovrin.Testing.Logs.Expect("DoRelogin ");
        ReachGame();

        // The count includes the refused entry: one refused, one accepted.
        Assert.Equal(2, Scene.EnterCount);
        Assert.Equal(1, LogCount("DoRelogin "));
        // ReachGame created this role before the refusal, so the second login has to pick it up
        // again without the player choosing.
        Assert.Equal("hero_1_r", Login.currentRole!.role_name);
        Assert.Empty(MsgCodes);
    }

    [Fact]
    public void Entries_refused_every_time_end_in_a_return_to_login_with_a_message()
    {
        // High enough not to run out, so only the client's own limit can end the loop.
        Scene.RefuseEntries = int.MaxValue;
        using var relogins = Tovrin.Testing.Logs.Expect("DoRelogin ");
        using var exhausted = Tovrin.Testing.Logs.Expect("The scene server refused the entry " + LoginManager.MaxAutoRelogins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " times in a row: back to login");
        LogIn("hero_1", "pw");
        StepUntil(() => State == EGameStateType.CreateRole, "role creation");
        Login.OnCreateRole("Stubborn", 1, 1);

        StepUntil(() => MsgCodes.Length > 0, "the re-logins to give up");

        Assert.Equal([LoginManager.MsgCodeReloginExhausted], MsgCodes);
        // The first entry comes from role creation, and each automatic login after it brings one
        // more.
        Assert.Equal(1 + LoginManager.MaxAutoRelogins, Scene.EnterCount);
        Assert.Equal(LoginManager.MaxAutoRelogins, relogins.Lines.Count);
        // The return to login loads the login scene before the state changes.
        Assert.True(StepUntil(() => State == EGameStateType.Login), "the return to login");
        Assert.Equal(EGameStateType.Login, State);
    }

    [Fact]
    public void A_server_switch_moves_to_the_other_scene_server_with_the_same_role_and_account()
    {
        // Built on the same Accounts, so the other server knows the role and account that arrive
        // there.
        using var other = new SceneService(Accounts);
        ReachGame();
        var role = Login.currentRole!.role_id;
        var account = Login.AccId;
        // Sessions[0] is used next, and the server may list the session a little after the client
        // enters the game.
        StepUntil(() => Scene.Server.Sessions.Length == 1, "the scene session");

        Scene.SwitchServer(Scene.Server.Sessions[0], other);
        // Both sides are needed: the other server has counted the entry and the client has taken
        // over its port.
        StepUntil(() => other.EnterCount == 1 && Login.gameServerInfo!.scene_listen_port == other.Server.Port, "the entry on the other server");
        StepUntil(() => EntityManager.GetInstance().userEntity != null, "the player entity");

        Assert.Equal((role, account), (Login.gameServerInfo!.role_id, Login.gameServerInfo.acc_id));
        Assert.Equal(EGameStateType.Game, State);
        Assert.Contains(Calls, c => c.Name == "Game.OnSwitchServer");
    }

    [Fact]
    public void A_kick_sets_the_disconnect_reason_and_the_lost_connection_shows_the_prompt()
    {
        ReachGame();
        StepUntil(() => Scene.Server.Sessions.Length == 1, "the scene session");

        DisConnectRetCode? atPrompt = null;
        // The reason is read inside the call because it is back to the default once the prompt is
        // over. Returning null keeps the answer the fixture gives to script calls.
        ScriptCalls.AnswerCalls((_, function, _) =>
        {
            if (function == "LostConnectionPrompt")
            {
                atPrompt = Login.disConnectRetCode;
            }

            return null;
        });

        _ = SceneService.Kick(Scene.Server.Sessions[0], (int)DisConnectRetCode.EKickLoginAgain);
        StepUntil(() => atPrompt != null, "the lost-connection prompt");

        // The scripts saw why while prompting; then the reason went back to the default.
        Assert.Equal(DisConnectRetCode.EKickLoginAgain, atPrompt);
        Assert.Equal(DisConnectRetCode.Default, Login.disConnectRetCode);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("Socket close", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reset_scene_connection_is_closed_once_and_the_client_reconnects_into_the_world()
    {
        ReachGame();
        StepUntil(() => Scene.Server.Sessions.Length == 1, "the scene session");

        // Closes logged on the way into the game are taken off, so only the one caused by the
        // reset counts.
        var closes = LogCount("Socket close,tag=");

        // The receive logs the reset only when it sees it before the heartbeat's socket check closes the connection.
        using var reset = Tovrin.Testing.Logs.Allow("Socket recv Error ConnectionReset");

        Scene.Server.Sessions[0].Reset();
        StepUntil(() => Calls.Any(c => c.Name == "Game.OnReConnect"), "the reconnection");

        // Closed once: by the transport (tag 10) or, when the heartbeat's socket check saw it first, by the loss handling.
        Assert.Equal(closes + 1, LogCount("Socket close,tag="));
        // The server counts the entry before the client is done with it, so the test also waits
        // for the reconnect flag to clear and the heartbeat to run again.
        StepUntil(() => Scene.EnterCount == 2 && !Login.isReconnecting && Tovrin.Net.MsgHeartbeatManager.GetInstance().isPinging, "the entry again");
        Assert.Equal(EGameStateType.Game, State);
        Assert.Single(Calls, c => c.Name == "Game.OnReConnect");
        // Unlike after a kick, the player is not prompted: the client comes back by itself.
        Assert.DoesNotContain(Calls, c => c.Name == "CallMethodFromHost.LostConnectionPrompt");
    }

    [Fact]
    public void Roles_are_marked_for_deletion_and_recovered_through_the_server()
    {
        var account = Accounts.Create("hero_1", Digest("hero_1", "pw"));
        // The later login puts "keeper" at index 0 and "goner" at index 1, the index the deletion
        // and recovery below use.
        Accounts.AddRole(account, "keeper", 1, lastLogin: 2);
        Accounts.AddRole(account, "goner", 1, lastLogin: 1);
        LogIn("hero_1", "pw");
        StepUntil(() => State == EGameStateType.SelectRole, "role selection");

        Login.OnDeleteRole(1);
        StepUntil(() => Login.GetPBAccRole4Login(1)!.time_before_delete > 0, "the deletion mark");
        // 86400 s is 24 hours, the time a marked role has left before it is deleted.
        Assert.Equal(86400, Login.DeleteSecondsLeft(Login.GetPBAccRole4Login(1)!));

        Login.OnCancelDeleteRole(1);
        StepUntil(() => Login.GetPBAccRole4Login(1)!.time_before_delete == 0, "the recovery");
        // Calls is not cleared after login, so the two cover the whole test, role selection
        // included.
        Assert.Equal(2, Calls.Count(c => c.Name == "CallMethodFromHost.InitSelectPlayerPanel"));
    }

    [Fact]
    public void Random_names_come_from_the_server_for_the_role_gender()
    {
        LogIn("hero_1", "pw");
        StepUntil(() => State == EGameStateType.CreateRole, "role creation");
        var names = RoleRandomNameManager.GetInstance();
        // Set before OnInit, and the same 1 as the list waited for below, so the names asked for
        // are those of this gender.
        Login.m_RoleGender = 1;
        names.OnInit();

        StepUntil(() => names.GetRoleRandomNameList(1) is { Count: > 0 }, "the names");
        var name = names.GetRoleRandomName();
        Assert.False(string.IsNullOrEmpty(name));
        // Two draws in a row have to differ, so asking again gives the player another name.
        Assert.NotEqual(name, names.GetRoleRandomName());
    }
}
