namespace Tovrin.Engine;

/// <summary>
/// Replaces a file so that a reader sees either the old content or the new, never a mix: the bytes go to
/// "&lt;file&gt;.tmp", are flushed to the disk, and the temporary file is renamed over the target.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>, creating its folder. Throws on failure,
    /// after removing the temporary file; the target is then untouched.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temp = full + TempSuffix;
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(data);
                // The rename must not reach the disk before the bytes it publishes.
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Whether an exception is one a file operation reports for a failed read or write.</summary>
    public static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // A leftover temporary file is harmless: the next write replaces it.
        }
    }
}
