/*
 * Starts the real client with a content or data folder it cannot use and checks the refusal
 * wherever it should show: exit code, error log and stderr. It then checks that nothing began: no
 * frame, no game manager, no data folder. The constructor lays out the folders the rows combine,
 * and "missing" is deliberately never created.
 */
using Tovrin.App;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.Tests.App;

/// <summary>A content or data folder that cannot serve is refused before anything runs, with the reason on stderr and in the log.</summary>
[Collection(TestWorld.Collection)]
public sealed class StartCheckTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    public StartCheckTests()
    {
        // A manifest listing no packages is enough to pass the content check, so the third row
        // gets as far as the data folder.
        PackageBuilder.WriteManifest(Path.Combine(m_folder.File("content"), "DataAndroid"), []);
        Directory.CreateDirectory(m_folder.File("bare"));
        // A plain file, so "file/data" can never be created as a folder beneath it.
        File.WriteAllText(m_folder.File("file"), "");
    }

    public void Dispose()
    {
        m_world.Dispose();
        m_folder.Dispose();
    }

    [Theory]
    [InlineData("missing", "data", "The content folder \"{missing}\" does not exist")]
    [InlineData("bare", "data", "The content folder \"{bare}\" holds no content manifest (\"DataAndroid/DataAndroid\")")]
    [InlineData("content", "file/data", "The data folder \"{file/data}\" cannot be written")]
    public void A_folder_that_cannot_serve_is_refused_at_start(string content, string data, string message)
    {
        // Attribute arguments must be constants, so the rows carry placeholders for paths known
        // only once the temporary folder exists.
        var expected = message
            .Replace("{missing}", m_folder.File("missing"), StringComparison.Ordinal)
            .Replace("{bare}", m_folder.File("bare"), StringComparison.Ordinal)
            .Replace("{file/data}", m_folder.File("file/data"), StringComparison.Ordinal);
        using var logs = new CaptureLogSink();
        using var refused = Logs.Expect(expected);
        var stderr = new StringWriter();
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when the run throws.
        var saved = Console.Error;
        Console.SetError(stderr);
        int code;
        try
        {
            code = AppCommandLine.Build(ClientApp.Run)
                .Parse(["--headless", "--frames", "3", "--content", m_folder.File(content), "--data", m_folder.File(data)]).Invoke();
        }
        finally
        {
            Console.SetError(saved);
        }

        Assert.Equal(ClientApp.ExitFailed, code);
        Assert.True(logs.Contains(LogLevel.Error, expected), string.Join("\n", logs.Entries.Select(e => e.Message)));
        Assert.Contains(expected, stderr.ToString(), StringComparison.Ordinal);
        Assert.Equal(0, Time.FrameCount);
        Assert.Null(SceneObject.Find("GameManager"));
        Assert.False(Directory.Exists(m_folder.File("data")), "a refused start leaves the data folder alone");
    }
}
