/*
 * Runs whole transfers between the client's managers and a local sandbox server, mostly started
 * from Lua as the game's scripts do. The constructor binds the Lua state and points cloud storage
 * at the sandbox; each test then starts a transfer, steps frames until its effect shows, and
 * compares files, server objects and script callbacks. Callbacks store their results in Lua
 * globals, which the C# side reads back with a return statement. Transfers finish off the calling
 * line, so a result must be waited for unless the test is about an immediate answer.
 */
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;
using Tovrin.Lua;
using Tovrin.Net;
using Tovrin.Sandbox.Http;
using Tovrin.Tests.Net.Http;

namespace Tovrin.Tests.Platform;

/// <summary>
/// The scripts' transfers against the sandbox's store and services: a portrait uploaded (giving its role a portrait
/// id), copied, downloaded by a second client and deleted; a motion-capture video uploaded, polled to ready, its clip
/// and video downloaded; a web request that times out and one whose answer is too large.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class ObjectStoreRoadTests : HttpFixture, IDisposable
{
    /// <summary>
    /// This state belongs to the test object and is closed in its Dispose.
    /// </summary>
    private readonly LuaState m_lua = new();

    /// <summary>
    /// Binding comes first because the tests' scripts call the bound CallHostFromLua. The game id 5
    /// becomes the first part of stored names such as 5_7_head.jpg, where 7 is the role.
    /// InitCallback has to run before a test posts through YqSDKCallback.instance.
    /// </summary>
    public ObjectStoreRoadTests()
    {
        LuaBinder.Bind(m_lua);
        CloudStorageTransfer.Instance.serviceAddress = Url(StorageService.StoragePrefix);
        ServerManager.instance.gameId = 5;
        YqSDKCallback.InitCallback();
    }

    /// <summary>
    /// The picture is built anew on each use, so comparisons go by content. Its colour matters: the
    /// portrait test swaps in another colour to get another portrait id.
    /// </summary>
    private static byte[] Photo => PngWriter.Solid(4, 4, 0xFF3366FF);

    /// <summary>
    /// Lua numbers come back as double, which is why the assertions compare with 0d and 1d.
    /// </summary>
    private object?[] Lua(string code) => m_lua.DoString(code);

    // Frames until done, kept to real time (uploads run on their own thread); a failure shows what the client logged.
    private void Until(Func<bool> done)
    {
        if (!Tovrin.Testing.Stepping.StepUntilLive(done, 0.1f))
        {
            throw new InvalidOperationException(string.Join("\n", Logs.Entries.Select(l => l.Level + " " + l.Message)));
        }
    }

    /// <summary>
    /// Listing IDisposable again on this class makes the interface call land here and not in the
    /// base class. The Dispose() inside is the inherited method, so this does not call itself. The
    /// Lua state is closed before the fixture is torn down.
    /// </summary>
    void IDisposable.Dispose()
    {
        m_lua.Close();
        Dispose();
    }

    // The local player (role 7), a fresh photo from the channel, and the store set up by the scripts with this secret key.
    private void PlayerWithFreshPhoto(string secretKey)
    {
        // The role must exist and the photo must be on disk before an upload starts, since the
        // stored name carries the role id and the content comes from that file.
        EntityManager.GetInstance().AddEntity(7, EEntityType.User, EntityFixture.Record(7, EEntityType.User, roleId: 7));
        Directory.CreateDirectory(CustomHeadManager.HeadFolder);
        File.WriteAllBytes(CustomHeadManager.FreshPhotoPath, Photo);
        // Passing the key as a global keeps it out of the script text, so it needs no quoting.
        m_lua.SetGlobal("secret", secretKey);
        Lua("CallHostFromLua.SetQCloudServerKey('app', 'region', 'tovrin-demo', 'demo-storage', secret)");
    }

    [Fact]
    public void A_portrait_is_uploaded_copied_downloaded_by_another_client_and_deleted()
    {
        PlayerWithFreshPhoto("Tv-storage-7f3c9a1e5b");

        // The channel reports the fresh photo; the upload follows and the scripts hear of it.
        YqSDKCallback.instance!.Post("HeadImageCallBack", string.Empty);
        // Both conditions are needed: the object can be on the server before the scripts have been
        // told about it.
        Until(() => Server.Storage.Object("5_7_head.jpg") != null && LuaCalls.Any(c => c.Name == "CallMethodFromHost.OnCustomHeadUploaded"));
        Lua("CallHostFromLua.CopyUserCustomHead(7, 'p1')");
        Assert.Equal(Photo, File.ReadAllBytes(Path.Combine(CustomHeadManager.HeadFolder, "5_7_p1_head.jpg")));

        // The stored object gives the role a portrait id for its record; another picture, another id.
        var first = Server.Storage.PortraitOf(7);
        Assert.False(string.IsNullOrEmpty(first));
        // 5 is the game id in the object's name, not a role, so a portrait filed under it would
        // mean the name was split wrongly.
        Assert.Null(Server.Storage.PortraitOf(5));
        File.WriteAllBytes(CustomHeadManager.FreshPhotoPath, PngWriter.Solid(4, 4, 0xFF00FF00));
        YqSDKCallback.instance!.Post("HeadImageCallBack", string.Empty);
        // The id may be missing for a moment, so the wait asks for one that is present and also
        // differs from the first.
        Until(() => Server.Storage.PortraitOf(7) is { } id && id != first);
        File.WriteAllBytes(CustomHeadManager.FreshPhotoPath, Photo);
        YqSDKCallback.instance!.Post("HeadImageCallBack", string.Empty);
        // The first picture sent again gives the first id again, so the id follows the content and
        // not the number of uploads.
        Until(() => Server.Storage.PortraitOf(7) == first);

        // Another client has no copy: it downloads the object and shows it.
        File.Delete(Path.Combine(CustomHeadManager.HeadFolder, "5_7_p1_head.jpg"));
        TextureAsset? shown = null;
        // The third argument runs with the texture once it is loaded; until then shown stays null,
        // which the wait relies on.
        CustomHeadManager.GetInstance().LoadCustomHead(7, "p2", t => shown = t);
        Until(() => shown != null);
        Assert.Equal(Photo, File.ReadAllBytes(Path.Combine(CustomHeadManager.HeadFolder, "5_7_p2_head.jpg")));
        Assert.Equal((4, 4), (shown!.Width, shown.Height));

        Lua("CallHostFromLua.DeleteCustomHead()");
        Until(() => Server.Storage.Object("5_7_head.jpg") == null);
        Assert.Null(Server.Storage.PortraitOf(7));
    }

    [Fact]
    public void A_write_signed_with_another_key_is_refused_and_reported_as_a_failed_upload()
    {
        PlayerWithFreshPhoto("not-the-key");

        CustomHeadManager.GetInstance().UploadCustomHead();
        Until(() => Logs.Entries.Any(e => e.Message.Contains("the store refused PUT 5_7_head.jpg", StringComparison.Ordinal)));
        // One more frame gives a mistaken success notice the chance to reach the scripts before
        // its absence is asserted.
        Frame();

        Assert.Null(Server.Storage.Object("5_7_head.jpg"));
        Assert.DoesNotContain(LuaCalls, c => c.Name == "CallMethodFromHost.OnCustomHeadUploaded");
        // The failure is logged with the object's name, but the secret key must not appear in the
        // log.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("not-the-key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_motion_capture_video_is_uploaded_polled_to_ready_and_its_clip_and_video_downloaded()
    {
        var video = Path.Combine(DataFolder, "picked.mp4");
        // The bytes need not be real video; they only have to come back unchanged in the
        // comparison at the end.
        File.WriteAllBytes(video, [1, 2, 3, 4, 5, 6, 7, 8]);
        m_lua.SetGlobal("video", video);
        m_lua.SetGlobal("base", Server.BaseUrl);
        Lua("""
            answers = {}
            CallHostFromLua.OnRequestUploadFile(base .. "/dongbu/upload", "video", video, {"role"}, {"7"}, function(text) answers.upload = text end)
            """);
        // answers.upload stays nil until the callback has run, so nil means "not answered yet"
        // here and in the later waits.
        Until(() => Lua("return answers.upload")[0] != null);
        var uploadAnswer = (string)Lua("return answers.upload")[0]!;
        Assert.True(System.Text.Json.JsonDocument.Parse(uploadAnswer).RootElement.TryGetProperty("file_id", out var idElement), uploadAnswer);
        var fileId = idElement.GetString()!;
        m_lua.SetGlobal("fileId", fileId);

        // Clears the old status before asking, or the wait would end at once on the previous
        // answer. The name 'extra' has no matching value, so the request must also cope with lists
        // of unequal length.
        string Poll()
        {
            Lua("answers.status = nil CallHostFromLua.RequestDongbuVideoStatus(base .. '/dongbu/status', {'file_id', 'extra'}, {fileId}, function(t) answers.status = t end)");
            Until(() => Lua("return answers.status")[0] != null);
            return (string)Lua("return answers.status")[0]!;
        }

        // The sandbox reports "processing" for two polls and the addresses on the third. The count
        // is of requests, so an added Poll call would shift the sequence.
        Assert.Contains("\"processing\"", Poll(), StringComparison.Ordinal);
        Assert.Contains("\"processing\"", Poll(), StringComparison.Ordinal);
        using var ready = System.Text.Json.JsonDocument.Parse(Poll());
        m_lua.SetGlobal("animUrl", ready.RootElement.GetProperty("anim_url").GetString());
        m_lua.SetGlobal("videoUrl", ready.RootElement.GetProperty("video_url").GetString());

        Lua("""
            CallHostFromLua.CheckDongbuAnimExit(fileId, animUrl, function(code, id) answers.clip = code .. " " .. id end)
            CallHostFromLua.DownloadDongbuVideo(fileId, videoUrl, function(code, id) answers.video = code .. " " .. id end)
            """);
        // The two downloads may finish in either order, so both answers are awaited together.
        Until(() => Lua("return answers.clip")[0] != null && Lua("return answers.video")[0] != null);

        // Each callback gets a result code and the file id; 0 is the code for success, joined to
        // the id as text.
        Assert.Equal(["0 " + fileId, "0 " + fileId], Lua("return answers.clip, answers.video"));
        Assert.Equal([1d, 1d], Lua("return CallHostFromLua.CheckDongbuVideoExit(fileId), CallHostFromLua.GetDownloadDongbuVideoProgress()"));
        Assert.Equal(File.ReadAllBytes(video), File.ReadAllBytes(DongbuManager.GetDongbuVideoSavePath(fileId)));
        var clip = ActorAnimResManager.instance.LoadDongbuAnim(fileId, new SceneObject("Hero"));
        Assert.Equal(["Bip001 R UpperArm"], clip!.TrackPaths);

        // A stored clip answers at once, without a request.
        var hits = Server.Hits("/dongbu/clip/" + fileId + ".anim");
        Lua("CallHostFromLua.CheckDongbuAnimExit(fileId, animUrl, function(code, id) answers.again = code end)");
        // No frame is stepped before this read, so the callback must have run inside the call
        // itself.
        Assert.Equal(0d, Lua("return answers.again")[0]);
        Assert.Equal(hits, Server.Hits("/dongbu/clip/" + fileId + ".anim"));
    }

    [Fact]
    public void A_web_request_answers_its_script_and_a_too_large_answer_is_refused()
    {
        m_lua.SetGlobal("base", Server.BaseUrl);
        // The limit is lowered to 1 MiB before the request starts, so the huge answer goes over
        // it.
        HttpSettings.DocumentMaxBytes = 1 << 20;
        Server.SetMode("/huge.xml", HttpMode.Huge);
        using var refused = ExpectError("huge.xml");

        Lua("""
            answers = {}
            CallHostFromLua.LuaWebRequest(base .. "/huge.xml", function(text, ok) answers.huge = ok end)
            CallHostFromLua.LuaWebRequest(base .. "/serverlist/update_control.xml", function(text, ok) answers.roles = ok end)
            """);
        // Tests for nil and not for truth, because false is a valid answer here.
        FramesUntil(() => Lua("return answers.huge ~= nil and answers.roles ~= nil")[0] is true);

        Assert.Equal([false, true], Lua("return answers.huge, answers.roles"));
    }

    [Fact]
    public void A_web_request_that_gets_no_answer_times_out_after_ten_seconds_and_its_address_stays_busy_meanwhile()
    {
        m_lua.SetGlobal("base", Server.BaseUrl);
        Server.SetMode("/slow.xml", HttpMode.Slow);
        using var timedOut = ExpectError("slow.xml");
        Lua("answers = {} CallHostFromLua.LuaWebRequest(base .. '/slow.xml', function(text, ok) answers.slow = ok end)");

        // Game time runs on without the answer: nothing before ten seconds, the failure just after. A second request
        // for the address while the first is fetched is refused and never answered.
        HeadlessHost.Step(0.1f);
        Lua("CallHostFromLua.LuaWebRequest(base .. '/slow.xml', function(text, ok) answers.twice = ok end)");
        // With the step above this makes 95 steps of 0.1, or 9.5 seconds of game time. The ten
        // steps after the early reading bring it to 10.5, so the ten-second limit falls between
        // the two readings.
        for (var i = 0; i < 94; i++)
        {
            HeadlessHost.Step(0.1f);
        }

        var early = Lua("return answers.slow")[0];
        for (var i = 0; i < 10; i++)
        {
            HeadlessHost.Step(0.1f);
        }

        // The held answer is released before the first assertion, so a failing assertion cannot
        // leave the server waiting.
        Server.ReleaseSlow();
        Assert.Null(early);
        // The first request reports failure; the null shows that the refused second one did not
        // call back.
        Assert.Equal([false, null], Lua("return answers.slow, answers.twice"));
    }

    [Fact]
    public void Empty_or_unsafe_file_ids_touch_nothing_and_bad_arguments_are_script_errors()
    {
        // The id "../up" would leave the download folder, and its callback receives the code -2.
        // No frame is stepped before the check, so that answer comes within the call.
        Lua("""
            calls = 0
            CallHostFromLua.CheckDongbuAnimExit("", "http://x/a.anim", function() calls = calls + 1 end)
            CallHostFromLua.DownloadDongbuVideo("", "http://x/a.mp4", function() calls = calls + 1 end)
            CallHostFromLua.CheckDongbuAnimExit("../up", "http://x/a.anim", function(code) calls = code end)
            """);

        Assert.Equal([-2d, "", 0d, 0d], Lua("return calls, CallHostFromLua.GetDongbuVideoSavePath(''), CallHostFromLua.CheckDongbuVideoExit(''), CallHostFromLua.GetUploadFileProgress()"));
        // A path that climbs out of the folder is answered like a missing video, with 0.
        Assert.Equal([0d], Lua("return CallHostFromLua.CheckDongbuVideoExit('../../etc/passwd')"));
        var e = Assert.Throws<LuaException>(() => Lua("CallHostFromLua.LuaWebRequest({}, nil)"));
        Assert.Contains("LuaWebRequest", e.Message, StringComparison.Ordinal);
    }
}
