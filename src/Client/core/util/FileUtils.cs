using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Directory creation, copying, clearing and deletion, recursive file lists, path splitting, safe writes through
/// a temporary file, and objects as XML files. Paths use '/'; every '\' is turned into '/' first.
/// </summary>
public static partial class FileUtils
{
    public const string TempSuffix = ".temp";

    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static readonly Encoding config_encoding = new UTF8Encoding(false);

    /// <summary>Runs between the complete temporary file and the replacement of the target (tests simulate a crash there).</summary>
    [OwnedBy<CoreStatics>(null)] internal static partial Action<string>? s_beforeReplace { get; set; }

    public static void CreateDirectory(string? dir)
    {
        if (string.IsNullOrEmpty(dir))
        {
            return;
        }

        var parts = Slashes(dir).Split('/');
        var prefix = new StringBuilder();
        foreach (var part in parts)
        {
            prefix.Append(part).Append('/');
            var current = prefix.ToString();
            if (current != "/" && !Directory.Exists(current))
            {
                Directory.CreateDirectory(current);
            }
        }
    }

    /// <summary>Copies a tree, overwriting, but never version-control folders (".git") or ".meta" files.</summary>
    public static void CopyDirectory(string? srcDir, string? destDir)
    {
        if (string.IsNullOrEmpty(srcDir) || string.IsNullOrEmpty(destDir))
        {
            return;
        }

        foreach (var entry in new DirectoryInfo(srcDir).EnumerateFileSystemInfos())
        {
            var target = Slashes(destDir).TrimEnd('/') + "/" + entry.Name;
            if (entry is DirectoryInfo)
            {
                if (!entry.FullName.ToLowerInvariant().Contains(".git", StringComparison.Ordinal))
                {
                    CopyDirectory(entry.FullName, target);
                }
            }
            else if (!entry.FullName.EndsWith(".meta", StringComparison.Ordinal))
            {
                CreateDirectory(GetFileDir(target));
                File.Copy(entry.FullName, target, true);
            }
        }
    }

