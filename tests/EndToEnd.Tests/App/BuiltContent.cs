using Tovrin.ContentBuilder;

namespace Tovrin.Tests.App;

/// <summary>
/// The demo content the end-to-end tests run on, built once per process from content/ into the temporary folder:
/// the packages and tables alone (<see cref="PackagesAndTables"/>), or the client's whole packaged content as the
/// content builder makes it (config databases, scene, actor and script packages, the packaged documents), which a
/// run copies into its own folder (<see cref="CopyTo"/>).
/// </summary>
public static class BuiltContent
{
    private static readonly Lazy<string> s_packagesAndTables = new(() => Build("tovrin-demo-world-", static (sources, output) =>
    {
        DemoContent.BuildPackagesAndTables(sources, output);
        return true;
    }));

    private static readonly Lazy<string> s_whole = new(() => Build("tovrin-built-content-", static (sources, output) =>
        Program.Main(["--content", sources, "--out", output]) == 0));

    /// <summary>The packages and config tables, shared read-only by every fixture of the process.</summary>
    public static string PackagesAndTables => s_packagesAndTables.Value;

    /// <summary>Copies the whole built content into <paramref name="target"/> and answers it.</summary>
    public static string CopyTo(string target)
    {
        Program.CopyTree(s_whole.Value, target);
        return target;
    }

    private static string Build(string prefix, Func<string, string, bool> build)
    {
        var sources = DemoContent.FindSources(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content/ above the test");
        var output = Path.Combine(Path.GetTempPath(), prefix + Environment.ProcessId);
        if (Directory.Exists(output))
        {
            Directory.Delete(output, recursive: true);
        }

        return build(sources, output) ? output : throw new InvalidOperationException("the content build failed");
    }
}
