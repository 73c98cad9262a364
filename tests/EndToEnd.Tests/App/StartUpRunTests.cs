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

        // The packaged content a full content build makes, its service documents pointing at the sandbox's HTTP side.
        using var server = new Tovrin.Sandbox.Http.SandboxHttpServer();
        var content = BuiltContent.CopyTo(m_folder.File("content"));
        server.Documents.WritePackaged(content);

        // The service documents come over real sockets, so the bounded run keeps to the wall clock: 150 frames give a
        // loaded machine five seconds to answer them (an idle one reaches the login state in under one).
        var code = AppCommandLine.Build(ClientApp.Run).Parse(["--headless", "--frames", "150", "--data", m_folder.File("data"), "--content", content]).Invoke();

        Assert.Equal(0, code);
        Assert.True(logs.Contains("Game state Launch -> Login"), string.Join("\n", logs.Entries.Select(e => e.Message)));
        Assert.True(logs.Contains("Analytics event _03_进入登录状态"));
        Assert.False(logs.Contains(LogLevel.Error, "Start-up step"));
    }
}
