using System.IO.Compression;
using System.Text.Json;

/// <summary>
/// One script package: a content package (a zip with "package.json" listing its assets by name, kind and
/// file) whose text assets are scrambled modules. The archive stays open so modules are read only when first
/// required; nothing is unpacked up front.
/// </summary>
public sealed class ScriptPackage : IDisposable
{
    public const string ManifestEntry = "package.json";

    /// <summary>Largest module read out of a package; a bigger entry is refused before anything is allocated.</summary>
    public const long MaxAssetBytes = 16L << 20;

    private const long MaxManifestBytes = 1L << 20;

    private readonly ZipArchive m_archive;
    private readonly Dictionary<string, string> m_files;

    private ScriptPackage(string name, ZipArchive archive, Dictionary<string, string> files)
    {
        Name = name;
        m_archive = archive;
        m_files = files;
    }

    /// <summary>The package name from its manifest.</summary>
    public string Name { get; }

    public IReadOnlyCollection<string> AssetNames => m_files.Keys;

    /// <summary>Opens a package file; throws <see cref="InvalidDataException"/> naming what is wrong with it.</summary>
    public static ScriptPackage Open(string path)
    {
        var stream = File.OpenRead(path);
        ZipArchive? archive = null;
        try
        {
            archive = new ZipArchive(stream, ZipArchiveMode.Read);
            var manifest = archive.GetEntry(ManifestEntry) ?? throw new InvalidDataException("no " + ManifestEntry);
            if (manifest.Length > MaxManifestBytes)
            {
                throw new InvalidDataException(ManifestEntry + " is too large");
            }

            using var json = JsonDocument.Parse(ReadEntry(manifest));
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException(ManifestEntry + " is not an object");
            }

            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("assets", out var assets) && assets.ValueKind == JsonValueKind.Array)
            {
                foreach (var asset in assets.EnumerateArray())
                {
                    if (asset.ValueKind == JsonValueKind.Object
                        && asset.TryGetProperty("name", out var an) && an.ValueKind == JsonValueKind.String
                        && asset.TryGetProperty("file", out var af) && af.ValueKind == JsonValueKind.String)
                    {
                        files[an.GetString()!] = af.GetString()!;
                    }
                }
            }

            return new ScriptPackage(name, archive, files);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            archive?.Dispose();
            stream.Dispose();
            throw new InvalidDataException(e.Message, e);
        }
        catch
        {
            archive?.Dispose();
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The bytes of the asset with that name; null when the package has no such asset or file.</summary>
    public byte[]? ReadAsset(string assetName)
    {
        if (!m_files.TryGetValue(assetName, out var file))
        {
            return null;
        }

        var entry = m_archive.GetEntry(file);
        if (entry == null)
        {
            return null;
        }

        if (entry.Length > MaxAssetBytes)
        {
            throw new InvalidDataException(assetName + " is larger than " + MaxAssetBytes + " bytes");
        }

        return ReadEntry(entry);
    }

    public void Dispose() => m_archive.Dispose();

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(bytes);
        return bytes;
    }
}
