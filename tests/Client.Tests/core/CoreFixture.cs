using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Tests.Core;

/// <summary>
/// A clean world on the headless host. Every Lua call is recorded, and <see cref="Trace"/> keeps Lua calls
/// ("lua Module.Function") and log lines in the one order they happened.
/// </summary>
public abstract class CoreFixture : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TraceSink m_sink;
    private readonly Resource.ResourceFixture m_resources;

    private readonly string m_data = Directory.CreateTempSubdirectory("tovrin-core-").FullName;

    protected CoreFixture()
    {
        AppPaths.Configure(m_data, null);

        // The packaged service documents, none of them pointing at a service, so start-up needs no network:
        // the server list comes from its packaged copy, in the service folder where it ships.
        var content = PackagedFolder;
        Directory.CreateDirectory(content);
        WritePackaged("platfrom_url.xml", "<PlatFromURLConfig><PlatformURL></PlatformURL></PlatFromURLConfig>");
        WritePackaged("yq_developer_config.properties", "Yq_Channel=0\n");
        WritePackaged("ad_id.xml", "<ADIDConfig />");
        WritePackaged("srvlist_url_release.xml", "<SrvListSetting />");
        WritePackaged("res_version.xml", "<ResVersion />");
        WritePackaged(
            ServerManager.PackagedServiceFolder + ServerManager.DefaultServerListXml,
            "<svr_list version=\"1\"><server_zone zone_id=\"1\" zone_type=\"0\"><server server_id=\"1\" gateway_id=\"1\" /></server_zone></svr_list>");

        // Start-up also reads the manifest and the shared bundles before the init controller goes on.
        m_resources = new Resource.ResourceFixture(m_data, content);
        m_resources.SharedBundles();

        // The start-up chain runs the real scripts: the demo ones, installed as downloaded content.
        Tovrin.Tests.Lua.ScriptFixtures.InstallDemoScripts(Path.Combine(m_data, "DataAndroid"));
        Logs = new CaptureLogSink();
        m_sink = new TraceSink(Trace);
        Log.AddSink(m_sink);
        ScriptCalls.ObserveCalls((module, function, args) =>
        {
            LuaCalls.Add((module + "." + function, args));
            Trace.Add("lua " + module + "." + function);

            LuaHook?.Invoke(module + "." + function);
        });
    }

    protected List<(string Name, object?[] Args)> LuaCalls { get; } = [];

    /// <summary>The packaged content folder of the test.</summary>
    protected string PackagedFolder => Path.Combine(m_data, "content");

    /// <summary>Writes a packaged document by its name under the packaged folder ("serverlist/server_list.xml").</summary>
    protected void WritePackaged(string name, string text)
    {
        var path = Path.Combine(PackagedFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    protected SharedTrace Trace { get; } = new();

    protected CaptureLogSink Logs { get; }

    /// <summary>Runs inside every Lua call; a throw stands for an error raised by the script.</summary>
    protected Action<string>? LuaHook { get; set; }

    protected IEnumerable<string> LuaNames => LuaCalls.Select(c => c.Name);

    /// <summary>How far a bare start-up gets with the panels the client opens by itself.</summary>
    protected enum BarePanels
    {
        /// <summary>The test ends before the panels' templates are read.</summary>
        NotRead,

        /// <summary>The panels are configured (<c>PanelConfigs.Use()</c>) and their templates are missing.</summary>
        WithoutTemplates,

        /// <summary>No panel configuration is in place: each panel is refused for its missing row.</summary>
        WithoutConfig,
    }

    /// <summary>
    /// Declares what start-up logs against this fixture, which carries no config databases and no panel templates:
    /// each database is reported missing ("DecompressFile fail:" and its path) and then fails to open (the IO
    /// error naming the path in quotes), and the panels the client opens by itself fail as <paramref name="panels"/> says.
    /// </summary>
    protected static IDisposable ExpectBareStartUp(BarePanels panels = BarePanels.WithoutTemplates)
    {
        var folder = ResourcePath.persistentConfPath + "/";
        List<LogExpectation> lines = [Tovrin.Testing.Logs.Expect("DecompressFile fail:" + folder), Tovrin.Testing.Logs.Expect("'" + folder)];
        switch (panels)
        {
            case BarePanels.WithoutTemplates:
                lines.Add(Tovrin.Testing.Logs.Expect("BundleLoader: no file for the bundle prefab/ui/panel/"));
                break;
            case BarePanels.WithoutConfig:
                lines.Add(Tovrin.Testing.Logs.Expect(" conf is null! check conf/xml_config/panel_config.xml"));
                break;
        }

        return new Expectations(lines);
    }

    protected static void Frames(int count, float dt = 0.1f)
    {
        for (var i = 0; i < count; i++)
        {
            // Content reads run on workers: waiting for them keeps frame counts exact.
            Assert.True(ContentPackage.WaitForPendingReads(TimeSpan.FromSeconds(30)));
            HeadlessHost.Step(dt);
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(m_sink);
        Logs.Dispose();
        m_world.Dispose();
        m_resources.Dispose();
        Directory.Delete(m_data, true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The expectations of one declaration, ended together.</summary>
    private sealed class Expectations(List<LogExpectation> lines) : IDisposable
    {
        public void Dispose()
        {
            foreach (var line in lines)
            {
                line.Dispose();
            }
        }
    }

    private sealed class TraceSink(SharedTrace trace) : ILogSink
    {
        public void Write(LogLevel level, string message) => trace.Add(message);
    }

    /// <summary>
    /// The trace several threads write to (loaders and transfers log from their own) while a test reads it: adds and
    /// clears under one lock, and a reader walks a copy taken at once.
    /// </summary>
    public sealed class SharedTrace : IEnumerable<string>
    {
        private readonly List<string> m_items = [];

        public void Add(string item)
        {
            lock (m_items)
            {
                m_items.Add(item);
            }
        }

        public void Clear()
        {
            lock (m_items)
            {
                m_items.Clear();
            }
        }

        public int IndexOf(string item)
        {
            lock (m_items)
            {
                return m_items.IndexOf(item);
            }
        }

        public IEnumerator<string> GetEnumerator()
        {
            string[] copy;
            lock (m_items)
            {
                copy = [.. m_items];
            }

            return ((IEnumerable<string>)copy).GetEnumerator();
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
