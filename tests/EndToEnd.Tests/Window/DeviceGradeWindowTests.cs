using Tovrin.Engine;
using Xunit.Abstractions;

namespace Tovrin.Tests.Window;

/// <summary>The grade this machine gets from its real figures once a window's GL context described itself.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class DeviceGradeWindowTests(ITestOutputHelper output) : WindowFixture
{
    [Fact]
    public void The_machine_is_graded_from_its_processor_memory_and_GL_context()
    {
        using (var host = new WindowHost(new WindowOptions { Width = 320, Height = 180, Resizable = false }))
        {
            Assert.True(host.Open());
            host.RunFrame();
        }

        var facts = SystemInfo.Facts;
        DevicesLevel.Init();

        var report = $"processor \"{facts.ProcessorName}\" x{facts.ProcessorCount} at {facts.ProcessorFrequencyMHz} MHz, memory {PluginTool.GetRomSpace()} MB, " +
            $"GL \"{facts.GraphicsDeviceName}\" \"{facts.GraphicsDeviceVersion}\" with {facts.GraphicsMemoryMB} MB -> {DevicesLevel.level}: {DevicesLevel.s_CalculateTrack}";
        output.WriteLine(report);
        File.WriteAllText(Path.Combine(WindowSteps.ShotsFolder("device"), "grade.txt"), report + "\n");

        Assert.NotEmpty(facts.GraphicsDeviceName);
        if (GraphicsContextInfo.Current.IsSoftware)
        {
            // A software rasteriser (Mesa's under Xvfb) is the weakest grade, and it has no graphics memory to count.
            Assert.Equal((EDeviceLevel.JiDi, 0), (DevicesLevel.level, facts.GraphicsMemoryMB));
            Assert.StartsWith("cal_type : [renderer]", DevicesLevel.s_CalculateTrack, StringComparison.Ordinal);
        }
        else
        {
            Assert.StartsWith("cal_type : [calculate] - [" + DevicesLevel.level + "]", DevicesLevel.s_CalculateTrack, StringComparison.Ordinal);
        }
    }
}
