/*
 * Drives the client's start-up by two roads: building the first scene directly and stepping one
 * frame, and going through AppCommandLine. The command line ends either in the real ClientApp.Run,
 * for the bounded headless run, or in a small callback that only records what it was handed.
 * Parsed and Refused wrap that callback: the first demands exit code 0 and returns the options,
 * the second answers whether parsing failed before the callback ran. The tests set and read static
 * engine state, so they depend on a fresh TestWorld each and on their shared collection.
 */
using Tovrin.App;
using Tovrin.Engine;

namespace Tovrin.Tests.App;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other; these set
/// EngineLoop.RenderBackend, subscribe to Application.Quitting and look objects up by name, all of
/// it static.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class ClientAppTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    public void Dispose()
    {
        m_world.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void The_first_scene_holds_the_persistent_game_manager_and_the_ui_root_showing_the_loading_screen()
    {
        // The first frame is run with no packaged content beside the tests: start-up reports the local service
        // documents it cannot find, and this test is about the scene it builds, not about them.
        using var noPlatformUrl = Logs.Expect("GetWWWBytesByUrl Error : no file:");
        using var noDeveloperConfig = Logs.Expect("content/yq_developer_config.properties");
        using var noAdId = Logs.Expect("content/ad_id.xml");
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;

        var manager = FirstScene.Create();
        HeadlessHost.Step();

        Assert.Same(manager, SceneObject.Find("GameManager"));
        Assert.True(manager.IsPersistent);
        var canvas = SceneObject.Find("Canvas")!;
        Assert.True(canvas.IsPersistent);
        Assert.True(canvas.Transform.Find("Top/LoadScenePanel")!.Owner.ActiveSelf);
        // The panel registered in the static instance must be the very one under this canvas, so a
        // second loading panel elsewhere would fail here.
        Assert.Same(canvas.Transform.Find("Top/LoadScenePanel")!.Owner, UILoadingPanel.s_Instance!.Owner);
    }

    [Fact]
    public void A_headless_run_steps_its_frames_quits_and_saves_what_the_game_stored_on_quit()
    {
        // Stays 0 unless the quit handler runs, so the check for 12 below also proves that
        // Quitting was raised.
        var frames = 0;
        var data = m_folder.File("data");
        Application.Quitting += () =>
        {
            frames = Time.FrameCount;
            Prefs.SetInt("quit.seen", 1);
        };

        using var server = new Tovrin.Sandbox.Http.SandboxHttpServer();
        var content = BuiltContent.CopyTo(m_folder.File("content"));
        // Written after the copy and into the test's own folder, so the build shared by the whole
        // process keeps its own documents.
        server.Documents.WritePackaged(content);

        var code = AppCommandLine.Build(ClientApp.Run).Parse(["--headless", "--frames", "12", "--data", data, "--content", content]).Invoke();

        Assert.Equal(0, code);
        Assert.Equal(12, frames);
        Assert.Equal(data, AppPaths.DataFolder);
        // A new store reads the file back, so the value must have reached the disk after the quit
        // handler set it, not just the running game's memory.
        Assert.Equal(1, new PrefsStore(Path.Combine(data, "prefs.json")).GetInt("quit.seen"));
        Assert.Null(SceneObject.Find("GameManager"));
    }

    // The options the command line hands the client; the parse must succeed.
    private static AppOptions? Parsed(string[] args)
    {
        AppOptions? seen = null;
        var code = AppCommandLine.Build(o =>
        {
            seen = o;
            return 0;
        }).Parse(args).Invoke();

        Assert.Equal(0, code);
        return seen;
    }

    // True when the parse failed without running the client.
    private static bool Refused(string[] args)
    {
        // Tells a refusal by the parser from a client that ran: the callback answers 0 and sets
        // this flag, so true needs a non-zero code with the callback untouched. The parser's error
        // and help text goes to null writers.
        var ran = false;
        var code = AppCommandLine.Build(_ =>
        {
            ran = true;
            return 0;
        }).Parse(args).Invoke(new System.CommandLine.InvocationConfiguration { Error = TextWriter.Null, Output = TextWriter.Null });
        return code != 0 && !ran;
    }

    /// <summary>
    /// The empty row pins the defaults: 0 frames, no screenshot, 1280 by 720. The options are
    /// compared as a whole, by value, so an option the row does not name must also keep its
    /// default.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "90", "--screenshot", "build/shot.png", "--width", "800", "--height", "600" }, 90, "build/shot.png", 800, 600)]
    [InlineData(new string[0], 0, null, 1280, 720)]
    public void Options_are_read_from_the_command_line(string[] args, int frames, string? screenshot, int width, int height)
    {
        var seen = Parsed(args);
        Assert.Equal(new AppOptions { Frames = frames, ScreenshotPath = screenshot, Width = width, Height = height }, seen);
    }

    [Fact]
    public void The_analytics_endpoint_is_read_and_only_an_http_address_is_taken()
    {
        Assert.Equal(new Uri("https://stats.example/e"), Parsed(["--analytics-endpoint", "https://stats.example/e"])!.AnalyticsEndpoint);
        Assert.True(Refused(["--analytics-endpoint", "ftp://stats.example/e"]));
        Assert.True(Refused(["--analytics-endpoint", "not an address"]));
    }

    [Fact]
    public void The_frame_schedule_is_read_and_taken_at_the_login_screen_alone_so_a_demo_account_is_refused()
    {
        Assert.True(Parsed(["--frame-schedule"])!.FrameSchedule);
        Assert.True(Refused(["--frame-schedule", "--account", "demo"]));
    }

    [Theory]
    [InlineData(new[] { "robots", "--play", "w.robot", "--count", "50", "--interval", "0.05", "--login", "10.0.0.2:7101", "--password", "p" }, null, "w.robot", 50, 0.05f, "10.0.0.2", 7101)]
    [InlineData(new[] { "--headless", "robots", "--record", "w.robot", "--account", "rec" }, "w.robot", null, 30, 1f, "127.0.0.1", 7101)]
    public void The_robots_subcommand_reads_its_options_and_the_clients(string[] args, string? record, string? play, int count, float interval, string host, int port)
    {
        var seen = Parsed(args);
        Assert.Equal(new RobotOptions { RecordFile = record, PlayFile = play, Count = count, Interval = interval, LoginHost = host, LoginPort = port }, seen!.Robots);
        // Only the recording row passes --headless, so a non-null record file stands for the
        // expected flag.
        Assert.Equal(record != null, seen.Headless);
    }

    /// <summary>
    /// One rule is broken per row: neither play nor record, both at once, a count of zero, a login
    /// without a port, a prefix with a space, a negative interval.
    /// </summary>
    [Theory]
    [InlineData("robots")]
    [InlineData("robots", "--play", "a.robot", "--record", "b.robot")]
    [InlineData("robots", "--play", "a.robot", "--count", "0")]
    [InlineData("robots", "--play", "a.robot", "--login", "nohost")]
    [InlineData("robots", "--play", "a.robot", "--prefix", "bad name")]
    [InlineData("robots", "--play", "a.robot", "--interval", "-1")]
    public void Bad_robots_options_fail_before_anything_runs(params string[] args) => Assert.True(Refused(args));

    /// <summary>
    /// A screenshot path alone is refused, while the same option together with --frames 90 is
    /// accepted above.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--width", "0")]
    [InlineData("--height", "100000")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--frames", "many")]
    [InlineData("--unknown", "1")]
    public void Bad_options_fail_before_anything_runs(string option, string value) => Assert.True(Refused([option, value]));
}
