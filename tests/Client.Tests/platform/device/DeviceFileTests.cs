/*
 * Writes small text files into a temporary folder and checks that one DeviceFile, kept open across
 * rewrites, reads the current text and does so without allocating.
 */
namespace Tovrin.Tests.Platform;

/// <summary>A status file kept open answers what it holds at each read; one not there yet answers nothing until it comes.</summary>
public sealed class DeviceFileTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("tovrin-device-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void Each_read_sees_the_files_text_as_it_is_now()
    {
        var path = Path.Combine(m_folder, "capacity");
        using var file = new DeviceFile(path);
        // The file does not exist yet, so opening must be put off or retried: the same object has
        // to succeed once the file appears.
        Assert.False(file.TryReadInt(out _));

        File.WriteAllText(path, "87\n");
        Assert.True(file.TryReadInt(out var first));
        // The second text is shorter on purpose: a leftover 7 from the first read would turn 9
        // into 97.
        File.WriteAllText(path, "9\n");
        Assert.True(file.TryReadInt(out var second));
        Assert.Equal((87, 9), (first, second));

        File.WriteAllText(path, " Charging \n");
        Assert.True(file.Reads("Charging"u8));
        // Surrounding blanks are ignored but the whole word must match, so a mere prefix is
        // refused.
        Assert.False(file.Reads("Charg"u8));
    }

    [Fact]
    public void Reading_an_open_file_again_allocates_nothing()
    {
        var path = Path.Combine(m_folder, "operstate");
        File.WriteAllText(path, "up\n");
        using var file = new DeviceFile(path);
        var up = 0;
        Allocations.AssertNone("reading a status file", () => up += file.Reads("up"u8) ? 1 : 0, Allocations.Nothing);
        // The count proves that the measured reads really matched.
        Assert.Equal(Allocations.WarmUp + Allocations.Frames, up);
    }
}
