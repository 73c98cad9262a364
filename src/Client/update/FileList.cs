using System.Globalization;
using System.Text;
using System.Text.Json;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>One entry of a bundle list: a bundle file, its checksums and size, and whether the package holds it.</summary>
public sealed class BundleInfo
{
    /// <summary>The bundle's path under the bundle folder, "/" as separator.</summary>
    public string? bundleName;

    /// <summary>The CRC-32 of the file as the build wrote it.</summary>
    public uint crc;

    public uint size;

    /// <summary>The MD5 of the file as the build wrote it, lower-case hexadecimal.</summary>
    public string? md5;

    /// <summary>True: read from the packaged folder; false: from the downloaded bundle folder.</summary>
    public bool stream;

    /// <summary>
    /// Whether two entries of one bundle count as the same content under a comparison mode. A missing entry, and
    /// any mode outside 1..4, counts as the same, so that only missing files are fetched then.
    /// </summary>
    public static bool Equals(BundleUpdateMode mode, BundleInfo? left, BundleInfo? right)
    {
        if (left == null || right == null)
        {
            return true;
        }

        return mode switch
        {
            BundleUpdateMode.Update_CRC => left.crc == right.crc,
            BundleUpdateMode.Update_MD5 => string.Equals(left.md5, right.md5, StringComparison.Ordinal),

            // The names say when a bundle must be fetched: 3 when both differ, 4 when either does.
            BundleUpdateMode.Update_CRCANDMD5 => left.crc == right.crc || string.Equals(left.md5, right.md5, StringComparison.Ordinal),
            BundleUpdateMode.Update_CRCORMD5 => left.crc == right.crc && string.Equals(left.md5, right.md5, StringComparison.Ordinal),
            _ => true,
        };
    }

    /// <summary>A copy of the entry (lists that are changed in place keep their own entries).</summary>
    public BundleInfo Clone() => new() { bundleName = bundleName, crc = crc, size = size, md5 = md5, stream = stream };
}

/// <summary>
/// A bundle list, in one JSON form for the local "filelist.txt", the server's lists and the packaged list:
/// <c>{"m_FileList":[{"bundleName":…,"crc":…,"size":…,"md5":…,"stream":…}]}</c>. Bundle files are never
/// checksummed in place: a bundle is current when its entries agree and its file exists.
/// </summary>
public sealed class FileList
{
    /// <summary>A list is at most this long; a longer text is no bundle list.</summary>
    public const int MaxEntries = 200_000;

    public List<BundleInfo?> m_FileList = [];

    /// <summary>The first entry of that name, or none.</summary>
    public BundleInfo? GetBundleInfo(string? bundleName) => GetBundleInfo(bundleName, m_FileList);

    /// <summary>Adds an entry of that name, or refreshes the one there; its packaged flag is the caller's to set.</summary>
    public BundleInfo AddBundleInfo(string bundleName, uint crc, uint size, string? md5)
    {
        var info = GetBundleInfo(bundleName);
        if (info == null)
        {
            info = new BundleInfo { bundleName = bundleName };
            m_FileList.Add(info);
        }

        info.crc = crc;
        info.size = size;
        info.md5 = md5;
        return info;
    }

    public static BundleInfo? GetBundleInfo(string? path, List<BundleInfo?>? dataList)
    {
        if (string.IsNullOrEmpty(path) || dataList == null)
        {
            return null;
        }

        foreach (var info in dataList)
        {
            if (info != null && string.Equals(info.bundleName, path, StringComparison.Ordinal))
            {
                return info;
            }
        }

        return null;
    }

    /// <summary>Whether the downloaded bundle folder holds the bundle. A name that would leave the folder is never there.</summary>
    public static bool FindLocalFile(string? dataPath) => LocalPath(ResourcePath.persistentBundlePath, dataPath) is { } file && File.Exists(file);

    /// <summary>Whether the packaged bundle folder holds the bundle.</summary>
    public static bool FindStreamFile(string? dataPath) =>
        !string.IsNullOrEmpty(dataPath) && PluginTool.AssetFileExist(ResourceConst.PkgBundleFolder + "/" + dataPath);

    /// <summary>Whether the packaged folder holds a file, given relative to the packaged folder itself.</summary>
    public static bool FindStreamFileEx(string? dataPath) => !string.IsNullOrEmpty(dataPath) && PluginTool.AssetFileExist(dataPath);

