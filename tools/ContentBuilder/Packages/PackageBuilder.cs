using System.IO.Compression;
using System.Text.Json;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.ContentBuilder.Packages;

/// <summary>One asset to pack: its name, kind, the archive entry name and the bytes.</summary>
public sealed record PackageAssetSource(string Name, string Kind, string File, byte[] Data);

/// <summary>
/// Builds packages (<c>*.bundle</c>) and the manifest package "DataAndroid" into a packaged content folder.
/// Sources live under content/packages/: every folder holding a <c>package.json</c> (assets with name, kind and
/// file relative to that folder; dependencies as bundle paths) becomes the bundle named by its folder path
/// plus ".bundle" (content/packages/prefab/fx/spark → prefab/fx/spark.bundle). Tests call it to make fixtures.
/// </summary>
public static class PackageBuilder
{
    public const string ManifestAssetName = "AssetBundleManifest";
    public const string ManifestFile = "manifest.json";

    /// <summary>Writes one package file (through a temporary file, so a failed build leaves no half package).</summary>
    public static void WritePackage(string file, string name, IEnumerable<PackageAssetSource> assets, IEnumerable<string>? dependencies = null)
    {
        var list = assets.ToList();
        var descriptor = new PackageDescriptor(name, [.. list.Select(a => new PackageAssetInfo(a.Name, a.Kind, a.File))],
            [.. dependencies ?? []]);
        // Check it the way the client will read it.
        PackageDescriptor.Parse(descriptor.ToJson());
        WriteZip(file, [(PackageDescriptor.FileName, descriptor.ToJson()), .. list.DistinctBy(a => a.File).Select(a => (a.File, a.Data))]);
    }

    // Every entry carries the same time, so the same sources always build the same bytes: a content version
    // differs from the one before only in the packages its sources changed.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes an archive of raw entries (also for hostile fixtures that no valid package would hold).</summary>
    public static void WriteZip(string file, IEnumerable<(string Entry, byte[] Data)> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var temp = file + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            foreach (var (entry, data) in entries)
            {
                var item = zip.CreateEntry(entry, CompressionLevel.Optimal);
                item.LastWriteTime = s_entryTime;
                using var output = item.Open();
                output.Write(data);
            }
        }

        File.Move(temp, file, overwrite: true);
    }

    /// <summary>Writes the manifest package "DataAndroid" into a bundle folder; refuses a dependency cycle.</summary>
    public static void WriteManifest(string bundleFolder, IEnumerable<(string Package, IEnumerable<string> Dependencies)> packages)
    {
        var json = ContentManifest.Write(packages);
        ContentManifest.Parse(ManifestAssetName, json);
        WritePackage(Path.Combine(bundleFolder, PackageLayout.BundleFolder), PackageLayout.BundleFolder,
            [new PackageAssetSource(ManifestAssetName, AssetKinds.Manifest, ManifestFile, json)]);
    }

    /// <summary>
    /// Builds every package source under <paramref name="sourceFolder"/> into the bundle folder of
    /// <paramref name="contentFolder"/> and writes the manifest, which also lists the packages other builders already
    /// wrote there (<paramref name="built"/>); returns the number of packages built from sources.
    /// </summary>
    public static int Build(string sourceFolder, string contentFolder, IEnumerable<(string Package, IEnumerable<string> Dependencies)>? built = null)
    {
        var bundleFolder = Path.Combine(contentFolder, PackageLayout.BundleFolder);
        var packages = new List<(string, IEnumerable<string>)>(built ?? []);
        if (Directory.Exists(sourceFolder))
        {
            foreach (var descriptorFile in Directory.EnumerateFiles(sourceFolder, PackageDescriptor.FileName, SearchOption.AllDirectories)
                         .Order(StringComparer.Ordinal))
            {
                var folder = Path.GetDirectoryName(descriptorFile)!;
                var bundlePath = Path.GetRelativePath(sourceFolder, folder).Replace('\\', '/').ToLowerInvariant()
                    + PackageLayout.BundleExtension;
                if (!PackageLayout.IsSafeBundlePath(bundlePath))
                {
                    throw new InvalidDataException($"{descriptorFile}: the folder does not make a valid bundle path");
                }

                var (assets, dependencies) = ReadSource(descriptorFile, folder);
                WritePackage(Path.Combine(bundleFolder, bundlePath), bundlePath, assets, dependencies);
                packages.Add((bundlePath, dependencies));
            }
        }

        WriteManifest(bundleFolder, packages);
        return packages.Count - (built?.Count() ?? 0);
    }

    private static (List<PackageAssetSource> Assets, List<string> Dependencies) ReadSource(string descriptorFile, string folder)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(descriptorFile));
            var root = document.RootElement;
            var assets = new List<PackageAssetSource>();
            if (root.TryGetProperty("assets", out var list))
            {
                foreach (var item in list.EnumerateArray())
                {
                    var name = item.GetProperty("name").GetString()!;
                    var kind = item.GetProperty("kind").GetString()!;
                    var file = item.GetProperty("file").GetString()!;
                    var source = Path.GetFullPath(Path.Combine(folder, file));
                    if (!source.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(source))
                    {
                        throw new InvalidDataException($"{descriptorFile}: the asset \"{name}\" names \"{file}\", which is not a file of the package folder");
                    }

                    assets.Add(new PackageAssetSource(name, kind, file.Replace('\\', '/'), File.ReadAllBytes(source)));
                }
            }

            var dependencies = root.TryGetProperty("dependencies", out var deps)
                ? deps.EnumerateArray().Select(d => d.GetString()!).ToList()
                : [];
            return (assets, dependencies);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"{descriptorFile}: {e.Message}", e);
        }
    }
}
