namespace Tovrin.Tests;

/// <summary>
/// Inputs found outside the project, in the shared fixtures folder: a library's folder under "lua-libs" is the
/// one named by TOVRIN_SHARED_FIXTURES (the shared fixtures folder, or the library's folder itself), else
/// "shared/fixtures/lua-libs/NAME" beside the repository or one of its ancestors. Null when neither has it.
/// </summary>
internal static class SharedFixtures
{
    public static string SkipReason(string library) =>
        $"the {library} fixtures (shared/fixtures/lua-libs/{library}) are not on this machine; set TOVRIN_SHARED_FIXTURES to their folder";

    /// <summary>The folder of a library's fixtures, known by a file it holds.</summary>
    public static string? Find(string library, string marker)
    {
        string? named = Environment.GetEnvironmentVariable("TOVRIN_SHARED_FIXTURES");
        if (!string.IsNullOrEmpty(named))
        {
            foreach (string candidate in new[] { Path.Combine(named, "lua-libs", library), named })
            {
                if (File.Exists(Path.Combine(candidate, marker)))
                {
                    return Path.GetFullPath(candidate);
                }
            }
        }

        for (var dir = RepositoryRoot(); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "shared", "fixtures", "lua-libs", library);
            if (File.Exists(Path.Combine(candidate, marker)))
            {
                return candidate;
            }
        }

        return null;
    }

    private static DirectoryInfo? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tovrin.slnx")))
            {
                return dir;
            }
        }

        return null;
    }
}