    /// <summary>
    /// The full path of a listed name under a folder, or null when the name is not one a content build writes
    /// (<see cref="PackageLayout.ListedNameProblem"/>) or would resolve outside the folder. Names arrive in lists
    /// from the server, so every one that becomes a path passes here.
    /// </summary>
    public static string? LocalPath(string folder, string? bundleName)
    {
        if (bundleName == null || PackageLayout.ListedNameProblem(bundleName) != null || !ResourcePath.IsSafeBundlePath(bundleName))
        {
            return null;
        }

        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, bundleName));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Why <see cref="LocalPath"/> refused a listed name, in words for the log.</summary>
    public static string RefusalReason(string? bundleName) =>
        PackageLayout.ListedNameProblem(bundleName) ?? "it would leave the bundle folder";

    /// <summary>
    /// The address of a listed bundle under a resource address: "{res}/DataAndroid/{name}", each segment of the
    /// name escaped. Callers pass names that <see cref="LocalPath"/> accepted, so escaping changes nothing there; it
    /// keeps the name from ever reading as more than a path.
    /// </summary>
    public static string ServerUrl(string resUrl, string bundleName) =>
        resUrl + "/" + ResourceConst.PkgBundleFolder + "/" + string.Join('/', bundleName.Split('/').Select(Uri.EscapeDataString));

    /// <summary>
    /// The start-up update's download list: every server entry whose local entry is missing, differs under the
    /// process-wide mode, or whose file is not where the local entry says.
    /// </summary>
    public static void GetDiff(List<BundleInfo?> downLoadList, FileList? localListInfo, FileList? serverListInfo) =>
        Diff(downLoadList, localListInfo, serverListInfo, static (server, local) =>
            local != null && BundleInfo.Equals(FileListUtils.s_updateMode, server, local) && IsPresentWhereListed(local));

    /// <summary>The partial install's missing bundles: presence only, checksums are not compared.</summary>
    public static void GetMiniDiff(List<BundleInfo?> downLoadList, FileList? localListInfo, FileList? serverListInfo) =>
        Diff(downLoadList, localListInfo, serverListInfo, static (server, local) =>
            local != null ? IsPresentWhereListed(local) : FindLocalFile(server.bundleName) || FindStreamFile(server.bundleName));

    /// <summary>
    /// The installation's list: the packaged entries to record, each with its packaged flag set (scripts and zipped
    /// configuration are copied out, so they are never read from the package). Entries the package lacks are
    /// recorded as not packaged. True when the package lacks at least one listed bundle (a partial package),
    /// and when there is no packaged list at all.
    /// </summary>
    public static bool GetStreamingAssetsDiff(List<BundleInfo?>? updateLoadList, ref FileList? localListInfo, FileList? streamListInfo)
    {
        if (streamListInfo == null || updateLoadList == null)
        {
            return true;
        }

        localListInfo ??= new FileList();
        updateLoadList.Clear();
        if (streamListInfo.m_FileList == null)
        {
            return true;
        }

        var partial = false;
        foreach (var entry in streamListInfo.m_FileList)
        {
            if (entry == null)
            {
                continue;
            }

            var name = entry.bundleName ?? string.Empty;
            entry.stream = !(name.EndsWith(".zip", StringComparison.Ordinal) || name.StartsWith("jit/", StringComparison.Ordinal));
            if (FindStreamFile(entry.bundleName))
            {
                updateLoadList.Add(entry);
                continue;
            }

            entry.stream = false;
            partial = true;
            if (localListInfo.GetBundleInfo(entry.bundleName) is { } local)
            {
                local.stream = false;
            }
            else
            {
                updateLoadList.Add(entry);
            }
        }

        return partial;
    }

    /// <summary>Whether every listed bundle that is not packaged has its file under <paramref name="localBundlePath"/>.</summary>
    public static bool CheckResComplete(FileList? fileList, string? localBundlePath)
    {
        if (fileList == null || string.IsNullOrEmpty(localBundlePath))
        {
            return false;
        }

        foreach (var info in fileList.m_FileList)
        {
            if (info == null || info.stream)
            {
                continue;
            }

            if (LocalPath(localBundlePath, info.bundleName) is not { } file || !File.Exists(file))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The sum of the sizes, modulo 2^32.</summary>
    public static uint GetListSize(List<BundleInfo?>? dataList)
    {
        uint total = 0;
        foreach (var info in dataList ?? [])
        {
            if (info != null)
            {
                total = unchecked(total + info.size);
            }
        }

        return total;
    }

    /// <summary>The compact JSON text of a list.</summary>
    public static string ToJson(FileList list)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("m_FileList");
            foreach (var info in list.m_FileList)
            {
                if (info == null)
                {
                    writer.WriteNullValue();
                    continue;
                }

                writer.WriteStartObject();
                WriteText(writer, "bundleName", info.bundleName);
                writer.WriteNumber("crc", info.crc);
                writer.WriteNumber("size", info.size);
                WriteText(writer, "md5", info.md5);
                writer.WriteBoolean("stream", info.stream);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads a list. A member that is missing keeps its default; a member of the wrong kind, a number outside
    /// 0..4294967295 or text that is not JSON is <see cref="InvalidDataException"/>.
    /// </summary>
    public static FileList FromJson(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            throw new InvalidDataException("the bundle list is empty");
        }

        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a bundle list is a JSON object");
            }

            var list = new FileList();
            if (!root.TryGetProperty("m_FileList", out var entries) || entries.ValueKind == JsonValueKind.Null)
            {
                return list;
            }

            if (entries.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("\"m_FileList\" is not an array");
            }

            if (entries.GetArrayLength() > MaxEntries)
            {
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "the bundle list has more than {0} entries", MaxEntries));
            }

            foreach (var entry in entries.EnumerateArray())
            {
                list.m_FileList.Add(entry.ValueKind switch
                {
                    JsonValueKind.Null => null,
                    JsonValueKind.Object => ReadEntry(entry),
                    _ => throw new InvalidDataException("an entry of \"m_FileList\" is not an object"),
                });
            }

            return list;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the bundle list is not JSON: " + e.Message, e);
        }
    }

    // The server entries that are not current by the rule, in the server list's order.
    private static void Diff(List<BundleInfo?> downLoadList, FileList? local, FileList? server, Func<BundleInfo, BundleInfo?, bool> isCurrent)
    {
        downLoadList.Clear();
        if (local == null || server == null)
        {
            return;
        }

        foreach (var entry in server.m_FileList)
        {
            if (entry != null && !isCurrent(entry, local.GetBundleInfo(entry.bundleName)))
            {
                downLoadList.Add(entry);
            }
        }
    }

    private static bool IsPresentWhereListed(BundleInfo local) =>
        local.stream ? FindStreamFile(local.bundleName) : FindLocalFile(local.bundleName);

    private static BundleInfo ReadEntry(JsonElement entry) => new()
    {
        bundleName = Text(entry, "bundleName"),
        crc = Number(entry, "crc"),
        size = Number(entry, "size"),
        md5 = Text(entry, "md5"),
        stream = entry.TryGetProperty("stream", out var stream) && stream.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False or JsonValueKind.Null => false,
            _ => throw new InvalidDataException("\"stream\" is not true or false"),
        },
    };

    private static string? Text(JsonElement entry, string name)
    {
        if (!entry.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new InvalidDataException($"\"{name}\" is not text");
    }

    private static uint Number(JsonElement entry, string name)
    {
        if (!entry.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return 0;
        }

        return value.ValueKind == JsonValueKind.Number && value.TryGetUInt32(out var number)
            ? number
            : throw new InvalidDataException($"\"{name}\" is not a number from 0 to 4294967295");
    }

    private static void WriteText(Utf8JsonWriter writer, string name, string? value)
    {
        if (value == null)
        {
            writer.WriteNull(name);
        }
        else
        {
            writer.WriteString(name, value);
        }
    }
}

/// <summary>The CRC-32 of a file, to check a downloaded application package.</summary>
public static class FileCRC32
{
    /// <summary>Files this long or longer are not read: the whole file is read into memory at once.</summary>
    public const int MAX_SIZE = 52428800;

    /// <summary>The standard CRC-32 (IEEE 802.3) of the file; 0 for no path, a missing file or one of <see cref="MAX_SIZE"/> bytes or more.</summary>
    public static uint GetIntCrc(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return 0;
        }

        try
        {
            var info = new FileInfo(filePath);
            if (!info.Exists || info.Length >= MAX_SIZE)
            {
                return 0;
            }

            return System.IO.Hashing.Crc32.HashToUInt32(File.ReadAllBytes(filePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("GetIntCrc " + filePath + ": " + e.Message);
            return 0;
        }
    }

    /// <summary>The CRC in upper-case hexadecimal without leading zeros, "" when <see cref="GetIntCrc"/> gives 0.</summary>
    public static string GetStrCrc(string? filePath)
    {
        var crc = GetIntCrc(filePath);
        return crc == 0 ? string.Empty : crc.ToString("X", CultureInfo.InvariantCulture);
    }
}
