/*
 * Runs PowerSaving in simulated time and checks when it lowers the frame rate and when it gives
 * the rate back. Enter puts the client into a game phase, and Run steps the host and then calls
 * OnUpdate by hand, so idle time grows with stepped frames and not with the wall clock. Input is
 * posted to EngineLoop and takes effect at the next step.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Platform;

/// <summary>Power saving in stepped time: 30 s idle in play drops to 15 fps, any input restores the rate it replaced.</summary>
[Collection(TestWorld.Collection)]
public sealed class PowerSavingTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The state must be added before it can be entered. Asserting the result stops a test from
    /// passing merely because the phase was never reached.
    /// </summary>
    private static void Enter(EGameStateType type)
    {
        var states = ClientStateMgr.GetInstance();
        states.AddState(new BareState(type));
        Assert.True(states.EnterState(type));
    }

    /// <summary>
    /// OnUpdate comes after the step, so it sees the time and the input of the frame just run.
    /// </summary>
    private static void Run(float seconds)
    {
        for (float t = 0f; t < seconds; t += 1f / 30f)
        {
            HeadlessHost.Step(1f / 30f);
            PowerSaving.GetInstance().OnUpdate();
        }
    }

    [Fact]
    public void ThirtySecondsIdleInPlayDropsTheFrameRateAndAKeyRestoresIt()
    {
        Enter(EGameStateType.Game);
        // This is the rate that must come back at the end, so it is set before saving can begin.
        Time.TargetFrameRate = 30;
        PowerSaving.GetInstance().Init();
        using var panel = Tovrin.Testing.Logs.Expect("PowerSavingPanel conf is null");

        Run(29f);
        Assert.False(PowerSaving.s_PowerSaving);
        // The start is not exactly at 30 seconds, so the loop runs until it happens. The limit of
        // 60 seconds ends the loop if it never does, and the asserts below then fail.
        while (!PowerSaving.s_PowerSaving && Time.GameTime < 60f)
        {
            HeadlessHost.Step(1f / 30f);
            PowerSaving.GetInstance().OnUpdate();
        }

        Assert.True(Time.GameTime > 30f);
        // The idle time is checked on frames whose number is a multiple of 100, about every 3.3
        // seconds at 30 frames a second, so saving may begin that much late.
        Assert.Equal(0, Time.FrameCount % 100);
        Assert.Equal(15, Time.TargetFrameRate);

        EngineLoop.PostKey(KeyCode.Space, true);
        HeadlessHost.Step(1f / 15f);
        PowerSaving.GetInstance().OnUpdate();

        Assert.False(PowerSaving.s_PowerSaving);
        Assert.Equal(30, Time.TargetFrameRate);
    }

    public enum Hands { HoldsAKey, HoldsTheButton, MovesThePointer }

    /// <summary>A desktop player walks by holding a key or steers with the pointer: the window stays lit for it.</summary>
    [Theory]
    [InlineData(Hands.HoldsAKey)]
    [InlineData(Hands.HoldsTheButton)]
    [InlineData(Hands.MovesThePointer)]
    public void APlayerAtTheKeyboardKeepsTheRateAndTheIdleCountStartsWhenTheHandsLeave(Hands hands)
    {
        Enter(EGameStateType.Game);
        Time.TargetFrameRate = 30;
        PowerSaving.GetInstance().Init();
        using var panel = Tovrin.Testing.Logs.Expect("PowerSavingPanel conf is null");

        if (hands == Hands.HoldsAKey)
        {
            EngineLoop.PostKey(KeyCode.W, true);
        }
        else if (hands == Hands.HoldsTheButton)
        {
            EngineLoop.PostKey(KeyCode.Mouse0, true);
        }

        // A key is pressed once and then held for the minute, so holding must count as activity
        // without new events. The pointer gets a new position each second, since an unchanged one
        // would be no movement.
        for (int second = 0; second < 60; second++)
        {
            if (hands == Hands.MovesThePointer)
            {
                EngineLoop.PostPointer(new System.Numerics.Vector2(100 + second, 200));
            }

            Run(1f);
        }

        Assert.False(PowerSaving.s_PowerSaving);
        Assert.Equal(30, Time.TargetFrameRate);

        // Both keys are released whichever case ran, so the same ending serves all three.
        EngineLoop.PostKey(KeyCode.W, false);
        EngineLoop.PostKey(KeyCode.Mouse0, false);
        Run(29f);
        Assert.False(PowerSaving.s_PowerSaving);
        // Together with the 29 seconds before, this makes 34, which covers the 30 idle seconds
        // plus a wait of up to 3.3 for the next check.
        Run(5f);
        Assert.True(PowerSaving.s_PowerSaving);
    }

    [Fact]
    public void OutsidePlayNothingHappens()
    {
        Enter(EGameStateType.Login);

        // Forty seconds would be long enough for saving to start in play, so the phase alone must
        // prevent it.
        Run(40f);

        Assert.False(PowerSaving.s_PowerSaving);
    }

    [Fact]
    public void ACheckIntervalOfZeroNeverStarts()
    {
        Enter(EGameStateType.Game);
        // Zero switches the check off, and must not lead to a division by zero or a check on each
        // frame.
        PowerSaving.GetInstance().mPowerSavingCheck = 0;

        Run(40f);

        Assert.False(PowerSaving.s_PowerSaving);
    }

    /// <summary>A phase with nothing of its own, so entering it opens no panels.</summary>
    internal sealed class BareState : GameState
    {
        /// <summary>
        /// The type is set here because the state manager is asked to enter a phase by its type.
        /// </summary>
        public BareState(EGameStateType type) => m_GameStateType = type;

        public override void OnUpdate(float deltaTime)
        {
        }

        public override void Enter(GameState? preState)
        {
        }

        public override void Leave(GameState? nextState)
        {
        }
    }
}
