namespace Tovrin.Engine;

/// <summary>
/// Finds the font that draws the game's texts. The game's texts are Chinese, so the default is the CJK fallback
/// font (a single .ttf; raylib cannot read .ttc collections). <see cref="OverridePath"/>, then the environment
/// variable "TOVRIN_FONT", name a file explicitly; otherwise the standard font folders are searched.
/// </summary>
public static class FontLocator
{
    public const string CjkFontFileName = "DroidSansFallbackFull.ttf";
    public const string EnvironmentVariable = "TOVRIN_FONT";

    /// <summary>A font file to use instead of the search (a setting of the host).</summary>
    public static string? OverridePath { get; set; }

    /// <summary>The CJK font's path, or null when there is none (the caller falls back to a Latin-only font).</summary>
    public static string? FindCjkFont()
    {
        foreach (var explicitPath in new[] { OverridePath, Environment.GetEnvironmentVariable(EnvironmentVariable) })
        {
            if (string.IsNullOrEmpty(explicitPath))
            {
                continue;
            }

            if (File.Exists(explicitPath))
            {
                return Path.GetFullPath(explicitPath);
            }

            Log.Warning($"The font file {explicitPath} does not exist; searching the standard font folders");
        }

        return Find(CjkFontFileName, StandardFolders());
    }

    /// <summary>The first file named <paramref name="fileName"/> directly in, or below, one of the folders.</summary>
    internal static string? Find(string fileName, IEnumerable<string> folders)
    {
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            MaxRecursionDepth = 6,
            MatchCasing = MatchCasing.CaseSensitive,
        };
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            var direct = Path.Combine(folder, fileName);
            if (File.Exists(direct))
            {
                return direct;
            }

            var found = Directory.EnumerateFiles(folder, fileName, options).FirstOrDefault();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Where the system and the user keep fonts: the package's own folder first, then the XDG font roots.</summary>
    internal static IEnumerable<string> StandardFolders()
    {
        yield return "/usr/share/fonts/truetype/droid";

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) && !string.IsNullOrEmpty(home))
        {
            dataHome = Path.Combine(home, ".local", "share");
        }

        if (!string.IsNullOrEmpty(dataHome))
        {
            yield return Path.Combine(dataHome, "fonts");
        }

        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".fonts");
        }

        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dataDirs))
        {
            dataDirs = "/usr/local/share:/usr/share";
        }

        foreach (var dir in dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            yield return Path.Combine(dir, "fonts");
        }
    }
}
