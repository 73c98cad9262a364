using System.Globalization;
using Tovrin.Engine;

/// <summary>Device grades, from the best (cinema) to the lowest. A lower number is a stronger device.</summary>
public enum EDeviceLevel
{
    DianYing = 0,
    Gao = 1,
    Zhong = 2,
    Di = 3,
    JiDi = 4,
    Count = 5,
}

/// <summary>
/// Grades the machine once at start: a hardware-table entry for its model, processor or graphics chip wins; else
/// memory, processor clock and graphics memory are graded against thresholds and combined. The trace records which
/// rule gave the grade.
/// </summary>
public static partial class DevicesLevel
{
    private static readonly Owned<EDeviceLevel> s_level = PlatformStatics.Own(EDeviceLevel.Gao);
    private static readonly Owned<Thresholds> s_thresholds = PlatformStatics.Own(Thresholds.BuiltIn);
    private static readonly Owned<(int Cpu, int Gpu, int Mem)> s_axes = PlatformStatics.Own((2, 2, 2));

    /// <summary>The processor (MHz), graphics-memory (MB) and memory (MB) thresholds, each pair low then high.</summary>
    public readonly record struct Thresholds(int Cpu1, int Cpu2, int Gpu1, int Gpu2, int Mem1, int Mem2)
    {
        public static Thresholds BuiltIn => new(1490, 1800, 512, 1024, 2048, 3072);
    }

    public static EDeviceLevel level { get => s_level.Value; internal set => s_level.Value = value; }

    internal static EDeviceLevel mCurrentHardWareLevel { get => s_level.Value; set => s_level.Value = value; }

    [OwnedBy<PlatformStatics>(0)] public static partial int s_speial_id { get; internal set; }

    /// <summary>How the grade was worked out, for the device report.</summary>
    [OwnedBy<PlatformStatics>("Empty")] public static partial string s_CalculateTrack { get; internal set; }

    public static Thresholds thresholds => s_thresholds.Value;

    public static int mCpuLevel => s_axes.Value.Cpu;

    public static int mGpuLevel => s_axes.Value.Gpu;

    public static int mMemLevel => s_axes.Value.Mem;

    public static void Init()
    {
        Calculate();
        Log.Info(s_CalculateTrack);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Calculate {0} {1} {2}", Environment.MachineName, PluginTool.GetGraphicsDeviceName(), PluginTool.GetMobilePhoneMode()));
    }

    public static void Calculate()
    {
        s_axes.Value = (1, 1, 1);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Calculate memSize = {0}, freq = {1}, gMemSize = {2}", MemorySize(), Frequency(), GraphicsMemory()));
        CaculateAndroid();
    }

