using Tovrin.App;
using Tovrin.Engine;

namespace Tovrin.Tests.App;

[Collection(TestWorld.Collection)]
public sealed class StartUpRunTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    public void Dispose()
    {
        m_world.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void A_headless_run_starts_the_game_into_the_login_state()
    {
        using var logs = new CaptureLogSink();

        // The start-up runs the demo scripts, installed as downloaded content.
        Tovrin.ContentBuilder.Scripts.ScriptPackageBuilder.Build(
            Tovrin.ContentBuilder.Scripts.ScriptPackageBuilder.FindRepositorySources(AppContext.BaseDirectory)!,
            Path.Combine(m_folder.File("data"), "DataAndroid"));

        var code = AppCommandLine.Build(ClientApp.Run).Parse(["--headless", "--frames", "10", "--data", m_folder.File("data")]).Invoke();

        Assert.Equal(0, code);
        Assert.True(logs.Contains("Game state Launch -> Login"));
        Assert.True(logs.Contains("Analytics event _03_进入登录状态"));
        Assert.False(logs.Contains(LogLevel.Error, "Start-up step"));
    }
}
