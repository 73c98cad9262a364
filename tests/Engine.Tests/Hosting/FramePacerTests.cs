using Tovrin.Engine;

namespace Tovrin.Tests.Hosting;

/// <summary>
/// Real-time pacing of headless runs, on a fake clock: a bounded run steps as fast as it can until it talks to a
/// live service and keeps to real time from then on, so game time never runs ahead of real time.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class FramePacerTests : IDisposable
{
    private static readonly TimeSpan s_step = TimeSpan.FromMilliseconds(100);

    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    // Each row: per frame, the real time its work takes (ms) and whether it is paced; the waits expected. The first
    // paced frame counts from its end, so it waits a whole step.
    [Theory]
    [InlineData("10,10,10", "-,-,-", "0,0,0")]
    [InlineData("10,10,10", "p,p,p", "100,90,90")]
    [InlineData("10,10,10,10", "-,p,p,-", "0,100,90,0")]
    [InlineData("10,250,10,10,10", "p,p,p,p,p", "100,0,0,30,90")]
    [InlineData("10,10,10", "p,-,p", "100,0,100")]
    public void A_paced_frame_waits_out_the_rest_of_its_step_and_a_late_one_catches_up(string workMs, string pacing, string expectedWaitsMs)
    {
        var clock = TimeSpan.Zero;
        var waits = new List<int>();
        var pacer = new FramePacer(s_step, () => clock, span =>
        {
            waits.Add((int)span.TotalMilliseconds);
            clock += span;
        });

        var work = workMs.Split(',');
        var paced = pacing.Split(',');
        for (var i = 0; i < work.Length; i++)
        {
            var before = waits.Count;
            clock += TimeSpan.FromMilliseconds(int.Parse(work[i], System.Globalization.CultureInfo.InvariantCulture));
            pacer.AfterFrame(paced[i] == "p");
            if (waits.Count == before)
            {
                waits.Add(0);
            }
        }

        Assert.Equal(expectedWaitsMs, string.Join(',', waits));
    }

    [Fact]
    public void A_bounded_run_keeps_to_real_time_from_its_first_talk_to_a_live_service()
    {
        var clock = TimeSpan.Zero;
        var waitedFrom = -1;
        var pacer = new FramePacer(TimeSpan.FromSeconds(HeadlessHost.DefaultDelta), () => clock, span =>
        {
            if (waitedFrom < 0)
            {
                waitedFrom = Time.FrameCount;
            }

            clock += span;
        });
        (float Game, TimeSpan Real)? live = null;
        new SceneObject("caller").AddComponent<EachFrame>().Act = () =>
        {
            clock += TimeSpan.FromMilliseconds(1);
            if (Time.FrameCount == 4)
            {
                LiveServices.MarkInUse();
                live = (Time.UnscaledTime, clock);
            }
        };

        Assert.True(HeadlessHost.RunFrames(20, null, 320, 200, pacer));

        Assert.Equal(20, Time.FrameCount);
        Assert.Equal(4, waitedFrom);
        var gameSinceLive = Time.UnscaledTime - live!.Value.Game;
        var realSinceLive = (clock - live.Value.Real).TotalSeconds;
        Assert.True(gameSinceLive <= realSinceLive + 1e-4, $"{gameSinceLive:F3} s of game time in {realSinceLive:F3} s of real time");
    }

    [Fact]
    public void Without_a_frame_rate_an_open_ended_run_steps_back_to_back_in_real_time_until_the_game_sets_one()
    {
        var clock = TimeSpan.Zero;
        var waits = new List<(int Frame, double Ms)>();
        var pacer = new FramePacer(TimeSpan.FromSeconds(HeadlessHost.DefaultDelta), () => clock, span =>
        {
            waits.Add((Time.FrameCount, span.TotalMilliseconds));
            clock += span;
        });
        var deltas = new List<float>();
        Time.TargetFrameRate = 0;
        new SceneObject("caller").AddComponent<EachFrame>().Act = () =>
        {
            deltas.Add(Time.UnscaledDeltaTime);

            // Frames of 5 ms of work, one of 0.25 ms, the game asks for its rate at frame 8 and the run ends after 12
            // (a quit request is taken at the next frame's start).
            clock += TimeSpan.FromMilliseconds(Time.FrameCount == 4 ? 0.25 : 5);
            if (Time.FrameCount == 8)
            {
                Time.TargetFrameRate = 30;
            }

            if (Time.FrameCount == 11)
            {
                HeadlessHost.RequestQuit();
            }
        };

        Assert.True(HeadlessHost.RunFrames(0, null, 320, 200, pacer));

        // The first frame stands for one step; then each for the real time since the one before, at least 1 ms.
        Assert.Equal(HeadlessHost.DefaultDelta, deltas[0], 5);
        Assert.Equal([0.005f, 0.005f, 0.005f, 0.001f, 0.005f, 0.005f, 0.005f], deltas.Skip(1).Take(7));
        Assert.Equal(HeadlessHost.DefaultDelta, deltas[8], 5);

        // Until the rate was set only the short frame was waited out (before the next); the frames after the one
        // that set it wait out their step.
        Assert.Equal((4, 0.75), (waits[0].Frame, System.Math.Round(waits[0].Ms, 2)));
        Assert.Equal([9, 10, 11, 12], waits.Skip(1).Select(w => w.Frame));
    }

    [Fact]
    public void A_bounded_run_keeps_its_frames_without_a_frame_rate()
    {
        var clock = TimeSpan.Zero;
        var pacer = new FramePacer(TimeSpan.FromSeconds(HeadlessHost.DefaultDelta), () => clock, span => clock += span);
        var deltas = new List<float>();
        Time.TargetFrameRate = 0;
        LiveServices.MarkInUse();
        new SceneObject("caller").AddComponent<EachFrame>().Act = () =>
        {
            deltas.Add(Time.UnscaledDeltaTime);
            clock += TimeSpan.FromMilliseconds(5);
        };

        Assert.True(HeadlessHost.RunFrames(5, null, 320, 200, pacer));

        // Fixed frames, each waited out to its step.
        Assert.All(deltas, d => Assert.Equal(HeadlessHost.DefaultDelta, d, 5));
        Assert.True(clock.TotalSeconds >= 5 * HeadlessHost.DefaultDelta, $"{clock.TotalSeconds:F3} s for five frames");
    }

    private sealed class EachFrame : Component
    {
        public Action? Act { get; set; }

        protected override void Update() => Act?.Invoke();
    }
}
