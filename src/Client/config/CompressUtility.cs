using System.Globalization;
using System.IO.Compression;
using Tovrin.Engine;

namespace Tovrin.Common.Config;

/// <summary>Unpacks the zipped copies of configuration files.</summary>
public static class CompressUtility
{
    /// <summary>Unpacks the first entry of a zip archive to <paramref name="destFile"/>.</summary>
    public static bool DecompressFile(string srcFile, string destFile)
    {
        if (!File.Exists(srcFile))
        {
            return false;
        }

        byte[] entryBytes;
        try
        {
            byte[] buffer;
            using (var file = new FileStream(srcFile, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                buffer = new byte[file.Length];
                var read = file.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                if (read < buffer.Length)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture,
                        "读取文件:{0}长度不一致，checkCounter:{1} buffer.Length:{2}", srcFile, read, buffer.Length));
                    return false;
                }
            }

            using var archive = new ZipArchive(new MemoryStream(buffer), ZipArchiveMode.Read);
            if (archive.Entries.Count == 0)
            {
                Log.Error($"DecompressFile: {srcFile} holds no entry");
                return false;
            }

            var entry = archive.Entries[0];
            if (entry.Length <= 0 || entry.Length > int.MaxValue)
            {
                Log.Error($"DecompressFile: the first entry of {srcFile} states no usable size ({entry.Length})");
                return false;
            }

            entryBytes = new byte[entry.Length];
            using var entryStream = entry.Open();
            entryStream.ReadExactly(entryBytes);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Name the archive: the exception alone does not say which copy is damaged.
            Log.Error($"DecompressFile: {srcFile} cannot be read", e);
            return false;
        }

        return WriteFile(destFile, entryBytes);
    }

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="filePath"/>. The bytes go to a temporary file that is
    /// renamed over the target, so a failed write keeps the old file and leaves no partial one behind.
    /// </summary>
    public static bool WriteFile(string filePath, byte[]? data)
    {
        if (data == null || data.Length == 0 || string.IsNullOrEmpty(filePath))
        {
            return false;
        }

        try
        {
            AtomicFile.Write(filePath, data);
            return true;
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e) || e is ArgumentException)
        {
            Log.Error($"WriteFile {filePath} failed: {e.Message}");
            return false;
        }
    }
}
