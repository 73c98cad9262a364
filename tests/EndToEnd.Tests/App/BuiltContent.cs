namespace Tovrin.Tests.App;

/// <summary>
/// The client's whole packaged content, as the content builder makes it from content/ (config databases, scene,
/// actor and script packages, the packaged documents), built once per process; a run copies it into its own folder.
/// </summary>
public static class BuiltContent
{
    private static readonly Lazy<string> s_folder = new(Build);

    /// <summary>Copies the built content into <paramref name="target"/> and answers it.</summary>
    public static string CopyTo(string target)
    {
        Tovrin.ContentBuilder.Program.CopyTree(s_folder.Value, target);
        return target;
    }

    private static string Build()
    {
        var sources = Tovrin.ContentBuilder.DemoContent.FindSources(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content/ above the test");
        var output = Path.Combine(Path.GetTempPath(), "tovrin-built-content-" + Environment.ProcessId);
        if (Directory.Exists(output))
        {
            Directory.Delete(output, recursive: true);
        }

        var code = Tovrin.ContentBuilder.Program.Main(["--content", sources, "--out", output]);
        return code == 0 ? output : throw new InvalidOperationException("the content build failed");
    }
}
