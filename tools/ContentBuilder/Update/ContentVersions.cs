using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Xml;
using System.Xml.Linq;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.ContentBuilder.Update;

/// <summary>One entry of a bundle list as the builder writes it.</summary>
public sealed record BundleEntry(string BundleName, uint Crc, uint Size, string Md5, bool Stream = false);

/// <summary>
/// What the update needs of a build: the configuration databases zipped ("sheet_config.dat" travels as
/// "sheet_config_dat.zip"), the packaged bundle list (package "DataAndroid/filelist", text asset "FileList"), and
/// content versions for the sandbox's file server: "{versions}/{resource version}/DataAndroid/" with every file of
/// that version and its list (package "filelist", text asset "fileList"). The next version is the demo content
/// with the sources under content/update laid over it, built the same way, so only the packages those sources
/// touch differ.
/// </summary>
public static class ContentVersions
{
    public const string ListPackage = "filelist";
    public const string PartialListPackage = "filelist1";
    public const string PackagedListAsset = "FileList";
    public const string ServerListAsset = "fileList";
    public const string PartialListAsset = "fileList1";
    public const string UpdateSources = "update";

    /// <summary>Zips each configuration database of a folder as "name_ext.zip" (one entry) and removes the plain file.</summary>
    public static int PackConfigs(string configFolder)
    {
        if (!Directory.Exists(configFolder))
        {
            return 0;
        }

        var count = 0;
        foreach (var file in Directory.EnumerateFiles(configFolder, "*.dat").Order(StringComparer.Ordinal).ToList())
        {
            var name = Path.GetFileName(file);
            var zip = Path.Combine(configFolder, PackageLayout.ZippedConfigName(file));
            PackageBuilder.WriteZip(zip, [(name, File.ReadAllBytes(file))]);
            File.Delete(file);
            count++;
        }

        return count;
    }

    /// <summary>Every file of a bundle folder (its lists and their signatures excepted) with its checksums, in path order.</summary>
    public static List<BundleEntry> ListBundles(string bundleFolder)
    {
        var entries = new List<BundleEntry>();
        foreach (var file in Directory.EnumerateFiles(bundleFolder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(bundleFolder, file).Replace('\\', '/');
            if (name is ListPackage or PartialListPackage || name.EndsWith(".tmp", StringComparison.Ordinal)
                || name.EndsWith(ContentSignature.Suffix, StringComparison.Ordinal))
            {
                continue;
            }

            // The client refuses any other name in a list: a build must fail rather than publish one.
            if (PackageLayout.ListedNameProblem(name) is { } problem)
            {
                throw new InvalidDataException("The bundle file \"" + name + "\" cannot be listed: " + problem);
            }

            entries.Add(Describe(name, File.ReadAllBytes(file)));
        }

        entries.Sort((a, b) => string.CompareOrdinal(a.BundleName, b.BundleName));
        return entries;
    }

    /// <summary>The list entry of one file.</summary>
    public static BundleEntry Describe(string bundleName, byte[] bytes) =>
        new(bundleName, System.IO.Hashing.Crc32.HashToUInt32(bytes), (uint)bytes.Length, Convert.ToHexStringLower(MD5.HashData(bytes)));

    /// <summary>A bundle list's JSON text, in the client's format.</summary>
    public static string ToJson(IEnumerable<BundleEntry> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("m_FileList");
            foreach (var entry in entries)
            {
                writer.WriteStartObject();
                writer.WriteString("bundleName", entry.BundleName);
                writer.WriteNumber("crc", entry.Crc);
                writer.WriteNumber("size", entry.Size);
                writer.WriteString("md5", entry.Md5);
                writer.WriteBoolean("stream", entry.Stream);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Writes a list package: one text asset holding the list.</summary>
    public static void WriteListPackage(string file, string assetName, IEnumerable<BundleEntry> entries) =>
        PackageBuilder.WritePackage(file, Path.GetFileName(file),
            [new PackageAssetSource(assetName, AssetKinds.Text, assetName + ".json", Encoding.UTF8.GetBytes(ToJson(entries)))]);

    /// <summary>The packaged list of a packaged content folder: every file of its bundle folder.</summary>
    public static int WritePackagedList(string contentFolder)
    {
        var bundles = Path.Combine(contentFolder, PackageLayout.BundleFolder);
        var entries = ListBundles(bundles);
        WriteListPackage(Path.Combine(bundles, ListPackage), PackagedListAsset, entries);
        return entries.Count;
    }

    /// <summary>
    /// Publishes a built content folder as a server version: its bundle folder's files copied to
    /// "{versions}/{resVersion}/DataAndroid/" with the list of them. Returns the version's folder.
    /// </summary>
    public static string Publish(string contentFolder, string versionsFolder, int resVersion)
    {
        var source = Path.Combine(contentFolder, PackageLayout.BundleFolder);
        var target = Path.Combine(versionsFolder, resVersion.ToString(CultureInfo.InvariantCulture), PackageLayout.BundleFolder);
        if (Directory.Exists(target))
        {
            Directory.Delete(target, recursive: true);
        }

        var entries = ListBundles(source);
        foreach (var entry in entries)
        {
            var to = Path.Combine(target, entry.BundleName);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(source, entry.BundleName), to);
        }

        WriteListPackage(Path.Combine(target, ListPackage), ServerListAsset, entries);
        return Path.GetDirectoryName(target)!;
    }

    /// <summary>
    /// Builds the next content version (the sources with content/update laid over them) with
    /// <paramref name="build"/> and publishes it as the packaged version + 1, its lists signed with
    /// <paramref name="signingKey"/> when there is one; returns that version, or 0 when the sources have no update folder.
    /// </summary>
    public static int BuildNextVersion(string contentSources, string packagedFolder, string versionsFolder, Action<string, string> build,
        ECDsa? signingKey = null)
    {
        var overlay = Path.Combine(contentSources, UpdateSources);
        if (!Directory.Exists(overlay))
        {
            return 0;
        }

        var version = ReadResVersion(Path.Combine(packagedFolder, "res_version.xml")) + 1;
        var staging = Path.Combine(Path.GetTempPath(), "tovrin-content-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + version.ToString(CultureInfo.InvariantCulture));
        var sources = Path.Combine(staging, "sources");
        var output = Path.Combine(staging, "out");
        try
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }

            CopyTree(contentSources, sources, skipTop: UpdateSources);
            CopyTree(overlay, sources, skipTop: null);
            build(sources, output);
            var published = Publish(output, versionsFolder, version);
            if (signingKey != null)
            {
                ContentSigning.SignVersion(published, signingKey);
            }

            return version;
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    /// <summary>The resource version integer of a "res_version.xml" (Major × 10000000 + Minor × 100000 + Binary × 1000 + Resource).</summary>
    public static int ReadResVersion(string file)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(file, settings);
        var root = XDocument.Load(reader).Root ?? throw new InvalidDataException(file + ": no document");
        int Part(string name, int fallback) =>
            root.Element(name) is { } element ? int.Parse(element.Value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture) : fallback;

        return (Part("Major", 1) * 10000000) + (Part("Minor", 0) * 100000) + (Part("Binary", 0) * 1000) + Part("Resource", 0);
    }

    private static void CopyTree(string source, string target, string? skipTop)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            if (skipTop != null && relative.Split(Path.DirectorySeparatorChar)[0] == skipTop)
            {
                continue;
            }

            var to = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }
}
