using Tovrin.Engine;

namespace Tovrin.Tests.Hosting;

/// <summary>
/// Real-time pacing of headless runs, on a fake clock: a bounded run steps as fast as it can until it talks to a
/// live service and keeps to real time from then on, so game time never runs ahead of real time.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class FramePacerTests : IDisposable
{
    private static readonly TimeSpan s_step = TimeSpan.FromMilliseconds(100);

    private readonly TestWorld m_world = TestWorld.EngineOnly();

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

    private sealed class EachFrame : Component
    {
        public Action? Act { get; set; }

        protected override void Update() => Act?.Invoke();
    }
}
