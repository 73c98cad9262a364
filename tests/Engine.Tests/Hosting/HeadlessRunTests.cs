/*
 * Runs HeadlessHost.RunLoop to its end and then checks the static engine state it leaves behind:
 * frame count, screen size, render backend and log.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Hosting;

/// <summary>The headless run loop of the application: bounded or until quit, then the engine shuts down and the game hears of the quit.</summary>
[Collection(EngineWorld.Collection)]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// A limit of 0 means no limit. A quit asked for in frame 3 is taken as frame 4 begins, and
    /// that frame still counts, hence 4. Asking at frame 0 never happens, since the first Update
    /// already sees frame 1, so the first row ends by its limit.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5)]
    [InlineData(50, 3, 4)]
    [InlineData(0, 2, 3)]
    public void The_loop_runs_its_frames_or_until_a_quit_is_taken_then_shuts_down(int maxFrames, int quitAtFrame, int expectedFrames)
    {
        var quitter = new SceneObject("quitter").AddComponent<QuitAt>();
        quitter.Frame = quitAtFrame;
        var quitSeen = false;
        Application.Quitting += () => quitSeen = true;

        Assert.True(HeadlessHost.RunLoop(maxFrames, width: 320, height: 200));

        Assert.Equal(expectedFrames, Time.FrameCount);
        Assert.True(quitter.IsDestroyed);
        Assert.True(quitSeen, "the game hears of the quit however the run ends");
        Assert.Equal((320, 200), (Screen.Width, Screen.Height));
        Assert.IsType<NullBackend>(EngineLoop.RenderBackend);
    }

    [Fact]
    public void A_screenshot_is_refused_with_a_warning_and_the_run_goes_on()
    {
        using var logs = new CaptureLogSink();

        // The path is relative to the working directory, so a file of that name already lying
        // there would fail the last check.
        Assert.True(HeadlessHost.RunLoop(2, "shot.png"));

        Assert.Equal(2, Time.FrameCount);
        Assert.True(logs.Contains(LogLevel.Warning, "No screenshot in headless mode"));
        Assert.False(File.Exists("shot.png"));
    }

    private sealed class QuitAt : Component
    {
        public int Frame { get; set; }

        protected override void Update()
        {
            if (Time.FrameCount == Frame)
            {
                Application.Quit();
            }
        }
    }
}
