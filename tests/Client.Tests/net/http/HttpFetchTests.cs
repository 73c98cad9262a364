using System.Security.Cryptography;
using Tovrin.Net;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Net.Http;

/// <summary>
/// The fetcher's rules against the sandbox's HTTP side on loopback: a file under "/res/" is answered with ranges,
/// a document ignores them. Each fetch is awaited in real time, bounded; no test measures how long it took.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class HttpFetchTests : HttpFixture
{
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(20);

    private readonly byte[] m_blob = new byte[200_000];

    public HttpFetchTests()
    {
        new Random(7).NextBytes(m_blob);
        var published = Path.Combine(DataFolder, "published");
        Directory.CreateDirectory(published);
        File.WriteAllBytes(Path.Combine(published, "blob.bin"), m_blob);
        Server.PublishContent(published);
        Server.Documents.Set("/doc/blob.bin", m_blob);
    }

    private string Partial => Path.Combine(DataFolder, "blob.bin.part");

    private string Target => Path.Combine(DataFolder, "out", "blob.bin");

    private static Task Run(HttpFetch fetch) => fetch.RunAsync(CancellationToken.None).WaitAsync(s_bound);

    private FetchOptions Options(long maxBytes = 1 << 20, bool resume = false, Func<string, string?>? check = null, TimeSpan? blockTimeout = null) => new()
    {
        MaxBytes = maxBytes,
        PartialFile = Partial,
        Target = Target,
        Resume = resume,
        Check = check,
        BlockTimeout = blockTimeout ?? Timeout.InfiniteTimeSpan,
    };

    private string? Md5Check(string file) =>
        Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))) == Convert.ToHexStringLower(MD5.HashData(m_blob)) ? null : "its MD5 differs";

    // A body cut short keeps what arrived; the next fetch asks for the rest and puts the whole, checked file in place.
    // A server that ignores the range sends the whole body, which is written from the start over what was there.
    [Theory]
    [InlineData("/res/blob.bin", 206)]
    [InlineData("/doc/blob.bin", 200)]
    public async Task A_partial_file_is_resumed_from_its_length_and_the_whole_is_moved_into_place(string path, int status)
    {
        // Where the server will not continue, what was there is not kept: those bytes differ from the body's.
        File.WriteAllBytes(Partial, status == 206 ? m_blob[..50_000] : new byte[50_000]);

        var fetch = new HttpFetch(Url(path), Options(resume: true, check: Md5Check));
        await Run(fetch);

        Assert.Equal(status, fetch.Status);
        Assert.True(fetch.Placed);
        Assert.Equal(m_blob, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Partial));
        Assert.Equal(status == 206 ? m_blob.Length - 50_000 : m_blob.Length, fetch.Length);
    }

    [Fact]
    public async Task A_body_cut_short_keeps_its_bytes_for_a_resumed_fetch_which_asks_only_for_the_rest()
    {
        Server.SetMode("/res/blob.bin", HttpMode.ShortBody);
        await Assert.ThrowsAnyAsync<IOException>(() => Run(new HttpFetch(Url("/res/blob.bin"), Options(resume: true))));
        var kept = new FileInfo(Partial).Length;
        Assert.InRange(kept, 1, m_blob.Length - 1);
        Assert.False(File.Exists(Target));

        Server.SetMode("/res/blob.bin", HttpMode.Normal);
        await Run(new HttpFetch(Url("/res/blob.bin"), Options(resume: true, check: Md5Check)));

        Assert.Equal(["bytes=0-", "bytes=" + kept + "-"], Server.Ranges.Select(r => r.Range));
        Assert.Equal(m_blob, File.ReadAllBytes(Target));
    }

    // The answer's headers come, then the body stops: the block past its time-out fails the fetch, and neither the
    // target nor a partial file that is not resumed is touched.
    [Fact]
    public async Task A_block_that_stalls_past_its_time_out_fails_the_fetch_and_touches_nothing()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllBytes(Target, [1, 2, 3]);
        Server.SlowBodyPiece = 4096;
        Server.SlowBodyPause = TimeSpan.FromSeconds(30);
        Server.SetMode("/res/blob.bin", HttpMode.SlowBody);

        var fetch = new HttpFetch(Url("/res/blob.bin"), Options(blockTimeout: TimeSpan.FromMilliseconds(300)));
        var failure = await Assert.ThrowsAsync<TimeoutException>(() => Run(fetch));

        Assert.Equal(200, fetch.Status);
        Assert.InRange(fetch.BytesReceived, 1, m_blob.Length - 1);
        Assert.Contains("0.3 s", failure.Message, StringComparison.Ordinal);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Partial));
    }

    // Announced too large (refused before a byte is read), or growing past the cap with no length announced.
    [Theory]
    [InlineData("/res/blob.bin", HttpMode.Normal, 100_000L)]
    [InlineData("/endless", HttpMode.Endless, 1L << 20)]
    public async Task A_body_over_its_cap_is_refused_and_nothing_is_kept(string path, HttpMode mode, long cap)
    {
        Server.SetMode(path, mode);
        var fetch = new HttpFetch(Url(path), Options(maxBytes: cap, resume: true));

        var failure = await Assert.ThrowsAsync<FetchRefusedException>(() => Run(fetch));

        Assert.Equal("the body is larger than " + cap + " bytes", failure.Message);
        Assert.InRange(fetch.BytesReceived, 0, cap + FetchOptions.DefaultBlockBytes);
        Assert.False(File.Exists(Target));
        Assert.False(File.Exists(Partial));
    }

    // A body whose hash is not the wanted one leaves the old file in place and no partial file to resume from.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_hash_mismatch_leaves_nothing_in_place(bool resume)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllBytes(Target, [1, 2, 3]);
        Server.SetMode("/res/blob.bin", HttpMode.Tampered);
        var fetch = new HttpFetch(Url("/res/blob.bin"), Options(resume: resume, check: Md5Check));

        var failure = await Assert.ThrowsAsync<FetchRefusedException>(() => Run(fetch));

        Assert.Equal("its MD5 differs", failure.Message);
        Assert.False(fetch.Placed);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Partial));
    }

    // A body that must have an exact length (a listed bundle) is refused when the answer says otherwise.
    [Fact]
    public async Task A_body_of_another_length_than_expected_is_refused()
    {
        Server.SetMode("/res/blob.bin", HttpMode.WrongLength);
        var fetch = new HttpFetch(Url("/res/blob.bin"), new FetchOptions { MaxBytes = m_blob.Length, ExpectedLength = m_blob.Length, PartialFile = Partial });

        await Assert.ThrowsAsync<FetchRefusedException>(() => Run(fetch));

        Assert.Equal(0, fetch.BytesReceived);
        Assert.False(File.Exists(Partial));
    }
}
