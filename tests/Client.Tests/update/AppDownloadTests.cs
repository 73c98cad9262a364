/*
 * Tests how UpdateAppController fetches, resumes, checks and hands over an application package,
 * against the sandbox's file server. The constructor publishes a generated package and replaces
 * the installer and the browser with lists that record what they are given. Tests first edit the
 * update control document through Channel, then call LoadServices so that the client reads the
 * edited values, and then start a download and step until a condition holds. The stored position,
 * the partial file and the recorded version, size and checksum together decide whether a package
 * is resumed, deleted or offered.
 */
using System.Xml.Linq;
using Tovrin.Engine;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Update;

/// <summary>The application-package download from the sandbox's file server, in the background and in the foreground.</summary>
[Collection(TestWorld.Collection)]
public sealed class AppDownloadTests : UpdateFixture
{
    private const string PackagePath = "/res/app/tovrin-1.0.1.apk";

    /// <summary>
    /// 40 KB from a fixed seed, so each run serves the same bytes.
    /// </summary>
    private readonly byte[] m_package = new byte[40 * 1024];
    private readonly List<string> m_installed = [];
    private readonly List<string> m_opened = [];

    public AppDownloadTests()
    {
        new Random(3).NextBytes(m_package);
        var file = Path.Combine(Versions, "app", "tovrin-1.0.1.apk");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, m_package);
        Publish();
        PluginTool.s_packageInstaller = m_installed.Add;
        PluginTool.s_systemBrowser = m_opened.Add;
        // Small chunks give the 40 KB package ten reads, so a download can be stopped between two
        // of them.
        UpdateAppController.s_MaxReadStreamSize = 4096;
    }

    private string PackageUrl => Url(PackagePath);

    private static string LocalPackage => Path.Combine(UpdateAppController.AppFolder, "tovrin-1.0.1.apk");

    [Fact]
    public void A_background_download_resumes_from_the_stored_position_after_a_restart()
    {
        // The slow body keeps the download running long enough to be paused in the middle.
        Server.SetMode(PackagePath, HttpMode.SlowBody);
        Channel(("latest_version", "10001"));
        LoadServices();
        var ended = 0;
        var first = Controller.Owner.AddComponent<UpdateAppController>();
        first.StaBackgroundUpdateApp(PackageUrl, 1, () => ended++);
        // 8192 bytes are two chunks of 4096.
        StepUntil(() => first.curDownloadAppPos >= 8192, "part of the package");

        // The run ends midway: the worker stops after its chunk, the position is stored, the component goes.
        first.PauseUpdate(true);
        // The worker finishes its chunk after the pause is asked for, so the test waits until the
        // stored position, the counter and the file length agree. Destroying the component earlier
        // could leave a file that no longer matches its position, and such a file is deleted
        // instead of resumed.
        StepUntil(() => Prefs.GetInt(UpdateAppController.downloadAppPosKey) == first.curDownloadAppPos && new FileInfo(LocalPackage).Length == first.curDownloadAppPos, "the stored position");
        var stored = Prefs.GetInt(UpdateAppController.downloadAppPosKey);
        SceneObject.DestroyImmediate(first);
        // An unfinished package is not offered, and with the delete flag off the check leaves the
        // file for the next run.
        Assert.True(UpdateAppController.CheckEnableInstallLatestApp(PackageUrl, false) is false && File.Exists(LocalPackage));

        var second = Controller.Owner.AddComponent<UpdateAppController>();
        second.StaBackgroundUpdateApp(PackageUrl, 1, () => ended++);
        StepUntil(() => ended == 1, "the resumed download's end");

        // The first request asks for the whole file and the last one starts at the stored byte.
        // Equal content below then proves that the two parts join without a gap or an overlap.
        Assert.Equal(("bytes=0-", "bytes=" + stored.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-"),
            (Server.Ranges[0].Range, Server.Ranges[^1].Range));
        Assert.Equal(m_package, File.ReadAllBytes(LocalPackage));
        // Zero marks a finished download; a leftover position would make the ready check treat the
        // package as partial.
        Assert.Equal(0, Prefs.GetInt(UpdateAppController.downloadAppPosKey));
        Assert.Equal((10001, m_package.Length, FileCRC32.GetStrCrc(LocalPackage)), (UpdateAppController.appVersion, UpdateAppController.appSize, UpdateAppController.appCrc));
        Assert.True(UpdateAppController.CheckEnableInstallLatestApp(PackageUrl, false));
        Assert.Equal(0, second.updateAppErrorCode);
    }

    [Fact]
    public void A_partial_file_that_disagrees_with_its_position_is_deleted_and_the_download_starts_over()
    {
        Directory.CreateDirectory(UpdateAppController.AppFolder);
        // 1000 bytes on disk against a stored position of 500: neither can be relied on, so the
        // single request must start at byte 0.
        File.WriteAllBytes(LocalPackage, new byte[1000]);
        Prefs.SetInt(UpdateAppController.downloadAppPosKey, 500);
        var ended = false;

        Controller.Owner.AddComponent<UpdateAppController>().StaBackgroundUpdateApp(PackageUrl, 1, () => ended = true);
        StepUntil(() => ended, "the download's end");

        Assert.Equal("bytes=0-", Assert.Single(Server.Ranges).Range);
        Assert.Equal(m_package, File.ReadAllBytes(LocalPackage));
    }

    /// <summary>
    /// A package is ready when its stored position is 0 and its version, size and checksum match. A
    /// partial file is kept for resuming only if its length equals the position: 40960 against
    /// 40960 is kept, against 100 it is deleted.
    /// </summary>
    [Theory]
    [InlineData("no file", false, false)]
    [InlineData("finished and current", true, true)]
    [InlineData("finished but changed", false, false)]
    [InlineData("finished for an older version", false, false)]
    [InlineData("unfinished at its position", false, true)]
    [InlineData("unfinished past its position", false, false)]
    public void The_ready_check_offers_only_a_finished_current_package(string state, bool ready, bool kept)
    {
        Channel(("latest_version", "10001"));
        LoadServices();
        Directory.CreateDirectory(UpdateAppController.AppFolder);
        var other = Path.Combine(UpdateAppController.AppFolder, "tovrin-0.9.0.apk");
        File.WriteAllText(other, "an older download");
        if (state != "no file")
        {
            File.WriteAllBytes(LocalPackage, m_package);
            UpdateAppController.appVersion = state == "finished for an older version" ? 10000 : 10001;
            UpdateAppController.appSize = m_package.Length;
            UpdateAppController.appCrc = FileCRC32.GetStrCrc(LocalPackage);
            Prefs.SetInt(UpdateAppController.downloadAppPosKey, state switch
            {
                "unfinished at its position" => m_package.Length,
                "unfinished past its position" => 100,
                _ => 0,
            });
            if (state == "finished but changed")
            {
                // Flipping one bit keeps the length, so only the checksum can tell the difference.
                // The server's copy was written earlier and does not change.
                m_package[0] ^= 1;
                File.WriteAllBytes(LocalPackage, m_package);
            }
        }

        Assert.Equal(ready, UpdateAppController.CheckEnableInstallLatestApp(PackageUrl, checkDel: true));
        Assert.Equal(kept, File.Exists(LocalPackage));
        // Packages under another name are cleared away in each of these states.
        Assert.False(File.Exists(other));
        Assert.False(UpdateAppController.CheckEnableInstallLatestApp(Url("/download/page.html"), false));
    }

    [Fact]
    public void A_page_address_opens_in_the_browser_in_the_foreground_and_is_ignored_in_the_background()
    {
        var app = Controller.Owner.AddComponent<UpdateAppController>();

        app.StaBackgroundUpdateApp(Url("/download/page.html"), 1, null);
        app.OpenUpdateURL(Url("/download/page.html"));

        Assert.False(app.hasWorker);
        Assert.Equal([Url("/download/page.html")], m_opened);
        // Neither call may touch the file server: an address that is not a package is never
        // downloaded.
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void A_foreground_download_shows_its_progress_then_hands_the_package_to_the_installer()
    {
        Channel(("client_version", "10001"));
        LoadServices();
        UILoadingPanel.Init();

        Controller.Owner.AddComponent<UpdateAppController>().OpenUpdateURL(PackageUrl);
        StepUntil(() => m_installed.Count == 1, "the installer");

        Assert.Equal([LocalPackage], m_installed);
        Assert.Equal(m_package, File.ReadAllBytes(LocalPackage));
        // 40960 bytes are shown as 40 KB, loaded and total.
        Assert.Equal("40KB/40KB", UILoadingPanel.s_Instance!.viceLoadingText);
        Assert.Equal(10001, UpdateAppController.appVersion);
    }

    [Theory]
    [InlineData("a body cut short")]
    [InlineData("a file that cannot be written")]
    [InlineData("a missing package")]
    public void A_failed_foreground_download_shows_the_failure_dialog_and_installs_nothing(string failure)
    {
        switch (failure)
        {
            case "a body cut short":
                Server.SetMode(PackagePath, HttpMode.ShortBody);
                break;
            case "a file that cannot be written":
                // A folder in the package's place makes opening the file for writing fail.
                Directory.CreateDirectory(LocalPackage);
                break;
            default:
                Server.SetMode(PackagePath, HttpMode.Missing);
                break;
        }

        UILoadingPanel.Init();
        Controller.Owner.AddComponent<UpdateAppController>().OpenUpdateURL(PackageUrl);
        StepUntil(() => Dialog.isShown && UpdateManager.GetInstance().shownInfo == EUpdateType.EUpdate_AppFailed, "the failure dialog");

        Assert.Empty(m_installed);
        // With no cancel button the dialog can only be confirmed.
        Assert.False(Dialog.m_CancelBtnShown);
    }

    /// <summary>
    /// The offered version is 10100 in both rows. A compatible version of 10100 makes the update
    /// forced, so without an address it ends in the failure dialog and the update never finishes. A
    /// compatible version of 0 only recommends it, so the run goes on to its end once.
    /// </summary>
    [Theory]
    [InlineData("10100", EUpdateType.EUpdate_AppFailed, 0)]
    [InlineData("0", EUpdateType.EUpdate_End, 1)]
    public void An_update_without_an_address_stops_a_forced_update_and_lets_a_recommended_one_go_on(string compatible, EUpdateType last, int ended)
    {
        Channel(("client_version", "10100"), ("compatible_version", compatible), ("update_url", ""));
        LoadServices();
        UILoadingPanel.Init();

        Controller.StartUpdate();
        FramesUntil(() => Dialog.isShown, maxFrames: 200);
        Dialog.OnClickOKBtn();
        FramesUntil(() => UpdateManager.GetInstance().shownInfo == last, maxFrames: 200);

        Assert.Equal(ended, Controller.updateEndCount);
        Assert.Empty(m_opened);
    }

    // Sets attributes of the update control's default channel entry, which also switches application updates on.
    private void Channel(params (string Name, string Value)[] attributes)
    {
        var path = ServiceDocuments.UpdateControlPath;
        var document = XDocument.Parse(System.Text.Encoding.UTF8.GetString(Server.Documents.Get(path)!));
        var channel = document.Descendants("channel").Single(c => (string?)c.Attribute("key") == "default");
        channel.SetAttributeValue("enable_update", "true");
        channel.SetAttributeValue("update_url", PackageUrl);
        // Applied after the defaults above, so a caller can override them, as the test with an
        // empty update_url does.
        foreach (var (name, value) in attributes)
        {
            channel.SetAttributeValue(name, value);
        }

        Server.Documents.Set(path, document.ToString());
    }
}
