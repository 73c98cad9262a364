/*
 * Checks what analytics posts over HTTP once AnalyticsLog.Endpoint is set. The constructor points
 * it at the sandbox server; a test sends an event or crash report, waits for the post made in the
 * background, and compares the received body with the file on disk. The server's last upload and
 * hit count are the evidence, so one post must have arrived before the next is sent.
 */
using System.Text;
using System.Text.Json;
using Tovrin.Engine;
using Tovrin.Sandbox.Http;
using Tovrin.Tests.Net.Http;

namespace Tovrin.Tests.Platform;

/// <summary>With an endpoint set, what the analytics service receives: each event and crash line, posted once.</summary>
[Collection(TestWorld.Collection)]
public sealed class AnalyticsSendTests : HttpFixture
{
    /// <summary>
    /// Used both to build the address and to ask the server for hits and modes, so the two always
    /// match.
    /// </summary>
    private const string Endpoint = "/upload";

    public AnalyticsSendTests() => AnalyticsLog.Endpoint = new Uri(Url(Endpoint));

    // The post runs on a worker of its own: wait (in real time, bounded) for what reaches the server.
    private static void Until(Func<bool> done, string what) =>
        Assert.True(SpinWait.SpinUntil(done, TimeSpan.FromSeconds(10)), what + " did not happen");

    /// <summary>
    /// Holds only the latest body, or null before the first post.
    /// </summary>
    private string? Received => Server.LastUpload is { } body ? Encoding.UTF8.GetString(body) : null;

    [Fact]
    public void Each_event_and_crash_line_reaches_the_server_as_written()
    {
        UmengDataManager.GetInstance().OnEvent("返回登录", ["返回码"], ["7"]);
        Until(() => Received?.Contains("返回登录", StringComparison.Ordinal) == true, "the event's post");

        // The event just sent is the last line of the log, and the body must equal that line
        // without its line break.
        var logged = File.ReadAllLines(Path.Combine(AppPaths.DataFolder, AnalyticsLog.EventsFile))[^1];
        Assert.Equal(logged, Received);
        using (var json = JsonDocument.Parse(Received!))
        {
            Assert.Equal("7", json.RootElement.GetProperty("parameters").GetProperty("返回码").GetString());
        }

        var report = CrashReportManager.ReportScriptException("Bundle www error", "timeout");
        Until(() => Received?.Contains("Bundle www error", StringComparison.Ordinal) == true, "the crash report's post");

        // For a crash the whole report file is the body, not a line of it.
        Assert.Equal(File.ReadAllText(report!), Received);
        // One post for the event and one for the crash report; a repeated send would raise the
        // count.
        Assert.Equal(2, Server.Hits(Endpoint));
    }

    [Fact]
    public void A_refused_post_is_a_warning_and_is_not_sent_again_while_the_line_stays_in_the_log()
    {
        // Set before the event is sent, so its only post meets the failure.
        Server.SetMode(Endpoint, HttpMode.Failing);

        UmengDataManager.GetInstance().OnEvent("x");
        Until(() => Logs.Entries.Any(static e => e.Level == LogLevel.Warning && e.Message.Contains("Analytics could not be sent: HTTP/1.1 500", StringComparison.Ordinal)), "the warning");

        Assert.Equal(1, Server.Hits(Endpoint));
        // The event is kept in the local log even though the server refused it.
        Assert.Contains("\"name\":\"x\"", File.ReadAllText(Path.Combine(AppPaths.DataFolder, AnalyticsLog.EventsFile)), StringComparison.Ordinal);
    }
}
