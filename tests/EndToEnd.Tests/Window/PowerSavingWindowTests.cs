using Tovrin.Engine;
using Xunit.Abstractions;

namespace Tovrin.Tests.Window;

/// <summary>
/// Power saving in the real window, paced in real time: after 30 s without input during play the window runs at
/// 15 frames a second, and a key brings back 30.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class PowerSavingWindowTests(ITestOutputHelper output) : WindowFixture
{
    [Fact]
    public void Thirty_idle_seconds_in_play_drop_the_window_to_fifteen_frames_a_second_and_a_key_restores_thirty()
    {
        var states = ClientStateMgr.GetInstance();
        states.AddState(new PlayState());
        Assert.True(states.EnterState(EGameStateType.Game));
        Time.TargetFrameRate = 30;
        var saving = PowerSaving.GetInstance();
        saving.Init();
        using var panel = Tovrin.Testing.Logs.Expect("PowerSavingPanel conf is null");

        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 180, Resizable = false });
        Assert.True(host.Open());
        var start = SystemClock.Timestamp;
        double Seconds() => SystemClock.Elapsed(start).TotalSeconds;
        void Frame()
        {
            host.RunFrame();
            saving.OnUpdate();
        }

        double Rate(double seconds)
        {
            var from = SystemClock.Timestamp;
            var frames = 0;
            while (SystemClock.Elapsed(from).TotalSeconds < seconds)
            {
                Frame();
                frames++;
            }

            return frames / SystemClock.Elapsed(from).TotalSeconds;
        }

        var before = Rate(3.0);
        while (!PowerSaving.s_PowerSaving && Seconds() < 45.0)
        {
            Frame();
        }

        var enteredAt = Seconds();
        Assert.True(PowerSaving.s_PowerSaving, "power saving never began");
        Assert.Equal(15, Time.TargetFrameRate);
        var during = Rate(3.0);

        EngineLoop.PostKey(KeyCode.Space, true);
        Frame();
        EngineLoop.PostKey(KeyCode.Space, false);
        Assert.False(PowerSaving.s_PowerSaving);
        Assert.Equal(30, Time.TargetFrameRate);
        var after = Rate(3.0);

        output.WriteLine($"before {before:0.0} fps; power saving at {enteredAt:0.0} s of real time; during {during:0.0} fps; after a key {after:0.0} fps");
        File.WriteAllText(Path.Combine(WindowSteps.ShotsFolder("powersaving"), "rates.txt"),
            $"before {before:0.0} fps\npower saving at {enteredAt:0.0} s\nduring {during:0.0} fps\nafter a key {after:0.0} fps\n");

        // Pacing only ever slows a frame, so the saving rate has a ceiling whatever else the machine does.
        // The idle count is game time, read a frame at a time: it may lead the wall clock read here by a frame.
        Assert.True(enteredAt >= 30.0 - (1.0 / 15.0), $"entered after {enteredAt:0.00} s");
        Assert.True(during <= 16.5, $"{during:0.0} frames a second while saving");
    }

    /// <summary>Play without its panels.</summary>
    private sealed class PlayState : GameState
    {
        public PlayState() => m_GameStateType = EGameStateType.Game;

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
