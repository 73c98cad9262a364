using System.Globalization;
using System.Text;
using Tovrin.Engine;
using Tovrin.Lua;

/// <summary>
/// The scripts' file loader: the content packages listed by the script folder's "ab_files.txt", keyed by their
/// lower-case name, and the module lookup that maps a module path to a scrambled asset of one package
/// ("Logic/Game" → package "logic", asset "Game.lua.bytes"; a path without folder → package "root").
/// </summary>
public sealed class LuaLoader : ILuaModuleSource, IDisposable
{
    public const string IndexFileName = "ab_files.txt";
    public const string RootPackage = "root";
    public const string BundleSuffix = ".bundle";
    public const string AssetSuffix = ".bytes";
    public const string ChunkPrefix = "client-lua/";

    private const string LuaSuffix = ".lua";

    private readonly Dictionary<string, ContentPackage> m_zipMap = new(StringComparer.Ordinal);
    private readonly List<string> m_searchPaths = [];

    // One builder for every lookup: the loader runs on the main thread only.
    private readonly StringBuilder m_builder = new(256);

    /// <summary>Package mode: modules come from script packages (the only mode in use).</summary>
    public bool beZip { get; set; } = AppConst.LuaBundleMode;

    public IReadOnlyList<string> SearchPaths => m_searchPaths;

    public int PackageCount => m_zipMap.Count;

    /// <summary>
    /// Vets a package file before it is read: null admits it, a text refuses it for that reason. Set when scripts
    /// may only come from packages the installed content vouches for.
    /// </summary>
    public Func<string, string?>? PackageCheck { get; set; }

    /// <summary>Adds a search folder; a path that is not absolute is an error.</summary>
    public void AddSearchPath(string fullPath)
    {
        if (!Path.IsPathFullyQualified(fullPath))
        {
            throw new ArgumentException(fullPath + " is not a full path", nameof(fullPath));
        }

        var path = fullPath.Replace('\\', '/');
        if (!path.EndsWith('/'))
        {
            path += "/";
        }

        path += "?" + LuaSuffix;
        if (!m_searchPaths.Contains(path))
        {
            m_searchPaths.Add(path);
        }
    }

