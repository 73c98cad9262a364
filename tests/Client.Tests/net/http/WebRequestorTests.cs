/*
 * Checks how WebRequestorManager accepts, refuses, times out, retries and answers document
 * requests, against the sandbox HTTP server that HttpFixture runs on loopback. A test sets how the
 * server treats a path, starts a request with Answer as its callback, steps frames and then reads
 * m_answers. Requests begin and results arrive as frames are stepped, so the number of steps
 * before a check is part of what is tested. Tests that need an answer held back call
 * HeadlessHost.Step directly, because Frame would first wait in real time for the transfers under
 * way.
 */
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Net.Http;

[Collection(TestWorld.Collection)]
public sealed class WebRequestorTests : HttpFixture
{
    /// <summary>
    /// Filled by Answer; At is the game time of the callback, which shows in which frame it came.
    /// xUnit builds a new instance for each case, so the list starts empty.
    /// </summary>
    private readonly List<(string Text, bool Success, float At)> m_answers = [];

    private static WebRequestorManager Requests => WebRequestorManager.GetInstance();

    private void Answer(string text, bool success) => m_answers.Add((text, success, Time.GameTime));

    [Fact]
    public void A_one_second_time_out_answers_in_the_first_frame_past_one_second_of_game_time()
    {
        Server.SetMode("/slow.xml", HttpMode.Slow);
        using var _ = ExpectError("/slow.xml --- error : web request time out!");
        Assert.True(Requests.StartWebRequest(Url("/slow.xml"), Answer, 1000, false));

        // Quarter-second frames are exact in binary: the attempt starts at 0.25, so 1.25 is not yet past its second.
        for (var i = 0; i < 5; i++)
        {
            HeadlessHost.Step(0.25f);
        }

        Assert.Empty(m_answers);
        // The sixth frame ends at 1.5, which is 1.25 s after the attempt began and so past the
        // 1000 ms limit.
        HeadlessHost.Step(0.25f);

        var answer = Assert.Single(m_answers);
        Assert.Equal(("error : web request time out!", false, 1.5f), answer);
    }

    [Theory]
    [InlineData(HttpMode.Failing, 2, false, "error : web HTTP/1.1 500")]
    [InlineData(HttpMode.Normal, 1, true, "<?xml")]
    public void Retry_once_calls_back_once_with_the_last_attempts_result(HttpMode mode, int attempts, bool success, string start)
    {
        Server.Documents.Set("/doc.xml", "<?xml version=\"1.0\"?><doc />");
        Server.SetMode("/doc.xml", mode);
        // A using on null does nothing, so the successful row declares no error line.
        using var _ = success ? null : ExpectError("/doc.xml --- error : web HTTP/1.1 500 Internal Server Error");

        Assert.True(Requests.StartWebRequest(Url("/doc.xml"), Answer, 5000, retryOnce: true));
        // A fixed number of frames, not a wait for the first answer: a second callback would land
        // in these frames and fail Assert.Single.
        Frames(10);

        var answer = Assert.Single(m_answers);
        Assert.Equal(success, answer.Success);
        Assert.StartsWith(start, answer.Text, StringComparison.Ordinal);
        // Two hits are the first attempt and its one retry; a success is not asked for again.
        Assert.Equal(attempts, Server.Hits("/doc.xml"));
    }

