using Tovrin.App;
using Tovrin.Engine;

namespace Tovrin.Tests.App;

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
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;

        var manager = FirstScene.Create();
        HeadlessHost.Step();

        Assert.Same(manager, SceneObject.Find("GameManager"));
        Assert.True(manager.IsPersistent);
        var canvas = SceneObject.Find("Canvas")!;
        Assert.True(canvas.IsPersistent);
        Assert.True(canvas.Transform.Find("Top/LoadScenePanel")!.Owner.ActiveSelf);
        Assert.Same(canvas.Transform.Find("Top/LoadScenePanel")!.Owner, UILoadingPanel.s_Instance!.Owner);
    }

    [Fact]
    public void A_headless_run_steps_its_frames_quits_and_saves_what_the_game_stored_on_quit()
    {
        var frames = 0;
        var data = m_folder.File("data");
        Application.Quitting += () =>
        {
            frames = Time.FrameCount;
            Prefs.SetInt("quit.seen", 1);
        };

        var code = AppCommandLine.Build(ClientApp.Run).Parse(["--headless", "--frames", "12", "--data", data]).Invoke();

        Assert.Equal(0, code);
        Assert.Equal(12, frames);
        Assert.Equal(data, AppPaths.DataFolder);
        Assert.Equal(1, new PrefsStore(Path.Combine(data, "prefs.json")).GetInt("quit.seen"));
        Assert.Null(SceneObject.Find("GameManager"));
    }

    [Theory]
    [InlineData(new[] { "--frames", "90", "--screenshot", "build/shot.png", "--width", "800", "--height", "600" }, 90, "build/shot.png", 800, 600)]
    [InlineData(new string[0], 0, null, 1280, 720)]
    public void Options_are_read_from_the_command_line(string[] args, int frames, string? screenshot, int width, int height)
    {
        AppOptions? seen = null;
        var code = AppCommandLine.Build(o =>
        {
            seen = o;
            return 0;
        }).Parse(args).Invoke();

        Assert.Equal(0, code);
        Assert.Equal(new AppOptions { Frames = frames, ScreenshotPath = screenshot, Width = width, Height = height }, seen);
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--width", "0")]
    [InlineData("--height", "100000")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--frames", "many")]
    [InlineData("--unknown", "1")]
    public void Bad_options_fail_before_anything_runs(string option, string value)
    {
        var ran = false;
        var code = AppCommandLine.Build(_ =>
        {
            ran = true;
            return 0;
        }).Parse([option, value]).Invoke(new System.CommandLine.InvocationConfiguration { Error = TextWriter.Null, Output = TextWriter.Null });

        Assert.NotEqual(0, code);
        Assert.False(ran);
    }
}
