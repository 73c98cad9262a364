using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// The framework skeleton's root component, for scenes that place it (start-up does not add it): keeps its
/// object, keeps the screen awake and runs at 30 frames per second. It also offers the framework's own
/// script unpacking, development update and Lua start, which the game's start-up does not use.
/// </summary>
public partial class GameManager : FrameworkManager
{
    /// <summary>The script list, relative to the package and to the framework's data folder.</summary>
    public const string FileListName = "lua/files.txt";

    /// <summary>How long the development update waits for an answer, and then for each block of its body.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    [OwnedBy<CoreStatics>(false)] public static partial bool initialize { get; set; }

    /// <summary>Download changed scripts from <see cref="DevelopmentUrl"/> before starting (development builds).</summary>
    [OwnedBy<CoreStatics>(false)] public static partial bool UpdateMode { get; set; }

    /// <summary>Where the development update looks for "files.txt" and the files it lists (a setting).</summary>
    [OwnedBy<CoreStatics>("http://127.0.0.1:8080/")] public static partial string DevelopmentUrl { get; set; }

    // Tests answer the update's requests themselves.
    [OwnedBy<CoreStatics>(null)] internal static partial HttpMessageHandler? s_httpHandler { get; set; }

    public List<string> downloadFiles { get; } = [];

    /// <summary>The framework's own data folder, below the persistent folder so clearing it touches nothing else.</summary>
    public static string DataPath => Path.Combine(AppPaths.PersistentFolder, "framework");

    /// <summary>
    /// Copies the script list and every file it lists from the installed package into <see cref="DataPath"/>,
    /// clearing that folder first. A listed name that would leave either folder is refused.
    /// </summary>
    public IEnumerator OnExtractResource()
    {
        var target = DataPath;
        if (Directory.Exists(target))
        {
            Directory.Delete(target, true);
        }

        Directory.CreateDirectory(target);
        var list = ReadFileList(Path.Combine(AppPaths.ContentFolder, FileListName));
        CopyInto(Path.Combine(AppPaths.ContentFolder, FileListName), Path.Combine(target, FileListName));
        foreach (var (name, _) in list)
        {
            Report("正在解包文件:>" + name);
            var source = Inside(AppPaths.ContentFolder, name);
            var copy = Inside(target, name);
            if (source == null || copy == null)
            {
                Log.Warning("GameManager: refused the listed name " + name);
                continue;
            }

            CopyInto(source, copy);
            yield return null;
        }

        Report("解包完成!!!");
    }

    /// <summary>
    /// With <see cref="UpdateMode"/> on, fetches "files.txt" and downloads every listed file whose MD5 differs
    /// from the local copy, on a worker thread; then starts Lua.
    /// </summary>
    public IEnumerator OnUpdateResource()
    {
        if (!UpdateMode)
        {
            OnResourceInited();
            yield break;
        }

        var via = HttpPool.Over(s_httpHandler);
        var listUrl = DevelopmentUrl + "files.txt?v=" + SystemClock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var list = new HttpFetch(listUrl, new FetchOptions { MaxBytes = HttpSettings.DocumentMaxBytes, BlockTimeout = RequestTimeout, Via = via });
        var listRun = list.RunAsync(CancellationToken.None);
        yield return Wait.Until(() => listRun.IsCompleted);
        if (list.FailureOf(listRun) is { } listFailure)
        {
            Log.Warning("GameManager: files.txt: " + listFailure);
            Report("更新失败!>files.txt");
            yield break;
        }

        var target = DataPath;
        Directory.CreateDirectory(target);
        foreach (var (name, md5) in ParseFileList(System.Text.Encoding.UTF8.GetString(list.Body ?? [])))
        {
            var local = Inside(target, name);
            if (local == null)
            {
                Log.Warning("GameManager: refused the listed name " + name);
                continue;
            }

            if (File.Exists(local) && string.Equals(Md5Of(local), md5, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var url = DevelopmentUrl + string.Join('/', name.Split('/').Select(Uri.EscapeDataString));
            Report("downloading>>" + url);

            // Through "<file>.tmp", and only a file that is the listed one (when the list names its MD5) replaces the old.
            var download = new HttpFetch(url, new FetchOptions
            {
                MaxBytes = HttpSettings.DownloadMaxBytes,
                BlockTimeout = RequestTimeout,
                Via = via,
                PartialFile = local + AtomicFile.TempSuffix,
                Target = local,
                Check = md5.Length == 0 ? null : file => string.Equals(Md5Of(file), md5, StringComparison.OrdinalIgnoreCase) ? null : "its MD5 is not " + md5,
            });
            var run = download.RunAsync(CancellationToken.None);
            yield return Wait.Until(() => run.IsCompleted);
            if (download.FailureOf(run) is { } failure)
            {
                Log.Warning("GameManager: " + name + ": " + failure);
                Report("更新失败!>" + name);
                yield break;
            }

            downloadFiles.Add(name);
        }

        Report("更新完成!!");
        OnResourceInited();
    }

    /// <summary>Starts the Lua runtime with the game module and tells the scripts the framework is ready.</summary>
    public void OnResourceInited()
    {
        var lua = LuaManager;
        lua?.InitStart();
        lua?.RequireFile("Logic/Game");
        ClientEventManager.DeliverHeldEvents();
        ScriptCalls.CallMethod("Game", "OnInitOK");
        initialize = true;
    }

    internal static IEnumerable<(string Name, string Md5)> ParseFileList(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0)
            {
                continue;
            }

            var bar = line.IndexOf('|', StringComparison.Ordinal);
            yield return bar < 0 ? (line, string.Empty) : (line[..bar], line[(bar + 1)..]);
        }
    }

    protected override void Start()
    {
        SceneObject.MarkPersistent(Owner);
        Screen.SleepTimeout = Screen.NeverSleep;
        Tovrin.Engine.Time.TargetFrameRate = 30;
    }

    protected override void OnDestroy()
    {
        LuaManager?.Close();
        Log.Info("~GameManager was destroyed");
    }

    private static List<(string Name, string Md5)> ReadFileList(string path) =>
        File.Exists(path) ? [.. ParseFileList(File.ReadAllText(path))] : [];

    /// <summary>The full path of <paramref name="name"/> under <paramref name="root"/>, or null when it would leave it.</summary>
    private static string? Inside(string root, string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, name));
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }

    private static void CopyInto(string source, string destination)
    {
        if (!File.Exists(source))
        {
            Log.Warning("GameManager: the package has no " + Path.GetFileName(source));
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        File.Copy(source, destination, true);
    }

    private static string Md5Of(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    private static void Report(string text) => AppFacade.Instance.SendMessageCommand("UpdateMessage", text);
}
