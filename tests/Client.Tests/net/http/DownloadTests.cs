/*
 * Tests DownLoadMgr, which stores files by name and version in the data folder, and NewWebRequest,
 * which it shares the HTTP test server with. Requests progress as the host steps frames, so a test
 * starts a request, steps until its callback has run and then checks the result, the disk and what
 * the server saw. Server documents and modes are set before the request they are meant to affect.
 */
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Net.Http;

[Collection(TestWorld.Collection)]
public sealed class DownloadTests : HttpFixture
{
    private readonly List<bool> m_results = [];

    /// <summary>
    /// The stored file takes its name from the last part of the address, so the tests can prepare
    /// or inspect it here.
    /// </summary>
    private string Target => Path.Combine(DataFolder, "pic.bin");

    [Fact]
    public void A_stored_copy_of_the_wanted_version_calls_back_true_without_a_request()
    {
        File.WriteAllBytes(Target, [1, 2, 3]);
        // The version is recorded apart from the file, under its name; the shortcut needs both the
        // file and a matching version.
        PlayerPrefsManager.SaveLocalDatabase("pic.bin", 7, false);

        DownLoadMgr.instance.DownLoad(1, Url("/files/pic.bin"), 7, m_results.Add);

        // No frame was stepped, so the callback must have run inside DownLoad itself.
        Assert.Equal([true], m_results);
        Assert.Equal(0, Server.Hits("/files/pic.bin"));
    }

