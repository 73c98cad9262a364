using Tovrin.Net;

namespace Tovrin.Tests.Login;

/// <summary>A scene connection lost in the world: paced attempts, each shown, until an entry or the last attempt.</summary>
[Collection(TestWorld.Collection)]
public sealed class ReconnectSeriesTests : LoginFixture
{
    private (int Attempt, int Of)[] Shown => [.. Calls
        .Where(c => c.Name == "CallMethodFromHost.ParseMsgCode" && (int)c.Args[0]! == MsgCodeDefine.RECONNECTING)
        .Select(c => ((int)c.Args[1]!, (int)c.Args[2]!))];

    // In the world on 10.0.0.9:7103, then the server closes the connection.
    private int LoseTheConnectionInTheWorld()
    {
        ReachSceneConnect();
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5));
        Login.reconnectAttempts = 3;
        var connects = Net.Connects.Count;
        Login.OnSceneServerDisconnected();

        // The timers' pass may pick a new timer up only in the frame after.
        Advance(0.5f);
        return connects;
    }

    [Fact]
    public void Attempts_follow_at_the_interval_each_shown_and_the_last_failure_returns_to_login()
    {
        var connects = LoseTheConnectionInTheWorld();
        Assert.Equal([(1, 3)], Shown);
        Assert.Equal(connects + 1, Net.Connects.Count);
        Assert.Equal("10.0.0.9:7103", Net.Connects[^1]);
        Assert.True(Connecting);

        // A refused attempt waits out the interval before the next, and the player stays in the world meanwhile.
        Net.Complete(false);
        Advance(2.5f);
        Assert.Equal(connects + 1, Net.Connects.Count);
        Assert.Equal(EGameStateType.Game, State);
        Advance(0.75f);
        Assert.Equal([(1, 3), (2, 3)], Shown);

        // An attempt that never connects fails at the connection wait.
        Advance(LoginManager.DEF_CONNECT_TIMEOUT + Login.reconnectInterval + 0.5f);
        Assert.Equal([(1, 3), (2, 3), (3, 3)], Shown);
        Assert.Empty(ReturnCodes);

        Net.Complete(false);
        Assert.Equal([LoginManager.ReturnCodeReconnectFailed], ReturnCodes);
        Assert.Equal(MsgCodeDefine.RECONNECT_FAILED, MsgCodes[^1]);
        Assert.False(Login.isReconnecting);
        Advance(10f);
        Assert.Equal(connects + 3, Net.Connects.Count);
        Assert.DoesNotContain(Calls, c => c.Name == "CallMethodFromHost.LostConnectionPrompt");
    }

    [Theory]
    [InlineData(0, MsgCodeDefine.RECONNECTED)]
    [InlineData(2001, 0)]
    public void The_entry_answer_ends_the_series_in_the_world_or_with_a_new_login(int returnCode, int shownCode)
    {
        LoseTheConnectionInTheWorld();
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5, returnCode));

        Assert.False(Login.isReconnecting);
        if (returnCode == 0)
        {
            Assert.Equal(shownCode, MsgCodes[^1]);
            Assert.Equal(EGameStateType.Game, State);
            Assert.True(MsgHeartbeatManager.GetInstance().isPinging);
        }
        else
        {
            // Refused: the client logs in again with the remembered account.
            Assert.Equal("10.0.0.5:7101", Net.Connects[^1]);
            Assert.DoesNotContain(MsgCodeDefine.RECONNECTED, MsgCodes);
            Net.Complete(true);
        }

        Advance(10f);
        Assert.Single(Shown);
        Assert.Empty(ReturnCodes);
    }

    // The scene server took the reconnection but not the old entry: the client logs in again, and that login fails.
    [Theory]
    [InlineData("connection refused", MsgCodeDefine.LOGIN_CONNECT_ERROR)]
    [InlineData("no connection", MsgCodeDefine.LOGIN_CONNECT_TIMEOUT)]
    [InlineData("login refused", 0)]
    [InlineData("no login answer", MsgCodeDefine.GET_LOGIN_INFO_TIMEOUT)]
    public void A_re_login_after_the_reconnection_that_fails_at_the_login_server_returns_to_login(string failure, int shownCode)
    {
        using var back = Tovrin.Testing.Logs.Allow("The automatic re-login failed");
        LoseTheConnectionInTheWorld();
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5, 2001));
        Assert.Equal("10.0.0.5:7101", Net.Connects[^1]);

        switch (failure)
        {
            case "connection refused":
                Net.Complete(false);
                break;
            case "no connection":
                Advance(LoginManager.DEF_CONNECT_TIMEOUT + 0.5f);
                break;
            case "login refused":
                Net.Complete(true);
                Login.OnLoginDataResponse(65570, new PBProto.PBMsgLoginDataResponse { return_code = 1002 });
                break;
            default:
                Net.Complete(true);
                Advance(LoginManager.DEF_TIMEOUT + 0.5f);
                break;
        }

        Assert.Equal([LoginManager.ReturnCodeReloginFailed], ReturnCodes);
        if (shownCode != 0)
        {
            Assert.Equal(shownCode, MsgCodes[^1]);
        }
        else
        {
            // The server's refusal went to the scripts, which show its reason.
            Assert.Contains("CallMethodFromHost.LoginFail", CallNames);
        }

        Assert.Equal(0, Login.reloginTimes);
        Assert.False(MsgHeartbeatManager.GetInstance().isPinging);
    }

    [Fact]
    public void A_connection_closed_with_the_server_s_reason_is_not_reconnected()
    {
        ReachSceneConnect();
        Net.Complete(true);
        Login.OnEnterGameSceneResponse(65650, EnterAnswer(5));
        var connects = Net.Connects.Count;
        Login.disConnectRetCode = DisConnectRetCode.EKickLoginAgain;

        Login.OnSceneServerDisconnected();
        Advance(5f);

        Assert.Equal(connects, Net.Connects.Count);
        Assert.Empty(Shown);
        Assert.Contains(Calls, c => c.Name == "CallMethodFromHost.LostConnectionPrompt");
        Assert.False(MsgHeartbeatManager.GetInstance().isPinging);
    }
}
