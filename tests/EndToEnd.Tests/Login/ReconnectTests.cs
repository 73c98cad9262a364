using Tovrin.Net;
using Tovrin.Sandbox.Login;

namespace Tovrin.Tests.Login;

/// <summary>
/// A lost sandbox while the player is in the world: its servers stop, the client keeps trying for a while and says so,
/// and a sandbox started again on the same ports takes the player back in the world or, when it no longer knows the
/// login, to the login panel with the server's reason.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class ReconnectTests : LoginRoadFixture
{
    private int Attempts => MsgCodes.Count(c => c == MsgCodeDefine.RECONNECTING);

    // In the world, then the sandbox goes: the client tries again and again, still in the world, while it is away.
    // Game time stands while the sockets work (a refused connection comes back in real time, a stepped wait would
    // run out first), so the attempts follow each other at once here; their pacing is the watchdog tests' part.
    private void LoseTheSandboxInTheWorld(int attempts)
    {
        Login.reconnectInterval = 0f;
        ReachGame();
        StepUntil(() => Scene.Server.Sessions.Length == 1, "the scene session");
        StopSandbox();
        StepUntil(() => Attempts >= attempts, "reconnection attempts while the sandbox is away");
        Assert.Equal(EGameStateType.Game, State);
        Assert.True(Login.isReconnecting);
        Assert.DoesNotContain(Calls, c => c.Name == "CallMethodFromHost.LostConnectionPrompt");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sandbox_restarted_on_the_same_ports_takes_the_player_back_in_the_world_or_to_login_with_the_reason(bool keepsAccounts)
    {
        using var relogin = Tovrin.Testing.Logs.Allow("DoRelogin ");
        using var refused = Tovrin.Testing.Logs.Allow("Connect fail:");
        LoseTheSandboxInTheWorld(attempts: 3);

        // The attempts shown count up against the attempts allowed.
        var shown = Calls.Where(c => c.Name == "CallMethodFromHost.ParseMsgCode" && (int)c.Args[0]! == MsgCodeDefine.RECONNECTING).Take(3).ToList();
        Assert.Equal([1, 2, 3], shown.Select(c => (int)c.Args[1]!));
        Assert.All(shown, c => Assert.Equal(Login.reconnectAttempts, (int)c.Args[2]!));

        StartSandbox(keepsAccounts);
        if (keepsAccounts)
        {
            StepUntil(() => Scene.EnterCount == 1 && !Login.isReconnecting, "the entry on the restarted sandbox");
            StepUntil(() => EntityManager.GetInstance().userEntity != null && MsgHeartbeatManager.GetInstance().isPinging, "the player back in the world");
            Assert.Equal(EGameStateType.Game, State);
            Assert.Equal(MsgCodeDefine.RECONNECTED, MsgCodes[^1]);
        }
        else
        {
            // The old ticket is refused, the client logs in again and the role it asks for is gone: the login panel
            // with the server's word for it.
            StepUntil(() => MsgCodes.Contains(LoginService.CodeNoSuchRole), "the server's refusal of the role");
            Assert.True(StepUntil(() => State == EGameStateType.Login, 600), "the return to login");
            Assert.False(Login.isReconnecting);
            Assert.False(MsgHeartbeatManager.GetInstance().isPinging);
        }
    }

    [Fact]
    public void A_sandbox_that_never_returns_ends_at_the_login_panel_once_every_attempt_failed()
    {
        using var refused = Tovrin.Testing.Logs.Allow("Connect fail:");
        Login.reconnectAttempts = 3;
        LoseTheSandboxInTheWorld(attempts: 1);

        StepUntil(() => !Login.isReconnecting, "the attempts to run out");

        // The return to login loads the login scene before the state changes.
        Assert.True(StepUntil(() => State == EGameStateType.Login, 600), "the return to login");
        Assert.Equal(3, Attempts);
        Assert.Equal(MsgCodeDefine.RECONNECT_FAILED, MsgCodes[^1]);
        Assert.False(Login.isReconnecting);
        Assert.Contains(Calls, c => c.Name == "Game.ReturnLogin");
    }
}
