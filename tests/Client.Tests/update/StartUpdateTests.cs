/*
 * Runs the start-up update from packaged content to the next version against a local file server,
 * and checks what lands on disk, which files were requested and what the player is shown. Each
 * test first arranges the package, the control values and the server's response modes, then
 * publishes, boots the client or starts the controller directly, and steps frames until login or a
 * dialog. Assertions then compare the persistent folder, the stored version, the request record
 * and the log. The tests share client singletons and the fixture's server, so the order of set-up,
 * publish and start matters within each one.
 */
using Tovrin.Common.Config;
using Tovrin.ContentBuilder.Packages;
using Tovrin.ContentBuilder.Update;
using Tovrin.Engine;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Update;

/// <summary>The start-up update against the sandbox's file server, from an empty data folder and the demo's packaged content.</summary>
[Collection(TestWorld.Collection)]
public sealed class StartUpdateTests : UpdateFixture
{
    /// <summary>
    /// The bundles whose content differs between the package and the next version. Tests compare it
    /// with the server's request record, so a change to the next version's content must be matched
    /// here.
    /// </summary>
    private static readonly string[] s_changed = ["config_dat/xml_config_dat.zip", "jit/logic.bundle", "jit_64/logic.bundle"];

    [Fact]
    public void A_first_start_installs_the_package_fetches_the_changed_bundles_and_runs_on_the_next_version()
    {
        // A downloaded copy of a file the package holds itself, left by an earlier install: it must not shadow the package.
        var shadow = Path.Combine(PersistentBundles, "shader", "allshader.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(shadow)!);
        File.WriteAllText(shadow, "stale");
        Publish();

        BootClient();

        Assert.False(File.Exists(shadow));
        Assert.True(File.Exists(Path.Combine(PersistentBundles, "filelist.txt")));
        // Files the client must have locally though none is in the expected request list below, so
        // they cannot have been fetched under these names. The path is passed as the assertion
        // message, so a failure names the missing file.
        foreach (var file in new[] { "config_dat/sheet_config.dat", "config_dat/xml_config.dat", "jit/ab_files.txt", "jit_64/ab_files.txt", "jit/root.bundle", "jit_64/root.bundle" })
        {
            Assert.True(File.Exists(Path.Combine(PersistentBundles, file)), file);
        }

        Assert.Equal(10000, ClientVersion.clientVersion);
        Assert.Equal(NextVersion, ClientVersion.resVersion);
        Assert.False(Dialog.isShown);

        // Only the list and the bundles the next version changed came from the server, and the local list records them.
        Assert.Equal(s_changed.Append("filelist").Order(StringComparer.Ordinal), FileRequests().Order(StringComparer.Ordinal));
        var local = FileList.FromJson(File.ReadAllText(Path.Combine(PersistentBundles, "filelist.txt")));
        foreach (var name in s_changed)
        {
            // A fetched bundle is recorded with stream false, and its hash is worked out from the
            // bytes the server holds, so the check follows the content and needs no fixed value.
            var entry = local.GetBundleInfo(name)!;
            Assert.False(entry.stream);
            Assert.Equal(Tovrin.ContentBuilder.Update.ContentVersions.Describe(name, File.ReadAllBytes(Path.Combine(ServerBundles, name))).Md5, entry.md5);
        }

        Assert.Equal(1, Controller.updateEndCount);
        Assert.Single(Logs.Entries, e => e.Message == "InitEnd");

        // The demo's packaged content here carries no signing key: the update runs unverified, and says so once.
        Assert.Single(Logs.Entries, e => e.Message.Contains("downloaded content is not verified", StringComparison.Ordinal));

        // The client runs on the next version: its scripts and its configuration.
        var lua = SceneObject.Find("GameManager")!.GetComponent<LuaManager>()!.lua!;
        // Lua numbers arrive as doubles, hence 2.0 rather than 2.
        Assert.Equal(2.0, lua.DoString("return require('Logic/ContentVersion').version")[0]);
        // This value exists only in the next version's configuration: after a failed update the
        // same lookup gives null, as the test below checks.
        Assert.Equal(60, XmlCfgManager.GetInstance().GetXmlConfigByName<CfgMiniClientConfig>(MiniClientResManager.ConfigName)!.download_all_lv);
    }

    [Fact]
    public void Continue_after_a_failed_update_enters_the_game_on_the_installed_version()
    {
        // The demo's control asks the request pool, which reports the list it could not fetch at error level.
        using var _ = ExpectError("DataAndroid/filelist --- error : www HTTP/1.1 404 Not Found");
        Publish();
        Server.SetMode(ListPath, HttpMode.Missing);

        // Start-up stops at the dialog until it is answered, so the boot must not wait for login
        // here.
        BootClient(untilLogin: false);
        FramesUntil(() => UILoadingPanel.s_Instance?.m_UpdateConfirmPanel?.isShown == true, maxFrames: 200);
        Assert.Equal(UpdateManager.GetInstance().GetSystemStaticStrings(ESystemTextType.ESystemText_FileListDownloadError), Dialog.m_ContentText);
        Dialog.OnClickOKBtn();
        FramesUntil(() => State == EGameStateType.Login, maxFrames: 200);

        Assert.Equal(10000001, ClientVersion.resVersion);
        Assert.True(File.Exists(Path.Combine(PersistentBundles, "config_dat", "xml_config.dat")));
        // The update counts as ended only once the player has answered: while the dialog is still
        // open the count is 0, as the failure theory below checks.
        Assert.Equal(1, Controller.updateEndCount);
        Assert.Null(XmlCfgManager.GetInstance().GetXmlConfigByName<CfgMiniClientConfig>(MiniClientResManager.ConfigName));
    }

    [Fact]
    public void A_partial_install_leaves_its_missing_bundles_to_the_background_download_after_start_up()
    {
        // The package lacks a bundle its list names; the server lists it in both lists.
        var far = "extra/far.bundle";
        var bytes = new byte[8192];
        // A fixed seed gives the same bytes on each run, so the package's list, the server's copy
        // and the final comparison agree.
        new Random(5).NextBytes(bytes);
        Directory.CreateDirectory(Path.Combine(PackagedFolder, "DataAndroid", "extra"));
        File.WriteAllBytes(Path.Combine(PackagedFolder, "DataAndroid", far), bytes);
        ContentVersions.WritePackagedList(PackagedFolder);
        // Deleted only after the packaged list is written. Deleting it sooner would leave the list
        // without the entry, and the install would not count as lacking anything.
        File.Delete(Path.Combine(PackagedFolder, "DataAndroid", far));
        Directory.CreateDirectory(Path.Combine(ServerBundles, "extra"));
        File.WriteAllBytes(Path.Combine(ServerBundles, far), bytes);
        // Written after the new bundle is in the server's folder, because the list is built from
        // the files found there. The partial list on the next line names that one bundle alone.
        ContentVersions.WriteListPackage(Path.Combine(ServerBundles, "filelist"), ContentVersions.ServerListAsset, ContentVersions.ListBundles(ServerBundles));
        ContentVersions.WriteListPackage(Path.Combine(ServerBundles, "filelist1"), ContentVersions.PartialListAsset, [ContentVersions.Describe(far, bytes)]);
        SetControl("enable_mini", "true");
        Publish();

        BootClient();

        // Start-up fetched the changed bundles only; the missing one came afterwards, in the background.
        Assert.Equal((3, 3), (Controller.resController!.downloadedCount, Controller.resController.totalDownloadCount));
        StepUntil(() => !MiniClientManager.GetInstance().isMiniClient, "the background download's end");
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(PersistentBundles, far)));
        Assert.Equal(NextVersion, ClientVersion.resVersion);
        // Equals compares boxed values, so the argument has to be the integer 1; a double 1.0
        // would not match.
        Assert.Contains(LuaCalls, c => c.Name == "CallMethodFromHost.OnMiniClientInit" && Equals(c.Args[0], 1));
        // The prefix filter drops both lists, filelist and filelist1. Duplicates are kept, so a
        // bundle asked for twice would fail the comparison.
        Assert.Equal(s_changed.Append(far).Order(StringComparer.Ordinal), FileRequests().Where(r => !r.StartsWith("filelist", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_demo_control_asks_again_for_a_list_that_failed_and_the_update_goes_on()
    {
        // The update control as the demo serves it: the list goes through the request pool with its retries.
        Publish();
        Server.SetMode(ListPath, HttpMode.Missing);

        BootClient(untilLogin: false);
        // Waits for the first request to be answered as missing before the server is restored;
        // clearing the mode sooner would let the first attempt succeed and leave no retry to test.
        FramesUntil(() => Server.Hits(ListPath) > 0, maxFrames: 200);
        Server.ClearModes();
        FramesUntil(() => State == EGameStateType.Login, maxFrames: 300);

        Assert.Equal(2, Server.Hits(ListPath));
        Assert.Equal(NextVersion, ClientVersion.resVersion);
        Assert.Equal(1, Controller.updateEndCount);
        // Distinct is needed because the list was asked for twice, once in vain and once with
        // success.
        Assert.Equal(s_changed.Append("filelist").Order(StringComparer.Ordinal), FileRequests().Distinct().Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The code only selects the expected dialog text in the switch further down; it is not
    /// compared with a number from the controller. The failure name selects the set-up and any
    /// extra checks, so a new case needs an arm in both places.
    /// </summary>
    [Theory]
    [InlineData("list times out", -1)]
    [InlineData("pooled list times out", -1)]
    [InlineData("list not found", -2)]
    [InlineData("pooled list not found", -2)]
    [InlineData("list without its asset", -3)]
    [InlineData("a bundle fails six times", -4)]
    [InlineData("network off", -5)]
    public void A_failed_content_update_shows_its_code_and_keeps_the_installed_version(string failure, int code)
    {
        // True for the two cases where the list never answers, which need game time moved on in
        // large steps instead of ordinary frames.
        var stepped = false;

        // The request pool reports its failed list at error level; the routine's single attempt does not.
        using var _ = failure switch
        {
            "pooled list times out" => ExpectError("DataAndroid/filelist --- error : www request time out!"),
            "pooled list not found" => ExpectError("DataAndroid/filelist --- error : www HTTP/1.1 404 Not Found"),
            "list without its asset" => ExpectError("WWW loadAsset fileList is null!"),
            _ => null,
        };
        switch (failure)
        {
            case "list times out":
                SetControl("retry_times", "0");
                Server.SetMode(ListPath, HttpMode.Slow);
                stepped = true;
                break;
            case "pooled list times out":
                SetControl("retry_times", "1");
                Server.SetMode(ListPath, HttpMode.Slow);
                stepped = true;
                break;
            case "list not found":
                SetControl("retry_times", "0");
                Server.SetMode(ListPath, HttpMode.Missing);
                break;
            case "pooled list not found":
                // The value counts retries after the first attempt: 2 gives 1 + 2 = 3 requests,
                // the number checked at the end. With 0 the list gets a single attempt outside the
                // pool.
                SetControl("retry_times", "2");
                Server.SetMode(ListPath, HttpMode.Missing);
                break;
            case "list without its asset":
                // The list's package is itself well formed and downloads normally, but its one
                // asset has another name, so the failure comes at loading the list and not at
                // fetching it.
                PackageBuilder.WritePackage(Path.Combine(ServerBundles, "filelist"), "filelist",
                    [new PackageAssetSource("notTheList", AssetKinds.Text, "a.txt", [0x7B, 0x7D])]);
                break;
            case "a bundle fails six times":
                Server.SetMode(ServerPath("jit/logic.bundle"), HttpMode.Missing);
                break;
            case "network off":
                Server.SetMode(ServerPath("jit_64/logic.bundle"), HttpMode.Failing);
                break;
        }

        Publish();
        LoadServices();
        // The panel has to exist before the update starts, since failures are shown in its dialog.
        UILoadingPanel.Init();
        Controller.StartUpdate();
        if (failure == "network off")
        {
            // The download controller's existence shows that the list stage is over, so the loss
            // of network hits the bundle downloads and not the list.
            FramesUntil(() => Controller.resController != null, maxFrames: 100);
            NetworkReachability.s_fixedState = NetworkReachability.NotReachable;
        }

        if (stepped)
        {
            // The list never answers: game time runs out the 30 s of each attempt.
            for (var i = 0; i < 600 && !Dialog.isShown; i++)
            {
                // Package reads are allowed to finish in real time before each one-second step, so
                // the game clock does not run ahead of them. Two attempts of 30 s need about 60
                // steps; the bound of 600 only stops a run whose dialog never comes.
                Assert.True(ContentPackage.WaitForPendingReads(TimeSpan.FromSeconds(10)));
                HeadlessHost.Step(1f);
            }
        }
        else
        {
            FramesUntil(() => Dialog.isShown, maxFrames: 300);
        }

        Assert.Equal(EUpdateType.EUpdate_ResFailed, UpdateManager.GetInstance().shownInfo);
        // The last arm takes -5, and would also take any code not listed, so a new code needs its
        // own arm.
        var expected = code switch
        {
            -1 => ESystemTextType.ESystemText_FileListTimeout,
            -2 => ESystemTextType.ESystemText_FileListDownloadError,
            -3 => ESystemTextType.ESystemText_FileListLoadError,
            -4 => ESystemTextType.ESystemText_UpdateFailed,
            _ => ESystemTextType.ESystemText_NetworkError,
        };
        Assert.Equal(UpdateManager.GetInstance().GetSystemStaticStrings(expected), Dialog.m_ContentText);
        Assert.Equal(10000001, ClientVersion.resVersion);
        // Nobody has pressed Continue yet, so the update has not ended and the packaged version
        // still stands.
        Assert.Equal(0, Controller.updateEndCount);
        switch (failure)
        {
            case "pooled list times out":
                // Two attempts of the full time limit each: one retry.
                Assert.Equal(2, Logs.Entries.Count(e => e.Message.StartsWith("new WWW ", StringComparison.Ordinal) && e.Message.Contains("/filelist--", StringComparison.Ordinal)));
                break;
            case "pooled list not found":
                Assert.Equal(3, Server.Hits(ListPath));
                break;
            case "a bundle fails six times":
                Assert.Equal(6, Server.Hits(ServerPath("jit/logic.bundle")));
                break;
            case "network off":
                // The bundles finished before the network went were saved with the list.
                var local = FileList.FromJson(File.ReadAllText(Path.Combine(PersistentBundles, "filelist.txt")));
                // Stream false shows that the finished bundle was recorded as downloaded even
                // though the update as a whole failed.
                Assert.False(local.GetBundleInfo("jit/logic.bundle")!.stream);
                // One request only: with the network gone the failed bundle is not asked for
                // again, unlike the six attempts a missing bundle gets while the network is up.
                Assert.Equal(1, Server.Hits(ServerPath("jit_64/logic.bundle")));
                break;
        }
    }
}