    // A service that never stops sending, announces a huge body, or packs one into a small gzip answer: the
    // document is refused at its cap while it streams in, far short of what the service would send, and the
    // client never holds much more than the cap (a full read would allocate the whole 100 MiB and more).
    [Theory]
    [InlineData(HttpMode.Endless)]
    [InlineData(HttpMode.Huge)]
    [InlineData(HttpMode.GzipBomb)]
    public void A_document_over_its_cap_is_refused_while_it_streams_in(HttpMode mode)
    {
        Server.SetMode("/serverlist/server_list.xml", mode);
        using var _ = ExpectError("/serverlist/server_list.xml --- error : web the body is larger than 4194304 bytes");
        // This counter covers the whole process and does not fall when memory is collected, so the
        // difference also includes what the sandbox server and the frames allocate. That is why
        // the bound below is four caps and not one.
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        Assert.True(Requests.StartWebRequest(Url("/serverlist/server_list.xml"), Answer, 10000, false));
        FramesUntil(() => m_answers.Count == 1);

        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        Assert.Equal(("error : web the body is larger than 4194304 bytes", false), (m_answers[0].Text, m_answers[0].Success));
        Assert.InRange(allocated, 0, 4 * HttpSettings.DocumentMaxBytes);
        Assert.InRange(Server.BodyBytesSent("/serverlist/server_list.xml"), 0, SandboxHttpServer.HostileBodyBytes / 4);
    }

    [Fact]
    public void The_cache_defeating_suffix_is_the_same_for_every_address_of_the_run()
    {
        Assert.True(Requests.StartWebRequestEx(Url("/platform/ad_id.xml"), Answer, 5000, false));
        Assert.True(Requests.StartWebRequestEx(Url("/serverlist/server_list.xml"), Answer, 5000, false));
        FramesUntil(() => m_answers.Count == 2);

        // Cuts each recorded request from its question mark on. A request without a query would
        // give index -1 and throw here, so the suffix has to be on both addresses.
        var suffixes = Server.Requests.Select(r => r[r.IndexOf('?', StringComparison.Ordinal)..]).Distinct().ToList();
        var suffix = Assert.Single(suffixes);
        Assert.Matches("^\\?t=[0-9]+$", suffix);
        Assert.All(m_answers, a => Assert.True(a.Success));
    }

    /// <summary>
    /// The part before the question mark must match as a whole: "/slow.xml?t=2" is busy while
    /// "/slow.xml?x=1" loads, but the shorter "/slow" and the longer "/slow.xml.bak" are not.
    /// </summary>
    [Theory]
    [InlineData("/slow.xml?x=1", true)]
    [InlineData("/slow.xml", true)]
    [InlineData("/slow.xml?t=2", true)]
    [InlineData("/other.xml", false)]
    [InlineData("/slow", false)]
    [InlineData("/slow.xml.bak", false)]
    public void Only_the_same_address_before_its_query_is_busy(string path, bool busy)
    {
        Server.SetMode("/slow.xml", HttpMode.Slow);
        Assert.True(Requests.StartWebRequest(Url("/slow.xml?x=1"), Answer, 10000, false));
        // One step moves the request from waiting to loading; without it the address would not
        // count as busy yet.
        HeadlessHost.Step(0.1f);

        Assert.Equal(busy, Requests.IsLoading(Url(path)));
        Assert.Equal(!busy, Requests.StartWebRequest(Url(path), Answer, 10000, false));
        Server.ReleaseSlow();
    }

    [Fact]
    public void A_request_still_waiting_does_not_make_its_address_busy()
    {
        // No frame is stepped between the two calls, so the first request has not begun when the
        // second one for the same address is accepted.
        Assert.True(Requests.StartWebRequest(Url("/platform/ad_id.xml"), Answer, 5000, false));
        Assert.True(Requests.StartWebRequest(Url("/platform/ad_id.xml"), Answer, 5000, false));
        FramesUntil(() => m_answers.Count == 2);
    }

    [Fact]
    public void A_refused_request_is_answered_with_a_failure_instead_of_silence()
    {
        Server.SetMode("/slow.xml", HttpMode.Slow);
        Assert.True(Requests.StartWebRequest(Url("/slow.xml"), Answer, 10000, false));
        HeadlessHost.Step(0.1f);

        // Two grounds for refusal: an address that is already loading, and an empty one.
        Requests.RequestOrFail(Url("/slow.xml"), Answer, 10000, false);
        Requests.RequestOrFail(string.Empty, Answer, 10000, false);
        // The refusal is not called back from inside RequestOrFail but in the next frame, so a
        // caller is not re-entered.
        Assert.Empty(m_answers);
        HeadlessHost.Step(0.1f);

        Assert.Equal([(WebRequestorManager.RefusedText, false), (WebRequestorManager.RefusedText, false)], m_answers.Select(a => (a.Text, a.Success)));
        Server.ReleaseSlow();
    }

