/*
 * Drives the facade with short Lua scripts against an opened panel and checks what comes out the
 * other end. OpenShare opens panel X, keeps its control ids in the Lua table X and installs two
 * script hooks that write notes. A test then runs a call, steps the host so that deferred work
 * finishes, and reads the share image on disk, the notes, the log or the calls recorded by the
 * channel SDK. Those files, singletons and static settings are shared state, so tests copy a count
 * or flag into a local before the next call changes it. Pure helpers of ShareManager and
 * ChargeManager are called directly, without a panel.
 */
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using GameClient;
using Tovrin.ContentBuilder.Packages;

namespace Tovrin.Tests.UI;

/// <summary>Share screenshots, the album, payments and custom portraits through the facade, from real LuaJIT on stepped time.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeShareTests : PanelFixture
{
    /// <summary>
    /// The names here are the ones OpenShare looks up and Raw finds in the hierarchy, so rename
    /// them in all three places. There are two portrait controls so that one test can have two
    /// images ask for the same picture.
    /// </summary>
    private const string Controls = """
        {"name": "Shot", "rect": {}, "components": [{"type": "RawImage"}]},
        {"name": "Head", "rect": {}, "components": [{"type": "RawImage"}, {"type": "CustomRawImageController"}]},
        {"name": "Head2", "rect": {}, "components": [{"type": "RawImage"}, {"type": "CustomRawImageController"}]}
        """;

    /// <summary>
    /// Component kind 4 fetches the plain raw image and kind 32 the portrait controller.
    /// ParseMsgCode notes its code as "msg" plus the number, and TakePhotoSuc notes "suc"; Noted
    /// joins such notes with spaces, which gives expected strings like "suc msg58001".
    /// </summary>
    private LuaManager OpenShare()
    {
        // Has to come before the panel opens, because the JSON in Controls refers to this
        // component by its type name.
        ComponentRegistry.Register<CustomRawImageController>();
        return OpenScriptPanel(Controls, """
            X.shot = P.GetPanelComponent(id, 4, 'Shot')
            X.head = P.GetPanelComponent(id, 32, 'Head')
            X.head2 = P.GetPanelComponent(id, 32, 'Head2')
            CallMethodFromHost = { TakePhotoSuc = function() note('suc') end, ParseMsgCode = function(c) note('msg' .. c) return 1 end }
            """);
    }

    /// <summary>
    /// Reads the live component on each call, so it shows the state after the latest step. A wrong
    /// name or a panel that is not open ends in a null reference, not in a null result.
    /// </summary>
    private RawImage Raw(string name) => Panels.GetPanelInfo("X").panelObject!.Transform.Find(name)!.Owner.GetComponent<RawImage>()!;

    /// <summary>
    /// Kept out of OpenShare because one test needs the time before a main camera exists. The tag
    /// marks the object as the main camera, not its name alone.
    /// </summary>
    private static void MainCamera() => new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

    /// <summary>
    /// Decodes the PNG on disk to get its size, so a match proves a readable picture and not just a
    /// file. Null means that no share image exists.
    /// </summary>
    private static (int Width, int Height)? SavedShot() =>
        File.Exists(ShareManager.ShareImagePath) ? Size(new TextureAsset("shot", File.ReadAllBytes(ShareManager.ShareImagePath))) : null;

    private static (int Width, int Height) Size(TextureAsset t) => (t.Width, t.Height);

    /// <summary>
    /// Truncation shows in the second row: 1920 * 0.33 = 633.6 gives 633, and 1080 * 0.33 = 356.4
    /// gives 356. Rounding would give 634 for the width.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 960, 540)]
    [InlineData(1920, 1080, 0.33f, 633, 356)]
    [InlineData(1280, 720, 1f, 1280, 720)]
    public void A_picture_is_the_screen_size_times_the_scale_truncated(int w, int h, float lv, int width, int height) =>
        Assert.Equal((width, height), ShareManager.PhotoSize(w, h, lv));

    /// <summary>
    /// The rows cover single kinds 1, 2 and 9, an empty list and a list of kinds. Each has to give
    /// the same picture: 400 x 300 at scale 0.5 is 200 x 150.
    /// </summary>
    [Theory]
    [InlineData("P.TakePhoto(1, 0.5)")]
    [InlineData("P.TakePhoto(2, 0.5)")]
    [InlineData("P.TakePhoto(9, 0.5)")]
    [InlineData("P.TakePhotoEx({}, 0.5)")]
    [InlineData("P.TakePhotoEx({1, 3, 7}, 0.5)")]
    public void Every_screenshot_kind_writes_the_share_image_after_the_frame_and_tells_the_scripts(string call)
    {
        var host = OpenShare();
        MainCamera();
        Screen.SetSize(400, 300);

        host.lua!.DoString(call);
        // Read between the call and the step: the file must not exist yet, which shows that the
        // picture is written with the frame and not inside the Lua call.
        var before = File.Exists(ShareManager.ShareImagePath);
        HeadlessHost.Step();

        Assert.Equal((false, (200, 150), "suc"), (before, SavedShot(), Noted(host)));
        Assert.True(Logs.Contains("pic saved at : " + ShareManager.ShareImagePath));
    }

    /// <summary>
    /// Two separate causes share one step. The first call finds no main camera; the second has a
    /// camera but scale 0, so the picture would have no pixels.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_or_with_no_pixels_nothing_is_written_and_the_scripts_hear_nothing()
    {
        var host = OpenShare();

        host.lua!.DoString("P.TakePhoto(1, 0.5)");
        MainCamera();
        host.lua.DoString("P.TakePhoto(1, 0)");
        HeadlessHost.Step();

        Assert.Equal((null, ""), (SavedShot(), Noted(host)));
    }

    /// <summary>
    /// The two scales give different sizes, 200 x 150 and then 100 x 75, so the size tells which
    /// picture is on disk and in the raw image.
    /// </summary>
    [Fact]
    public void A_second_screenshot_replaces_the_first_and_the_raw_image_shows_it_a_frame_later()
    {
        var host = OpenShare();
        MainCamera();
        Screen.SetSize(400, 300);
        host.lua!.DoString("P.TakePhoto(1, 0.5)");
        HeadlessHost.Step();
        host.lua.DoString("P.TakePhoto(1, 0.25)");
        HeadlessHost.Step();

        // The calls with 99 name a control and a panel that do not exist; they must pass without
        // raising an error or disturbing the valid call before them.
        host.lua.DoString("P.SetShareRawImage(X.id, X.shot) P.SetShareRawImage(X.id, 99) P.SetShareRawImage(99, X.shot)");
        Assert.True(Stepping.StepUntil(() => Raw("Shot").Texture != null, 5));

        Assert.Equal((100, 75), SavedShot());
        Assert.Equal((true, (100, 75)), (Raw("Shot").Enabled, Size((TextureAsset)Raw("Shot").Texture!)));
    }

    /// <summary>
    /// The image is disabled beforehand so that a failed load which enabled it would be noticed.
    /// Both failures are logged, and the two Expect lines announce those messages to the log check.
    /// </summary>
    [Fact]
    public void Without_a_share_image_the_raw_image_stays_as_it_was_and_the_album_save_answers_0()
    {
        var host = OpenShare();
        Raw("Shot").Enabled = false;
        using var noImage = Testing.Logs.Expect("GetWWWBytesByUrl Error : no file: file://" + ShareManager.ShareImagePath);
        using var noCopy = Testing.Logs.Expect("SavePhoto2Album: Could not find file '" + ShareManager.ShareImagePath + "'");

        host.lua!.DoString("P.SetShareRawImage(X.id, X.shot) saved = P.SavaShare2Photo()");
        HeadlessHost.Step();
        HeadlessHost.Step();

        Assert.Equal((false, null, 0.0, ""), (Raw("Shot").Enabled, Raw("Shot").Texture, host.lua.DoString("return saved")[0], Noted(host)));
    }

    /// <summary>
    /// The expected notes are in order: "suc" from the screenshot, then "msg58001" from the album
    /// save, which reports through ParseMsgCode. The save answers 1, read as a double because it is
    /// a Lua number.
    /// </summary>
    [Fact]
    public void The_album_save_copies_the_share_image_into_the_pictures_folder_and_shows_the_saved_message()
    {
        var host = OpenShare();
        MainCamera();
        host.lua!.DoString("P.TakePhoto(2, 0.1)");
        HeadlessHost.Step();

        var saved = host.lua.DoString("return P.SavaShare2Photo()")[0];

        var album = Directory.GetFiles(Path.Combine(ResourcePath.persistentDataPath, ShareManager.AlbumFolder));
        Assert.Equal((1.0, "suc msg58001"), (saved, Noted(host)));
        // Assert.Single also proves that the folder holds exactly one file, which makes album[0]
        // in the next check the same file.
        Assert.Matches(@"qorp_\d+_\d+_\d+_\d+_\d+_\d+\.png$", Assert.Single(album));
        Assert.Equal(File.ReadAllBytes(ShareManager.ShareImagePath), File.ReadAllBytes(album[0]));
    }

    /// <summary>
    /// The start is at 100 ms, so adding 800 ms stays within second 7 and must give the same name.
    /// Two saves within one second therefore share a file name.
    /// </summary>
    [Fact]
    public void Album_names_carry_the_local_time_to_the_second_without_leading_zeros()
    {
        var at = new DateTime(2026, 3, 4, 5, 6, 7, 100, DateTimeKind.Local);

        Assert.Equal("qorp_2026_3_4_5_6_7.png", ShareManager.AlbumFileName(at));
        Assert.Equal(ShareManager.AlbumFileName(at), ShareManager.AlbumFileName(at.AddMilliseconds(800)));
    }

    [Fact]
    public void ShareJump_hands_the_share_image_to_the_channel_only_while_the_player_is_in_the_world()
    {
        var host = OpenShare();

        host.lua!.DoString("P.ShareJump(1, 'ignored')");
        // Copied as a number before the player is added, because Calls is the same list that the
        // second ShareJump writes to. The text argument must not turn up in the recorded call.
        var without = YqSDKInterface.Instance.Calls.Count;
        EntityFixture.AddUser(1);
        host.lua.DoString("P.ShareJump(1, 'ignored')");

        Assert.Equal(0, without);
        Assert.Equal(["SDKFacebookImgShare " + ShareManager.ShareImagePath], YqSDKInterface.Instance.Calls);
    }

    /// <summary>
    /// Player and channel login are both in place, so charge id 0 is the only thing left that can
    /// hold the purchase back.
    /// </summary>
    [Theory]
    [InlineData("P.Payment(0, 60, 6, 'gem', 'order', 'prod')")]
    [InlineData("P.Paymentoff(0, 60, 6, 'gem', 'order')")]
    public void A_purchase_of_charge_0_writes_its_log_line_and_sends_nothing(string call)
    {
        var host = OpenShare();
        EntityFixture.AddUser(1);
        Login();

        host.lua!.DoString(call);

        Assert.True(Logs.Contains("chargeId ++++++++++++  0"));
        Assert.Empty(YqSDKInterface.Instance.Calls);
        Assert.DoesNotContain("charge_request", UmengDataManager.GetInstance().sentEvents);
    }

    /// <summary>
    /// The same payment is tried three times: with no player, with a player but no login, and with
    /// both. Only the last may reach the channel.
    /// </summary>
    [Fact]
    public void A_channel_payment_needs_the_player_and_the_channel_login_and_is_answered_by_the_desktop_channel()
    {
        var host = OpenShare();
        host.lua!.DoString("P.Payment(5, 60, 6, 'gem', 'order', 'prod')");
        EntityFixture.AddUser(1);
        host.lua.DoString("P.Payment(5, 60, 6, 'gem', 'order', 'prod')");
        // Must be read before Login, which clears the recorded calls and would hide a payment sent
        // too early.
        var beforeLogin = YqSDKInterface.Instance.Calls.Count;
        Login();

        host.lua.DoString("P.Payment(5, 60, 6, 'gem', 'order', 'prod')");
        HeadlessHost.Step();

        Assert.Equal(0, beforeLogin);
        Assert.Equal(["Payment order"], YqSDKInterface.Instance.Calls);
        // The channel itself was never logged in here (the login result was handed over directly), so it refuses.
        Assert.True(Logs.Contains("Callback->OnError"));
        // Filtering leaves room for other events, while the one-element list demands exactly one
        // charge_request over all three attempts.
        Assert.Equal(["charge_request"], UmengDataManager.GetInstance().sentEvents.Where(e => e == "charge_request"));
    }

    /// <summary>
    /// Price times 100 gives the cents: 6.0 becomes 600 and 0.1 becomes 10. A channel id that is
    /// not a number, such as "web", is written as 0. The trailing &amp; in the expected parts keeps
    /// 600 from matching 6000.
    /// </summary>
    [Theory]
    [InlineData(6.0, "12", "money=600&", "channelID=12&")]
    [InlineData(0.1, "12", "money=10&", "channelID=12&")]
    [InlineData(6.0, "web", "money=600&", "channelID=0&")]
    public void The_charge_notify_query_writes_the_price_in_cents_and_a_numeric_channel(double price, string chid, string money, string channel)
    {
        ServerManager.adIDConfig = new ADIDConfig { CHID = chid };
        var player = EntityFixture.AddUser(3, roleId: 44);

        var query = ChargeManager.NotifyQuery(9, price, "ord-1", player);

        Assert.StartsWith("productID=9&orderId=", query, StringComparison.Ordinal);
        Assert.Contains(money, query, StringComparison.Ordinal);
        Assert.Contains(channel, query, StringComparison.Ordinal);
        // Cuts the query just before the channel to prove that userID stands directly in front of
        // it. User 3 and role 44 differ, so swapping the two ids would fail here or in the next
        // check.
        Assert.EndsWith("&userID=3", query[..(query.IndexOf("&channelID", StringComparison.Ordinal))], StringComparison.Ordinal);
        Assert.EndsWith("&currency=RMB&extension=ord-1&roleID=44&signType=MD5", query, StringComparison.Ordinal);
    }

    /// <summary>
    /// The same purchase runs twice, first without a signature and then with one. The notify
    /// address is a template whose two places are filled with the host and port given to
    /// SetChargeUrl.
    /// </summary>
    [Fact]
    public void A_charge_notify_goes_out_only_with_a_signature_set_and_the_log_never_shows_it()
    {
        var host = OpenShare();
        ServerManager.adIDConfig = new ADIDConfig { CHID = "12", NotifyURL = "http://{0}:{1}/notify" };
        ChargeManager.SetChargeUrl("127.0.0.1", 9);
        EntityFixture.AddUser(1);

        host.lua!.DoString("P.Paymentoff(5, 60, 6, 'gem', 'order')");
        // Has to be read before the second purchase, which writes this very line to the log.
        var unsigned = Logs.Contains("Local url ++++ :");
        ChargeManager.NotifySign = "0123456789abcdef0123456789abcdef";
        host.lua.DoString("P.Paymentoff(5, 60, 6, 'gem', 'order')");

        Assert.False(unsigned);
        Assert.True(Logs.Contains(LogLevel.Warning, "no charge-notify signature is set"));
        Assert.True(Logs.Contains("Local url ++++ :http://127.0.0.1:9/notify?productID=5&"));
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains(ChargeManager.NotifySign, StringComparison.Ordinal));
    }

    /// <summary>
    /// The test for FAIL is case-sensitive and looks anywhere in the text: "order FAIL here" is
    /// refused but "fail" is accepted. Null and empty answers are refused too, and a refusal is
    /// what writes the log line.
    /// </summary>
    [Theory]
    [InlineData("OK", true)]
    [InlineData("order FAIL here", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("fail", true)]
    public void A_charge_notify_answer_is_accepted_unless_empty_or_holding_FAIL(string? answer, bool accepted)
    {
        using var logs = new CaptureLogSink();

        ChargeManager.OnChargeSucResponse(answer, true);

        Assert.Equal((accepted, !accepted), (ChargeManager.LoadChargeResult(answer), logs.Contains("OnChargeSucResponse FAIL ! ")));
    }

    /// <summary>
    /// The file name comes from LocalHeadKey with the same id and portrait as in the script, so the
    /// lookup hits the cache. Two images ask for it, yet the log may hold just one load line, which
    /// shows that the load is shared.
    /// </summary>
    [Fact]
    public void A_portrait_in_the_cache_shows_in_every_raw_image_that_asks_and_an_empty_id_leaves_it_hidden()
    {
        var host = OpenShare();
        var file = Path.Combine(CustomHeadManager.HeadFolder, CustomHeadManager.LocalHeadKey(7, "p1"));
        Directory.CreateDirectory(CustomHeadManager.HeadFolder);
        File.WriteAllBytes(file, PngWriter.Solid(4, 2, 0xFF0000FF));

        host.lua!.DoString("P.SetCustomHead(X.id, X.head, 7, 'p1') P.SetCustomHead(X.id, X.head2, 7, 'p1') P.SetCustomHead(X.id, 99, 7, 'p1')");
        Assert.True(Stepping.StepUntil(() => Raw("Head2").Texture != null, 5));
        // Captured before the empty portrait id is sent, since that call hides Head and drops its
        // texture.
        var shown = (Raw("Head").Enabled, Raw("Head").Texture, Raw("Head2").Enabled);
        host.lua.DoString("P.SetCustomHead(X.id, X.head, 7, '')");

        Assert.Equal((true, Raw("Head2").Texture, true), shown);
        Assert.Equal((false, null), (Raw("Head").Enabled, Raw("Head").Texture));
        Assert.Single(Logs.Entries, e => e.Message.StartsWith("LoadTextureByWWW", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is a quoted Lua string pasted into the call. Two steps give a load that was started
    /// by mistake time to show up before the image is checked.
    /// </summary>
    [Theory]
    [InlineData("'missing'")]
    [InlineData("'../../x'")]
    public void A_portrait_with_no_cached_file_or_leading_out_of_the_folder_leaves_the_raw_image_hidden(string portrait)
    {
        var host = OpenShare();

        host.lua!.DoString($"P.SetCustomHead(X.id, X.head, 7, {portrait})");
        HeadlessHost.Step();
        HeadlessHost.Step();

        Assert.Equal((false, null), (Raw("Head").Enabled, Raw("Head").Texture));
    }

    /// <summary>
    /// Hands a finished login result straight to LoginManager instead of going through the channel.
    /// Clearing the recorded calls comes last, so that tests can compare the list with just what
    /// they trigger themselves.
    /// </summary>
    private static void Login()
    {
        ServerManager.adIDConfig = new ADIDConfig { J8User = true, CHID = "12" };
        LoginManager.GetInstance().OnLoginSuc(new SDKLoginResult { pwgameId = "acc", uid = "u1", token = "t" });
        YqSDKInterface.Instance.Calls.Clear();
    }
}
