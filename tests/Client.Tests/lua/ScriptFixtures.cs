using System.Text;
using Tovrin.ContentBuilder.Scripts;

namespace Tovrin.Tests.Lua;

/// <summary>Script folders for tests: small packages written on the spot, or the demo scripts of content/lua.</summary>
internal static class ScriptFixtures
{
    /// <summary>Writes the packages into "{bundleRoot}/{folder}" with the index listing them in the order given.</summary>
    public static string WriteFolder(string bundleRoot, string folder, params (string Package, (string Module, string Source)[] Modules)[] packages)
    {
        var path = Path.Combine(bundleRoot, folder);
        ScriptPackageBuilder.WriteFolder(
            path,
            [.. packages.Select(p => (p.Package, (IReadOnlyList<(string, byte[])>)[.. p.Modules.Select(m => (m.Module, Encoding.UTF8.GetBytes(m.Source)))]))]);
        return path;
    }

    /// <summary>Builds the demo scripts into both script folders under the bundle root.</summary>
    public static void InstallDemoScripts(string bundleRoot) => ScriptPackageBuilder.Build(DemoSources, bundleRoot);

    /// <summary>The repository's content/lua, found above the test's build output.</summary>
    public static string DemoSources =>
        ScriptPackageBuilder.FindRepositorySources(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("content/lua not found above " + AppContext.BaseDirectory);
}
