using System.Globalization;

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
    /// Why a bundle list's name is not one a content build writes, null when it is: ASCII letters, digits, "_", "-"
    /// and "." in segments parted by single "/", none of them "." or "..". The name also goes into the address the
    /// bundle is fetched from, so percent signs, queries and fragments are refused by name, not only as characters.
    /// </summary>
    public static string? ListedNameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "it is empty";
        }

        if (name.Length > MaxBundlePathLength)
        {
            return "it is longer than " + MaxBundlePathLength.ToString(CultureInfo.InvariantCulture) + " characters";
        }

        foreach (var c in name)
        {
            var problem = c switch
            {
                '%' => "it holds a percent sign",
                '?' => "it holds a query",
                '#' => "it holds a fragment",
                _ when char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/' => null,
                _ => "it holds the character U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            };
            if (problem != null)
            {
                return problem;
            }
        }

        foreach (var part in name.Split('/'))
        {
            if (part is "" or "." or "..")
            {
                return "it has an empty, \".\" or \"..\" segment";
            }
        }

        return null;
    }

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
