using Tovrin.ContentBuilder.Actors;
using Tovrin.ContentBuilder.Config;
using Tovrin.ContentBuilder.Cutscenes;
using Tovrin.ContentBuilder.Media;
using Tovrin.ContentBuilder.Navigation;
using Tovrin.ContentBuilder.Packages;
using Tovrin.ContentBuilder.Scenes;
using Tovrin.Common.Resource;

namespace Tovrin.ContentBuilder;

/// <summary>The demo content's sources in a repository, and building them into a packaged content folder (tests use it).</summary>
public static class DemoContent
{
    /// <summary>The repository's content/ folder above <paramref name="startFolder"/>, or none.</summary>
    public static string? FindSources(string startFolder)
    {
        for (var dir = new DirectoryInfo(startFolder); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Tovrin.slnx")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// The config databases, the scene packages (with their navigation), the actors (with the built-in base
    /// controller), the cutscenes, the sounds, the other packages and the manifest, without the scripts (nor the demo video, which takes ffmpeg).
    /// </summary>
    public static void BuildPackagesAndTables(string sources, string output)
    {
        var bundles = Path.Combine(output, PackageLayout.BundleFolder);
        ConfigTableBuilder.Build(Path.Combine(sources, "tables"), Path.Combine(bundles, PackageLayout.ConfigFolder));
        var scenes = SceneBuilder.Build(Path.Combine(sources, "scenes"), bundles, new SceneNavigationBaker().Bake);
        var actors = ActorContentBuilder.Build(Path.Combine(sources, "actors"), output);
        var cutscenes = CutsceneBuilder.Build(Path.Combine(sources, "cutscenes"), bundles);
        var pictures = LoadingPictures.Build(bundles);
        var sounds = SoundBuilder.Build(bundles);
        PackageBuilder.Build(Path.Combine(sources, "packages"), output, [.. scenes, .. actors, .. cutscenes, .. pictures, .. sounds]);

        // The packaged notice list the login panel falls back on when no notice address answers, as a packaged client has it.
        var notices = Path.Combine(sources, "StreamingAssets", "server_notice.xml");
        if (File.Exists(notices))
        {
            File.Copy(notices, Path.Combine(output, "server_notice.xml"), overwrite: true);
        }
    }
}
