using System.Globalization;

namespace Tovrin.Engine;

/// <summary>
/// Gives back what a load has freed. A scene load decodes files, builds staging copies and drops the old scene's
/// objects all at once; the managed heap and the C library's heap then keep that room committed for reuse, although
/// the frames that follow never need that much again. Called once a load is done, never in a frame's work.
/// </summary>
public static class ProcessMemory
{
    /// <summary>
    /// A compacting collection that returns the managed heap's free regions, then the C library heap's free pages in
    /// every arena; logs the resident memory before and after under <paramref name="what"/>. Returns the bytes the
    /// resident memory went down by (0 where it did not, or where the kernel's figure cannot be read).
    /// </summary>
    public static long GiveBackFreed(string what)
    {
        var before = ResidentBytes();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var trimmed = NativeHeap.Trim();
        var after = ResidentBytes();
        var saved = before > 0 && after > 0 ? Math.Max(0, before - after) : 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Memory given back after {what}: resident {before / 1048576.0:F1} -> {after / 1048576.0:F1} MiB{(trimmed ? string.Empty : " (the C library's heap kept its freed memory)")}"));
        return saved;
    }

    /// <summary>The process's resident memory from the kernel's page counts; 0 where they cannot be read.</summary>
    public static long ResidentBytes()
    {
        try
        {
            // statm: size, resident, shared, ... in pages.
            var fields = File.ReadAllText("/proc/self/statm").Split(' ');
            return fields.Length > 1 && long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var pages)
                ? pages * Environment.SystemPageSize
                : 0;
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
