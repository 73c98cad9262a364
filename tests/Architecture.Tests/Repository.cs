using System.Xml.Linq;

namespace Tovrin.Tests;

/// <summary>The repository these tests were built from, and its projects as their files declare them.</summary>
public static class Repository
{
    /// <summary>The repository's root: the first folder above the tests that holds the solution.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>Every project of the repository, by assembly name.</summary>
    public static IReadOnlyDictionary<string, Project> Projects { get; } = LoadProjects();

    /// <summary>A path under the root, from a repository path written with '/'.</summary>
    public static string PathOf(string repositoryPath) => Path.Combine(Root, repositoryPath.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>A file's path from the root, written with '/'.</summary>
    public static string RepositoryPath(string fullPath) => Path.GetRelativePath(Root, fullPath).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>The project's assembly as the build wrote it, beside this test's own configuration and framework.</summary>
    public static string BuiltAssembly(Project project)
    {
        ArgumentNullException.ThrowIfNull(project);
        // build/bin/<project>/<configuration>/<framework>/: the same configuration and framework as these tests.
        var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = own.Name;
        var configuration = own.Parent!.Name;
        var bin = own.Parent.Parent!.Parent!.FullName;
        var folder = Path.Combine(bin, Path.GetFileNameWithoutExtension(project.File), configuration, framework);
        var dll = Path.Combine(folder, project.AssemblyName + ".dll");
        return File.Exists(dll) ? dll : Path.Combine(folder, project.AssemblyName + ".exe");
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tovrin.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no Tovrin.slnx above " + AppContext.BaseDirectory);
    }

    private static Dictionary<string, Project> LoadProjects()
    {
        var files = new[] { "src", "tools", "tests", "bench" }
            .Select(folder => Path.Combine(Root, folder))
            .Where(Directory.Exists)
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*.csproj", SearchOption.AllDirectories))
            .Where(file => !RepositoryPath(file).StartsWith("build/", StringComparison.Ordinal));
        var byFile = files.ToDictionary(Path.GetFullPath, file => XDocument.Load(file));
        string NameOf(string file) =>
            byFile[file].Descendants("AssemblyName").FirstOrDefault()?.Value ?? Path.GetFileNameWithoutExtension(file);

        return byFile.ToDictionary(
            pair => NameOf(pair.Key),
            pair => new Project(
                NameOf(pair.Key),
                RepositoryPath(pair.Key),
                // A source generator runs in the compiler: the project it serves does not reference its assembly.
                [.. pair.Value.Descendants("ProjectReference")
                    .Where(static r => (string?)r.Attribute("OutputItemType") != "Analyzer")
                    .Select(r => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(pair.Key)!, r.Attribute("Include")!.Value)))
                    .Select(target => byFile.ContainsKey(target) ? NameOf(target) : "(missing) " + RepositoryPath(target))],
                [.. pair.Value.Descendants("InternalsVisibleTo").Select(i => i.Attribute("Include")!.Value)]),
            StringComparer.Ordinal);
    }
}

/// <param name="AssemblyName">What the project builds.</param>
/// <param name="File">The project file, from the repository's root.</param>
/// <param name="References">The assemblies of the projects it references directly.</param>
/// <param name="InternalsVisibleTo">The assemblies it shows its internals to.</param>
public sealed record Project(string AssemblyName, string File, IReadOnlyList<string> References, IReadOnlyList<string> InternalsVisibleTo)
{
    /// <summary>A library, the executable or a tool: what ships, as against tests, their support and benchmarks.</summary>
    public bool Ships => File.StartsWith("src/", StringComparison.Ordinal) || File.StartsWith("tools/", StringComparison.Ordinal);
}
