/*
 * Runs the partial install's download from the published list to its end against the sandbox
 * server. Partial writes the bundles and their list, then Check turns the install partial and lets
 * the controller read that list, so Partial has to come first. A test then resumes or starts the
 * download and steps frames until a state is reached. Results are read from the server's request
 * log, the files on disk, the recorded script calls and the log.
 */
using System.Net.NetworkInformation;
using Tovrin.ContentBuilder.Update;
using Tovrin.Engine;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Update;

/// <summary>The partial install's background download of the bundles the sandbox's partial list names.</summary>
[Collection(TestWorld.Collection)]
public sealed class PartialInstallTests : UpdateFixture
{
    private static MiniClientManager Mini => MiniClientManager.GetInstance();

    [Fact]
    public void Forced_bundles_come_first_then_raised_ones_then_the_list_order()
    {
        Partial(6);
        Check();
        Mini.ForceDownloadRes([Name(5)]);
        // Each raised name goes to the front, so b3 ends up before b2. Raising b5 afterwards does
        // not move it, as it is already forced.
        Mini.RaiseResPriority([Name(2), Name(3)]);
        Mini.RaiseResPriority([Name(5)]);

        // The download is paused after Check; true means the resume was accepted. Without it
        // StartupUpdate would leave the list's bundles waiting.
        Assert.True(MiniUpdateController.instance.PauseUpdate(false));
        Mini.StartupUpdate();
        StepUntil(() => !Mini.isMiniClient, "the partial download's end");

        Assert.Equal([5, 3, 2, 0, 1, 4], Requested());
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(File.Exists(Local(i))));
        // The version moves to the new one only because nothing of the partial list is lacking;
        // compare the refused bundle's test, where it stays 0.
        Assert.Equal(NextVersion, ClientVersion.resVersion);
        Assert.Contains(LuaCalls, c => c.Name == "CallMethodFromHost.OnMiniClientUpdateEnd");
        var local = FileList.FromJson(File.ReadAllText(Path.Combine(PersistentBundles, "filelist.txt")));
        // The saved list must record each bundle as downloaded, with stream off, or the next start
        // would not know it from a packaged one.
        Assert.All(Enumerable.Range(0, 6), i => Assert.False(local.GetBundleInfo(Name(i))!.stream));
        // The controller is still there when the install stops being partial; it takes another
        // frame to go.
        HeadlessHost.Step();
        Assert.Null(MiniUpdateController.existing);
    }

    [Fact]
    public void A_refused_bundle_is_dropped_and_its_waits_told_while_busy_and_wrong_answers_go_to_the_back()
    {
        Partial(5);
        Server.SetMode(ServerPath(Name(0)), HttpMode.Missing);
        Server.SetMode(ServerPath(Name(1)), HttpMode.Unavailable);
        Server.SetMode(ServerPath(Name(2)), HttpMode.WrongLength);
        Server.SetMode(ServerPath(Name(3)), HttpMode.Tampered);
        Check();
        var waits = new List<bool>();
        // A positive id means the wait was registered, since b0 is still missing.
        Assert.True(Mini.RegisterResUpdateDel([Name(0)], (ok, _) => waits.Add(ok), null) > 0);

        MiniUpdateController.instance.PauseUpdate(false);
        Mini.StartupUpdate();
        // b3 is the last of the three retried bundles, so its second request closes the second
        // round.
        StepUntil(() => Requested().Count(i => i == 3) >= 2, "the second round of the busy and wrong answers");

        // The first round asks for all five in list order. The refused b0 is not asked for again,
        // b4 has arrived, and b1, b2 and b3 come round once more. Later rounds may already be
        // logged, hence the first eight only.
        Assert.Equal([0, 1, 2, 3, 4, 1, 2, 3], Requested().Take(8));
        Assert.Equal([false], waits);
        // b4 is left out because it was served properly; a wrong length or altered bytes must
        // leave no file under the bundle's name.
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(File.Exists(Local(i))));

        // Once the server answers them properly they come in; the refused one still lacks, so the install stays partial.
        Server.ClearModes();
        // Waits for the controller to go, not for isMiniClient to turn false, which does not
        // happen while b0 is lacking.
        StepUntil(() => MiniUpdateController.existing == null, "the retried bundles");
        Assert.Equal(1, Requested().Count(i => i == 0));
        Assert.True(Mini.isMiniClient);
        Assert.Equal(0, ClientVersion.resVersion);
        Assert.True(Logs.Contains("MiniClient update failed!"));
    }

    [Fact]
    public void Reports_share_a_budget_of_ten_per_frame_failed_ones_first()
    {
        Partial(17, 16);
        var controller = Check();
        var seen = new List<(int Frame, bool Ok)>();
        var entries = controller.pendingEntries;
        foreach (var entry in entries)
        {
            Mini.RegisterResUpdateDel([entry.bundleName!], (ok, _) => seen.Add((Time.FrameCount, ok)), null);
        }

        // Started but not resumed, so no real download adds reports of its own to the ones queued
        // next.
        Mini.StartupUpdate();
        controller.QueueReports(entries.Take(12), entries.Skip(12));
        HeadlessHost.Step();
        // Read after the step, so it is the number of the frame in which the first reports ran.
        var first = Time.FrameCount;
        HeadlessHost.Step();

        Assert.Equal(Enumerable.Repeat((first, false), 10), seen.Take(10));
        // The second frame has room for ten and gets the remaining seven: two failures, then five
        // successes.
        Assert.Equal([.. Enumerable.Repeat((first + 1, false), 2), .. Enumerable.Repeat((first + 1, true), 5)], seen.Skip(10));
    }

    [Theory]
    [InlineData(50, 16, 1)]
    [InlineData(51, 16, 2)]
    [InlineData(1, 29 << 20, 1)]
    [InlineData(1, 31 << 20, 2)]
    public void The_local_list_is_saved_after_more_than_50_bundles_or_30_MiB_and_at_the_end(int count, int size, int saves)
    {
        Partial(count, size);
        HttpDownloadFile.s_MaxReadStreamSize = 1 << 20;
        Check();

        MiniUpdateController.instance.PauseUpdate(false);
        Mini.StartupUpdate();
        StepUntil(() => !Mini.isMiniClient, "the partial download's end");

        // The message is compared whole, so a failed write, which logs a longer text, is not
        // counted as a save.
        Assert.Equal(saves, Logs.Entries.Count(e => e.Message == "MiniClient WriteFileListInfo!"));
    }

    [Fact]
    public void The_list_is_written_through_its_temporary_file_and_a_failed_write_keeps_the_old_one()
    {
        Partial(1);
        var controller = Check();
        var list = Path.Combine(PersistentBundles, "filelist.txt");
        var temp = Path.Combine(PersistentBundles, "filelisttmp.txt");
        // A real list (one the writer would not write byte for byte), so only the failed write is an error.
        var old = FileList.ToJson(new FileList()) + "\n";
        File.WriteAllText(list, old);
        // A folder at the temporary file's path makes the write fail before the real list is
        // touched.
        Directory.CreateDirectory(temp);

        using (ExpectError("MiniClient WriteFileListInfo write failed: Access to the path '" + temp + "' is denied"))
        {
            controller.WriteFileListInfo();
        }

        Assert.Equal(old, File.ReadAllText(list));

        Directory.Delete(temp);
        // With the folder gone the same call succeeds; the temporary file no longer exists
        // afterwards because it has become the list.
        controller.WriteFileListInfo();
        Assert.NotNull(FileList.FromJson(File.ReadAllText(list)));
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void Carrier_data_pauses_the_normal_download_forced_bundles_still_come_and_a_local_network_resumes_it()
    {
        Partial(4);
        // The interval is kept short so that the network check comes round within the frames the
        // test steps.
        MiniUpdateController.s_CheckNetInterval = 1;
        Check();
        NetworkReachability.s_fixedState = NetworkReachability.CarrierData;

        Mini.StartupUpdate();
        StepUntil(() => LuaCalls.Any(c => c.Name == "CallMethodFromHost.OnMiniClientNetStateChange"), "the network check");
        // Forced while the download is paused: only b2 may be requested, as the request log shows
        // below.
        Mini.ForceDownloadRes([Name(2)]);
        StepUntil(() => File.Exists(Local(2)), "the forced bundle");

        Assert.True(Mini.IsPauseUpdate());
        Assert.Equal([2], Requested());
        NetworkReachability.s_fixedState = NetworkReachability.LocalArea;
        StepUntil(() => !Mini.isMiniClient, "the partial download's end");
        // One call for each change, with the network kind as its argument: 1 for carrier data,
        // then 2 for the local network. The test itself never resumes the download, so the second
        // check must have done it.
        Assert.Equal([1, 2], LuaCalls.Where(c => c.Name == "CallMethodFromHost.OnMiniClientNetStateChange").Select(c => (int)c.Args[0]!));
    }

    // A machine whose only interface up is the loopback one reaches the sandbox on it: the start-up decision is the
    // local network's, and the background download paused during start-up is resumed by the network check and ends.
    [Fact]
    public void With_only_loopback_up_a_loopback_server_counts_as_a_local_network()
    {
        NetworkReachability.s_fixedState = null;
        // Some systems, Linux among them, report the loopback interface as Unknown and not as Up,
        // so a check for Up alone would find no network here.
        NetworkReachability.s_interfaces = static () => [(NetworkInterfaceType.Loopback, OperationalStatus.Unknown)];
        Partial(2);
        MiniUpdateController.s_CheckNetInterval = 1;
        var decisions = new List<EMiniUpdateType>();
        Check(decisions.Add);

        Mini.StartMiniUpdate();
        // Paused on purpose and not resumed by the test, so reaching the end proves that the
        // network check resumed it.
        Mini.PauseUpdate(true);
        Mini.StartupUpdate();
        StepUntil(() => !Mini.isMiniClient, "the partial download's end");

        Assert.Equal([EMiniUpdateType.EMiniUpdate_OnlyWifi], decisions);
        Assert.Equal([NetworkReachability.LocalArea], LuaCalls.Where(c => c.Name == "CallMethodFromHost.OnMiniClientNetStateChange").Select(c => (int)c.Args[0]!));
        Assert.True(File.Exists(Local(1)));
    }

    [Fact]
    public void Short_storage_refuses_a_resume_and_pauses_a_running_download()
    {
        Partial(3);
        // 100 bytes free against 3 * 4096 = 12288 to fetch, so the resume below is refused.
        PluginTool.s_freeSpaceBytes = 100;
        // Keeps the periodic network check out of the way, so that only the space check can pause
        // or resume.
        MiniUpdateController.s_CheckNetInterval = int.MaxValue;
        var controller = Check();

        Assert.False(controller.PauseUpdate(false));
        PluginTool.s_freeSpaceBytes = 1L << 30;
        Assert.True(Mini.CheckLocalSpaceEnough(0, resetSize: true));
        Assert.True(controller.PauseUpdate(false));
        // The space demanded rises to 1 TiB while 1 GiB is free, so the download accepted a moment
        // ago fails its next space check.
        MiniClientManager.s_NeedFreeSpaceSize = 1L << 40;
        Mini.StartupUpdate();
        StepUntil(() => LuaCalls.Count(c => c.Name == "CallMethodFromHost.MiniClientLocalSpaceNotEnough") == 2, "the space check of a running download");

        // The argument tells the two cases apart: 1 for the refused resume, 0 for the running
        // download that was paused.
        Assert.Equal([1, 0], LuaCalls.Where(c => c.Name == "CallMethodFromHost.MiniClientLocalSpaceNotEnough").Select(c => (int)c.Args[0]!));
        Assert.True(Mini.IsPauseUpdate());
        Assert.True(Mini.isMiniClient);
    }

    [Fact]
    public void Splitting_the_work_with_the_start_up_download_recomputes_what_is_left_to_fetch()
    {
        Partial(3, 100);
        var controller = Check();
        var start = new List<BundleInfo?> { new() { bundleName = Name(1) }, new() { bundleName = "other.bundle" } };

        // Both lists change. The partial download keeps only b1, the one bundle both name, and the
        // start-up list loses it, so neither fetches the other's share. What is left to fetch
        // falls from 300 to 100 bytes while the total stays 300.
        controller.RemoveMiniUpdateRes(ref start);

        Assert.Equal([Name(1)], controller.pendingEntries.Select(e => e.bundleName));
        Assert.Equal(["other.bundle"], start.Select(e => e!.bundleName));
        Assert.Equal(100u, Mini.needDownloadSize);
        Assert.Equal(300u, Mini.totalDownloadSize);
    }

    [Fact]
    public void A_partial_list_with_nothing_missing_ends_the_partial_install_at_once()
    {
        // Describes a bundle from the package's own bytes, so the list names only something the
        // install already has.
        ContentVersions.WriteListPackage(Path.Combine(ServerBundles, "filelist1"), ContentVersions.PartialListAsset,
            [ContentVersions.Describe("shader/allshader.bundle", File.ReadAllBytes(Path.Combine(PackagedFolder, "DataAndroid", "shader", "allshader.bundle")))]);

        var controller = Check();

        Assert.False(Mini.isMiniClient);
        // No worker is started when nothing is pending.
        Assert.False(controller.hasWorker);
        HeadlessHost.Step();
        Assert.Null(MiniUpdateController.existing);
    }

    private static string Name(int i) => $"extra/b{i}.bundle";

    private string Local(int i) => Path.Combine(PersistentBundles, "extra", $"b{i}.bundle");

    /// <summary>
    /// Turns the logged requests into bundle indexes, in order and with repeats: "extra/b5.bundle"
    /// loses its fixed ends and gives 5. The log is read anew on each call, which the step
    /// conditions depend on.
    /// </summary>
    private IEnumerable<int> Requested() =>
        FileRequests("extra/").Select(r => int.Parse(r["extra/b".Length..^".bundle".Length], System.Globalization.CultureInfo.InvariantCulture));

    // The partial list of the next version: bundles the package lacks, each with its file on the server.
    [Theory]
    [InlineData(1, false)]
    [InlineData(1000, true)]
    public void Logging_in_on_a_partial_install_reaches_role_selection_after_the_whole_download_when_a_role_is_past_its_level(int level, bool downloadsFirst)
    {
        Partial(3);
        Check();
        // As the game root starts it: running in the background, paused until something resumes it.
        Mini.StartupUpdate();
        PanelConfigs.Use();
        ClientStateMgr.GetInstance().OnInit();
        ClientStateMgr.GetInstance().EnterState(EGameStateType.Login);
        var roles = new PBProto.PBAccRoleList4Login();
        roles.acc_role.Add(new PBProto.PBAccRole4Login { role_id = 1, role_name = "行者", role_lv = level, occup_id = 1 });

        LoginManager.GetInstance().OnLoginDataResponse(65570, new PBProto.PBMsgLoginDataResponse { acc_id = 7, acc_role_list = roles });

        // Past the level the loading screen holds the role list back until everything is here.
        Assert.Equal(downloadsFirst ? EGameStateType.Login : EGameStateType.SelectRole, State);
        // The pattern also covers a loading panel that was never made, which counts as not shown.
        Assert.Equal(downloadsFirst, UILoadingPanel.s_Instance is { } loading && loading.isShown);
        StepUntil(() => State == EGameStateType.SelectRole, "role selection");
        // At level 1 role selection comes while files are still lacking; at level 1000 all three
        // must be there first.
        Assert.Equal(downloadsFirst, Enumerable.Range(0, 3).All(i => File.Exists(Local(i))));
        Assert.False(UILoadingPanel.s_Instance is { } shown && shown.isShown, "the loading screen stayed over role selection");
    }

    private void Partial(int count, int size = 4096)
    {
        var entries = new List<BundleEntry>();
        for (var i = 0; i < count; i++)
        {
            var bytes = new byte[size];
            // Seeding with the index gives each bundle its own content, the same on every run.
            new Random(i).NextBytes(bytes);
            var file = Path.Combine(ServerBundles, "extra", $"b{i}.bundle");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            entries.Add(ContentVersions.Describe(Name(i), bytes));
        }

        ContentVersions.WriteListPackage(Path.Combine(ServerBundles, "filelist1"), ContentVersions.PartialListAsset, entries);
    }

    // The update control makes the install partial; the downloader reads the partial list through the request pool.
    private MiniUpdateController Check(Action<EMiniUpdateType>? decided = null)
    {
        // The order matters: the control is set before Publish puts it on the server, LoadServices
        // then reads it and makes the install partial, and only after that does UpdateManager have
        // the address and folder Init needs.
        SetControl("enable_mini", "true");
        Publish();
        LoadServices();
        Assert.True(Mini.isMiniClient);
        Mini.Init(UpdateManager.GetInstance().resUpdateUrl, UpdateManager.GetInstance().localBundleFolder, decided);
        var done = false;
        var controller = MiniUpdateController.instance;
        controller.CheckMiniUpdateEx(null, () => done = true);
        // The partial list arrives over the request pool, so frames must pass before pending
        // entries and sizes can be read.
        FramesUntil(() => done);
        return controller;
    }
}
