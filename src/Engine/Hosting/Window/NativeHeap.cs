using System.Runtime.InteropServices;

namespace Tovrin.Engine;

/// <summary>
/// The C library's heap, set for a window's frames. A GL driver allocates and frees megabytes of native memory a
/// frame (Mesa's software rasteriser bins every frame's triangles into fresh blocks); with the C library's defaults
/// the freed top of the heap goes back to the system after each frame and comes back as new pages in the next, so
/// the main thread spends a large part of its frame in page faults. Keeping up to <see cref="KeptBytes"/> of freed
/// memory, and growing the heap in steps of <see cref="GrowthBytes"/>, lets the next frame reuse the same pages.
/// The resident memory this costs is bounded by those figures and does not grow with play time.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Freed memory at the heap's top kept for reuse instead of being returned to the system.</summary>
    public const int KeptBytes = 64 << 20;

    /// <summary>How much more than asked for the heap grows by when it must grow.</summary>
    public const int GrowthBytes = 8 << 20;

    /// <summary>Applies the settings (on the GNU C library; elsewhere nothing happens). False where they do not apply.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return tovrin_heap_keep_freed(KeptBytes, GrowthBytes) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Without the graphics shim the C library keeps its own policy.
            return false;
        }
    }

    /// <summary>
    /// The C library heap's bytes in use (small blocks and mapped large ones) and its freed bytes kept for reuse; null
    /// where the C library cannot tell or the graphics shim is missing.
    /// </summary>
    public static (long InUse, long KeptFree)? Usage()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            return tovrin_heap_usage(out var inUse, out var kept) == 1 ? (inUse, kept) : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives the heap's freed memory back to the system, in every arena and not only above the kept top: a load frees
    /// its decoded files and staging copies at once, and the frames that follow never reuse that much. True when some
    /// memory went back; false when none did or where the call does not apply.
    /// </summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return tovrin_heap_trim() == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(GraphicsContextInfo.Library)]
    private static partial int tovrin_heap_trim();

    [LibraryImport(GraphicsContextInfo.Library)]
    private static partial int tovrin_heap_usage(out long inUse, out long keptFree);

    // The graphics shim's: both figures are constants above, positive, checked again on the native side.
    [LibraryImport(GraphicsContextInfo.Library)]
    private static partial int tovrin_heap_keep_freed(int keptBytes, int growthBytes);
}
