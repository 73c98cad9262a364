/*
 * Runs the client with --frame-schedule and holds what it prints against the pinned text, then
 * holds the pinned text against the block in the core document. RunClient captures the output,
 * Lines and Block reduce each source to plain non-empty lines, and LineDiff.Between answers null
 * when two lists agree. With the rewrite variable set, both documents are written first and then
 * read back through the same comparison. The other tests cover the diff's own output and a
 * start-up cut short.
 */
using Tovrin.App;

namespace Tovrin.Tests.App;

/// <summary>
/// The frame's schedule after the real start-up is pinned in docs/frame-schedule.txt and shown in docs/core.md: a
/// reorder of the frame shows as a diff to review. <c>TOVRIN_REWRITE_FRAME_SCHEDULE=1</c> writes both anew.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class FrameScheduleTests : IDisposable
{
    private const string RewriteVariable = "TOVRIN_REWRITE_FRAME_SCHEDULE";
    private const string BlockStart = "<!-- frame-schedule.txt -->";
    private const string BlockEnd = "<!-- end of frame-schedule.txt -->";

    /// <summary>
    /// Resolved when the type is initialised, so running outside a repository checkout fails the
    /// tests of this class before their bodies start.
    /// </summary>
    private static readonly string s_copy = RepositoryFile("docs/frame-schedule.txt");
    private static readonly string s_coreDoc = RepositoryFile("docs/core.md");

    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    public void Dispose()
    {
        m_world.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void The_schedule_at_the_login_screen_is_the_pinned_copy()
    {
        var (code, printed) = RunClient(["--frame-schedule"]);
        Assert.Equal(0, code);
        var actual = Lines(printed);

        // Rewriting comes before the reads below, so a rewriting run also checks that what it
        // wrote reads back as the same lines.
        if (Environment.GetEnvironmentVariable(RewriteVariable) == "1")
        {
            // Line endings are fixed to \n so that the pinned file does not change with the
            // platform that rewrote it.
            File.WriteAllText(s_copy, printed.ReplaceLineEndings("\n"));
            File.WriteAllText(s_coreDoc, WithBlock(File.ReadAllText(s_coreDoc), actual));
        }

        var pinned = Lines(File.ReadAllText(s_copy));
        var diff = LineDiff.Between(pinned, actual);
        Assert.True(diff is null, $"The frame's schedule is not docs/frame-schedule.txt (- pinned, + now). If the new order is meant, run the test with {RewriteVariable}=1 and review the diff:\n{diff}");
        var shown = LineDiff.Between(pinned, Block(File.ReadAllText(s_coreDoc)));
        Assert.True(shown is null, $"docs/core.md shows another schedule than docs/frame-schedule.txt (- pinned, + shown); {RewriteVariable}=1 writes it:\n{shown}");
    }

    [Fact]
    public void A_reorder_an_addition_and_a_removal_are_each_shown_as_lines_of_the_diff()
    {
        var pinned = Lines(File.ReadAllText(s_copy));
        // Looks for two neighbouring Update lines that differ, since swapping equal lines would
        // give no diff. The range stops one short of the end to keep i + 1 inside the list.
        var first = Enumerable.Range(0, pinned.Count - 1).First(i =>
            pinned[i].StartsWith("  Update ", StringComparison.Ordinal) && pinned[i + 1].StartsWith("  Update ", StringComparison.Ordinal) && pinned[i] != pinned[i + 1]);
        var swapped = pinned.ToList();
        (swapped[first], swapped[first + 1]) = (swapped[first + 1], swapped[first]);

        Assert.Null(LineDiff.Between(pinned, [.. pinned]));
        var diff = LineDiff.Between(pinned, swapped);
        Assert.NotNull(diff);
        // The hook that moved leaves its old place and comes back at its new one; the other stays as context.
        var changed = Lines(diff).Where(l => l.StartsWith('-') || l.StartsWith('+')).ToList();
        // Swapping X, Y into Y, X keeps one line in the common subsequence and moves the other: "+
        // Y", "  X", "- Y". The checks accept either line as the moved one, and sort the marks
        // because their order depends on how the diff breaks the tie.
        Assert.Equal(2, changed.Count);
        Assert.Equal(['+', '-'], changed.Select(l => l[0]).Order());
        // [1..] drops the mark alone, while [2..] below drops the mark and the space after it,
        // leaving the bare schedule line.
        Assert.Equal(changed[0][1..], changed[1][1..]);
        Assert.Contains(changed[0][2..], (string[])[pinned[first], pinned[first + 1]]);
        Assert.Contains("  " + (changed[0][2..] == pinned[first] ? pinned[first + 1] : pinned[first]), Lines(diff));

        Assert.Equal(["  a", "- b", "  c"], Lines(LineDiff.Between(["a", "b", "c"], ["a", "c"])!));
        Assert.Equal(["  a", "+ x", "  b"], Lines(LineDiff.Between(["a", "b"], ["a", "x", "b"])!));
    }

    [Fact]
    public void A_start_up_that_never_reaches_the_login_screen_prints_no_schedule_and_fails()
    {
        using var _ = Logs.Expect("The login screen did not come up within 5 frames");

        var (code, printed) = RunClient(["--frame-schedule", "--frames", "5"]);

        Assert.Equal(1, code);
        Assert.Empty(printed);
    }

    // The executable's own road, on a copy of the built demo content whose service documents point at a sandbox.
    private (int Code, string Printed) RunClient(string[] args)
    {
        // Has to outlive the run, as the client fetches its service documents from it; it is
        // disposed only after the result is formed.
        using var server = new Tovrin.Sandbox.Http.SandboxHttpServer();
        var content = BuiltContent.CopyTo(m_folder.File("content"));
        server.Documents.WritePackaged(content);
        var output = new StringWriter();
        var code = AppCommandLine.Build(o => ClientApp.Run(o, output)).Parse([.. args, "--data", m_folder.File("data"), "--content", content]).Invoke();
        return (code, output.ToString());
    }

    /// <summary>
    /// Drops empty lines as well as line-ending differences, so a change in blank lines alone never
    /// counts as a changed schedule.
    /// </summary>
    private static List<string> Lines(string text) => [.. text.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n').Where(l => l.Length > 0)];

    // The fenced block between the two markers.
    private static List<string> Block(string doc)
    {
        var start = doc.IndexOf(BlockStart, StringComparison.Ordinal);
        var end = doc.IndexOf(BlockEnd, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, $"docs/core.md has no block between {BlockStart} and {BlockEnd}");
        // Starts after the opening marker and leaves out the fence lines, so what remains compares
        // directly with the pinned lines.
        return [.. Lines(doc[(start + BlockStart.Length)..end]).Where(l => !l.StartsWith("```", StringComparison.Ordinal))];
    }

    private static string WithBlock(string doc, IReadOnlyList<string> lines)
    {
        var start = doc.IndexOf(BlockStart, StringComparison.Ordinal) + BlockStart.Length;
        var end = doc.IndexOf(BlockEnd, StringComparison.Ordinal);
        // Both markers stay in the text, so the next rewrite finds the block again; everything
        // between them is replaced.
        return doc[..start] + "\n```text\n" + string.Join("\n", lines) + "\n```\n" + doc[end..];
    }

    private static string RepositoryFile(string path)
    {
        // Climbs from the test binaries to the nearest folder holding the solution file. The
        // requested path is joined to it without checking that it exists.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Tovrin.slnx")))
            {
                return Path.Combine(folder.FullName, path);
            }
        }

        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }
}