    /// <summary>Empties a folder (creating it when missing), keeping the folder itself.</summary>
    public static void ClearDirectory(string dir)
    {
        var info = new DirectoryInfo(dir);
        if (!info.Exists)
        {
            info.Create();
            return;
        }

        foreach (var entry in info.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub)
            {
                sub.Delete(true);
            }
            else
            {
                entry.Delete();
            }
        }
    }

    /// <summary>
    /// Deletes a folder with everything in it, read-only files included, but only inside the application's data
    /// folder: any other path is refused and logged, so a bad path can never take user files with it.
    /// </summary>
    public static void DeleteDirectory(string? dirPath)
    {
        if (string.IsNullOrEmpty(dirPath) || !Directory.Exists(dirPath))
        {
            return;
        }

        if (!IsInside(dirPath, AppPaths.DataFolder))
        {
            Log.Error("该目录无法删除 ： " + dirPath);
            return;
        }

        DeleteTree(dirPath);
    }

    public static void GetDirAllFiles(DirectoryInfo? dir, List<string>? list)
    {
        if (dir == null || list == null || !dir.Exists)
        {
            return;
        }

        foreach (var file in dir.GetFiles())
        {
            list.Add(Slashes(file.FullName));
        }

        foreach (var sub in dir.GetDirectories())
        {
            GetDirAllFiles(sub, list);
        }
    }

    public static List<string> GetAllFileList(string path)
    {
        var list = new List<string>();
        GetDirAllFiles(new DirectoryInfo(path), list);
        return list;
    }

    public static void DeleteFile(string? filePath)
    {
        if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath))
        {
            File.Delete(filePath);
        }
    }

    public static long GetFileSize(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || !File.Exists(fileName))
        {
            return 0;
        }

        try
        {
            using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return stream.Length;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return 0;
        }
    }

    /// <summary>The text up to and including the last '/'; a path without one gets a '/' appended.</summary>
    public static string GetFileDir(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return string.Empty;
        }

        var path = Slashes(filePath);
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path + "/" : path[..(slash + 1)];
    }

    public static string GetFileNameWithSuffix(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return string.Empty;
        }

        var path = Slashes(filePath);
        return path[(path.LastIndexOf('/') + 1)..];
    }

    /// <summary>The file name cut before its first '.' (a/b.tar.gz gives b).</summary>
    public static string GetFileName(string? filePath)
    {
        var name = GetFileNameWithSuffix(filePath);
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? name : name[..dot];
    }

    public static string GetLowerFileNameWithSuffix(string? filePath) => GetFileNameWithSuffix(filePath).ToLowerInvariant();

    public static string GetLowerFileName(string? filePath) => GetFileName(filePath).ToLowerInvariant();

    /// <summary>Writes bytes to "path.temp", then moves it over the target, which is replaced only by complete content.</summary>
    public static bool WriteFile2DirSafely(string? path, byte[] bytes) => WriteSafely(path, bytes);

    /// <summary>The text as UTF-8 without a byte-order mark, written as <see cref="WriteFile2DirSafely"/> does.</summary>
    public static bool WriteFileSafely(string? path, string textStr) => WriteSafely(path, config_encoding.GetBytes(textStr ?? string.Empty));

    public static string WriteToXmlString(object obj)
    {
        try
        {
            var namespaces = new XmlSerializerNamespaces();
            namespaces.Add(string.Empty, string.Empty);
            using var stream = new MemoryStream();
            using (var writer = new StreamWriter(stream, config_encoding, leaveOpen: true))
            {
                new XmlSerializer(obj.GetType()).Serialize(writer, obj, namespaces);
            }

            return config_encoding.GetString(stream.ToArray());
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            return string.Empty;
        }
    }

    public static bool WriteXmlToFile(object obj, string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return false;
        }

        var dir = GetFileDir(filePath);
        var text = WriteToXmlString(obj);
        if (string.IsNullOrEmpty(dir) || string.IsNullOrEmpty(text))
        {
            return false;
        }

        CreateDirectory(dir);
        DeleteFile(filePath);
        using var writer = new StreamWriter(filePath, false, config_encoding);
        writer.Write(text);
        writer.Flush();
        return true;
    }

    /// <summary>Maps an XML file onto T; documents with a DTD are refused.</summary>
    public static bool ReadXmlFromFile<T>(string? filePath, out T? data)
    {
        data = default;
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            return false;
        }

        try
        {
            using var reader = XmlReader.Create(filePath, SafeXml.ReaderSettings());
            data = new XmlSerializer(typeof(T)).Deserialize(reader) is T value ? value : default;
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "ReadXmlFromFile Failed {0}, {1}, {2}", filePath, typeof(T).Name, e.Message));
            return false;
        }
    }

    /// <summary>Whether path resolves to root or a place under it.</summary>
    internal static bool IsInside(string path, string root)
    {
        var full = Path.GetFullPath(path).TrimEnd('/');
        var top = Path.GetFullPath(root).TrimEnd('/');
        return full == top || full.StartsWith(top + "/", StringComparison.Ordinal);
    }

    private static bool WriteSafely(string? path, byte[] bytes)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        var target = Slashes(path);
        var temp = target + TempSuffix;
        try
        {
            var slash = target.LastIndexOf('/');
            if (slash < 0)
            {
                throw new ArgumentException("The path has no folder: " + path, nameof(path));
            }

            CreateDirectory(target[..slash]);
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }

            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            s_beforeReplace?.Invoke(target);

            // One rename replaces the target, so no moment exists without either the old or the new content.
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Write file failed! " + e.Message);
            return false;
        }
    }

    private static void DeleteTree(string dirPath)
    {
        var dir = new DirectoryInfo(dirPath);
        foreach (var file in dir.GetFiles())
        {
            file.Attributes = FileAttributes.Normal;
            file.Delete();
        }

        foreach (var sub in dir.GetDirectories())
        {
            // A link to a folder elsewhere is removed as a link; its target is not walked.
            if (sub.LinkTarget != null)
            {
                sub.Delete();
                continue;
            }

            DeleteTree(sub.FullName);
        }

        dir.Delete();
    }

    private static string Slashes(string path) => path.Replace('\\', '/');
}