    /// <summary>The grading road: device table, processor table, graphics table, a software renderer, then the thresholds.</summary>
    public static void CaculateAndroid()
    {
        var configs = AdapterConfigManager.GetInstance();
        var device = configs.GetSelfDeviceHardWare();
        if (device is { quality: >= 0 })
        {
            SetFromTable(device.quality, device.special_id, string.Format(CultureInfo.InvariantCulture, "cal_type : [device] - [{0}] - [{1}]", device.special_id, device.device_name));
            return;
        }

        var cpuName = PluginTool.GetMobileCPUInfo();
        Log.Info("cpuName = " + cpuName);
        var cpu = configs.GetCpuInfo(cpuName);
        if (cpu is { quality: >= 0 })
        {
            SetFromTable(cpu.quality, cpu.special_id, string.Format(CultureInfo.InvariantCulture, "cal_type : [cpu] - [{0}] - [{1}] - [{2}]", cpu.special_id, cpuName, cpu.cpu_name));
            return;
        }

        var gpuName = PluginTool.GetGraphicsDeviceName();
        Log.Info("gpuName = " + gpuName);
        var gpu = configs.GetGpuInfo(gpuName);
        if (gpu is { quality: >= 0 })
        {
            SetFromTable(gpu.quality, gpu.special_id, string.Format(CultureInfo.InvariantCulture, "cal_type : [gpu] - [{0}] - [{1}] - [{2}]", gpu.special_id, gpuName, gpu.gpu_name));
            return;
        }

        // A software rasteriser draws with the processor: whatever the machine's figures, it is the weakest there is.
        if (GraphicsContextInfo.IsSoftwareRenderer(gpuName))
        {
            SetFromTable((int)EDeviceLevel.JiDi, 0, string.Format(CultureInfo.InvariantCulture, "cal_type : [renderer] - [{0}]", gpuName));
            return;
        }

        if (configs.cfgDeviceAdjust is { } adjust)
        {
            var t = s_thresholds.Value;
            s_thresholds.Value = new Thresholds(
                adjust.cpu1 > 0 ? adjust.cpu1 : t.Cpu1,
                adjust.cpu2 > 0 ? adjust.cpu2 : t.Cpu2,
                adjust.gpu1 > 0 ? adjust.gpu1 : t.Gpu1,
                adjust.gpu2 > 0 ? adjust.gpu2 : t.Gpu2,
                adjust.mem1 > 0 ? adjust.mem1 : t.Mem1,
                adjust.mem2 > 0 ? adjust.mem2 : t.Mem2);
        }

        var mem = CalculateMemLevel();
        var cpuLevel = CalculateCpuLevel();
        var gpuLevel = CalculateGpuLevel();
        s_axes.Value = (cpuLevel, gpuLevel, mem);
        var grade = Combine(mem, cpuLevel, gpuLevel);
        mCurrentHardWareLevel = grade;
        s_speial_id = 0;
        s_CalculateTrack = string.Format(CultureInfo.InvariantCulture, "cal_type : [calculate] - [{0}] - [m={1}] - [c={2}] - [g={3}]", grade, mem, cpuLevel, gpuLevel);
    }

    /// <summary>Memory: 3 at or below the low threshold, 2 up to the high one, 1 above.</summary>
    public static int CalculateMemLevel()
    {
        var mem = MemorySize();
        var t = s_thresholds.Value;
        return mem <= t.Mem1 ? 3 : mem <= t.Mem2 ? 2 : 1;
    }

    /// <summary>Processor: a machine with little memory is 3 whatever its clock; else by clock.</summary>
    public static int CalculateCpuLevel()
    {
        var t = s_thresholds.Value;
        var freq = Frequency();
        var level = MemorySize() <= t.Mem1 || freq < t.Cpu1 ? 3 : freq <= t.Cpu2 ? 2 : 1;
        return Math.Clamp(level, 0, 4);
    }

    /// <summary>Graphics: by graphics memory.</summary>
    public static int CalculateGpuLevel()
    {
        var t = s_thresholds.Value;
        var g = GraphicsMemory();
        var level = g < t.Gpu1 ? 3 : g < t.Gpu2 ? 2 : 1;
        return Math.Clamp(level, 1, 4);
    }

    /// <summary>Combines the three axis grades; only Gao, Zhong or Di come out.</summary>
    public static EDeviceLevel Combine(int mem, int cpu, int gpu)
    {
        var grade = EDeviceLevel.Zhong;
        if (gpu == 1)
        {
            if (cpu == 1 && mem == 1)
            {
                grade = EDeviceLevel.Gao;
            }

            if (mem >= 3)
            {
                grade = EDeviceLevel.Di;
            }
        }
        else if (gpu == 2)
        {
            if (mem >= 3 || cpu >= 3)
            {
                grade = EDeviceLevel.Di;
            }
        }
        else
        {
            grade = EDeviceLevel.Di;
        }

        return grade;
    }

    private static void SetFromTable(int quality, int specialId, string trace)
    {
        mCurrentHardWareLevel = (EDeviceLevel)quality;
        s_speial_id = specialId;
        s_axes.Value = (quality, quality, quality);
        s_CalculateTrack = trace;
    }

    private static int MemorySize() => PluginTool.GetRomSpace();

    private static int Frequency() => SystemInfo.Facts.ProcessorFrequencyMHz;

    private static int GraphicsMemory() => SystemInfo.Facts.GraphicsMemoryMB;
}
