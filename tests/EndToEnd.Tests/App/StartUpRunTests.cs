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

        // The packaged content: the shared start-up bundles, their manifest, the packaged bundle list and a server list.
        var content = m_folder.File("content");
        var bundles = Path.Combine(content, "DataAndroid");
        var text = new Tovrin.ContentBuilder.Packages.PackageAssetSource("a", "text", "a.txt", [0x31]);
        Tovrin.ContentBuilder.Packages.PackageBuilder.WritePackage(Path.Combine(bundles, "shader/allshader.bundle"), "shader/allshader.bundle", [text]);
        Tovrin.ContentBuilder.Packages.PackageBuilder.WritePackage(Path.Combine(bundles, "prefab/post/allpostprocessing.bundle"), "prefab/post/allpostprocessing.bundle", [text]);
        Tovrin.ContentBuilder.Packages.PackageBuilder.WriteManifest(bundles, []);
        Tovrin.ContentBuilder.Update.ContentVersions.WritePackagedList(content);
        File.WriteAllText(
            Path.Combine(content, "server_list.xml"),
            "<svr_list version=\"1\"><server_zone zone_id=\"1\" zone_type=\"0\"><server server_id=\"1\" gateway_id=\"1\" /></server_zone></svr_list>");

        var code = AppCommandLine.Build(ClientApp.Run).Parse(["--headless", "--frames", "40", "--data", m_folder.File("data"), "--content", content]).Invoke();

        Assert.Equal(0, code);
        Assert.True(logs.Contains("Game state Launch -> Login"), string.Join("\n", logs.Entries.Select(e => e.Message)));
        Assert.True(logs.Contains("Analytics event _03_进入登录状态"));
        Assert.False(logs.Contains(LogLevel.Error, "Start-up step"));
    }
}