    [Fact]
    public void A_finished_requestor_goes_back_to_the_pool_and_serves_the_next_request()
    {
        Assert.True(Requests.StartWebRequest(Url("/platform/ad_id.xml"), Answer, 5000, false));
        FramesUntil(() => m_answers.Count == 1);
        // The answer comes before the requestor is given back, so two more frames pass before the
        // count is read.
        Frames(2);
        Assert.Equal(0, Requests.requestorCount);

        Assert.True(Requests.StartWebRequest(Url("/platform/ad_id.xml"), Answer, 5000, false));
        FramesUntil(() => m_answers.Count == 2);
        // The search covers the pool's children; one after two requests shows that the second did
        // not add another requestor.
        Assert.Single(SceneObjectsNamed(nameof(WebRequestor)));
    }

    [Fact]
    public void The_simple_loader_reports_its_own_error_texts()
    {
        // Selects the other loader, whose texts start with "error : www" where the default one
        // writes "error : web".
        WebRequestor.s_useWebRequest = false;
        using var _ = ExpectError("/missing.xml --- error : www HTTP/1.1 404 Not Found");
        Assert.True(Requests.StartWebRequest(Url("/missing.xml"), Answer, 5000, false));
        FramesUntil(() => m_answers.Count == 1);

        Assert.Equal(("error : www HTTP/1.1 404 Not Found", false), (m_answers[0].Text, m_answers[0].Success));
    }

    /// <summary>
    /// The logged address has its query removed, so "?json_data=1" leaves nothing before the
    /// dashes. StartWebRequest still returns true for these rows; the failure comes through the
    /// callback.
    /// </summary>
    [Theory]
    [InlineData("?json_data=1", " --- error : web An invalid request URI was provided")]
    [InlineData("no-scheme/doc.xml", "no-scheme/doc.xml --- error : web An invalid request URI was provided")]
    [InlineData("http://[bad/doc.xml", "http://[bad/doc.xml --- error : web Invalid URI: The hostname could not be parsed")]
    public void An_address_that_cannot_be_requested_fails_instead_of_answering_empty(string address, string logged)
    {
        using var _ = ExpectError(logged);
        Assert.True(Requests.StartWebRequest(address, Answer, 5000, false));
        FramesUntil(() => m_answers.Count == 1);

        Assert.False(m_answers[0].Success);
        Assert.StartsWith("error : web ", m_answers[0].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Queries_never_reach_the_log()
    {
        Server.SetMode("/role_list", HttpMode.Failing);
        using var _ = ExpectError("/role_list --- error : web HTTP/1.1 500 Internal Server Error");
        Assert.True(Requests.StartWebRequest(Url("/role_list?json_data=secret-token"), Answer, 5000, false));
        FramesUntil(() => m_answers.Count == 1);

        // Proves first that a line about this request was captured; on an empty log the next check
        // would pass without showing anything.
        Assert.Contains(Logs.Entries, e => e.Message.Contains("/role_list", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("secret-token", StringComparison.Ordinal));
    }

    private static IEnumerable<SceneObject> SceneObjectsNamed(string name) =>
        Pools().Where(o => o.Name == name);

    private static IEnumerable<SceneObject> Pools()
    {
        // A world where the pool has not been created yields an empty sequence, not an error.
        var pool = SceneObject.Find(nameof(WebRequestor) + "_Pool");
        if (pool == null)
        {
            yield break;
        }

        for (var i = 0; i < pool.Transform.ChildCount; i++)
        {
            yield return pool.Transform.GetChild(i).Owner;
        }
    }
}
