using Tovrin.Common.Resource;

namespace Tovrin.App;

/// <summary>
/// The executable's folder rules: where the packaged content is found when <c>--content</c> is not given, and
/// the checks both folders pass before anything runs, so a wrong folder is refused at start instead of showing
/// as failures deep in the game.
/// </summary>
internal static class AppFolders
{
    private const string ProbeFileName = ".tovrin-write-probe";

    /// <summary>
    /// The content folder: <paramref name="given"/> when there is one, else <c>content/</c> beside the executable,
    /// else the <c>build/content</c> of the source tree the executable was built in (a developer build runs from
    /// <c>build/bin/&lt;project&gt;/&lt;config&gt;/&lt;tfm&gt;/</c>), else <c>build/content</c> under the working
    /// directory; when none exists, the folder beside the executable.
    /// </summary>
    public static string FindContent(string? given)
    {
        if (!string.IsNullOrEmpty(given))
        {
            return Path.GetFullPath(given);
        }

        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }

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

    /// <summary>Why the content folder cannot serve, or none: it must exist and hold the content manifest.</summary>
    public static string? ContentProblem(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return $"The content folder \"{folder}\" does not exist";
        }

        var manifest = PackageLayout.ManifestPath(folder);
        return File.Exists(manifest)
            ? null
            : $"The content folder \"{folder}\" holds no content manifest (\"{Path.GetRelativePath(folder, manifest)}\")";
    }

    /// <summary>Why the data folder cannot serve, or none: it is created when missing and must take a new file.</summary>
    public static string? DataProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ProbeFileName);
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"The data folder \"{folder}\" cannot be written: {e.Message}";
        }
    }
}
