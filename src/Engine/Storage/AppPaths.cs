namespace Tovrin.Engine;

/// <summary>
/// Where the client keeps its files. The data folder holds everything the client writes (preferences, downloads,
/// unpacked content); it is <c>--data DIR</c> when given, else <c>$XDG_DATA_HOME/tovrin</c>, else
/// <c>~/.local/share/tovrin</c>. The content folder holds what is packaged with the client and is read only; it is
/// <c>--content DIR</c> when given, else <c>content/</c> beside the executable, else the <c>build/content</c> of
/// the source tree the executable was built in.
/// </summary>
public static class AppPaths
{
    public const string PrefsFileName = "prefs.json";

    private const string AppFolderName = "tovrin";

    // One immutable snapshot, swapped whole, so worker threads never see half a configuration.
    private static readonly Owned<Roots?> s_roots = EngineWorld.Own<Roots?>(null);

    /// <summary>The writable root of the client's files.</summary>
    public static string DataFolder => Current.Data;

    /// <summary>The folder of content packaged with the client (read only).</summary>
    public static string ContentFolder => Current.Content;

    /// <summary>The folder for data kept between runs (downloads, unpacked configuration): the data folder itself.</summary>
    public static string PersistentFolder => Ensure(Current.Data);

    /// <summary>A folder for files that live only while they are written or used; nothing is kept there on purpose.</summary>
    public static string TemporaryFolder => Ensure(Path.Combine(Current.Data, "temp"));

    /// <summary>A folder for data that can be rebuilt when lost.</summary>
    public static string CacheFolder => Ensure(Path.Combine(Current.Data, "cache"));

    /// <summary>The preference store's file.</summary>
    public static string PrefsFile => Current.PrefsFile;

    private static Roots Current => s_roots.Value ??= new Roots(DefaultDataFolder(), DefaultContentFolder());

    /// <summary>
    /// Sets the two roots; a null or empty argument keeps that root's default. Relative paths are taken from the
    /// working directory at the time of the call.
    /// </summary>
    public static void Configure(string? dataDir, string? contentDir)
    {
        var data = string.IsNullOrEmpty(dataDir) ? DefaultDataFolder() : Path.GetFullPath(dataDir);
        var content = string.IsNullOrEmpty(contentDir) ? DefaultContentFolder() : Path.GetFullPath(contentDir);
        s_roots.Value = new Roots(data, content);
    }

    internal static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules ignore a relative value.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    internal static string DefaultContentFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }

        // A developer build runs from build/bin/<project>/<config>/<tfm>/: walk up to the tree's build/content.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "build", "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        var fromWorkingDir = Path.GetFullPath(Path.Combine("build", "content"));
        return Directory.Exists(fromWorkingDir) ? fromWorkingDir : beside;
    }

    private static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }

    private sealed record Roots(string Data, string Content)
    {
        public string PrefsFile { get; } = Path.Combine(Data, PrefsFileName);
    }
}
