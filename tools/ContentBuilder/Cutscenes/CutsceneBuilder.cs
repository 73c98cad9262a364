using System.Text.Json;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.ContentBuilder.Cutscenes;

/// <summary>
/// Builds each folder of content/cutscenes (a "timeline.json") into the package "cutscene/&lt;name&gt;.bundle": the
/// timeline "&lt;name&gt;_timeline" and the cutscene template "&lt;name&gt;", whose root carries the director playing it
/// and an empty child per bound track, which the cutscene player fills with the camera and the actors.
/// </summary>
public static class CutsceneBuilder
{
    public const string BundleFolder = "cutscene";

    /// <summary>Writes the packages under <paramref name="bundleFolder"/>; returns them for the manifest.</summary>
    public static List<(string Package, IEnumerable<string> Dependencies)> Build(string sourceFolder, string bundleFolder)
    {
        var built = new List<(string, IEnumerable<string>)>();
        if (!Directory.Exists(sourceFolder))
        {
            return built;
        }

        foreach (var folder in Directory.EnumerateDirectories(sourceFolder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder).ToLowerInvariant();
            var file = Path.Combine(folder, "timeline.json");
            if (!File.Exists(file))
            {
                continue;
            }

            var json = File.ReadAllBytes(file);

            // A timeline that the client would refuse fails the build here, with the client's own message.
            var timeline = TimelineAsset.Parse(name, json);
            var bundle = $"{BundleFolder}/{name}{PackageLayout.BundleExtension}";
            if (!PackageLayout.IsSafeBundlePath(bundle))
            {
                throw new InvalidDataException($"{folder}: the folder does not make a valid bundle path");
            }

            PackageBuilder.WritePackage(Path.Combine(bundleFolder, bundle), bundle,
            [
                new PackageAssetSource(name + "_timeline", AssetKinds.Timeline, "timeline.json", json),
                new PackageAssetSource(name, AssetKinds.Template, name + ".json", Template(name, timeline)),
            ]);
            built.Add((bundle, []));
        }

        return built;
    }

    private static byte[] Template(string name, TimelineAsset timeline)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", nameof(PlayableDirector));
            w.WriteStartObject("fields");
            w.WriteString(nameof(PlayableDirector.TimelineName), name + "_timeline");
            w.WriteStartObject(nameof(PlayableDirector.Timeline));
            w.WriteString("asset", name + "_timeline");
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteStartArray("children");
            foreach (var binding in timeline.Tracks.Select(static t => t.Binding).Where(static b => b.Length > 0).Distinct(StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", binding);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return stream.ToArray();
    }
}
