using System.CommandLine;
using Tovrin.ContentBuilder.Config;
using Tovrin.ContentBuilder.Navigation;
using Tovrin.ContentBuilder.Packages;
using Tovrin.ContentBuilder.Scenes;
using Tovrin.ContentBuilder.Scripts;
using Tovrin.Common.Resource;

namespace Tovrin.ContentBuilder;

/// <summary>Builds the demo content in content/ into the packaged content folder.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var contentOption = new Option<DirectoryInfo>("--content")
        {
            Description = "the content sources folder",
            DefaultValueFactory = _ => new DirectoryInfo("content"),
        };
        var outOption = new Option<DirectoryInfo>("--out")
        {
            Description = "the packaged content folder to write",
            DefaultValueFactory = _ => new DirectoryInfo(Path.Combine("build", "content")),
        };
        var root = new RootCommand("Builds the client's content packages and config databases")
        {
            contentOption,
            outOption,
        };
        root.SetAction(parse => Build(parse.GetValue(contentOption)!, parse.GetValue(outOption)!));
        return root.Parse(args).Invoke();
    }

    private static int Build(DirectoryInfo content, DirectoryInfo output)
    {
        try
        {
            var bundleRoot = Path.Combine(output.FullName, PackageLayout.BundleFolder);
            var configFolder = Path.Combine(bundleRoot, PackageLayout.ConfigFolder);
            var (sheets, configs) = ConfigTableBuilder.Build(Path.Combine(content.FullName, "tables"), configFolder);
            Console.WriteLine($"config databases: {sheets} sheets, {configs} named configs -> {configFolder}");
            var baker = new SceneNavigationBaker();
            var scenes = SceneBuilder.Build(Path.Combine(content.FullName, "scenes"), bundleRoot, baker.Bake);
            Console.WriteLine($"scene packages: {scenes.Count} -> {bundleRoot}");
            var contentPackages = PackageBuilder.Build(Path.Combine(content.FullName, "packages"), output.FullName, scenes);
            Console.WriteLine($"packages: {contentPackages} and the manifest -> {bundleRoot}");
            var luaSources = Path.Combine(content.FullName, "lua");
            if (Directory.Exists(luaSources))
            {
                var packages = ScriptPackageBuilder.Build(luaSources, bundleRoot);
                Console.WriteLine($"script packages: {packages} per script folder -> {bundleRoot}");
            }
            var documents = CopyTree(Path.Combine(content.FullName, "StreamingAssets"), output.FullName);
            Console.WriteLine($"packaged documents: {documents} files -> {output.FullName}");

            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>Copies the packaged documents (service configuration and the like) as they are; returns the count.</summary>
    public static int CopyTree(string source, string target)
    {
        if (!Directory.Exists(source))
        {
            return 0;
        }

        var count = 0;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination, overwrite: true);
            count++;
        }

        return count;
    }
}
