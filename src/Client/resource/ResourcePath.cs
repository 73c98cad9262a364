using System.Globalization;
using Tovrin.Engine;

namespace Tovrin.Common.Resource;

/// <summary>
/// The content folders: the writable data folder (downloads, unpacked configuration) and the read-only folder
/// packaged with the client (by default those of <see cref="AppPaths"/>), and the file of a bundle path (a downloaded copy shadows the packaged one). Each
/// folder string is computed once on first use; the host configures the two roots at start-up, and tests point
/// them at temporary folders.
/// </summary>
public static class ResourcePath
{
    private static readonly Owned<string?> s_persistentDataPath = ResourceStatics.Own<string?>(null);
    private static readonly Owned<string?> s_streamingAssetsPath = ResourceStatics.Own<string?>(null);
    private static readonly Owned<string?> s_persistentBundlePath = ResourceStatics.Own<string?>(null);
    private static readonly Owned<string?> s_persistentConfPath = ResourceStatics.Own<string?>(null);
    private static readonly Owned<string?> s_streamingBundlePath = ResourceStatics.Own<string?>(null);
    private static readonly Owned<string?> s_wwwStreamingAssetsPath = ResourceStatics.Own<string?>(null);
    private static readonly Owned<string?> s_wwwStreamingBundlePath = ResourceStatics.Own<string?>(null);
    private static readonly Owned<string?> s_wwwPersistentDataPath = ResourceStatics.Own<string?>(null);

    /// <summary>The writable data folder of the client.</summary>
    public static string persistentDataPath => s_persistentDataPath.Value ??= AppPaths.DataFolder;

    /// <summary>The read-only folder of content packaged with the client.</summary>
    public static string streamingAssetsPath => s_streamingAssetsPath.Value ??= AppPaths.ContentFolder;

    public static string wwwStreamingAssetsPath => s_wwwStreamingAssetsPath.Value ??= Format("{0}/", streamingAssetsPath);

    public static string wwwStreamingBundlePath =>
        s_wwwStreamingBundlePath.Value ??= Format("{0}/{1}/", streamingAssetsPath, ResourceConst.PkgBundleFolder);

    public static string wwwPersistentDataPath => s_wwwPersistentDataPath.Value ??= Format("file://{0}/", persistentDataPath);

    public static string persistentBundlePath =>
        s_persistentBundlePath.Value ??= Format("{0}/{1}", persistentDataPath, ResourceConst.PkgBundleFolder);

    public static string persistentConfPath => s_persistentConfPath.Value ??= Format("{0}/{1}", persistentBundlePath, ResourceConst.ConfigFolder);

    public static string streamingBundlePath => s_streamingBundlePath.Value ??= Format("{0}/{1}", streamingAssetsPath, ResourceConst.PkgBundleFolder);

    /// <summary>Points the two roots somewhere else and forgets every folder derived from them.</summary>
    public static void Configure(string? persistentData, string? streamingAssets)
    {
        s_persistentDataPath.Value = persistentData;
        s_streamingAssetsPath.Value = streamingAssets;
        s_persistentBundlePath.Value = s_persistentConfPath.Value = s_streamingBundlePath.Value = null;
        s_wwwStreamingAssetsPath.Value = s_wwwStreamingBundlePath.Value = s_wwwPersistentDataPath.Value = null;
    }

    /// <summary>
    /// The file of a bundle path: the downloaded copy when it exists, else the packaged one when the packaged
    /// assets hold it, else "". Only existence is tested; the update keeps the downloaded folder consistent.
    /// Bundle paths can come from server messages, so a path that could leave the bundle folder gives "".
    /// </summary>
    public static string GetBundleResPath(string resPath)
    {
        if (string.IsNullOrEmpty(resPath))
        {
            return string.Empty;
        }

        if (!IsSafeBundlePath(resPath))
        {
            Log.Error($"GetBundleResPath: refused the bundle path \"{Printable(resPath)}\"");
            return string.Empty;
        }

        var downloaded = Inside(persistentBundlePath, resPath);
        if (downloaded != null && File.Exists(downloaded))
        {
            return Format("{0}/{1}", persistentBundlePath, resPath);
        }

        return AssetFileExist(Format("{0}/{1}", ResourceConst.PkgBundleFolder, resPath))
            ? Format("{0}/{1}", streamingBundlePath, resPath)
            : string.Empty;
    }

    /// <summary>Whether a bundle path is a plain relative path (<see cref="PackageLayout.IsSafeBundlePath"/>).</summary>
    public static bool IsSafeBundlePath(string path) => PackageLayout.IsSafeBundlePath(path);

    /// <summary>Whether the packaged assets hold a file, given relative to the packaged folder.</summary>
    public static bool AssetFileExist(string srcPath)
    {
        var file = IsSafeBundlePath(srcPath) ? Inside(streamingAssetsPath, srcPath) : null;
        return file != null && File.Exists(file);
    }

    /// <summary>The full path of a relative path under a folder, or null when it would resolve outside it.</summary>
    private static string? Inside(string folder, string relative)
    {
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Outside text as a log shows it: at most 80 characters, control characters as "?".</summary>
    internal static string Printable(string? text) => new([.. (text ?? string.Empty).Take(80).Select(static c => char.IsControl(c) ? '?' : c)]);

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
