/*
 * Grades invented machines and checks the level, the special id and the trace left by the deciding
 * rule. Machine replaces the hardware facts, an optional CfgDeviceAdjust supplies the tables, and
 * DevicesLevel.Calculate then stores its results in static fields. The tests fix an order: a
 * usable table entry wins, then a software renderer gives the lowest grade, and the numeric
 * thresholds come last. Facts and tables must both be in place before Calculate is called.
 */
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Platform;

/// <summary>
/// The device grade from the hardware tables and, when none names the machine, from its memory, processor clock and
/// graphics memory against the thresholds, with the trace of the rule that decided.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class DeviceGradingTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly FakeConfigs m_configs = new();

    public DeviceGradingTests() => XmlCfgManager.Use(m_configs);

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The default names match none of the table entries used here, so a test names just the part
    /// it wants matched. The runtime memory figure is 0, which leaves the kernel's figure to count
    /// as the larger of the two.
    /// </summary>
    private static void Machine(int memoryMB, int mhz, int graphicsMB, string cpu = "Generic CPU", string gpu = "Generic GPU") =>
        SystemInfo.Override = new DeviceFacts(cpu, 8, mhz, memoryMB, 0, gpu, "3.3", graphicsMB);

    /// <summary>
    /// In these rows the grade follows the worst of the three part levels: 1 is Gao, 2 is Zhong and
    /// 3 is Di. The numbers sit on the edges: 1024 MB of graphics memory is still level 1 but 1023
    /// is level 2, and a clock of 1801 is level 1 but 1800 is level 2.
    /// </summary>
    [Theory]
    [InlineData(2048, 3000, 4096, EDeviceLevel.Di, 3, 3, 1)]
    [InlineData(3000, 2000, 2048, EDeviceLevel.Zhong, 2, 1, 1)]
    [InlineData(4096, 2000, 1024, EDeviceLevel.Gao, 1, 1, 1)]
    [InlineData(4096, 2000, 1023, EDeviceLevel.Zhong, 1, 1, 2)]
    [InlineData(4096, 1489, 1023, EDeviceLevel.Di, 1, 3, 2)]
    [InlineData(4096, 1800, 511, EDeviceLevel.Di, 1, 2, 3)]
    [InlineData(3072, 1801, 1024, EDeviceLevel.Zhong, 2, 1, 1)]
    public void WithoutTableEntriesTheThresholdsGradeAndCombine(int memory, int mhz, int graphics, EDeviceLevel grade, int m, int c, int g)
    {
        Machine(memory, mhz, graphics);

        DevicesLevel.Calculate();

        Assert.Equal(grade, DevicesLevel.level);
        Assert.Equal((m, c, g), (DevicesLevel.mMemLevel, DevicesLevel.mCpuLevel, DevicesLevel.mGpuLevel));
        // No table entry took part, so no special id may be set either.
        Assert.Equal(0, DevicesLevel.s_speial_id);
        Assert.Equal($"cal_type : [calculate] - [{grade}] - [m={m}] - [c={c}] - [g={g}]", DevicesLevel.s_CalculateTrack);
    }

    [Fact]
    public void BeforeGradingTheGradeIsGaoAndTheTraceEmpty() =>
        Assert.Equal((EDeviceLevel.Gao, "Empty"), (DevicesLevel.level, DevicesLevel.s_CalculateTrack));

    [Fact]
    public void AProcessorEntryGivesItsGradeSpecialIdAndTrace()
    {
        Machine(8192, 3000, 4096, cpu: "Qualcomm SDM845");
        // The first entry does not occur in the processor's name and must be skipped. The second
        // matches as part of the name in spite of the different case, and its quality of 4 becomes
        // JiDi.
        m_configs.Configs[AdapterConfigManager.HardWareConfigName] = new CfgDeviceAdjust
        {
            cpu = { new CfgCPUHardWare { cpu_name = "exynos", quality = 1 }, new CfgCPUHardWare { cpu_name = "sdm845", quality = 4, special_id = 7 } },
        };

        DevicesLevel.Calculate();

        Assert.Equal((EDeviceLevel.JiDi, 7), (DevicesLevel.level, DevicesLevel.s_speial_id));
        // The trace gives the table, the special id, the machine's own text and the entry that
        // matched it, in that order.
        Assert.Equal("cal_type : [cpu] - [7] - [Qualcomm SDM845] - [sdm845]", DevicesLevel.s_CalculateTrack);
    }

    [Fact]
    public void AnEntryWithoutQualityIsPassedOverForTheNextTable()
    {
        // These figures alone would reach Gao, so the Zhong below can only come from the graphics
        // entry.
        Machine(8192, 3000, 4096, cpu: "Qualcomm SDM845", gpu: "Adreno 630");
        m_configs.Configs[AdapterConfigManager.HardWareConfigName] = new CfgDeviceAdjust
        {
            cpu = { new CfgCPUHardWare { cpu_name = "sdm845" } },
            gpu = { new CfgGPUHardWare { gpu_name = "adreno", quality = 2, special_id = 3 } },
        };

        DevicesLevel.Calculate();

        Assert.Equal("cal_type : [gpu] - [3] - [Adreno 630] - [adreno]", DevicesLevel.s_CalculateTrack);
        Assert.Equal(EDeviceLevel.Zhong, DevicesLevel.level);
    }

    /// <summary>
    /// The part before the number must agree, and the sign tells which versions are covered. Plus
    /// covers newer ones: 845 is above 660, and 72 above 52. Minus refuses a newer one, an empty
    /// sign allows no version match, and adreno is another family than mali, whatever its sign.
    /// </summary>
    [Theory]
    [InlineData("Qualcomm SDM845", "sdm660", "+", true)]
    [InlineData("Mali-G72", "mali-g52", "-", false)]
    [InlineData("Mali-G72", "mali-g52", "+", true)]
    [InlineData("Mali-G72", "mali-g52", "", false)]
    [InlineData("Mali-G72", "adreno500", "+", false)]
    public void TheSecondPassMatchesAFamilyByVersion(string device, string entry, string adjust, bool applies)
    {
        m_configs.Configs[AdapterConfigManager.HardWareConfigName] = new CfgDeviceAdjust
        {
            gpu = { new CfgGPUHardWare { gpu_name = entry, adjust = adjust, quality = 2 } },
        };

        Assert.Equal(applies, AdapterConfigManager.GetInstance().GetGpuInfo(device) is not null);
    }

    [Fact]
    public void OverridesAboveZeroReplaceTheThresholdsAndZeroKeepsThem()
    {
        // With the built-in thresholds 3000 MB is memory level 2 and the machine is Zhong.
        // Lowering the limit to 2900 lifts memory to level 1, and the grade to Gao.
        Machine(3000, 2000, 2048);
        m_configs.Configs[AdapterConfigManager.HardWareConfigName] = new CfgDeviceAdjust { mem2 = 2900, cpu1 = 0 };

        DevicesLevel.Calculate();

        Assert.Equal(EDeviceLevel.Gao, DevicesLevel.level);
        // Comparing the whole record also proves that the zero for cpu1 and the fields left out
        // changed nothing else.
        Assert.Equal(DevicesLevel.Thresholds.BuiltIn with { Mem2 = 2900 }, DevicesLevel.thresholds);
    }

    [Fact]
    public void TheDeviceTableComparesTheModelIgnoringCase()
    {
        m_configs.Configs[AdapterConfigManager.HardWareConfigName] = new CfgDeviceAdjust { device = { new CfgDeviceHardWare { device_name = "ThinkPad X1", quality = 0 } } };

        // The entry has a quality of 0 and is returned all the same: this lookup only matches
        // names and leaves the judgement to its caller. An empty model name matches no entry.
        Assert.NotNull(AdapterConfigManager.GetInstance().GetDeviceHardWareInfo("thinkpad x1"));
        Assert.Null(AdapterConfigManager.GetInstance().GetDeviceHardWareInfo(""));
    }

    [Fact]
    public void TheKernelsTextsAreRead()
    {
        // Two processor blocks give a count of 2, and the clock comes from the second block, 2600,
        // not from the first.
        var (name, count, mhz) = SystemInfo.ParseCpuInfo("processor\t: 0\nmodel name\t: AMD EPYC\ncpu MHz\t\t: 2445.412\n\nprocessor\t: 1\nmodel name\t: AMD EPYC\ncpu MHz\t\t: 2600.0\n");

        Assert.Equal(("AMD EPYC", 2, 2600), (name, count, mhz));
        // The text is in kB and the answer in whole MB: 24678064 / 1024 is 24099.67, cut down to
        // 24099. Text without the total gives 0 and no exception.
        Assert.Equal(24099, SystemInfo.ParseMemInfo("MemTotal:       24678064 kB\nMemFree:        19700588 kB\n"));
        Assert.Equal(0, SystemInfo.ParseMemInfo("garbage"));
    }

    [Theory]
    [InlineData(0, 4096, 4096)]
    [InlineData(16000, 4096, 16000)]
    public void TheMemorySizeIsTheLargerOfTheKernelsAndTheRuntimesFigure(int kernel, int runtime, int expected)
    {
        // The kernel's figure is the fourth argument and the runtime's the fifth. A kernel figure
        // of 0, as when it could not be read, therefore gives way to the runtime's.
        SystemInfo.Override = new DeviceFacts("cpu", 1, 1000, kernel, runtime, "gpu", "3.3", 0);

        Assert.Equal(expected, PluginTool.GetRomSpace());
    }

    [Fact]
    public void TheDesktopToolsNeedNoStartUp() => Assert.True(PluginTool.InitPlugin() && PluginTool.Init());

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)")]
    [InlineData("softpipe")]
    [InlineData("Mesa X11 swrast")]
    public void ASoftwareRasteriserIsTheLowestGradeWhateverTheMachinesFigures(string renderer)
    {
        // The machine's own processor and memory, and a context that reports no dedicated memory, as Mesa's do.
        GraphicsContextInfo.Current = new GraphicsContextInfo.Description(renderer, "4.5 (Core Profile) Mesa 22.3.6", "Mesa", -1);

        DevicesLevel.Calculate();

        // The context's -1 for unknown memory must become 0 in the facts, so a negative size never
        // reaches the comparison with the thresholds.
        Assert.Equal(0, SystemInfo.Facts.GraphicsMemoryMB);
        Assert.Equal(EDeviceLevel.JiDi, DevicesLevel.level);
        Assert.Equal($"cal_type : [renderer] - [{renderer}]", DevicesLevel.s_CalculateTrack);
    }

    [Fact]
    public void AGraphicsTableEntryForTheSoftwareRendererStillDecides()
    {
        // Without a table entry this renderer would be graded JiDi. Getting Di from quality 3
        // shows that the table is consulted before the renderer rule.
        Machine(16000, 3000, 0, gpu: "llvmpipe (LLVM 15.0.6, 256 bits)");
        m_configs.Configs[AdapterConfigManager.HardWareConfigName] = new CfgDeviceAdjust { gpu = { new CfgGPUHardWare { gpu_name = "llvmpipe", quality = 3 } } };

        DevicesLevel.Calculate();

        Assert.Equal(EDeviceLevel.Di, DevicesLevel.level);
        Assert.StartsWith("cal_type : [gpu]", DevicesLevel.s_CalculateTrack, StringComparison.Ordinal);
    }
}
