/*
 * Checks that a sink that throws neither breaks the logging call nor keeps lines from another
 * sink.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Diagnostics;

public class LogTests
{
    [Fact]
    public void CaptureSinkSeesLinesAtOrAboveTheLevelAndSurvivesABrokenSink()
    {
        var broken = new ThrowingSink();
        Log.AddSink(broken);
        using var capture = new CaptureLogSink();
        // The error is logged on purpose, so it is declared here; the gate on logged errors would
        // otherwise fail the test.
        using var expected = Logs.Expect("boom 1");
        Log.Error("boom 1");
        Log.Warning("careful");
        Log.RemoveSink(broken);
        Assert.True(capture.Contains(LogLevel.Error, "boom 1"));
        Assert.True(capture.Contains(LogLevel.Warning, "careful"));
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new InvalidOperationException("sink");
    }
}