    /// <summary>
    /// The first row has no stored file; the second has one recorded as version 7 while 8 is
    /// wanted. Both must lead to a download.
    /// </summary>
    [Theory]
    [InlineData(false, 7)]
    [InlineData(true, 8)]
    public void A_missing_copy_or_another_version_is_downloaded_through_a_temporary_file(bool stored, int version)
    {
        if (stored)
        {
            File.WriteAllBytes(Target, [1]);
            PlayerPrefsManager.SaveLocalDatabase("pic.bin", 7, false);
        }

        // A temporary file left by an interrupted run is replaced, and none stays behind.
        File.WriteAllBytes(Target + AtomicFile.TempSuffix, [9, 9]);
        Server.Documents.Set("/files/pic.bin", [4, 5, 6]);

        // The query is not part of the file name: the result is still expected at pic.bin.
        DownLoadMgr.instance.DownLoad(1, Url("/files/pic.bin") + "?v=" + version, version, m_results.Add);
        FramesUntil(() => m_results.Count == 1);

        Assert.Equal([true], m_results);
        Assert.Equal(new byte[] { 4, 5, 6 }, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Target + AtomicFile.TempSuffix));
    }

    /// <summary>
    /// Each row pairs a kind of bad answer with the text it must log. The last three exceed the
    /// size limit, each in its own way, and end in the same message.
    /// </summary>
    [Theory]
    [InlineData(HttpMode.Empty, "-------------- no bytes")]
    [InlineData(HttpMode.Failing, "HTTP/1.1 500")]
    [InlineData(HttpMode.Endless, "the body is larger than 1048576 bytes")]
    [InlineData(HttpMode.Huge, "the body is larger than 1048576 bytes")]
    [InlineData(HttpMode.GzipBomb, "the body is larger than 1048576 bytes")]
    public void A_failed_or_empty_download_calls_back_false_and_leaves_the_target_untouched(HttpMode mode, string logged)
    {
        // 1 << 20 is 1,048,576, the number in the expected messages; it keeps the oversized
        // answers small enough for a quick test.
        HttpSettings.DownloadMaxBytes = 1 << 20;
        File.WriteAllBytes(Target, [1, 2]);
        Server.Documents.Set("/files/pic.bin", [4, 5, 6]);
        Server.SetMode("/files/pic.bin", mode);
        using var _ = ExpectError("/files/pic.bin " + logged);

        DownLoadMgr.instance.DownLoad(1, Url("/files/pic.bin"), 3, m_results.Add);
        FramesUntil(() => m_results.Count == 1);

        Assert.Equal([false], m_results);
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Target + AtomicFile.TempSuffix));
        Assert.True(Logs.Contains(LogLevel.Error, logged));
    }

    /// <summary>
    /// The first row has a kind other than 1; the others use kind 1 with an empty address, an
    /// address ending in a slash, and one ending in "..", none of which yields a usable file name.
    /// </summary>
    [Theory]
    [InlineData(2, "/files/pic.bin")]
    [InlineData(1, "")]
    [InlineData(1, "/files/")]
    [InlineData(1, "/files/..")]
    public void Other_kinds_and_addresses_without_a_plain_file_name_do_nothing(int kind, string path)
    {
        DownLoadMgr.instance.DownLoad(kind, path.Length == 0 ? path : Url(path), 1, m_results.Add);
        // A request started by mistake would need frames to reach the server or call back, so a
        // few are stepped before checking that nothing happened.
        Frames(3);

        Assert.Empty(m_results);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void Get_hands_over_the_finished_request_once_and_releases_it_afterwards()
    {
        var results = new List<WebRequestResult>();
        byte[]? seen = null;
        NewWebRequest.Instance.Get(Url("/platform/ad_id.xml"), r =>
        {
            results.Add(r);
            // The bytes have to be taken inside the callback: the request is released after it
            // returns, and data reads null from then on.
            seen = r.data;
        });
        NewWebRequest.Instance.Get(Url("/missing.xml"), results.Add);
        FramesUntil(() => results.Count == 2);
        // Extra frames give a second callback the chance to show up, so the count of 2 below also
        // proves that each ran once.
        Frames(2);

        Assert.Equal(2, results.Count);
        Assert.True(results[0].succeeded);
        Assert.Contains("<ADIDConfig>", System.Text.Encoding.UTF8.GetString(seen!), StringComparison.Ordinal);
        Assert.Null(results[0].data);
        Assert.True(results[1].isHttpError);
        Assert.Equal(404, results[1].responseCode);
    }

    [Fact]
    public void A_request_without_an_answer_ends_after_ten_seconds_of_game_time()
    {
        Server.SetMode("/slow.xml", HttpMode.Slow);
        var results = new List<WebRequestResult>();
        NewWebRequest.Instance.Get(Url("/slow.xml"), results.Add);

        // Up to 60 steps of 0.25 seconds give 15 seconds of game time, enough to pass the
        // ten-second limit without waiting that long in real time.
        for (var i = 0; i < 60 && results.Count == 0; i++)
        {
            HeadlessHost.Step(0.25f);
        }

        var result = Assert.Single(results);
        Assert.False(result.succeeded);
        Assert.True(Time.GameTime > NewWebRequest.TimeoutSeconds);
    }

    [Theory]
    [InlineData(HttpMode.Normal, true)]
    [InlineData(HttpMode.Failing, false)]
    public void UploadByPut_sends_the_raw_bytes_and_reports_the_outcome(HttpMode mode, bool expected)
    {
        Server.SetMode("/upload", mode);
        NewWebRequest.Instance.UploadByPut(Url("/upload"), [7, 8, 9], m_results.Add);
        FramesUntil(() => m_results.Count == 1);

        Assert.Equal([expected], m_results);
        if (expected)
        {
            // The uploaded bytes are compared only on success; the failing row checks just the
            // reported outcome.
            Assert.Equal(new byte[] { 7, 8, 9 }, Server.LastUpload);
        }
    }

    [Fact]
    public void A_form_post_and_a_file_download_reach_the_service()
    {
        var results = new List<WebRequestResult>();
        var form = new List<KeyValuePair<string, HttpContent>> { new("name", new StringContent("tovrin")) };
        NewWebRequest.Instance.Post(Url("/upload"), form, results.Add);
        var file = Path.Combine(DataFolder, "list.xml");
        NewWebRequest.Instance.DownloadFile(Url("/serverlist/server_list.xml"), file, results.Add);
        FramesUntil(() => results.Count == 2);

        Assert.All(results, r => Assert.True(r.succeeded));
        Assert.Contains("tovrin", System.Text.Encoding.UTF8.GetString(Server.LastUpload!), StringComparison.Ordinal);
        Assert.Contains("<svr_list", File.ReadAllText(file), StringComparison.Ordinal);
        // The two requests may finish in either order, so the file download is found by its path,
        // which the form post leaves null.
        Assert.Equal(file, results.Single(r => r.downloadPath != null).downloadPath);
    }

    [Theory]
    [InlineData(HttpMode.Normal, true)]
    [InlineData(HttpMode.Missing, false)]
    [InlineData(HttpMode.Html, false)]
    public void A_texture_request_yields_the_picture_only_for_a_png_answer(HttpMode mode, bool expected)
    {
        // Just the PNG signature and the IHDR chunk up to its fields, without pixel data; the
        // width field holds 2, which the last assertion reads back.
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 2, 0, 0, 0, 3, 8, 6, 0, 0, 0];
        Server.Documents.Set("/files/face.png", png);
        Server.SetMode("/files/face.png", mode);
        var results = new List<TextureAsset?>();

        NewWebRequest.Instance.GetTexture(Url("/files/face.png"), results.Add);
        FramesUntil(() => results.Count == 1);

        // A missing file or a page instead of a picture still calls back, but with null.
        Assert.Equal(expected, results[0] != null);
        Assert.Equal(expected ? 2 : 0, results[0]?.Width ?? 0);
    }

    [Fact]
    public void A_failed_audio_request_stays_silent()
    {
        Server.Documents.Set("/files/hit.ogg", [1, 2, 3]);
        var clips = new List<AudioClipAsset>();
        NewWebRequest.Instance.GetAudioClip(Url("/files/hit.ogg"), clips.Add, 14);
        NewWebRequest.Instance.GetAudioClip(Url("/files/none.ogg"), clips.Add, 14);
        Frames(5);

        // Only hit.ogg exists on the server, so one clip is expected: the failed request makes no
        // callback at all, not even with null. The three bytes are no real audio, so a clip is
        // handed over without its content being checked.
        var clip = Assert.Single(clips);
        Assert.Equal("ogg", clip.Format);
    }
}