    /// <summary>
    /// Registers the package named by one index line, read from the script folder: "{folder}/{line lower-cased}.bundle".
    /// A line whose file is missing is skipped; so is a package that does not load, after a warning.
    /// </summary>
    public void AddBundle(string scriptFolder, string bundleName)
    {
        if (!TryPackagePath(scriptFolder, bundleName, out var path) || !File.Exists(path))
        {
            return;
        }

        if (PackageCheck?.Invoke(path) is { } refusal)
        {
            Log.Error("Script package " + path + " is not loaded: " + refusal);
            return;
        }

        LuaNotes.Post(LuaNotes.Progress, "url:  " + path);
        ContentPackage? package = null;
        try
        {
            package = ContentPackage.Open(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("Script package " + path + " cannot be read: " + e.Message);
        }

        LuaNotes.Post(LuaNotes.Download, "url: null ");
        if (package == null)
        {
            return;
        }

        var key = bundleName.Replace(BundleSuffix, string.Empty, StringComparison.Ordinal);
        LuaNotes.Post(LuaNotes.Download, "bundleName:" + key);
        AddSearchBundle(key.ToLowerInvariant(), package);
    }

    /// <summary>Stores a package under its key; a later package with the same key replaces the earlier one.</summary>
    public void AddSearchBundle(string name, ContentPackage package)
    {
        LuaNotes.Post(LuaNotes.Progress, "AddSearchBundle:" + name);
        if (m_zipMap.Remove(name, out var earlier) && !ReferenceEquals(earlier, package))
        {
            earlier.Unload(true);
        }

        m_zipMap[name] = package;
    }

    /// <summary>The loader hook: the unscrambled module, or null when there is none.</summary>
    public byte[]? ReadFile(string fileName)
    {
        if (beZip)
        {
            LuaNotes.Post(LuaNotes.Extract, "ReadZipFile");
            return ReadZipFile(fileName);
        }

        var name = fileName.EndsWith(LuaSuffix, StringComparison.Ordinal) ? fileName[..^LuaSuffix.Length] : fileName;
        foreach (var pattern in m_searchPaths)
        {
            var path = pattern.Replace("?", name, StringComparison.Ordinal);
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
        }

        return null;
    }

    /// <summary>The module lookup in the package map (see the class summary); null when the package or asset is missing.</summary>
    public byte[]? ReadZipFile(string fileName)
    {
        LuaNotes.Post(LuaNotes.Extract, "ReadZipFile:");
        string key;
        string name;
        var p = fileName.LastIndexOf('/');
        if (p < 1)
        {
            key = RootPackage;
            name = fileName;
        }
        else
        {
            key = fileName[..p].ToLowerInvariant().Replace('/', '_');
            name = fileName[(p + 1)..];
            LuaNotes.Post(LuaNotes.Extract, "ReadZipFile:" + key);
            LuaNotes.Post(LuaNotes.Extract, "fileName:" + name);
        }

        var sb = m_builder.Clear().Append(name);
        if (!name.EndsWith(LuaSuffix, StringComparison.Ordinal))
        {
            sb.Append(LuaSuffix);
        }

        var asset = sb.Append(AssetSuffix).ToString();
        var found = m_zipMap.TryGetValue(key, out var package);
        LuaNotes.Post(LuaNotes.Extract, "zipMap:" + m_zipMap.Count.ToString(CultureInfo.InvariantCulture));
        return found ? ReadAsset(package!, asset) : null;
    }

    /// <summary>The name scripts' errors show for a module: "client-lua/" + path + ".lua" (never ".lua.lua").</summary>
    public static string ChunkName(string modulePath) =>
        ChunkPrefix + modulePath + (modulePath.EndsWith(LuaSuffix, StringComparison.Ordinal) ? string.Empty : LuaSuffix);

    byte[]? ILuaModuleSource.Read(string modulePath, out string chunkName)
    {
        // "@" makes the interpreter print the name as it stands ("client-lua/Logic/Game.lua:3: ...").
        chunkName = "@" + ChunkName(modulePath);
        return ReadFile(modulePath);
    }

    string ILuaModuleSource.NotFound(string modulePath)
    {
        var sb = new StringBuilder();
        foreach (var pattern in m_searchPaths)
        {
            sb.Append("\n\tno file '").Append(pattern.Replace("?", modulePath, StringComparison.Ordinal)).Append('\'');
        }

        return sb.ToString();
    }

    public void Dispose()
    {
        foreach (var package in m_zipMap.Values)
        {
            package.Unload(true);
        }

        m_zipMap.Clear();
    }

    // The asset's bytes are shared by the package: the copy is unscrambled, never the original.
    private static byte[]? ReadAsset(ContentPackage package, string asset)
    {
        if (!package.Contains(asset))
        {
            return null;
        }

        try
        {
            return package.LoadAsset(asset) is TextAsset text ? DES.DecryptBytes(text.Bytes.ToArray()) : null;
        }
        catch (InvalidDataException e)
        {
            Log.Warning("Script asset " + asset + " of package " + package.Name + " cannot be read: " + e.Message);
            return null;
        }
    }

    // Index lines come with downloaded content: a line must name a file inside the script folder.
    private static bool TryPackagePath(string scriptFolder, string bundleName, out string path)
    {
        path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}{2}", scriptFolder, bundleName.ToLowerInvariant(), BundleSuffix);
        var folder = Path.GetFullPath(scriptFolder).TrimEnd('/') + "/";
        if (bundleName.Any(char.IsControl) || bundleName.Contains('\\') || !Path.GetFullPath(path).StartsWith(folder, StringComparison.Ordinal))
        {
            Log.Warning("Script package index line rejected: it names a file outside the script folder");
            return false;
        }

        return true;
    }
}
