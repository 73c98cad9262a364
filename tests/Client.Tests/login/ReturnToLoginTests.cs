/*
 * Exercises the ways a session in the game world ends or moves: a return to login, a channel
 * logout or account switch, a server switch, a reconnection and a lost scene connection. Tests
 * that need a player in the world start the scene connection, complete it and deliver an entry
 * answer, in that order. The others begin without a joined scene, to show what still happens then.
 * Outcomes are read from recorded script and network calls and from the shared managers.
 */
using PBProto;

namespace Tovrin.Tests.Login;

[Collection(TestWorld.Collection)]
public sealed class ReturnToLoginTests : LoginFixture
{
    /// <summary>
    /// Matches the analytics event by its exact text, so a changed name in the manager brings this
    /// count to 0.
    /// </summary>
    private int ReturnEvents => UmengDataManager.GetInstance().sentEvents.Count(e => e == "返回登录");

    /// <summary>
    /// Code 0 means a return without a reason and sends nothing; 1 and 12 each send one event, so
    /// the size of the code does not matter.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(12, 1)]
    public void Only_a_return_with_a_reason_reaches_analytics_and_exactly_once(int code, int events)
    {
        Login.Return2Login(code);
        Assert.Equal(events, ReturnEvents);
    }

    [Fact]
    public void A_return_from_the_game_clears_everything_and_enters_login_even_without_the_login_scene_row()
    {
        ReachSceneConnect();
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5));
        Assert.Equal(EGameStateType.Game, State);
        // Entering the world may already have shown codes, so the position is noted here and only
        // those added by the return are compared.
        var before = AllMsgCodes.Length;

        Login.Return2Login(0);

        // No frame is stepped after the call, so the state change and the clean-up checked below
        // have to be finished when Return2Login returns.
        Assert.Equal(EGameStateType.Login, State);
        Assert.Equal([80018], AllMsgCodes[before..]);
        Assert.Contains("Game.ReturnLogin", CallNames);
        Assert.Null(EntityManager.GetInstance().userEntity);
        Assert.Equal(-1, Login.lastLoginInfo.m_CurRoldID);
        Assert.False(Tovrin.Net.MsgHeartbeatManager.GetInstance().isPinging);
        Assert.False(Tovrin.Net.NetManager.GetInstance().autoReconnect);
        Assert.True(PanelCoreManager.GetInstance().enableActiveUIRoot);
        Assert.Contains("DisConnect 0 True", Net.Calls);

        // The role list and the last join answer stay for the next login.
        Assert.Equal(1, Login.roleCount);
        Assert.NotNull(Login.gameServerInfo);
    }

    [Fact]
    public void A_channel_logout_at_the_login_panel_loads_nothing_and_reopens_the_login_panel()
    {
        ServerManager.adIDConfig = new GameClient.ADIDConfig { J8User = false };
        Login.SDKStartLogin();

        // The logout starts on the SDK's side here, so the client must not call Logout back, and
        // it still reports a return with code 1.
        YqSDKInterface.Instance.OnLogout!();

        Assert.Equal(["CallMethodFromHost.SetSDKLoginState", "Game.ReturnLogin"], CallNames);
        Assert.Empty(AllMsgCodes);
        Assert.Equal(0, GameSceneManager.GetInstance().loadedLoginScene);
        Assert.DoesNotContain("Logout", YqSDKInterface.Instance.Calls);
        Assert.Contains("LoginPanel", PanelCoreManager.GetInstance().openPanels);
        Assert.Equal([1], ReturnCodes);
    }

    [Fact]
    public void A_server_switch_keeps_role_and_account_and_replaces_address_port_and_session()
    {
        ReachSceneConnect();
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5));

        // The notice carries only an address, a port and a session. Role 5 and account 77 in the
        // checks below must therefore come from the join data the client already holds.
        Login.OnSwitchServerNotify(new PBMsgSwitchServerNotify { service_listen_ip = "10.0.0.20", service_listen_port = 7200, session_id = 999 });
        // The entry request follows the completed connection, so this has to run before the sent
        // messages are read.
        Net.Complete(true);

        var info = Login.gameServerInfo!;
        Assert.Equal(("10.0.0.20", 7200, 999, 5, 77), (info.scene_listen_ip, info.scene_listen_port, info.scene_session_id, info.role_id, info.acc_id));
        Assert.Equal("10.0.0.20:7200", Net.Connects[^1]);
        var enter = Net.SentOf<PBMsgEnterGameSceneRequest>()[^1];
        Assert.Equal((999, 5, 77), (enter.scene_session_id, enter.role_id, enter.acc_id));
        Assert.Contains("Game.OnSwitchServer", CallNames);
    }

    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 9)]
    public void A_reconnection_or_a_lost_connection_stops_the_player_s_automation_with_its_reason(bool reconnect, int reason)
    {
        ReachSceneConnect();
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5));
        // The controller is attached after the entry answer, when there is a user entity to carry
        // it. Both paths must stop it, with 8 for a reconnection and 9 for a lost connection.
        var controller = new AIController();
        ((UserEntity)EntityManager.GetInstance().userEntity!).AIController = controller;

        if (reconnect)
        {
            Login.OnReConnectServer();
        }
        else
        {
            Login.OnSceneServerDisconnected();
        }

        Assert.False(controller.isRunning);
        Assert.Equal(reason, controller.lastStopReason);
    }

    [Fact]
    public void A_reconnection_before_any_join_answer_connects_nothing_but_tells_managers_and_scripts()
    {
        // Without a join answer there is no scene address to connect to, so Connects stays empty,
        // while the network manager and the scripts are still told.
        Login.OnReConnectServer();

        Assert.Empty(Net.Connects);
        Assert.Contains("ReConnect", Net.Calls);
        Assert.Equal(["Game.OnReConnect"], CallNames);
    }

    [Fact]
    public void A_lost_scene_connection_prompts_and_resets_the_disconnect_reason()
    {
        // A reason other than Default is set first, so that the reset after the prompt can be
        // seen.
        Login.disConnectRetCode = DisConnectRetCode.EKickLoginAgain;
        Login.OnSceneServerDisconnected();

        var prompt = Assert.Single(Calls);
        Assert.Equal(("CallMethodFromHost.LostConnectionPrompt", true), (prompt.Name, (bool)prompt.Args[0]!));
        Assert.Equal(DisConnectRetCode.Default, Login.disConnectRetCode);
    }

    /// <summary>
    /// The order is fixed: the connection must be under way before it can be completed, and the
    /// entry answer comes over the completed connection. The client ends in the Game state.
    /// </summary>
    private void EnterWorld()
    {
        ReachSceneConnect();
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5));
    }

    [Fact]
    public void A_lost_scene_connection_within_10_s_of_focus_coming_back_from_a_short_background_stay_is_left_to_the_watchdog()
    {
        EnterWorld();
        var heartbeat = Tovrin.Net.MsgHeartbeatManager.GetInstance();
        Advance(1f);
        // Focus is away for 60 s and the connection drops 5 s after it returns, inside the 10 s
        // window. The client therefore keeps pinging and neither prompts nor opens a connection.
        heartbeat.OnFocusLose();
        Advance(60f, 1f);
        heartbeat.OnFocusCheckNet();
        Advance(5f, 1f);
        Calls.Clear();
        var connects = Net.Connects.Count;

        Login.OnSceneServerDisconnected();

        Assert.DoesNotContain("CallMethodFromHost.LostConnectionPrompt", CallNames);
        Assert.True(heartbeat.isPinging);
        Assert.Equal(connects, Net.Connects.Count);
        Assert.DoesNotContain("The scene connection was lost in the world: reconnecting", LogLines);
    }

    [Fact]
    public void A_channel_account_switch_only_tells_the_scripts()
    {
        EnterWorld();
        Calls.Clear();

        // Unlike the channel logout, this leaves the player in the world: the scripts receive the
        // login state 0, and no return is reported.
        Login.OnSwitchLogout();

        Assert.Equal(["CallMethodFromHost.SetSDKLoginState"], CallNames);
        Assert.Equal(0, (int)Calls[0].Args[0]!);
        Assert.Equal(EGameStateType.Game, State);
        Assert.Empty(ReturnCodes);
    }

    [Fact]
    public void A_return_from_the_game_in_channel_mode_logs_the_channel_sdk_out_once_at_the_login_scene()
    {
        ServerManager.adIDConfig = new GameClient.ADIDConfig { J8User = false };
        EnterWorld();

        // Here the client starts the return, so it has to log the SDK out itself, and exactly
        // once. When the SDK reports the logout first, that call must not be made.
        Login.Return2Login(3);

        Assert.Equal(EGameStateType.Login, State);
        Assert.Equal(1, YqSDKInterface.Instance.Calls.Count(c => c == "Logout"));
    }
}
