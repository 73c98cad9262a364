using System.Globalization;
using System.Runtime.InteropServices;

namespace Tovrin.Lua.Native;

/// <summary>
/// Free address space held open for the next library the process maps, so that LuaJIT finds room for its
/// machine code. On x64 LuaJIT places every trace's code within <see cref="Reach"/> of its own code (half the
/// ±2 GiB jump range, so that any area reaches any other), probing about thirty random addresses there, and
/// abandons the trace when none is free. The runtime reserves gigabytes of address space (its code heap next to
/// itself, the GC's regions) before any managed code runs, and the kernel puts a library at the top of the
/// highest free gap that fits it, which can be a hole of a few megabytes between those reservations.
/// </summary>
/// <remarks>
/// While a room is held, every free gap the kernel would search before the first one of at least twice the
/// reach is filled with inaccessible, unbacked reservations that never replace a mapping, and the top of that
/// big gap is filled down to <see cref="Top"/>. The next mapping then ends at <see cref="Top"/>, with the reach
/// free below it and <see cref="Headroom"/> (or what the gap holds) free above, where the process's later
/// mappings go first. Disposing unmaps exactly the fillers. A thread mapping meanwhile is only placed lower.
/// </remarks>
internal sealed partial class CodeRoom : IDisposable
{
    /// <summary>How far from its own code LuaJIT places machine code on x64.</summary>
    internal const ulong Reach = 1UL << 30;

    // Left free above the library for the mappings the process makes later, which the kernel puts there before
    // it would use anything below the library.
    internal const ulong Headroom = 4UL << 30;

    private const ulong Page = 4096;
    private const int MaxFillers = 4096;
    private const int MaxRereads = 16;
    private const int PROT_NONE = 0;
    private const int MAP_PRIVATE = 0x02;
    private const int MAP_ANONYMOUS = 0x20;
    private const int MAP_NORESERVE = 0x4000;
    private const int MAP_FIXED_NOREPLACE = 0x100000;
    private const string Maps = "/proc/self/maps";

    private readonly List<AddressRange> m_fillers = [];
    private bool m_unsupported;

    private CodeRoom()
    {
    }

    /// <summary>Where the next mapping will end: the top of the room.</summary>
    public ulong Top { get; private set; }

    /// <summary>The bottom of the free gap the room lies in.</summary>
    public ulong Bottom { get; private set; }

    /// <summary>The ranges filled while the room is held (empty once disposed).</summary>
    public IReadOnlyList<AddressRange> Fillers => m_fillers;

    /// <summary>True where the kernel's placement is known: Linux on x64 with <c>/proc</c>. Elsewhere nothing is placed.</summary>
    public static bool Applies => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64
                                  && File.Exists(Maps);

    /// <summary>
    /// Holds a room open, or answers null with the reason; nothing is left mapped when it fails.
    /// </summary>
    public static CodeRoom? TryHold(out string? problem)
    {
        var room = new CodeRoom();
        try
        {
            problem = room.Fill();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException
                                      or OverflowException or DllNotFoundException or EntryPointNotFoundException)
        {
            problem = e.Message;
        }

        if (problem == null)
        {
            return room;
        }

        room.Dispose();
        return null;
    }

    public bool Holds(ulong address) => address >= Bottom && address < Top;

    public void Dispose()
    {
        foreach (AddressRange filler in m_fillers)
        {
            _ = munmap((nint)filler.Start, (nuint)filler.Length);
        }

        m_fillers.Clear();
    }

    /// <summary>Free bytes within <see cref="Reach"/> either side of an address, from the process's map.</summary>
    public static ulong FreeWithinReach(ulong address)
    {
        ulong low = address > Reach ? address - Reach : 0;
        ulong high = address + Reach;
        ulong used = 0;
        foreach (AddressRange m in ReadMap())
        {
            ulong start = Math.Max(m.Start, low);
            ulong end = Math.Min(m.End, high);
            if (end > start)
            {
                used += end - start;
            }
        }

        return high - low - used;
    }

    // The kernel answers each probe with the top page of the highest gap it would use. Every probe is kept, so
    // nothing else takes that top meanwhile; a gap too small is filled below its probe and the next one probed,
    // until one is big enough. The runtime maps and unmaps views of its code all the time, so a map read a moment
    // ago can be out of date: a probe it cannot place or a filler that meets a new mapping reads it again.
    private string? Fill()
    {
        List<AddressRange> map = ReadMap();
        int rereads = 0;
        while (m_fillers.Count < MaxFillers)
        {
            nint probe = mmap(0, (nuint)Page, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE, -1, 0);
            if (probe == -1)
            {
                return "cannot probe the address space: " + Errno();
            }

            var page = new AddressRange((ulong)probe, (ulong)probe + Page);
            m_fillers.Add(page);
            string? problem;
            if (GapHolding(map, page.Start) is not { } gap)
            {
                problem = "the address space changed while it was read";
            }
            else if (page.End - gap.Start >= 2 * Reach)
            {
                Bottom = gap.Start;
                Top = page.End - Math.Min(Headroom, page.End - gap.Start - Reach);
                problem = Reserve(new AddressRange(Top, page.Start));
                if (problem == null)
                {
                    return null;
                }
            }
            else
            {
                problem = gap.Start < page.Start ? Reserve(new AddressRange(gap.Start, page.Start)) : null;
            }

            if (problem == null)
            {
                // Each gap gets its own rereads: a busy process changes its map all the time, not once.
                rereads = 0;
                continue;
            }

            if (m_unsupported || ++rereads > MaxRereads)
            {
                return problem;
            }

            map = ReadMap();
        }

        return $"more than {MaxFillers} small gaps in the address space";
    }

    private string? Reserve(AddressRange span)
    {
        nint at = mmap((nint)span.Start, (nuint)span.Length, PROT_NONE,
            MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
        if (at == -1)
        {
            return $"cannot reserve {span}: {Errno()}";
        }

        if ((ulong)at != span.Start)
        {
            // A kernel older than 4.17 takes the address as a hint only: no range can be held.
            _ = munmap(at, (nuint)span.Length);
            m_unsupported = true;
            return $"cannot reserve {span}: the kernel placed it elsewhere";
        }

        m_fillers.Add(span);
        return null;
    }

    // The free gap of a sorted map that holds the page at the address, if the map still shows one there.
    private static AddressRange? GapHolding(List<AddressRange> map, ulong address)
    {
        int lo = 0;
        int hi = map.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (map[mid].Start < address + Page)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        // map[lo] is the first mapping above the page; the one before it must end at or below the page.
        ulong below = lo > 0 ? map[lo - 1].End : Page;
        ulong above = lo < map.Count ? map[lo].Start : ulong.MaxValue;
        return below <= address ? new AddressRange(below, above) : null;
    }

    private static List<AddressRange> ReadMap()
    {
        var map = new List<AddressRange>(1024);
        foreach (string line in File.ReadLines(Maps))
        {
            int dash = line.IndexOf('-', StringComparison.Ordinal);
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash <= 0 || space <= dash)
            {
                continue;
            }

            map.Add(new AddressRange(
                ulong.Parse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture),
                ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture)));
        }

        map.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        return map;
    }

    private static string Errno() => Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());

    /// <summary>A range of addresses, end exclusive.</summary>
    internal readonly record struct AddressRange(ulong Start, ulong End)
    {
        public ulong Length => End - Start;

        public override string ToString() => $"0x{Start:x}-0x{End:x}";
    }

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int munmap(nint address, nuint length);
}
