/*
 * Drives the road from a login answer to the running game on a scripted connection and checks what
 * is sent, shown and logged on the way. The tests play the server themselves: Net.Complete settles
 * the pending connection, and a call to one of Login's On...Response methods delivers an answer.
 * The order matters: login connection, login answer, join, join answer, scene connection, entry
 * answer. Time passes only through Advance or an explicit host step, so the waits run out without
 * real delay. The outcome is read from MsgCodes, ReturnCodes, State and the recorded script calls.
 */
using PBProto;
using Tovrin.Common;
using Tovrin.Net;

namespace Tovrin.Tests.Login;

/// <summary>
/// The managers used here are singletons reached through GetInstance, so tests share them. xUnit
/// does not run classes of one collection in parallel, which keeps another test of this collection
/// from changing that state midway.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class GameEntryTests : LoginFixture
{
    /// <summary>
    /// The answer holds one role, so 0 is the one valid index and 3 must be stopped before a join
    /// request is queued.
    /// </summary>
    [Fact]
    public void A_role_index_outside_the_list_shows_80010_and_sends_nothing()
    {
        ConnectAndRequest();
        Login.OnLoginDataResponse(65570, LoginAnswer(Role(5)));
        Login.JoinGame(3);

        Assert.Equal([80010], MsgCodes);
        Assert.Empty(Net.SentOf<PBMsgAddInGameRequest>());
    }

    [Fact]
    public void The_enter_answer_makes_the_script_calls_in_order_and_reaches_the_game_state()
    {
        ReachSceneConnect(Role(5));
        Assert.Equal(["10.0.0.5:7101", "10.0.0.9:7103"], Net.Connects);
        Net.Complete(true);
        // The session, role and account numbers come from the join answer that ReachSceneConnect
        // delivers (4242, the first role's id, 77), so this shows that they are kept until the
        // scene connection stands.
        var enter = Assert.Single(Net.SentOf<PBMsgEnterGameSceneRequest>());
        Assert.Equal((4242, 5, 77), (enter.scene_session_id, enter.role_id, enter.acc_id));
        Assert.Contains("SetMsgCount 0 True", Net.Calls);

        // Drops the script calls made during login, so the exact list below holds only what the
        // entry answer causes.
        Calls.Clear();
        var answer = EnterAnswer(5);
        answer.kuafu = true;
        answer.world_level = 40;
        answer.user_cmd = 1;
        answer.entity_list.Add(new PBEntityData { entity_id = 900, entity_type = 1, pos = new PBPosition() });
        Login.OnEnterGameSceneResponse(65650, answer);

        // Compares the whole sequence, so an added, missing or moved host call fails the test.
        // Script calls outside CallMethodFromHost are filtered out and may change freely.
        Assert.Equal(
            [
                "CallMethodFromHost.SetServerTime", "CallMethodFromHost.KuaFuOpenState", "CallMethodFromHost.SetWorldLevel",
                "CallMethodFromHost.SetCurGateWayId", "CallMethodFromHost.SetCampRoom", "CallMethodFromHost.CreateUserEntity",
                "CallMethodFromHost.OnUpdateUserNumerical", "CallMethodFromHost.OnShowGMBtn",
            ],
            CallNames.Where(n => n.StartsWith("CallMethodFromHost.", StringComparison.Ordinal)));
        Assert.Equal(EGameStateType.Game, State);
        Assert.Equal(5, Login.currentRole!.role_id);
        Assert.Equal(1, Login.isDebug);
        Assert.True(GameSceneManager.s_firstEnter);
        var entities = EntityManager.GetInstance();
        Assert.Equal(5, entities.userEntity!.entityID);
        Assert.NotNull(entities.GetEntity(900));
        Assert.True(MsgHeartbeatManager.GetInstance().isPinging);
        Assert.False(Connecting);
    }

    // The entry answer's entities go the way of an in-view notice: a broken record is refused, and no more than the
    // vision limit is built, within the frame budget.
    [Fact]
    public void The_enter_answer_s_entities_are_checked_and_kept_to_the_vision_limit()
    {
        // Opened before the entry answer is handled, because both the refusal and the limit are
        // checked by their log lines.
        using var logs = new Tovrin.Engine.CaptureLogSink();
        ReachSceneConnect(Role(5));
        Net.Complete(true);
        var limit = SettingMgr.GetInstance().limit_player;
        var answer = EnterAnswer(5);
        // The broken record comes first in the list, so the test also shows that it does not stop
        // the good ones behind it or use up a place under the limit.
        answer.entity_list.Add(new PBEntityData { entity_id = 899, entity_type = 1, pos = new PBPosition(), speed = float.NaN });
        // Adds five entities more than the limit allows: ids 900 to 900 + limit + 4, of which the
        // last five must be left out.
        for (var id = 900; id < 900 + limit + 5; id++)
        {
            // Spreads the entities over a grid 20 wide so that no two share a place: id 905 stands
            // at x 5, z 45, and id 920 at x 0, z 46.
            answer.entity_list.Add(new PBEntityData { entity_id = id, entity_type = 1, pos = new PBPosition { x = id % 20, z = id / 20 } });
        }

        Login.OnEnterGameSceneResponse(65650, answer);
        var entities = EntityManager.GetInstance();
        // Handling the answer builds one frame's budget at once and leaves the rest waiting.
        // Counting from 899 would also catch the broken record if it were built.
        Assert.Equal(EntityManager.BuildBudgetPerFrame, entities.entityList.Count(e => e is not null && e.entityID >= 899));
        // Plays frames until the queue is empty. The cap of limit frames makes a queue that does
        // not drain fail the checks below instead of looping forever.
        for (var frame = 0; entities.waitingCount > 0 && frame < limit; frame++)
        {
            Tovrin.Engine.HeadlessHost.Step();
            entities.OnUpdate(0f);
        }

        Assert.Null(entities.GetEntity(899));
        // Range takes a start and a count, so this expects 900 to 900 + limit - 1, in the order in
        // which the answer listed them.
        Assert.Equal(Enumerable.Range(900, limit), entities.entityList.Where(e => e is not null && e.entityID >= 900).Select(e => e!.entityID));
        Assert.Contains(logs.Entries, e => e.Message.StartsWith("Entity 899 came with a speed that is no finite number; the record is refused", StringComparison.Ordinal));
        Assert.Contains(logs.Entries, e => e.Message.StartsWith("Entity " + (900 + limit) + " came into view past the vision limit", StringComparison.Ordinal));
    }

    /// <summary>
    /// Five tries of 8 s make 40 s in all. The first connect is not a retry, which is why five
    /// connects go with four retry lines and a single timeout line.
    /// </summary>
    [Fact]
    public void A_scene_server_that_never_connects_is_tried_five_times_at_8_s_then_80013_and_code_6()
    {
        using var retries = Tovrin.Testing.Logs.Expect("Retry connect GameServer ");
        using var timeout = Tovrin.Testing.Logs.Expect("OnGameConnectTimeout ");
        ReachSceneConnect();
        for (var attempt = 1; attempt <= 5; attempt++)
        {
            Assert.Equal(attempt, Net.Connects.Count(c => c == "10.0.0.9:7103"));
            Assert.Empty(MsgCodes);
            // Advance moves in steps of 0.25 s, so 8.1 becomes 33 steps or 8.25 s: just past one
            // wait, and five rounds still drift by only 1.25 s.
            Advance(8.1f);
        }

        Assert.Equal(5, Net.Connects.Count(c => c == "10.0.0.9:7103"));
        Assert.Equal(4, retries.Lines.Count);
        Assert.Single(timeout.Lines);
        Assert.Equal([80013], MsgCodes);
        Assert.Equal([6], ReturnCodes);
        Assert.False(Connecting);
    }

    [Fact]
    public void A_scene_connection_that_fails_at_once_is_not_retried()
    {
        ReachSceneConnect();
        Net.Complete(false);
        // Runs past the 40 s that five tries would take, so a late retry or a second code from a
        // wait left running would show up.
        Advance(50f);

        Assert.Single(Net.Connects, c => c == "10.0.0.9:7103");
        Assert.Equal([80014], MsgCodes);
        Assert.Equal([11], ReturnCodes);
    }

    /// <summary>
    /// Role 5 has the later login time, so sorting puts it at index 0 although the answer lists it
    /// second. After the refusal the test does not call JoinGame again: the second join request
    /// must come from the manager, which has to remember the role across the new login.
    /// </summary>
    [Fact]
    public void A_refused_entry_logs_in_again_and_rejoins_the_same_role_without_showing_the_role_list()
    {
        using var relogin = Tovrin.Testing.Logs.Expect("DoRelogin ");
        ReachSceneConnect(Role(8), Role(5, 99));
        Assert.Equal(5, Net.SentOf<PBMsgAddInGameRequest>().Single().role_id);
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5, code: 9));

        Assert.Empty(MsgCodes);
        Assert.Equal("10.0.0.5:7101", Net.Connects[^1]);
        Net.Complete(true);
        Assert.Equal(2, Net.SentOf<PBMsgLoginDataRequest>().Length);
        Login.OnLoginDataResponse(65570, LoginAnswer(Role(8), Role(5, 99)));

        Assert.Equal([5, 5], Net.SentOf<PBMsgAddInGameRequest>().Select(r => r.role_id));
        // SelectRole is the state the first login answer led to. The automatic rejoin leaves it
        // there until an entry is accepted.
        Assert.Equal(EGameStateType.SelectRole, State);
        Assert.Equal(0, Login.reloginTimes);
    }

    [Fact]
    public void Refused_entries_in_a_row_stop_re_logging_after_a_few_and_return_to_login_with_a_code()
    {
        using var relogins = Tovrin.Testing.Logs.Expect("DoRelogin ");
        // This text holds a literal 3 where the rest of the test uses MaxAutoRelogins, so check it
        // when that limit changes.
        using var exhausted = Tovrin.Testing.Logs.Expect("The scene server refused the entry 3 times in a row: back to login");
        ReachSceneConnect();
        for (var refusal = 1; refusal <= LoginManager.MaxAutoRelogins; refusal++)
        {
            // One round takes the refusal on the scene connection, then the login connection, the
            // login answer and the join answer, and ends with a new scene connection pending. The
            // two Complete calls therefore settle different connections.
            Net.Complete(true);
            Login.OnEnterGameSceneResponse(65650, EnterAnswer(5, code: 9));
            Net.Complete(true);
            Login.OnLoginDataResponse(65570, LoginAnswer(Role(5)));
            Login.OnAddInGameResponse(65602, new PBMsgAddInGameResponse { scene_listen_ip = "10.0.0.9", scene_listen_port = 7103, role_id = 5 });
        }

        // One refusal more than the allowed re-logins. It must end the row instead of opening
        // another login, so the request count below stays at the first login plus MaxAutoRelogins.
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5, code: 9));

        Assert.Equal(1 + LoginManager.MaxAutoRelogins, Net.SentOf<PBMsgLoginDataRequest>().Length);
        Assert.Equal([LoginManager.MsgCodeReloginExhausted], MsgCodes);
        Assert.Equal([LoginManager.ReturnCodeReloginExhausted], ReturnCodes);
        Assert.Equal(0, Login.reloginTimes);
    }

    [Fact]
    public void A_re_login_without_a_remembered_account_returns_to_login_instead_of_hanging()
    {
        using var noAccount = Tovrin.Testing.Logs.Expect("Automatic re-login without a remembered account: back to login");
        ReachSceneConnect();
        Net.Complete(true);
        // Removes the stored account after the login has used it, so the refusal below starts a
        // re-login that finds no name to send.
        Tovrin.Engine.Prefs.DeleteKey(PlayerPrefsManager.GetKey("USER", false));

        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5, code: 9));

        Assert.Equal([80004], MsgCodes);
        Assert.Equal([LoginManager.ReturnCodeReloginNoAccount], ReturnCodes);
        Assert.Equal(0, Login.reloginTimes);
        Assert.Single(Net.SentOf<PBMsgLoginDataRequest>());
    }

    [Fact]
    public void The_enter_answer_ends_only_the_login_road_s_own_waits()
    {
        var fired = 0;
        // A foreign timer, set before the login starts. If the entry cancelled timers wholesale,
        // it would not fire; if it left its own waits running, a message code would appear within
        // the 31 s.
        vp_Timer.In(30f, _ => fired++);
        ReachSceneConnect();
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5));
        Advance(31f);

        Assert.Equal(1, fired);
        Assert.Empty(MsgCodes);
        Assert.Equal(EGameStateType.Game, State);
    }

    // A headless run has only its log: each wait that runs out names its step, the server and the code shown.
    [Theory]
    [InlineData("login connection", "10.0.0.5:7101 within 8 s: message code 80000", false)]
    [InlineData("login request", "10.0.0.5:7101 within 20 s: message code 80005", false)]
    [InlineData("join request", "10.0.0.5:7101 within 20 s: message code 80011", false)]
    [InlineData("scene connection", "10.0.0.9:7103 within 8 s: message code 80013", true)]
    [InlineData("scene entry", "10.0.0.9:7103 within 20 s: message code 80017", false)]
    public void A_wait_that_runs_out_logs_a_warning_naming_the_step_the_server_and_the_code(string step, string rest, bool retried)
    {
        // The scene connection alone is retried before its wait runs out, and the game logs both at error level.
        using var retries = retried ? Tovrin.Testing.Logs.Expect("Retry connect GameServer ") : null;
        // A using variable may hold null, and then nothing is disposed, so the rows without
        // retries announce no error lines.
        using var timeout = retried ? Tovrin.Testing.Logs.Expect("OnGameConnectTimeout ") : null;
        // Each case stops just before the answer its step waits for, so that step's wait is the
        // one that runs out.
        switch (step)
        {
            case "login connection":
                Login.LoginEntrance("hero_1", "secret", "10.0.0.5", "7101");
                break;
            case "login request":
                ConnectAndRequest();
                break;
            case "join request":
                ConnectAndRequest();
                Login.OnLoginDataResponse(65570, LoginAnswer(Role(5)));
                Login.JoinGame(0);
                break;
            case "scene connection":
                ReachSceneConnect();
                break;
            default:
                ReachSceneConnect();
                Net.Complete(true);
                break;
        }

        // The scene connection needs five tries of 8 s, 40 s in all, before it gives up. For the
        // other steps 21 s covers both the 8 s and the 20 s wait.
        Advance(step == "scene connection" ? 45f : 21f);

        var warnings = Logs.Entries.Where(e => e.Level == Tovrin.Engine.LogLevel.Warning && e.Message.StartsWith("No answer to the ", StringComparison.Ordinal)).Select(e => e.Message);
        // Compares the full list, so a second warning from an earlier step's wait would fail too.
        Assert.Equal(["No answer to the " + step + " from " + rest], warnings);
        Assert.DoesNotContain(LogLines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("join", 80011, 5)]
    [InlineData("enter", 80017, 9)]
    public void An_unanswered_join_or_entry_returns_to_login_after_20_s(string stage, int msgCode, int returnCode)
    {
        ConnectAndRequest();
        Login.OnLoginDataResponse(65570, LoginAnswer(Role(5)));
        Login.JoinGame(0);
        if (stage == "enter")
        {
            Login.OnAddInGameResponse(65602, new PBMsgAddInGameResponse { scene_listen_ip = "s", scene_listen_port = 1, role_id = 5 });
            Net.Complete(true);
        }

        // Stops half a second short of the 20 s limit to show that nothing happens early; the next
        // second crosses it.
        Advance(19.5f);
        Assert.Empty(MsgCodes);
        Advance(1f);

        Assert.Equal([msgCode], MsgCodes);
        Assert.Equal([returnCode], ReturnCodes);
        Assert.Equal(EGameStateType.Login, State);
    }

    /// <summary>
    /// The second value says whether fighting is expected to run again after the re-entry: 1 means
    /// IsAutoFightOrManual must be true, 0 that it must be false.
    /// </summary>
    [Theory]
    [InlineData(UserEntity.AutoState.AutoFight, 1)]
    [InlineData(UserEntity.AutoState.AutoTaskTrack, 0)]
    public void The_automation_state_survives_a_re_entry_and_only_auto_fight_restarts(UserEntity.AutoState state, int restarts)
    {
        ReachSceneConnect();
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5));
        ((UserEntity)EntityManager.GetInstance().userEntity!).autoState = state;

        Login.OnReConnectServer();
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5));

        // Reads the user entity again after the second entry, because a reference taken before the
        // reconnect could belong to the earlier entry.
        var user = (UserEntity)EntityManager.GetInstance().userEntity!;
        Assert.Equal(state, user.autoState);
        Assert.Equal(restarts == 1, user.IsAutoFightOrManual);
    }

    [Fact]
    public void An_interactive_channel_login_reports_the_entry_to_the_channel_sdk_once_and_level_changes_after()
    {
        ServerManager.adIDConfig = new GameClient.ADIDConfig { J8User = false, CHID = "c", OpenSDKUp = true };
        Login.LoginSDKEntrance();
        YqSDKInterface.Instance.OnLoginSuc!(new SDKLoginResult { pwgameId = "chan", token = "t", uid = "u9" });
        Login.SDKRequestLogin();
        Net.Complete(true);
        Login.OnLoginDataResponse(65570, LoginAnswer(Role(5)));
        Login.JoinGame(0);
        Login.OnAddInGameResponse(65602, new PBMsgAddInGameResponse { scene_listen_ip = "s", scene_listen_port = 1, role_id = 5 });
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5));

        // Enters a second time through a reconnect. The exact list below still holds a single
        // EnterGame, so the report hangs on the interactive login and not on the entry itself;
        // m_IsActiveLogin is false by then.
        Login.OnReConnectServer();
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5));

        Assert.Equal(["Login", "EnterGame 5"], YqSDKInterface.Instance.Calls);
        Assert.False(Login.m_IsActiveLogin);

        Login.UpdateRoleLevel(12);
        Assert.Equal("UpdateRole 5", YqSDKInterface.Instance.Calls[^1]);
        Assert.Equal(12, UmengDataManagerToLua.accountLevel);
    }
}

