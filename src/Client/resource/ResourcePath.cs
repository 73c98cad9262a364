using System.Globalization;
using Tovrin.Engine;

namespace Tovrin.Common.Resource;

/// <summary>
/// The content folders: the writable data folder (downloads, unpacked configuration) and the read-only folder
/// packaged with the client, by default those of <see cref="AppPaths"/>. Each string is computed once on first
/// use; the host configures the two roots at start-up, and tests point them at temporary folders.
/// </summary>
public static class ResourcePath
{
    private static string? s_persistentDataPath;
    private static string? s_streamingAssetsPath;
    private static string? s_persistentBundlePath;
    private static string? s_persistentConfPath;
    private static string? s_streamingBundlePath;

    /// <summary>The writable data folder of the client.</summary>
    public static string persistentDataPath => s_persistentDataPath ??= AppPaths.DataFolder;

    /// <summary>The read-only folder of content packaged with the client.</summary>
    public static string streamingAssetsPath => s_streamingAssetsPath ??= AppPaths.ContentFolder;

    public static string persistentBundlePath =>
        s_persistentBundlePath ??= Join(persistentDataPath, ResourceConst.PkgBundleFolder);

    public static string persistentConfPath => s_persistentConfPath ??= Join(persistentBundlePath, ResourceConst.ConfigFolder);

    public static string streamingBundlePath => s_streamingBundlePath ??= Join(streamingAssetsPath, ResourceConst.PkgBundleFolder);

    /// <summary>Points the two roots somewhere else and forgets every folder derived from them.</summary>
    public static void Configure(string? persistentData, string? streamingAssets)
    {
        s_persistentDataPath = persistentData;
        s_streamingAssetsPath = streamingAssets;
        s_persistentBundlePath = s_persistentConfPath = s_streamingBundlePath = null;
    }

    internal static void ResetForTests() => Configure(null, null);

    private static string Join(string a, string b) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", a, b);
}
