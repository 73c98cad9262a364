/*
 * Checks MiniDownloader and MiniDownloadQueue against lists made in memory, so no request needs to
 * be answered. Server builds the list a server would offer and Present puts one bundle on disk and
 * in the local list; a test hands both to Read, or fills a queue itself, then looks at what is
 * pending, raised, forced or failed. The paths are static state that the constructor sets before
 * each test, which Present relies on.
 */
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Tests.Update;

/// <summary>
/// The partial install's downloader and its queue built as plain objects, with no scene: what a partial list
/// leaves pending, the end when nothing is, the order and retries of forced bundles, and the per-frame reports.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class MiniDownloaderTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_root = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with empty folders. Both path
    /// classes must get the same pair, or LocalPath and the downloader would look in different
    /// places.
    /// </summary>
    public MiniDownloaderTests()
    {
        var data = m_root.File("data");
        var packaged = m_root.File("content");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(packaged);
        AppPaths.Configure(data, packaged);
        ResourcePath.Configure(data, packaged);
    }

    public void Dispose()
    {
        m_world.Dispose();
        m_root.Dispose();
    }

    private static string Name(int i) => $"extra/b{i}.bundle";

    private static FileList Server(int count)
    {
        var list = new FileList();
        for (var i = 0; i < count; i++)
        {
            // The size grows with the index, so a sum shows which bundles it covers: four bundles
            // give 100 + 200 + 300 + 400 = 1000.
            list.AddBundleInfo(Name(i), (uint)i, (uint)(100 * (i + 1)), "md5-" + i);
        }

        return list;
    }

    // A bundle already downloaded: its file in the data folder and its entry in the local list.
    private static void Present(FileList local, int i)
    {
        var file = FileList.LocalPath(ResourcePath.persistentBundlePath, Name(i))!;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // One byte is enough although the entry lists 100 * (i + 1): a bundle counts as here by
        // its entry and its file's existence, not by its length on disk.
        File.WriteAllBytes(file, [1]);
        local.AddBundleInfo(Name(i), (uint)i, (uint)(100 * (i + 1)), "md5-" + i).stream = false;
    }

    [Fact]
    public void A_partial_list_leaves_pending_what_is_not_here_and_its_bytes_to_fetch()
    {
        var ended = 0;
        var downloader = new MiniDownloader(() => ended++);
        var local = new FileList();
        Present(local, 1);
        // Listed locally but its file is gone: still missing.
        local.AddBundleInfo(Name(3), 3, 400, "md5-3").stream = false;

        downloader.Read(Server(4), local);

        Assert.Equal([Name(0), Name(2), Name(3)], downloader.queue.Pending.Select(e => e.bundleName));
        // The total covers all four bundles; the part to fetch leaves out only b1, 1000 - 200 =
        // 800.
        Assert.Equal((1000u, 800u), (downloader.totalDownloadSize, downloader.needDownloadSize));
        Assert.True(downloader.isMiniClientReady);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void A_partial_list_with_everything_here_ends_the_partial_install_and_the_downloader()
    {
        // Set first so that the false asserted below can only come from Read ending the partial
        // install.
        MiniClientManager.GetInstance().SetMiniClientState(true);
        var ended = 0;
        var downloader = new MiniDownloader(() => ended++);
        var local = new FileList();
        Present(local, 0);
        Present(local, 1);

        downloader.Read(Server(2), local);

        Assert.Equal(1, ended);
        Assert.False(downloader.isMiniClientReady);
        Assert.False(MiniClientManager.GetInstance().isMiniClient);
        // Once ended, the downloader refuses a resume.
        Assert.False(downloader.PauseUpdate(false));
    }

    [Fact]
    public void Forced_bundles_come_before_raised_ones_raised_before_the_list_and_a_forced_one_is_tried_again_then_given_up()
    {
        var queue = new MiniDownloadQueue();
        var entries = Server(6).m_FileList.OfType<BundleInfo>().ToList();
        entries.ForEach(queue.AddPending);
        queue.Force(Name(5));
        queue.Raise(Name(2));
        queue.Raise(Name(3));
        // b5 is already forced, so raising it changes nothing, and a name that is not pending is
        // ignored. Each raise goes to the front, hence b3 before b2.
        queue.Raise(Name(5));
        queue.Raise("not/pending.bundle");

        var forced = queue.NextForced()!;
        Assert.Same(entries[5], forced.m_BundleInfo);
        Assert.Equal([Name(3), Name(2)], queue.Raised.Select(e => e.bundleName));

        // With one retry allowed, the first call keeps the same object in the queue and the second
        // drops it and moves its entry to the failed ones.
        queue.RetryForced(forced, maxTries: 1);
        Assert.Same(forced, queue.NextForced());
        Assert.Empty(queue.TakeFailed(10));
        queue.RetryForced(forced, maxTries: 1);
        Assert.Null(queue.NextForced());
        Assert.Equal([entries[5]], queue.TakeFailed(10));

        // After the raised two the list order starts again at b0.
        Assert.Equal([Name(3), Name(2), Name(0)], new[] { queue.NextNormal(), queue.NextNormal(), queue.NextNormal() }.Select(e => e!.bundleName!));
    }

    [Fact]
    public void A_bundle_forced_anew_while_its_try_failed_keeps_the_new_entry()
    {
        var queue = new MiniDownloadQueue();
        Server(1).m_FileList.OfType<BundleInfo>().ToList().ForEach(queue.AddPending);
        queue.Force(Name(0));
        var trying = queue.NextForced()!;

        queue.Force(Name(0));
        // With no retries allowed this would report a failure, but the entry was replaced by the
        // second Force, so the old try's outcome is discarded.
        queue.RetryForced(trying, maxTries: 0);

        Assert.NotSame(trying, queue.NextForced());
        // NextForced has just been called and still returns the entry: it looks without removing.
        Assert.Equal(0, queue.NextForced()!.m_TryCount);
        Assert.Empty(queue.TakeFailed(10));
    }

    [Fact]
    public void Reports_share_a_budget_per_frame_failed_ones_first_oldest_first()
    {
        var downloader = new MiniDownloader(static () => { });
        downloader.Read(Server(17), new FileList());
        var entries = downloader.queue.Pending;
        var heard = new List<(int Tick, string Name, bool Ok)>();
        var tick = 0;
        foreach (var entry in entries)
        {
            // The callback reads tick when it runs, so each record holds the frame of its report;
            // a report made before the first Tick would show 0.
            downloader.RegisterResUpdateDel([entry.bundleName!], (ok, _) => heard.Add((tick, entry.bundleName!, ok)), null);
        }

        entries.Take(12).ToList().ForEach(downloader.queue.Fail);
        entries.Skip(12).ToList().ForEach(downloader.queue.Finish);
        downloader.StartupUpdate();
        try
        {
            tick = 1;
            downloader.Tick();
            tick = 2;
            downloader.Tick();
        }
        finally
        {
            downloader.Dispose();
        }

        // Twelve failures and five successes against a budget of ten: the first tick tells
        // failures 0 to 9, the second the last two failures and then all five successes.
        Assert.Equal(entries.Take(10).Select(e => (1, e.bundleName!, false)), heard.Take(10));
        Assert.Equal(
            [.. entries.Skip(10).Take(2).Select(e => (2, e.bundleName!, false)), .. entries.Skip(12).Select(e => (2, e.bundleName!, true))],
            heard.Skip(10));
    }
}
