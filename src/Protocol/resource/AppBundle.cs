using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tovrin.Common.Resource;

/// <summary>
/// The signed application bundle, shared by the content builder that makes one and the client that installs it.
/// A bundle is a zip archive of one published application: its files under "app/", a manifest "bundle.json"
/// (the version, the executable and every file with its size, SHA-256 and whether it is executable) and
/// "bundle.sig", the ECDSA P-256 signature (r then s) of the SHA-256 of the line "tovrin-app-bundle/1" and a
/// newline followed by the manifest's bytes. Only the manifest is signed; every file is held to its entry, so one
/// pass over the archive proves it. Nothing outside the manifest is unpacked, and no name may leave its folder.
/// </summary>
public static class AppBundle
{
    public const string ManifestName = "bundle.json";
    public const string SignatureName = "bundle.sig";
    public const string FilesFolder = "app/";

    /// <summary>Where the client's setting lives: the public key (PEM) in the packaged content folder.</summary>
    public const string PublicKeyFileName = "app_key.pem";

    /// <summary>The file an unpacked version carries its version in (the application reads it at start).</summary>
    public const string VersionFileName = "app-version";

    /// <summary>A manifest longer than this is no manifest.</summary>
    public const int MaxManifestBytes = 4 * 1024 * 1024;

    /// <summary>An application larger than this unpacked is refused (positions and sizes of a package are 32-bit).</summary>
    public const long MaxUnpackedBytes = int.MaxValue;

    private const string Context = "tovrin-app-bundle/1\n";

