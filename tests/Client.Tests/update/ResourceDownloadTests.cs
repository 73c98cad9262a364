/*
 * Runs UpdateResController on its own, from a file list to the result code it hands back.
 * ServerList writes the bundles and a list that matches them, a test may then change how the
 * server answers, and Start publishes, loads the services and begins the download. Frames are
 * stepped until m_result leaves its starting value. The checks look at the result, the server's
 * requests, the installed files and what the loading screen or dialog shows.
 */
using Tovrin.ContentBuilder.Update;
using Tovrin.Engine;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Update;

/// <summary>The start-up content download of bundles the sandbox serves, driven directly.</summary>
[Collection(TestWorld.Collection)]
public sealed class ResourceDownloadTests : UpdateFixture
{
    /// <summary>
    /// int.MinValue means no result yet; 0 is success and an error code is a failure, so neither
    /// can be the starting value.
    /// </summary>
    private int m_result = int.MinValue;

    [Fact]
    public void At_most_four_bundles_download_at_once_and_the_fifth_takes_the_first_free_slot()
    {
        var server = ServerList(6, 64 * 1024);
        Server.SlowBodyPause = TimeSpan.FromMilliseconds(10);
        // b1, b2 and b3 are sent slowly, so b0 finishes first and it is surely slot 0 that b4
        // takes over.
        for (var i = 1; i < 4; i++)
        {
            Server.SetMode(FilePath(i), HttpMode.SlowBody);
        }

        var downloader = Start(server);

        Assert.Equal(["extra/b0.bundle", "extra/b1.bundle", "extra/b2.bundle", "extra/b3.bundle"], Enumerable.Range(0, 4).Select(downloader.SlotBundle));
        // Six bundles less the four in the slots.
        Assert.Equal(2, downloader.downloadList.Count);
        StepUntil(() => downloader.SlotBundle(0) == "extra/b4.bundle", "the fifth bundle in the first slot");
        // b5 is not requested while all four slots are taken.
        Assert.Equal(0, Server.Hits(FilePath(5)));

        // Midway the loading screen's bar and its counts show the part done.
        var screen = UILoadingPanel.s_Instance!;
        // b0 is done and at least one bundle is not, so the bar lies between one and five sixths.
        Assert.InRange(screen.progress, 1f / 6, 5f / 6);
        Assert.Matches(@"^\([1-5]/6\)\(\d+KB/384KB\)( \d+(B|KB)/s)? b\d\.bundle \d+%$", screen.viceLoadingText);
        StepUntil(() => m_result != int.MinValue, "the download's end");

        Assert.Equal(0, m_result);
        Assert.Equal((6, 6), (downloader.downloadedCount, downloader.totalDownloadCount));
        var local = FileList.FromJson(File.ReadAllText(Path.Combine(PersistentBundles, "filelist.txt")));
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(File.Exists(Path.Combine(PersistentBundles, "extra", $"b{i}.bundle"))));
        Assert.Equal(6, local.m_FileList.Count);
        // 6 * 64 KB = 384 KB; at the end the line drops the rate and the file name.
        Assert.Equal("(6/6)(384KB/384KB)", UILoadingPanel.s_Instance!.viceLoadingText);
        Assert.Equal(1f, UILoadingPanel.s_Instance.progress);
    }

    // A body cut short is a failed transfer, tried three times a pass; a whole body that is not the listed file is
    // refused once it is in, like a file that cannot be written, once a pass.
    [Theory]
    [InlineData(HttpMode.Tampered, 2)]
    [InlineData(HttpMode.WrongLength, 2)]
    [InlineData(HttpMode.ShortBody, 6)]
    public void A_bundle_that_is_not_the_listed_one_is_never_installed(HttpMode mode, int attempts)
    {
        var server = ServerList(2, 4096);
        Server.SetMode(FilePath(1), mode);
        var old = Path.Combine(PersistentBundles, "extra", "b1.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        File.WriteAllText(old, "the installed copy");

        Start(server);
        FramesUntil(() => m_result != int.MinValue, maxFrames: 200);

        // Both passes fail, then the failure code; the installed copy stays as it was.
        Assert.Equal(UpdateManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_RES, m_result);
        Assert.Equal(attempts, Server.Hits(FilePath(1)));
        Assert.Equal("the installed copy", File.ReadAllText(old));
        // The good bundle is kept although the download as a whole fails.
        Assert.True(File.Exists(Path.Combine(PersistentBundles, "extra", "b0.bundle")));
    }

    // A signed list vouches for its names' bytes, not for what a name does to the address it is fetched from.
    [Theory]
    [InlineData("%2e%2e/%2e%2e/x", "it holds a percent sign")]
    [InlineData("extra/b0.bundle?v=2", "it holds a query")]
    [InlineData("extra/b0.bundle#x", "it holds a fragment")]
    [InlineData("extra/./b0.bundle", "segment")]
    public void A_listed_name_no_build_writes_is_refused_with_its_reason_and_never_asked_for(string name, string reason)
    {
        var server = ServerList(1, 100);
        server.AddBundleInfo(name, 1, 100, "00000000000000000000000000000000");
        // Held until the method ends, because the refusal is logged while the frames run.
        using var _ = ExpectError("WWW download refused the bundle name");

        Start(server);
        FramesUntil(() => m_result != int.MinValue, maxFrames: 200);

        Assert.Equal(UpdateManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_RES, m_result);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(reason, StringComparison.Ordinal));
        // The folder all bundle requests must stay in. A name such as the first one, with its dots
        // read as "..", would climb two folders out of it, so any request under /res/ but outside
        // this prefix fails the test.
        var prefix = "/res/" + NextVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/DataAndroid/";
        Assert.DoesNotContain(Server.Requests, r => r.StartsWith("/res/", StringComparison.Ordinal) && !r.StartsWith(prefix, StringComparison.Ordinal));
        // The properly named bundle is still fetched, and only once.
        Assert.Equal(["extra/b0.bundle"], FileRequests());
    }

    [Fact]
    public void A_temporary_folder_that_cannot_be_made_ends_the_download_with_a_failure()
    {
        var server = ServerList(1, 100);
        // A file already holding the folder's name makes creating the folder fail.
        File.WriteAllText(Path.Combine(DataFolder, "temp"), "a file where the folder goes");
        using var _ = ExpectError("UpdateResController: the temporary folder cannot be made");

        Start(server);

        // No frame is stepped: the failure is reported before StartUpdateRes returns.
        Assert.Equal(UpdateManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_RES, m_result);
    }

    [Theory]
    [InlineData(NetworkReachability.CarrierData, "0", true)]
    [InlineData(NetworkReachability.CarrierData, "4096", false)]
    [InlineData(NetworkReachability.LocalArea, "0", false)]
    public void On_carrier_data_a_download_above_the_threshold_asks_first(int network, string thresholdMiB, bool asks)
    {
        // Set before Start, which publishes the control.
        SetControl("download_size_warn", thresholdMiB);
        NetworkReachability.s_fixedState = network;
        var server = ServerList(1, 100);

        Start(server);

        Assert.Equal(asks, UpdateManager.GetInstance().shownInfo == EUpdateType.EUpdate_ResSizeWarn);
        Assert.Equal(asks, Dialog.isShown);
        if (asks)
        {
            // The download waits for this answer; without it the result would not come.
            Dialog.OnClickOKBtn();
        }

        FramesUntil(() => m_result != int.MinValue);
        Assert.Equal(0, m_result);
    }

    [Fact]
    public void Free_space_of_exactly_the_download_and_200_MiB_asks_and_update_downloads_anyway()
    {
        var server = ServerList(1, 100);
        // Exactly the limit, 100 + 209,715,200 bytes. It still asks, so the free space has to be
        // greater than the sum, not equal to it.
        PluginTool.s_freeSpaceBytes = 100 + UpdateManager.ReservedFreeSpace;

        Start(server);

        Assert.Equal(EUpdateType.EUpdate_SpaceNotEnough, UpdateManager.GetInstance().shownInfo);
        // Nothing is fetched until the player has answered.
        Assert.Equal(0, Server.Hits(FilePath(0)));
        Dialog.OnClickOKBtn();
        FramesUntil(() => m_result != int.MinValue);
        Assert.Equal(0, m_result);
    }

    private UpdateResController Start(FileList server)
    {
        Publish();
        LoadServices();
        // The panel has to exist before the download starts, since the progress is shown on it.
        UILoadingPanel.Init();
        var downloader = Controller.Owner.AddComponent<UpdateResController>();
        downloader.StartUpdateRes(null, server, code => m_result = code);
        return downloader;
    }

    // The server's list of the next version with extra bundles of a size, each with its file in place.
    private FileList ServerList(int count, int size)
    {
        var list = new FileList();
        for (var i = 0; i < count; i++)
        {
            var name = $"extra/b{i}.bundle";
            var bytes = new byte[size];
            new Random(i).NextBytes(bytes);
            var file = Path.Combine(ServerBundles, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            // Describing the bytes just written makes the list agree with the file, so a mismatch
            // can only come from the mode a test sets.
            var entry = ContentVersions.Describe(name, bytes);
            list.AddBundleInfo(name, entry.Crc, entry.Size, entry.Md5);
        }

        return list;
    }

    private static string FilePath(int i) => ServerPath($"extra/b{i}.bundle");
}
