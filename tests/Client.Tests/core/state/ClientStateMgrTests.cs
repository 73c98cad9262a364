/*
 * Tests the switching rules of ClientStateMgr and the effects of the real login and game states.
 * The rule tests build their own manager and fill it with ProbeState objects, which write each
 * callback to the shared m_trace and can refuse or throw on demand. The order of the trace entries
 * is then the order of the switch: ask the old state, ask the new one, leave, enter. The other
 * tests use the shared instance, whose OnInit must run before EnterState so that the real states
 * are registered.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Core;

[Collection(TestWorld.Collection)]
public sealed class ClientStateMgrTests : CoreFixture
{
    /// <summary>
    /// Shared by the probes of one test, so calls on different states land in one ordered list.
    /// Tests clear it after their setup switch.
    /// </summary>
    private readonly List<string> m_trace = [];

    [Fact]
    public void FirstSwitchAsksAndEntersOnlyTheNextStateWithNoPrevious()
    {
        var states = new ClientStateMgr();
        var launch = new ProbeState(EGameStateType.Launch, m_trace);
        states.AddState(launch);

        Assert.Equal(EGameStateType.None, states.cur_stateType);
        Assert.True(states.EnterState(EGameStateType.Launch));
        // With no current state there is nothing to ask or leave, so only the two enter calls
        // appear, both with a null previous state.
        Assert.Equal(["Launch.tryEnter(none)", "Launch.enter(none)"], m_trace);
        Assert.Equal(EGameStateType.Launch, states.cur_stateType);
    }

    [Fact]
    public void ASwitchAsksBothThenLeavesAndEnters()
    {
        var states = new ClientStateMgr();
        states.AddState(new ProbeState(EGameStateType.Launch, m_trace));
        states.AddState(new ProbeState(EGameStateType.Login, m_trace));
        states.EnterState(EGameStateType.Launch);
        m_trace.Clear();

        Assert.True(states.EnterState(EGameStateType.Login));
        // Both questions come before the first leave; if the new state were asked after the old
        // one had left, a refusal could no longer keep the old state intact.
        Assert.Equal(["Launch.tryLeave(Login)", "Login.tryEnter(Launch)", "Launch.leave(Login)", "Login.enter(Launch)"], m_trace);
        Assert.Equal(EGameStateType.Launch, states.preState!.gameStateType);
    }

    /// <summary>
    /// Update and None are named values and 42 is a bare cast; all three must fail the same way
    /// after OnInit, with Launch still current.
    /// </summary>
    [Theory]
    [InlineData(EGameStateType.Update)]
    [InlineData(EGameStateType.None)]
    [InlineData((EGameStateType)42)]
    public void UnregisteredTypesFailAndChangeNothing(EGameStateType type)
    {
        var states = ClientStateMgr.GetInstance();
        states.OnInit();
        states.EnterState(EGameStateType.Launch);

        Assert.False(states.EnterState(type));
        Assert.Equal(EGameStateType.Launch, states.cur_stateType);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ARefusalByEitherStateChangesNothing(bool refuseLeave, bool refuseEnter)
    {
        var states = new ClientStateMgr();
        states.AddState(new ProbeState(EGameStateType.Launch, m_trace) { RefuseLeave = refuseLeave });
        states.AddState(new ProbeState(EGameStateType.Login, m_trace) { RefuseEnter = refuseEnter });
        // Gets through in both rows, because RefuseLeave is asked only when Launch is left and
        // RefuseEnter belongs to Login.
        states.EnterState(EGameStateType.Launch);
        m_trace.Clear();

        Assert.False(states.EnterState(EGameStateType.Login));
        // Only the questions may be in the trace. The leading dot and the ordinal, case-sensitive
        // match keep "Login.tryEnter" from counting as ".enter".
        Assert.DoesNotContain(m_trace, t => t.Contains(".enter", StringComparison.Ordinal) || t.Contains(".leave", StringComparison.Ordinal));
        Assert.Equal(EGameStateType.Launch, states.cur_stateType);
    }

    [Fact]
    public void EnteringTheCurrentStateAgainDoesNothing()
    {
        var states = new ClientStateMgr();
        states.AddState(new ProbeState(EGameStateType.Login, m_trace));
        states.EnterState(EGameStateType.Login);
        m_trace.Clear();

        // Re-entering counts as success, but not even the try callbacks run.
        Assert.True(states.EnterState(EGameStateType.Login));
        Assert.Empty(m_trace);
    }

    [Fact]
    public void AFailingEnterLeavesTheNewStateCurrent()
    {
        var states = new ClientStateMgr();
        states.AddState(new ProbeState(EGameStateType.Login, m_trace) { FailEnter = true });

        Assert.Throws<InvalidOperationException>(() => states.EnterState(EGameStateType.Login));
        // The manager makes the state current before it calls Enter, so an exception from Enter
        // reaches the caller without rolling the switch back.
        Assert.Equal(EGameStateType.Login, states.cur_stateType);
    }

    [Fact]
    public void LoginStateOpensItsPanelsClosesTheLoadingScreenAndReportsTheMilestone()
    {
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        PanelConfigs.Use();
        // Creates the loading screen beforehand, so that the check below can see the login state
        // close it.
        UILoadingPanel.Init();
        TovrinAdapterSetting.s_fx_special_level = 2;
        var states = ClientStateMgr.GetInstance();
        states.OnInit();
        states.EnterState(EGameStateType.Login);

        Assert.Equal(["LoginPanel", "ScreenFxPanel", "MsgCodePanel"], PanelCoreManager.GetInstance().openPanels);
        Assert.False(UILoadingPanel.s_Instance!.isShown);
        // One "打开UI" event for each of the three panels opened, followed by the login milestone.
        Assert.Equal(["打开UI", "打开UI", "打开UI", "_03_进入登录状态"], UmengDataManager.GetInstance().sentEvents);
        // The value 2 set in the adapter settings above has to arrive here through entering the
        // state.
        Assert.Equal(2, FxManager.s_FxLevel);
    }

    [Fact]
    public void GameStateRemembersTheOpeningVideoAndLeavingItForLoginReopensTheLoginPanels()
    {
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        PanelConfigs.Use();
        var states = ClientStateMgr.GetInstance();
        states.OnInit();
        states.EnterState(EGameStateType.Game);
        Assert.True(Prefs.HasKey(MainGameState.CgPlayedKey));
        Assert.True(Tovrin.Net.NetManager.GetInstance().autoReconnect);

        states.EnterState(EGameStateType.Login);

        Assert.Contains("LoginPanel", PanelCoreManager.GetInstance().openPanels);
        // The key written on entering the game state must survive leaving it.
        Assert.True(Prefs.HasKey(MainGameState.CgPlayedKey));
    }

    /// <summary>
    /// A state that records its callbacks and does nothing else. Each one logs before it refuses or
    /// throws, so the trace also shows the call that stopped a switch.
    /// </summary>
    private sealed class ProbeState : GameState
    {
        private readonly List<string> m_trace;

        public ProbeState(EGameStateType type, List<string> trace)
        {
            m_GameStateType = type;
            m_trace = trace;
        }

        public bool RefuseLeave { get; init; }

        public bool RefuseEnter { get; init; }

        public bool FailEnter { get; init; }

        public override void OnUpdate(float deltaTime)
        {
        }

        public override void Enter(GameState? preState)
        {
            m_trace.Add($"{gameStateType}.enter({Name(preState)})");
            if (FailEnter)
            {
                throw new InvalidOperationException("enter broke");
            }
        }

        public override void Leave(GameState? nextState) => m_trace.Add($"{gameStateType}.leave({Name(nextState)})");

        public override bool TryEnterGameState(GameState? preState)
        {
            m_trace.Add($"{gameStateType}.tryEnter({Name(preState)})");
            return !RefuseEnter;
        }

        public override bool TryLeaveGameState(GameState? nextState)
        {
            m_trace.Add($"{gameStateType}.tryLeave({Name(nextState)})");
            return !RefuseLeave;
        }

        /// <summary>
        /// Writes "none" for a null state, which is how the trace shows a first switch.
        /// </summary>
        private static string Name(GameState? state) => state?.gameStateType.ToString() ?? "none";
    }
}
