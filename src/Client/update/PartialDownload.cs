using System.Globalization;
using Tovrin.Engine;

/// <summary>
/// The part of a bundle downloaded so far, kept beside its target ("{target}.part") across cuts, failures and
/// restarts, so the next attempt goes on from its length with a range request. Beside it "{target}.part.want"
/// names the size and hashes the part was begun for: a part begun for another version of the bundle is thrown
/// away rather than continued into a file that could never match.
/// </summary>
internal static class PartialDownload
{
    public const string Suffix = ".part";
    public const string WantSuffix = ".part.want";

    /// <summary>
    /// The part file for <paramref name="target"/>, keeping what it holds only when it was begun for this
    /// <paramref name="entry"/> and is shorter than the whole; otherwise it is removed and the entry recorded anew.
    /// </summary>
    public static string Prepare(string target, BundleInfo entry)
    {
        var part = target + Suffix;
        var want = target + WantSuffix;
        var wanted = Describe(entry);
        try
        {
            var same = File.Exists(want) && File.ReadAllText(want) == wanted;
            if (File.Exists(part) && (!same || new FileInfo(part).Length >= entry.size))
            {
                File.Delete(part);
            }

            if (!same)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
                AtomicFile.Write(want, System.Text.Encoding.UTF8.GetBytes(wanted));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without its record the part cannot be trusted later: it starts over (the download itself still runs).
            Log.Warning("the partial download of " + target + " starts over: " + e.Message);
            Discard(target);
        }

        return part;
    }

    /// <summary>Forgets the part and its record: a part that failed its check, or one whose file is in place.</summary>
    public static void Discard(string target)
    {
        UpdateFiles.TryDelete(target + Suffix);
        UpdateFiles.TryDelete(target + WantSuffix);
    }

    private static string Describe(BundleInfo entry) => string.Format(CultureInfo.InvariantCulture,
        "{0} {1} {2}", entry.size, entry.crc, entry.md5 ?? string.Empty);
}
