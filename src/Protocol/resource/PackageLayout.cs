namespace Tovrin.Common.Resource;

/// <summary>
/// The shape of a packaged content folder, shared by the content builder that writes it and the client that
/// reads it: the bundle folder (whose manifest package has the folder's own name), the package extension and
/// the folder of the config databases.
/// </summary>
public static class PackageLayout
{
    public const string BundleFolder = "DataAndroid";
    public const string BundleExtension = ".bundle";
    public const string ConfigFolder = "config_dat";

    private const int MaxBundlePathLength = 512;

    /// <summary>The zipped copy a content build ships of a config database: "sheet_config_dat.zip" for "sheet_config.dat".</summary>
    public static string ZippedConfigName(string fileName) =>
        Path.GetFileNameWithoutExtension(fileName) + "_" + Path.GetExtension(fileName).TrimStart('.') + ".zip";

    /// <summary>The manifest package of a content folder: "{content}/DataAndroid/DataAndroid".</summary>
    public static string ManifestPath(string contentFolder) => Path.Combine(contentFolder, BundleFolder, BundleFolder);

    /// <summary>
    /// Whether a bundle path is a plain relative path: no "..", no rooted or drive form, no backslash, no
    /// control character, not too long.
    /// </summary>
    public static bool IsSafeBundlePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxBundlePathLength || path[0] == '/' || path.Contains('\\')
            || path.Contains(':') || Path.IsPathRooted(path))
        {
            return false;
        }

        foreach (var c in path)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        foreach (var part in path.Split('/'))
        {
            if (part == "..")
            {
                return false;
            }
        }

        return true;
    }
}
