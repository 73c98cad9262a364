/*
 * Runs the loading screen in a real window and checks its pixels against the state of the update
 * code. One test publishes four bundles on a local sandbox server with Publish, downloads them
 * frame by frame and measures the bar in two screenshots with FillWidth. The other shows two
 * update dialogs, invokes their buttons and samples the colours where box and buttons should be.
 * Both go through the static UILoadingPanel instance and the UpdateManager singleton, and set the
 * resource paths before using them.
 */
using System.Globalization;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Update;
using Tovrin.Engine;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Window;

/// <summary>The loading screen in the real window while the start-up download fetches bundles from the sandbox.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class UpdateWindowTests : WindowFixture
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Names both the folder the bundles are written to and the part of the address they are
    /// fetched from, so the two must stay equal.
    /// </summary>
    private const int Version = 10000002;

    // The bar as the loading screen lays it out at the reference size: 900 × 16, centred, 90 from the bottom.
    private const int BarLeft = (Width - 900) / 2;
    private const int BarWidth = 900;
    /// <summary>
    /// Rows count from the top of the screenshot, so 90 from the bottom is row 630.
    /// </summary>
    private const int BarRow = Height - 90;

    // Bundles of growing size, each answered slowly: they finish one after another while all four download.
    private static readonly int[] s_sizes = [6 << 10, 20 << 10, 44 << 10, 90 << 10];

    [Fact]
    public void The_loading_screen_bar_grows_while_bundles_download()
    {
        var early = Folder.File("early.png");
        var late = Folder.File("late.png");
        using var server = new SandboxHttpServer { SlowBodyPause = TimeSpan.FromMilliseconds(25) };
        var list = Publish(server);
        // Stands for "no answer yet": the frame loop runs until the download's callback stores a
        // code here.
        var result = int.MinValue;
        (int Before, float Bar) earlyDone = (-1, 0f), lateDone = (-1, 0f);

        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height }))
        {
            Assert.True(host.Open());
            UILoadingPanel.Init();
            var downloader = new SceneObject("Update").AddComponent<UpdateResController>();
            downloader.StartUpdateRes(null, list, code => result = code);

            // Each screenshot is of the frame after the request: it shows at least the bundles done before it, and
            // at most those done by its end.
            for (var frame = 0; frame < 3000 && result == int.MinValue; frame++)
            {
                var before = downloader.downloadedCount;
                // The early shot accepts one or two finished bundles, as two may finish within one
                // frame; the late one needs exactly three. Each is taken once, because its Before
                // leaves -1 after the frame.
                var shot = earlyDone.Before < 0 && before is 1 or 2 ? early : lateDone.Before < 0 && before == 3 ? late : null;
                if (shot != null)
                {
                    host.RequestScreenshot(shot);
                }

                Assert.True(host.RunFrame());
                // The bar moves with the bytes: the screenshot shows the value the frame left it at.
                if (shot == early)
                {
                    earlyDone = (before, UILoadingPanel.s_Instance!.progress);
                }
                else if (shot == late)
                {
                    lateDone = (before, UILoadingPanel.s_Instance!.progress);
                }
            }

            Assert.Equal(0, result);
            Assert.True(earlyDone.Before > 0 && lateDone.Before > 0, "both screenshots were taken during the download");
        }

        int earlyWidth, lateWidth;
        using (var image = new Screenshot(early))
        {
            earlyWidth = FillWidth(image);
        }

        using (var image = new Screenshot(late))
        {
            lateWidth = FillWidth(image);
        }

        // Eight pixels either way allow for rounding and soft edges: a progress of 0.5 accepts
        // widths from 442 to 458.
        Assert.InRange(earlyWidth, (int)(BarWidth * earlyDone.Bar) - 8, (int)(BarWidth * earlyDone.Bar) + 8);
        Assert.InRange(lateWidth, (int)(BarWidth * lateDone.Bar) - 8, (int)(BarWidth * lateDone.Bar) + 8);
        // An eighth of the bar is 112 pixels, well beyond the tolerance above, so two shots of
        // nearly the same state cannot pass.
        Assert.True(lateWidth > earlyWidth + (BarWidth / 8), $"the bar did not grow: {earlyWidth} then {lateWidth} pixels");

        Assert.Equal(1f, UILoadingPanel.s_Instance!.progress);
        Assert.StartsWith("(4/4)", UILoadingPanel.s_Instance.viceLoadingText, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two callbacks give a dialog with two buttons, one callback gives OK alone. The buttons are
    /// invoked directly, so this covers their handlers and the drawing, not pointer hits.
    /// </summary>
    [Fact]
    public void The_update_dialogs_are_drawn_on_the_loading_screen_and_their_buttons_act()
    {
        var two = Folder.File("two.png");
        var one = Folder.File("one.png");
        AppPaths.Configure(Folder.File("data"), Folder.File("content"));
        ResourcePath.Configure(Folder.File("data"), Folder.File("content"));
        // The string table is put in the configured content folder before the manager shows its
        // first dialog, whose exact wording is checked below.
        var table = Path.Combine(Folder.File("content"), "Resources", UpdateManager.SystemStaticStringName + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(table)!);
        File.Copy(Path.Combine(RepositoryContent(), "Resources", UpdateManager.SystemStaticStringName + ".json"), table);
        var pressed = new List<string>();

        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height }))
        {
            Assert.True(host.Open());
            UILoadingPanel.Init();
            var manager = UpdateManager.GetInstance();
            manager.ShowUIInfo(EUpdateType.EUpdate_ResFailed, -2, (Action)(() => pressed.Add("continue")), (Action)(() => pressed.Add("exit")));
            host.RunFrame();
            host.RequestScreenshot(two);
            Assert.True(host.RunFrame());
            // The same panel object serves both dialogs, so this reference is still good for the
            // second one.
            var dialog = UILoadingPanel.s_Instance!.m_UpdateConfirmPanel!;
            Assert.Equal("资源列表下载失败", dialog.m_Content!.Content);
            // Cancel must run the second callback, "exit", and also hide the dialog.
            dialog.m_CancelBtn!.OnClick.Invoke();
            Assert.False(dialog.isShown);

            manager.ShowUIInfo(EUpdateType.EUpdate_AppFailed, "http://127.0.0.1/a.apk", (Action)(() => pressed.Add("quit")));
            host.RequestScreenshot(one);
            Assert.True(host.RunFrame());
            dialog.m_OKBtn!.OnClick.Invoke();
        }

        // The order and the count matter: "continue" is missing because OK was not pressed in the
        // first dialog.
        Assert.Equal(["exit", "quit"], pressed);

        // The box in the middle; OK (warm) on the left and cancel (grey) on the right, or OK alone in the middle;
        // the title and the text drawn in the box.
        using (var image = new Screenshot(two))
        {
            Assert.True(IsBox(image.Region(330, 300, 331, 301)[0]));
            Assert.True(IsFill(image.Region(440, 470, 441, 471)[0]));
            Assert.True(IsGrey(image.Region(840, 470, 841, 471)[0]));
            Assert.True(image.BrightPixels(400, 210, 880, 250) > 20, "no title");
            Assert.True(image.BrightPixels(340, 290, 940, 420) > 20, "no text");
        }

        using (var image = new Screenshot(one))
        {
            Assert.True(IsFill(image.Region(560, 470, 561, 471)[0]));
            // Cancel was at this point in the first dialog; now the plain box must show there.
            Assert.True(IsBox(image.Region(840, 470, 841, 471)[0]));
        }
    }

    // The bar's filled part: the run of the fill's warm colour from the bar's left end.
    private static int FillWidth(Screenshot image)
    {
        // Reads one row of 901 pixels, one more than the bar is wide, so a fill that runs past the
        // bar's end would measure 901.
        var row = image.Region(BarLeft, BarRow, BarLeft + BarWidth + 1, BarRow + 1);
        var width = 0;
        // The length is tested first, so a row filled to its end stops the loop without reading
        // beyond it.
        while (width < row.Length && IsFill(row[width]))
        {
            width++;
        }

        return width;
    }

    /// <summary>
    /// The colour is packed as 0xRRGGBB. The three colour tests use separate ranges of red (above
    /// 200, 91 to 124, 26 to 44), so no pixel passes two of them.
    /// </summary>
    private static bool IsFill(uint rgb)
    {
        var (r, g, b) = ((int)(rgb >> 16) & 0xFF, (int)(rgb >> 8) & 0xFF, (int)rgb & 0xFF);
        return r > 200 && g > 150 && b < 130;
    }

    private static bool IsGrey(uint rgb)
    {
        var (r, g, b) = ((int)(rgb >> 16) & 0xFF, (int)(rgb >> 8) & 0xFF, (int)rgb & 0xFF);
        return r is > 90 and < 125 && g is > 100 and < 135 && b is > 125 and < 160;
    }

    private static bool IsBox(uint rgb)
    {
        var (r, g, b) = ((int)(rgb >> 16) & 0xFF, (int)(rgb >> 8) & 0xFF, (int)rgb & 0xFF);
        return r is > 25 and < 45 && g is > 30 and < 50 && b is > 45 and < 70;
    }

    /// <summary>
    /// Climbs from the test's output folder to the first parent holding Tovrin.slnx, and throws if
    /// it reaches the root without finding one.
    /// </summary>
    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tovrin.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    // The next content version on the sandbox's file server, its update control naming it, and the client's
    // data and packaged folders, on a local-area network.
    private FileList Publish(SandboxHttpServer server)
    {
        var data = Folder.File("data");
        var content = Folder.File("content");
        // These are static settings shared by the process, set before the update manager and the
        // downloader are used.
        ResourcePath.Configure(data, content);
        Application.Version = "1.0.0";
        NetworkReachability.s_fixedState = NetworkReachability.LocalArea;
        PluginTool.s_freeSpaceBytes = 0;

        // The layout under "res" mirrors the addresses: version, bundle folder, then a name such
        // as extra/b0.bundle.
        var bundles = Path.Combine(Folder.File("res"), Version.ToString(CultureInfo.InvariantCulture), ResourceConst.PkgBundleFolder);
        var list = new FileList();
        for (var i = 0; i < s_sizes.Length; i++)
        {
            var name = $"extra/b{i}.bundle";
            var bytes = new byte[s_sizes[i]];
            // Seeding with the index gives each bundle the same bytes on every run.
            new Random(i).NextBytes(bytes);
            var file = Path.Combine(bundles, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            // The checksums and size come from the very bytes written to disk, so the list
            // describes what the server will send.
            var entry = ContentVersions.Describe(name, bytes);
            list.AddBundleInfo(name, entry.Crc, entry.Size, entry.Md5);
            // The slow mode is set per address, so this path must match the folder layout above
            // exactly; otherwise the bundle would not be slowed and the shots could be missed.
            server.SetMode("/res/" + Version.ToString(CultureInfo.InvariantCulture) + "/" + ResourceConst.PkgBundleFolder + "/" + name, HttpMode.SlowBody);
        }

        // Published only after every bundle is on disk.
        server.PublishContent(Folder.File("res"));
        // The client reads the server's own update control document, and the next check confirms
        // that it leads to this version's folder before any download starts.
        Assert.True(UpdateManager.GetInstance().LoadUpdateConfig(System.Text.Encoding.UTF8.GetString(server.Documents.Get(ServiceDocuments.UpdateControlPath)!)));
        Assert.Equal(server.BaseUrl + "/res/" + Version.ToString(CultureInfo.InvariantCulture), UpdateManager.GetInstance().resUpdateUrl);
        return list;
    }
}