    /// <summary>Makes a signed bundle of an application folder; the executable is named relative to it.</summary>
    public static void Create(string appFolder, string version, string executable, ECDsa key, string output)
    {
        var files = new List<AppBundleFile>();
        foreach (var path in Directory.EnumerateFiles(appFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(appFolder, path).Replace('\\', '/');
            if (name == VersionFileName)
            {
                continue;
            }

            if (PackageLayout.ListedNameProblem(name) is { } problem)
            {
                throw new InvalidDataException("\"" + name + "\" cannot be bundled: " + problem);
            }

            using var stream = File.OpenRead(path);
            var executableBit = !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;
            files.Add(new AppBundleFile(name, stream.Length, Convert.ToHexStringLower(SHA256.HashData(stream)), executableBit));
        }

        var manifest = JsonSerializer.SerializeToUtf8Bytes(new AppBundleManifest(version, executable, files), AppBundleJson.Default.AppBundleManifest);
        var temporary = output + ".tmp";
        using (var zip = ZipFile.Open(temporary, ZipArchiveMode.Create))
        {
            Write(zip, ManifestName, manifest);
            Write(zip, SignatureName, Sign(key, manifest));
            foreach (var file in files)
            {
                zip.CreateEntryFromFile(Path.Combine(appFolder, file.Path), FilesFolder + file.Path, CompressionLevel.Fastest);
            }
        }

        File.Move(temporary, output, overwrite: true);
    }

    public static byte[] Sign(ECDsa key, ReadOnlySpan<byte> manifest) =>
        key.SignHash(Digest(manifest), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>
    /// Reads and checks a bundle's manifest: signed by the key, well formed, every name a plain relative path and the
    /// version a release version ("a.b.c"). None, with the reason, when any of that fails; the reason never quotes
    /// key or signature bytes.
    /// </summary>
    public static AppBundleManifest? ReadManifest(ZipArchive zip, ECDsa key, out string reason)
    {
        var manifestBytes = ReadSmall(zip, ManifestName, MaxManifestBytes);
        var signature = ReadSmall(zip, SignatureName, ContentSignature.Length + 1);
        if (manifestBytes == null || signature == null)
        {
            reason = "it has no manifest or no signature";
            return null;
        }

        if (signature.Length != ContentSignature.Length || !VerifySignature(key, manifestBytes, signature))
        {
            reason = "its signature does not match it";
            return null;
        }

        AppBundleManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize(manifestBytes, AppBundleJson.Default.AppBundleManifest);
        }
        catch (JsonException)
        {
            manifest = null;
        }

        reason = manifest == null ? "its manifest cannot be read" : Problem(manifest) ?? string.Empty;
        return reason.Length == 0 ? manifest : null;
    }

    /// <summary>
    /// Unpacks a checked manifest's files into an empty folder, each held to its size and hash; an archive entry the
    /// manifest does not name, or a listed file missing, fails the whole. False with the reason; the caller removes
    /// the folder.
    /// </summary>
    public static bool Extract(ZipArchive zip, AppBundleManifest manifest, string folder, out string reason)
    {
        var root = Path.GetFullPath(folder);
        var byName = manifest.Files.ToDictionary(f => FilesFolder + f.Path, StringComparer.Ordinal);
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName is ManifestName or SignatureName)
            {
                continue;
            }

            if (!byName.TryGetValue(entry.FullName, out var file) || !done.Add(entry.FullName))
            {
                reason = "it holds \"" + Printable(entry.FullName) + "\", which its manifest does not name once";
                return false;
            }

            var target = Path.GetFullPath(Path.Combine(root, file.Path));
            if (!target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                reason = "\"" + Printable(file.Path) + "\" leaves its folder";
                return false;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (!Unpack(entry, file, target))
            {
                reason = "\"" + file.Path + "\" is not the file its manifest names";
                return false;
            }
        }

        if (done.Count != byName.Count)
        {
            reason = "files its manifest names are missing";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    private static bool Unpack(ZipArchiveEntry entry, AppBundleFile file, string target)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead
                | (file.Executable ? UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute : 0);
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var input = entry.Open();
        using var output = new FileStream(target, options);
        var buffer = new byte[81920];
        long total = 0;
        int read;

        // The size is the manifest's, not the archive's: a body longer than its entry stops at one byte too many.
        while ((read = input.Read(buffer, 0, (int)Math.Min(buffer.Length, file.Size - total + 1))) > 0)
        {
            total += read;
            if (total > file.Size)
            {
                return false;
            }

            hash.AppendData(buffer, 0, read);
            output.Write(buffer, 0, read);
        }

        return total == file.Size && Convert.ToHexStringLower(hash.GetHashAndReset()) == file.Sha256;
    }

    private static string? Problem(AppBundleManifest manifest)
    {
        if (ReleaseVersion(manifest.Version) < 0)
        {
            return "its version is not a release version";
        }

        if (manifest.Files is not { Count: > 0 } files)
        {
            return "its manifest names no files";
        }

        long total = 0;
        foreach (var file in files)
        {
            if (file == null || PackageLayout.ListedNameProblem(file.Path) is not null || file.Path == VersionFileName)
            {
                return "its manifest names a file that is no plain relative path";
            }

            if (file.Size < 0 || file.Sha256 is not { Length: 64 } || (total += file.Size) > MaxUnpackedBytes)
            {
                return "its manifest gives a file no usable size or hash";
            }
        }

        if (files.Select(f => f.Path).Distinct(StringComparer.Ordinal).Count() != files.Count)
        {
            return "its manifest names a file twice";
        }

        return files.Any(f => f.Path == manifest.Executable && f.Executable) ? null : "its executable is not one of its executable files";
    }

    /// <summary>"a.b.c" as a × 10000 + b × 100 + c (each part 0..99), else −1.</summary>
    public static int ReleaseVersion(string? text)
    {
        var parts = text?.Split('.');
        if (parts is not { Length: 3 })
        {
            return -1;
        }

        var value = 0;
        foreach (var part in parts)
        {
            if (part.Length is < 1 or > 2 || !int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                return -1;
            }

            value = (value * 100) + n;
        }

        return value;
    }

    private static bool VerifySignature(ECDsa key, byte[] manifest, byte[] signature)
    {
        try
        {
            return key.VerifyHash(Digest(manifest), signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static byte[] Digest(ReadOnlySpan<byte> manifest)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(Context));
        hash.AppendData(manifest);
        return hash.GetHashAndReset();
    }

    private static byte[]? ReadSmall(ZipArchive zip, string name, int max)
    {
        var entry = zip.GetEntry(name);
        if (entry == null || entry.Length > max)
        {
            return null;
        }

        using var stream = entry.Open();
        using var memory = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            if (memory.Length + read > max)
            {
                return null;
            }

            memory.Write(buffer, 0, read);
        }

        return memory.ToArray();
    }

    private static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        using var stream = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
        stream.Write(bytes);
    }

    private static string Printable(string name) =>
        new([.. name.Take(120).Select(c => char.IsControl(c) ? '?' : c)]);
}

/// <summary>What a bundle holds: its version ("a.b.c"), the executable to start, and its files.</summary>
public sealed record AppBundleManifest(string Version, string Executable, IReadOnlyList<AppBundleFile> Files);

/// <summary>One file of a bundle: its path under the version's folder, size, SHA-256 (lower-case hex) and mode.</summary>
public sealed record AppBundleFile(string Path, long Size, string Sha256, bool Executable);

/// <summary>The manifest's JSON, written at build time: the native client makes no serializer at run time.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower)]
[JsonSerializable(typeof(AppBundleManifest))]
internal sealed partial class AppBundleJson : JsonSerializerContext;
