using System.Globalization;
using System.Text;

namespace Tovrin.Engine;

/// <summary>One owner's share of the process's memory.</summary>
/// <param name="Owner">Who holds it, in words.</param>
/// <param name="Bytes">How much.</param>
/// <param name="Resident">Whether it lies in the process's resident memory (a hardware GPU's copies do not).</param>
public readonly record struct MemoryShare(string Owner, long Bytes, bool Resident = true);

/// <summary>
/// The process's resident memory by owner: the managed heap, what the caller adds (the scripts' state), the GPU copies
/// of textures, meshes and skins, the glyph atlases, the decoded sounds, the graphics driver's libraries, the other
/// code and mapped files, the C library heap's freed memory kept for reuse and its other allocations, and the rest
/// that nobody named. Where the driver rasterises in software, its copies are allocations of the C library heap, and
/// that heap's other line counts them once. Read from the kernel's map of the process and the runtime's own figures:
/// a report for a person or a bench, not for every frame.
/// </summary>
public sealed class MemoryReport
{
    /// <summary>The owner of what no other line names.</summary>
    public const string Rest = "the rest";

    private MemoryReport(long resident, IReadOnlyList<MemoryShare> shares)
    {
        ResidentBytes = resident;
        Shares = shares;
    }

    /// <summary>The process's resident memory when the report was taken.</summary>
    public long ResidentBytes { get; }

    /// <summary>Every owner's line, the rest last.</summary>
    public IReadOnlyList<MemoryShare> Shares { get; }

    /// <summary>The resident bytes the named owners (all but the rest) account for.</summary>
    public long NamedBytes => Shares.Where(s => s.Resident && s.Owner != Rest).Sum(s => s.Bytes);

    /// <summary>The share of resident memory the named owners account for, 0 to 1.</summary>
    public double NamedFraction => ResidentBytes > 0 ? Math.Min(1.0, NamedBytes / (double)ResidentBytes) : 0;

    /// <summary>The bytes of one owner's line; 0 when the report has none of that name.</summary>
    public long this[string owner] => Shares.FirstOrDefault(s => s.Owner == owner).Bytes;

    /// <summary>Takes the report now; <paramref name="more"/> are owners only the caller knows (the scripts' state).</summary>
    public static MemoryReport Take(params MemoryShare[] more)
    {
        ArgumentNullException.ThrowIfNull(more);
        var maps = ReadMaps();
        var shares = new List<MemoryShare> { new("managed heap", GC.GetGCMemoryInfo().TotalCommittedBytes) };
        shares.AddRange(more);

        // The GPU's copies: in the process's memory (the C library heap) only where the driver rasterises in software.
        var software = GraphicsContextInfo.Current.IsSoftware;
        long copies = 0;
        if (EngineLoop.RenderBackend is RaylibBackend window)
        {
            var (textures, meshes, glyphs) = window.GpuBytes;
            shares.Add(new("textures", textures, software));
            shares.Add(new("meshes and skins", meshes, software));
            shares.Add(new("fonts and glyph atlases", glyphs, software));
            copies += software ? textures + meshes + glyphs : 0;
        }

        if (Audio.Device is RaylibAudioDevice sound)
        {
            var bytes = sound.SoundBytes;
            shares.Add(new("audio", bytes));
            copies += bytes;
        }

        shares.Add(new("thread stacks", maps.Stacks));
        var anonymousNamed = shares.Where(s => s.Resident).Sum(s => s.Bytes);
        shares.Add(new("graphics driver (its libraries)", maps.Driver));
        shares.Add(new("code and mapped files", maps.OtherFiles));
        if (NativeHeap.Usage() is var (inUse, keptFree))
        {
            // The heap's figures count address space, not pages: its free blocks may never have been touched, or been
            // given back a page at a time. Each line is held to the anonymous memory the lines before it left.
            var anonymous = maps.Resident - maps.Driver - maps.OtherFiles;
            var left = Math.Max(0, anonymous - anonymousNamed);
            var other = Math.Min(left, Math.Max(0, inUse - copies));
            shares.Add(new("native heap, other allocations (driver, raylib, codecs)", other));
            shares.Add(new("native heap kept for reuse", Math.Min(left - other, keptFree)));
        }

        var named = shares.Where(s => s.Resident).Sum(s => s.Bytes);
        shares.Add(new(Rest, Math.Max(0, maps.Resident - named)));
        return new MemoryReport(maps.Resident, shares);
    }

    /// <summary>One line for the log: resident memory, each owner in MiB with its share, and how much is named.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Memory by owner: resident {Mib(ResidentBytes)} MiB, {NamedFraction * 100:F1} % named");
        foreach (var share in Shares)
        {
            text.Append(CultureInfo.InvariantCulture, $"; {share.Owner} {Mib(share.Bytes)} MiB");
            text.Append(share.Resident && ResidentBytes > 0
                ? string.Create(CultureInfo.InvariantCulture, $" ({share.Bytes * 100.0 / ResidentBytes:F1} %)")
                : " (not resident)");
        }

        return text.ToString();
    }

    private static string Mib(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);

    // The graphics driver's own files, by the names Mesa's and the GL loaders' libraries have.
    [ProcessWide("fixed names, never written")]
    private static readonly string[] s_driverFiles = ["libgallium", "_dri.so", "/dri/", "libLLVM", "libGLX", "libGL.so", "libEGL", "libglapi", "libdrm", "libgbm", "libvulkan", "swrast"];

    // The resident bytes of the process's mappings (the kernel's smaps), by kind: the driver's files, other files,
    // thread stacks; and the whole resident figure from the same read.
    private static (long Resident, long Driver, long OtherFiles, long Stacks) ReadMaps()
    {
        long resident = 0, driver = 0, files = 0, stacks = 0;
        string path = string.Empty;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (IsMappingHeader(line))
                {
                    path = MappingPath(line);
                    continue;
                }

                if (!line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    continue;
                }

                var kib = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture);
                var bytes = kib * 1024;
                resident += bytes;
                if (path.StartsWith('/'))
                {
                    if (s_driverFiles.Any(d => path.Contains(d, StringComparison.Ordinal)))
                    {
                        driver += bytes;
                    }
                    else
                    {
                        files += bytes;
                    }
                }
                else if (path.StartsWith("[stack", StringComparison.Ordinal))
                {
                    stacks += bytes;
                }
            }
        }
        catch (IOException)
        {
            // Not on Linux, or the map could not be read: the report names what the runtime knows.
        }

        return (resident, driver, files, stacks);
    }

    // "start-end perms offset dev inode [path]": the address range's dash comes before the first space.
    private static bool IsMappingHeader(string line)
    {
        var space = line.IndexOf(' ');
        var dash = line.IndexOf('-');
        return space > 0 && dash > 0 && dash < space && Uri.IsHexDigit(line[0]);
    }

    private static string MappingPath(string line)
    {
        // Five fields before the path; the path itself may hold spaces.
        var at = 0;
        for (int field = 0; field < 5; field++)
        {
            at = line.IndexOf(' ', at);
            if (at < 0)
            {
                return string.Empty;
            }

            while (at < line.Length && line[at] == ' ')
            {
                at++;
            }
        }

        return line[at..];
    }
}
