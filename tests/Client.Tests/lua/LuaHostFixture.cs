using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Tests.Lua;

/// <summary>
/// A clean world with a data folder, the log captured and a "GameManager" whose runtime host is registered
/// with the facade, so <see cref="Util.CallMethod(string?, string?, object?[])"/> reaches it.
/// </summary>
public abstract class LuaHostFixture : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly List<LuaManager> m_hosts = [];

    protected LuaHostFixture()
    {
        Data = Directory.CreateTempSubdirectory("tovrin-lua-").FullName;
        ResourcePath.Configure(Data, Path.Combine(Data, "packaged"));
        Logs = new CaptureLogSink();
        Main.s_android64 = true;
    }

    protected string Data { get; }

    protected string BundleRoot => Path.Combine(Data, "DataAndroid");

    protected CaptureLogSink Logs { get; }

    protected IEnumerable<string> Errors => Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    protected static string BaseScript => File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "LuaBase.lua"));

    /// <summary>The host on a fresh "GameManager", created (state, modules, classes) but not started.</summary>
    protected LuaManager CreateHost()
    {
        _ = new SceneObject("GameManager");
        var host = AppFacade.Instance.AddManager<LuaManager>(AppFacade.LuaManagerName)!;
        m_hosts.Add(host);
        return host;
    }

    /// <summary>Writes "jit_64" with the packages "root" (the demo base script and <paramref name="rootModules"/>) and "Logic".</summary>
    protected void WriteScripts(string game, params (string Module, string Source)[] rootModules) =>
        ScriptFixtures.WriteFolder(
            BundleRoot,
            "jit_64",
            ("root", [(LuaManager.BaseScript, BaseScript), .. rootModules]),
            ("Logic", [("Game", game)]));

    protected static void Frames(int count, float dt = 0.1f)
    {
        for (var i = 0; i < count; i++)
        {
            HeadlessHost.Step(dt);
        }
    }

    public void Dispose()
    {
        // The world's reset forgets objects without their callbacks: the native states are closed here.
        foreach (var host in m_hosts)
        {
            host.Close();
        }

        Logs.Dispose();
        m_world.Dispose();
        Directory.Delete(Data, true);
        GC.SuppressFinalize(this);
    }
}
