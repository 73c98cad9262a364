using System.Net.NetworkInformation;
using System.Text.RegularExpressions;
using Tovrin.ContentBuilder.Update;
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Update;

/// <summary>
/// The start-up download and the partial install's downloader against the sandbox's file server sending a bundle
/// only as fast as the test allows and dropping the link where it is told (<see cref="HttpMode.Gated"/>): what each
/// attempt asks for, the bytes moved, and what the loading screen shows second by second. Game time is stepped;
/// real time passes only while the sockets work (frames of no game time).
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class ResumedDownloadTests : UpdateFixture
{
    private const string Name = "big/b.bundle";
    private const int PerSecond = 50 * 1024;

    private int m_result = int.MinValue;

    private string Target => Path.Combine(PersistentBundles, "big", "b.bundle");

    // A 1.5 MiB bundle at 50 KB a second: the link drops at 400,000 bytes, the client is stopped (a quit or a kill)
    // at 17 seconds and started again. Each attempt asks for what is missing only, and every second the loading
    // screen's bar and line read otherwise than the second before.
    [Fact]
    public void A_download_cut_twice_goes_on_from_its_part_and_its_progress_moves_every_second()
    {
        var bytes = Bundle(3 << 19);
        Server.CutAt(400_000);
        var list = List(bytes);
        var downloader = Start(list);
        var screen = UILoadingPanel.s_Instance!;
        var lines = new List<string>();
        var bar = -1f;
        for (var second = 1; m_result == int.MinValue; second++)
        {
            Assert.True(second < 60, "the download did not end within a minute");
            if (second == 17)
            {
                SceneObject.DestroyImmediate(downloader);
                Assert.True(HttpTransfer.WaitForAll(TimeSpan.FromSeconds(10)));
                downloader = Restart(list);
            }

            Server.Allow(PerSecond);
            var current = downloader;
            StepUntil(() => m_result != int.MinValue || (Server.AllowanceSpent && current.downloadedBytes == Server.GatedOffset), "the second's bytes on disk");
            for (var i = 0; i < 4; i++)
            {
                HeadlessHost.Step(0.25f);
            }

            if (m_result == int.MinValue)
            {
                Assert.True(screen.progress > bar, $"the bar stood at {bar} in second {second}");
                Assert.DoesNotContain(screen.viceLoadingText, lines);
            }

            bar = screen.progress;
            lines.Add(screen.viceLoadingText);
        }

        Assert.Equal(0, m_result);
        Assert.Equal(bytes, File.ReadAllBytes(Target));
        Assert.Equal([Target], Directory.EnumerateFiles(Path.GetDirectoryName(Target)!));
        Assert.Equal(["bytes=0-", "bytes=400000-", "bytes=819200-"], Ranges);
        Assert.True(Server.GatedSent < 1.2 * bytes.Length, $"{Server.GatedSent} bytes moved for a file of {bytes.Length}");

        // The line tells the rate, the file's share and, after the cut, the retry in the update texts' words.
        var retry = UpdateManager.GetInstance().GetSystemStaticStrings(DownloadProgress.RetryTextKey);
        Assert.Contains("{0}", retry);
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^\(0/1\)\([\d.]+(KB|MB)/1\.50MB\) 50KB/s b\.bundle \d+% " + Regex.Escape(retry.Replace("{0}", "1", StringComparison.Ordinal)) + "$"));
        Assert.Equal("(1/1)(1.50MB/1.50MB)", lines[^1]);
    }

    // A part begun for another version of the bundle is never continued; one for this version is, also by a server
    // that ignores the range (its whole answer is written from the start).
    [Theory]
    [InlineData(false, false, "bytes=0-", 1 << 18)]
    [InlineData(true, false, "bytes=100000-", (1 << 18) - 100_000)]
    [InlineData(true, true, "bytes=100000-", 1 << 18)]
    public void A_part_left_by_an_earlier_run_is_continued_only_for_the_same_file(bool sameFile, bool ignoreRange, string range, int moved)
    {
        var bytes = Bundle(1 << 18);
        var list = List(bytes);
        var entry = list.GetBundleInfo(Name)!;
        var other = new BundleInfo { bundleName = Name, size = entry.size, crc = entry.crc + 1, md5 = new string('0', 32) };
        var part = PartialDownload.Prepare(Target, sameFile ? entry : other);
        File.WriteAllBytes(part, sameFile ? bytes[..100_000] : new byte[100_000]);
        Server.IgnoreRanges = ignoreRange;
        Server.Allow(long.MaxValue / 2);

        Start(list);
        StepUntil(() => m_result != int.MinValue, "the download's end");

        Assert.Equal(0, m_result);
        Assert.Equal(bytes, File.ReadAllBytes(Target));
        Assert.Equal([range], Ranges);
        Assert.Equal(moved, Server.GatedSent);
    }

    // A machine whose only interface up is the loopback one still reaches a file server on it: a bundle whose
    // first answer is cut is tried again and comes in, instead of ending the download as "no network".
    [Fact]
    public void With_only_loopback_up_a_cut_bundle_from_a_loopback_server_is_tried_again()
    {
        NetworkReachability.s_fixedState = null;
        NetworkReachability.s_interfaces = static () => [(NetworkInterfaceType.Loopback, OperationalStatus.Unknown)];
        var bytes = Bundle(200_000);
        Server.CutAt(100_000);
        Server.Allow(long.MaxValue / 2);

        Start(List(bytes));
        StepUntil(() => m_result != int.MinValue, "the download's end");

        Assert.Equal(0, m_result);
        Assert.Equal(bytes, File.ReadAllBytes(Target));
        Assert.Equal(NetworkReachability.NotReachable, NetworkReachability.For("http://192.0.2.1/res"));
    }

    // The partial install's block downloader keeps what a cut answer brought and asks for the rest next time.
    [Fact]
    public void The_partial_install_downloader_goes_on_from_what_a_cut_answer_brought()
    {
        var bytes = Bundle(1 << 18);
        var entry = List(bytes).GetBundleInfo(Name)!;
        Server.CutAt(150_000);
        Server.Allow(long.MaxValue / 2);
        Publish();
        HttpDownloadFile.s_MaxReadStreamSize = 64 << 10;
        HttpDownloadFile.s_MaxReadStreamInterval = 1000;
        var downloader = new HttpDownloadFile(() => true);
        var url = Url(ServerPath(Name));
        var part = PartialDownload.Prepare(Target, entry);

        bool Download()
        {
            var retry = false;
            return Task.Run(() => downloader.Download(url, part, entry.size, ref retry, CancellationToken.None, DownloadCheck.Of(entry), out _))
                .WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        }

        Assert.False(Download());
        Assert.True(Download());
        Assert.Equal(bytes, File.ReadAllBytes(part));
        Assert.Equal(["bytes=0-", "bytes=150000-"], Ranges);
        Assert.Equal(bytes.Length, Server.GatedSent);
    }

    private byte[] Bundle(int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        var file = Path.Combine(ServerBundles, "big", "b.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        Server.SetMode(ServerPath(Name), HttpMode.Gated);
        return bytes;
    }

    private IEnumerable<string> Ranges => Server.Ranges.Where(r => r.Path == ServerPath(Name)).Select(r => r.Range);

    private static FileList List(byte[] bytes)
    {
        var list = new FileList();
        var entry = ContentVersions.Describe(Name, bytes);
        list.AddBundleInfo(Name, entry.Crc, entry.Size, entry.Md5);
        return list;
    }

    private UpdateResController Start(FileList list)
    {
        Publish();
        LoadServices();
        UILoadingPanel.Init();
        return Restart(list);
    }

    // A new start of the download, as the next run makes it after a quit or a kill.
    private UpdateResController Restart(FileList list)
    {
        var downloader = Controller.Owner.AddComponent<UpdateResController>();
        downloader.StartUpdateRes(null, list, code => m_result = code);
        return downloader;
    }
}
