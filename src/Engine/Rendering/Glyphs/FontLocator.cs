namespace Tovrin.Engine;

/// <summary>
/// Finds the fonts that draw the game's texts. The texts are Chinese, so the main font is the CJK fallback font (a
/// single .ttf; raylib cannot read .ttc collections), which has no Latin letters: a Latin font goes in front of it.
/// <see cref="OverridePath"/>, then the environment variable <see cref="EnvironmentVariable"/> ("ID_FONT" for the
/// application identifier ID), name the CJK font explicitly; otherwise the standard font folders are searched.
/// </summary>
public static partial class FontLocator
{
    public const string CjkFontFileName = "DroidSansFallbackFull.ttf";
    public const string LatinFontFileName = "DejaVuSans.ttf";
    public const string LatinBoldFontFileName = "DejaVuSans-Bold.ttf";
    public static string EnvironmentVariable => Application.Identifier.ToUpperInvariant() + "_FONT";

    /// <summary>A font file to use instead of the search (a setting of the host).</summary>
    [OwnedBy<EngineStatics>(null)] public static partial string? OverridePath { get; set; }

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

        return Find(CjkFontFileName, StandardFolders("/usr/share/fonts/truetype/droid"));
    }

    /// <summary>The fonts to draw with, in the order a glyph is looked for: the Latin font, then the CJK font.</summary>
    public static IReadOnlyList<string> FindFontStack()
    {
        var latin = Find(LatinFontFileName, StandardFolders("/usr/share/fonts/truetype/dejavu"));
        var cjk = FindCjkFont();
        return [.. new[] { latin, cjk }.OfType<string>()];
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
    internal static IEnumerable<string> StandardFolders(string packageFolder)
    {
        yield return packageFolder;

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
