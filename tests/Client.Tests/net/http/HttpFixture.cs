using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Net.Http;

/// <summary>Runs the managers' per-frame updates as the game root does (pools, then the manager list), until a game root does it.</summary>
public sealed class ManagerTicker : Component
{
    protected override void Update()
    {
        if (TovrinGame.Instance != null)
        {
            return;
        }

        ComponentPoolManager.GetInstance().DoUpdate(Time.DeltaTime);
        BaseManager.UpdateAll(Time.DeltaTime);
    }
}

/// <summary>
/// A fresh client world with the sandbox's HTTP side on a free loopback port, its packaged documents in the
/// test's packaged folder, and the managers ticked every frame. Frames are stepped; before each frame the
/// test waits (in real time, bounded) for loopback answers already on their way, so results land on stepped
/// frames and never depend on the machine's speed.
/// </summary>
public abstract class HttpFixture : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly string m_root = Directory.CreateTempSubdirectory("tovrin-http-").FullName;

    protected HttpFixture()
    {
        DataFolder = Path.Combine(m_root, "data");
        PackagedFolder = Path.Combine(m_root, "content");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(PackagedFolder);
        AppPaths.Configure(DataFolder, PackagedFolder);
        ResourcePath.Configure(DataFolder, PackagedFolder);
        Server = new SandboxHttpServer();
        Server.Documents.WritePackaged(PackagedFolder);
        Logs = new CaptureLogSink();
        ScriptCalls.ObserveCalls((module, function, args) => LuaCalls.Add((module + "." + function, args)));
        new SceneObject("Ticker").AddComponent<ManagerTicker>();
    }

    protected SandboxHttpServer Server { get; }

    protected string DataFolder { get; }

    protected string PackagedFolder { get; }

    protected CaptureLogSink Logs { get; }

    protected List<(string Name, object?[] Args)> LuaCalls { get; } = [];

    protected string Url(string path) => Server.BaseUrl + path;

    /// <summary>Declares an error line the test brings about on purpose (the fixture's own capture is <see cref="Logs"/>).</summary>
    protected static LogExpectation ExpectError(string fragment) => Tovrin.Testing.Logs.Expect(fragment);

    /// <summary>One frame, after the answers (and content reads) on their way have landed.</summary>
    protected static void Frame(float dt = 0.1f)
    {
        HttpTransfer.WaitForAll(TimeSpan.FromSeconds(10));
        ContentPackage.WaitForPendingReads(TimeSpan.FromSeconds(10));
        HeadlessHost.Step(dt);
    }

    /// <summary>Frames until <paramref name="done"/> holds; fails the test past <paramref name="maxFrames"/>.</summary>
    protected static void FramesUntil(Func<bool> done, int maxFrames = 100, float dt = 0.1f)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Frame(dt);
        }

        Assert.True(done(), "the condition did not hold within " + maxFrames + " frames");
    }

    protected static void Frames(int count, float dt = 0.1f)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(dt);
        }
    }

    protected void WritePackaged(string name, string text)
    {
        var path = Path.Combine(PackagedFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        ScriptCalls.ObserveCalls(null);
        Logs.Dispose();
        Server.Dispose();
        m_world.Dispose();
        Directory.Delete(m_root, true);
        GC.SuppressFinalize(this);
    }
}
