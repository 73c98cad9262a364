using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>Builds the demo content's packages into a folder and opens the UI demo panel's package.</summary>
internal static class UiDemoPanel
{
    public const string Bundle = "prefab/ui/panel/uidemopanel.bundle";

    public static ContentPackage Open(string folder)
    {
        var sources = RepositoryPackages(AppContext.BaseDirectory) ?? throw new InvalidOperationException("the repository's content/packages folder was not found");
        PackageBuilder.Build(sources, folder);
        return ContentPackage.Open(Path.Combine(folder, "DataAndroid", Bundle));
    }

    /// <summary>A copy of the demo panel in the scene.</summary>
    public static SceneObject Instantiate(string folder) =>
        SceneObject.Instantiate((SceneObject)Open(folder).LoadAsset("UIDemoPanel"));

    private static string? RepositoryPackages(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "packages");
            if (File.Exists(Path.Combine(dir.FullName, "Tovrin.slnx")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
