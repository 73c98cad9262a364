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
        var (full, temp) = Prepare(path);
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

    /// <summary>
    /// Writes what <paramref name="write"/> puts into the stream (a download as it arrives) to <paramref name="path"/>.
    /// The target is replaced only when <paramref name="write"/> gives true; on false, or on any failure (rethrown),
    /// the temporary file is removed and the target is untouched. True when the target was replaced.
    /// </summary>
    public static async Task<bool> WriteAsync(string path, Func<Stream, CancellationToken, Task<bool>> write, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(write);
        var (full, temp) = Prepare(path);
        try
        {
            bool commit;
            await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                commit = await write(file, token).ConfigureAwait(false);
                if (commit)
                {
                    await file.FlushAsync(token).ConfigureAwait(false);
                    file.Flush(flushToDisk: true);
                }
            }

            if (!commit)
            {
                TryDelete(temp);
                return false;
            }

            File.Move(temp, full, overwrite: true);
            return true;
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

    private static (string Full, string Temp) Prepare(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        return (full, full + TempSuffix);
    }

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
