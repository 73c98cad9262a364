using System.Globalization;

namespace Tovrin.Engine;

/// <summary>What the machine says about itself: processor, memory and the graphics context.</summary>
public sealed record DeviceFacts(
    string ProcessorName,
    int ProcessorCount,
    int ProcessorFrequencyMHz,
    int SystemMemoryMB,
    int RuntimeMemoryMB,
    string GraphicsDeviceName,
    string GraphicsDeviceVersion,
    int GraphicsMemoryMB);

/// <summary>
/// The engine's device information. Processor and memory come from the kernel (/proc/cpuinfo, /proc/meminfo and
/// the frequency files under /sys), the graphics figures from the GL context once a window opened
/// (<see cref="GraphicsContextInfo"/>); headless there is no graphics device and its figures are empty.
/// </summary>
public static partial class SystemInfo
{
    private const string CpuInfoFile = "/proc/cpuinfo";
    private const string MemInfoFile = "/proc/meminfo";
    private const string MaxFrequencyFile = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";

    private static readonly Owned<DeviceFacts?> s_facts = EngineStatics.Own<DeviceFacts?>(null);

    /// <summary>Figures that answer in place of the machine's (tests); null reads the machine.</summary>
    [OwnedBy<EngineStatics>(null)] public static partial DeviceFacts? Override { get; set; }

    /// <summary>
    /// How many render targets a camera may draw into at once. The window needs OpenGL 3.3, which guarantees eight,
    /// and the null backend records targets alike; tests set another count to play a device without them.
    /// </summary>
    [OwnedBy<EngineStatics>(8)] public static partial int SupportedRenderTargetCount { get; set; }

    /// <summary>
    /// The largest side of a render target the device makes. The window's context takes the engine's own limit; tests
    /// set a smaller one to play a device that cannot make a large target.
    /// </summary>
    [OwnedBy<EngineStatics>(RenderTexture.MaxSize)] public static partial int MaxRenderTextureSize { get; set; }

    /// <summary>The facts, read once (the graphics part again once a context described itself).</summary>
    public static DeviceFacts Facts
    {
        get
        {
            if (Override is { } fixedFacts)
            {
                return fixedFacts;
            }

            var graphics = GraphicsContextInfo.Current;
            if (s_facts.Value is { } known && known.GraphicsDeviceName == graphics.Name)
            {
                return known;
            }

            var cpu = ReadText(CpuInfoFile);
            var (name, count, mhz) = ParseCpuInfo(cpu);
            if (ParseKiloHertz(ReadText(MaxFrequencyFile)) is { } maxMhz)
            {
                mhz = maxMhz;
            }

            var memory = ParseMemInfo(ReadText(MemInfoFile));
            var runtime = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

            if (count <= 0)
            {
                count = Environment.ProcessorCount;
            }

            var facts = new DeviceFacts(name, count, mhz, memory, runtime, graphics.Name, graphics.Version, GraphicsMemory(graphics, Math.Max(memory, runtime)));
            s_facts.Value = facts;
            return facts;
        }
    }

    /// <summary>
    /// The processor's model name, its logical processor count and its clock in MHz (the highest "cpu MHz" seen, as a
    /// processor in a low-power state reports less than it can run at).
    /// </summary>
    public static (string Name, int Count, int MHz) ParseCpuInfo(string text)
    {
        var name = string.Empty;
        var count = 0;
        var mhz = 0.0;
        foreach (var raw in text.Split('\n'))
        {
            var colon = raw.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                continue;
            }

            var key = raw[..colon].Trim();
            var value = raw[(colon + 1)..].Trim();
            switch (key)
            {
                case "processor":
                    count++;
                    break;
                case "model name" or "Model" or "Hardware" when name.Length == 0:
                    name = value;
                    break;
                case "cpu MHz" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var m):
                    mhz = Math.Max(mhz, m);
                    break;
            }
        }

        return (name, count, (int)Math.Round(mhz));
    }

    /// <summary>MemTotal of /proc/meminfo in MB; 0 when absent.</summary>
    public static int ParseMemInfo(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }

            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kib))
            {
                return (int)Math.Min(int.MaxValue, kib / 1024);
            }
        }

        return 0;
    }

    private static int? ParseKiloHertz(string text) =>
        long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var khz) && khz > 0 ? (int)(khz / 1000) : null;

    // A driver that reports dedicated memory is believed; otherwise an integrated chip shares system memory, and half of
    // it is what it can count on. A software rasteriser draws with the processor and has no graphics memory at all, and
    // without a context there is none either.
    private static int GraphicsMemory(GraphicsContextInfo.Description graphics, int systemMemoryMB)
    {
        if (graphics.DedicatedMemoryMB > 0)
        {
            return graphics.DedicatedMemoryMB;
        }

        return graphics.Name.Length == 0 || graphics.IsSoftware ? 0 : systemMemoryMB / 2;
    }

    private static string ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }
}
