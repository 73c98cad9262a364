using System.Text.RegularExpressions;
using Tovrin.Engine;

namespace Tovrin.Tests.Diagnostics;

[Collection(EngineWorld.Collection)]
public sealed partial class TimelineTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void MarksAreDebugLinesWithTheTimeSinceTheProcessStartedAndTheFrame()
    {
        using var capture = new CaptureLogSink();
        Timeline.Mark("hidden at info");
        Log.MinimumLevel = LogLevel.Debug;
        HeadlessHost.Step();
        HeadlessHost.Step();
        Timeline.Mark("game state", "Login");
        Timeline.Mark("later");

        var lines = capture.Entries.Where(e => e.Message.StartsWith("Timeline", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Debug, l.Level));
        var first = MarkLine().Match(lines[0].Message);
        var second = MarkLine().Match(lines[1].Message);
        Assert.True(first.Success && second.Success, lines[0].Message);
        Assert.Equal(("2", "game state Login"), (first.Groups["frame"].Value, first.Groups["what"].Value));

        // Measured from the process's start, so never before the test run began and never going back.
        Assert.InRange(int.Parse(first.Groups["ms"].Value, System.Globalization.CultureInfo.InvariantCulture), 1, int.MaxValue);
        Assert.True(int.Parse(second.Groups["ms"].Value, System.Globalization.CultureInfo.InvariantCulture) >= int.Parse(first.Groups["ms"].Value, System.Globalization.CultureInfo.InvariantCulture));

        // What the JIT compiled so far only grows: the methods the ahead-of-time image lacked by each mark.
        Assert.True(long.Parse(second.Groups["methods"].Value, System.Globalization.CultureInfo.InvariantCulture) >= long.Parse(first.Groups["methods"].Value, System.Globalization.CultureInfo.InvariantCulture));

        // The marking thread's share (what that thread waited for) is part of the whole.
        Assert.InRange(long.Parse(second.Groups["mine"].Value, System.Globalization.CultureInfo.InvariantCulture), 1, long.Parse(second.Groups["methods"].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"^Timeline (?<ms>\d+) ms, frame (?<frame>\d+): (?<what>.+) \(JIT so far: (?<methods>\d+) methods, \d+ ms; this thread (?<mine>\d+), \d+ ms\)$")]
    private static partial Regex MarkLine();
}
