using Tovrin.ContentBuilder;
using Tovrin.Engine;
using Tovrin.Tests.Net.Http;

namespace Tovrin.Tests.Update;

/// <summary>The demo content built once per test run: the packaged folder, and the next content version published beside it.</summary>
internal static class DemoBuild
{
    private static readonly Lazy<(string Content, string Versions, int Version)> s_build = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The packaged content folder of the demo content.</summary>
    public static string Content => s_build.Value.Content;

    /// <summary>The folder of content versions (the next one only).</summary>
    public static string Versions => s_build.Value.Versions;

    /// <summary>The next content version's number.</summary>
    public static int NextVersion => s_build.Value.Version;

    private static (string, string, int) Build()
    {
        var sources = FindSources();
        var root = Path.Combine(Path.GetTempPath(), "tovrin-update-demo-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        var content = Path.Combine(root, "content");
        var versions = Path.Combine(root, "res");
        Assert.Equal(0, Program.Build(new DirectoryInfo(sources), new DirectoryInfo(content)));
        Assert.Equal(0, Program.BuildNextVersion(new DirectoryInfo(sources), new DirectoryInfo(content), new DirectoryInfo(versions)));
        var version = Directory.EnumerateDirectories(versions).Select(d => int.Parse(Path.GetFileName(d), System.Globalization.CultureInfo.InvariantCulture)).Single();
        return (content, versions, version);
    }

    private static string FindSources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Tovrin.slnx")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// The sandbox's HTTP side with the demo content as the packaged folder (its service documents pointing at the
/// sandbox), an empty data folder, the application at version 1.0.0 on a local-area network. Files of content
/// versions are served from <see cref="Versions"/>, a copy of the demo's that a test may change.
/// </summary>
public abstract class UpdateFixture : HttpFixture
{
    protected UpdateFixture()
    {
        CopyTree(DemoBuild.Content, PackagedFolder);
        Server.Documents.WritePackaged(PackagedFolder);
        Versions = Path.Combine(Path.GetDirectoryName(DataFolder)!, "res");
        CopyTree(DemoBuild.Versions, Versions);
        Application.Version = "1.0.0";
        NetworkReachability.s_fixedState = NetworkReachability.LocalArea;
        PluginTool.s_freeSpaceBytes = 0;
    }

    /// <summary>The content versions the sandbox serves once <see cref="Publish"/> ran.</summary>
    protected string Versions { get; }

    protected static int NextVersion => DemoBuild.NextVersion;

    /// <summary>The next version's bundle folder on the server.</summary>
    protected string ServerBundles => Path.Combine(Versions, NextVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), ResourceConst.PkgBundleFolder);

    protected string PersistentBundles => Path.Combine(DataFolder, ResourceConst.PkgBundleFolder);

    protected static UpdateController Controller => UpdateController.instance;

    /// <summary>Publishes the versions folder: the update control now names the next version for this application.</summary>
    protected void Publish() => Server.PublishContent(Versions);

    /// <summary>Runs the service chain against the sandbox: resource version, update control, server list.</summary>
    protected void LoadServices()
    {
        var code = -1;
        ServerManager.StartLoadServiceConf(c => code = c);
        FramesUntil(() => code == ServerManager.SERVER_INFO_LOADED, maxFrames: 100);
    }

    /// <summary>The request paths the sandbox saw under its file server, in order, without the version folder.</summary>
    protected IEnumerable<string> FileRequests(string? prefix = null)
    {
        var start = "/res/" + NextVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/DataAndroid/";
        return Server.Requests.Select(r => r.Split('?')[0]).Where(r => r.StartsWith(start, StringComparison.Ordinal))
            .Select(r => r[start.Length..]).Where(r => prefix == null || r.StartsWith(prefix, StringComparison.Ordinal));
    }

    protected static UpdateConfirmPanel Dialog => UILoadingPanel.s_Instance!.m_UpdateConfirmPanel!;

    protected static EGameStateType State => ClientStateMgr.GetInstance().cur_stateType;

    /// <summary>The request path of the next version's bundle list.</summary>
    protected static string ListPath => ServerPath("filelist");

    /// <summary>Starts the client as the executable does; with <paramref name="untilLogin"/>, runs it to the login screen.</summary>
    protected static void BootClient(bool untilLogin = true)
    {
        new SceneObject("GameManager");
        new SceneObject("Entry").AddComponent<Main>();
        if (untilLogin)
        {
            FramesUntil(() => State == EGameStateType.Login, maxFrames: 300);
        }
    }

    /// <summary>The request path of a file of the next version.</summary>
    protected static string ServerPath(string name) =>
        "/res/" + NextVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/DataAndroid/" + name;

    /// <summary>Sets an attribute of the update control's version control before the client reads it.</summary>
    protected void SetControl(string attribute, string value)
    {
        var path = Tovrin.Sandbox.Http.ServiceDocuments.UpdateControlPath;
        var document = System.Xml.Linq.XDocument.Parse(System.Text.Encoding.UTF8.GetString(Server.Documents.Get(path)!));
        document.Root!.Element("version_control")!.SetAttributeValue(attribute, value);
        Server.Documents.Set(path, document.ToString());
    }

    protected static void CopyTree(string source, string target)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }
}

/// <summary>A clean world whose data and packaged folders are temporary ones ("data" and "content" of <see cref="Folder"/>).</summary>
public abstract class FolderFixture : IDisposable
{
    private readonly TestWorld m_world = new();

    protected FolderFixture()
    {
        AppPaths.Configure(Folder.File("data"), Folder.File("content"));
        Tovrin.Common.Resource.ResourcePath.Configure(Folder.File("data"), Folder.File("content"));
    }

    protected TempFolder Folder { get; } = new();

    public void Dispose()
    {
        ScriptCalls.ObserveCalls(null);
        m_world.Dispose();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
