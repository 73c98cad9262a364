using System.Net;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// The partial install's block downloader: one GET of a whole bundle on the downloader's worker, written in blocks
/// of <see cref="s_MaxReadStreamSize"/> bytes and at most <see cref="s_MaxReadStreamInterval"/> + 1 blocks per frame
/// tick, so the background download never takes the device's whole bandwidth. The file is continued from its
/// length with a range request, so a transfer cut off, failed or stopped goes on from there the next time.
/// </summary>
public sealed class HttpDownloadFile
{
    /// <summary>Milliseconds the worker waits for the next frame tick once its blocks for this tick are written.</summary>
    public const int TickWaitMilliseconds = 3;

    /// <summary>How long the answer's headers, and then each block, may take before the attempt counts as failed.</summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(100);

    private static readonly Owned<int> s_maxReadStreamSize = UpdateStatics.Own(512);
    private static readonly Owned<int> s_maxReadStreamInterval = UpdateStatics.Own(25);

    private readonly Func<bool> m_running;
    private int mTick;
    private int mStartTick;
    private int mReadIndex;

    /// <param name="running">Whether the worker should go on; a stopped worker abandons the transfer (its stop also cancels the token).</param>
    public HttpDownloadFile(Func<bool> running) => m_running = running;

    /// <summary>Block size in bytes; the forced-download settings and the scripts change it.</summary>
    public static int s_MaxReadStreamSize { get => Volatile.Read(ref s_maxReadStreamSize.Value); set => Volatile.Write(ref s_maxReadStreamSize.Value, value); }

    /// <summary>Blocks per frame tick, less one.</summary>
    public static int s_MaxReadStreamInterval { get => Volatile.Read(ref s_maxReadStreamInterval.Value); set => Volatile.Write(ref s_maxReadStreamInterval.Value, value); }

    /// <summary>One frame tick (main thread).</summary>
    public void Update() => Interlocked.Increment(ref mTick);

    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="localfile"/>, going on from what it already holds; true
    /// when the whole file of the listed length is there and passed <paramref name="check"/> (a file that fails it is removed, and
    /// <paramref name="refused"/> says why). <paramref name="reLoad"/> is cleared when the server refused the bundle
    /// (304, 401, 404, 500) or did not answer at all: then it is not tried again in this run.
    /// </summary>
    public bool Download(string url, string localfile, uint fileSize, ref bool reLoad, CancellationToken token, Func<string, string?>? check, out string? refused)
    {
        reLoad = true;
        refused = null;
        string? mismatch = null;
        var fetch = new HttpFetch(url, new FetchOptions
        {
            MaxBytes = Math.Max(1L, fileSize),
            ExpectedLength = fileSize,
            BlockTimeout = ReadTimeout,
            BlockBytes = () => s_MaxReadStreamSize,
            PartialFile = localfile,
            Resume = true,
            Check = check == null ? null : file => mismatch = check(file),
            Started = (position, _) => Interlocked.Exchange(ref MiniUpdateController.curDownloadBundleSize, position),
            AfterBlock = (read, t) =>
            {
                if (!m_running())
                {
                    throw new OperationCanceledException(t);
                }

                Interlocked.Add(ref MiniUpdateController.curDownloadBundleSize, read);
                return Pace(t);
            },
        });
        try
        {
            // The worker's own thread waits for its transfer: it has nothing else to do meanwhile.
            fetch.RunAsync(token).GetAwaiter().GetResult();
        }
        catch (HttpRequestException e)
        {
            Log.Warning("MiniClient download " + WebAddress.ForLog(url) + ": " + e.Message);
            reLoad = fetch.Status != 0;
            return false;
        }
        catch (FetchRefusedException) when (mismatch != null)
        {
            refused = mismatch;
            return false;
        }
        catch (Exception e) when (e is FetchRefusedException or OperationCanceledException or TimeoutException or InvalidOperationException or UriFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("MiniClient download " + WebAddress.ForLog(url) + ": " + e.Message);
            return false;
        }

        if (fetch.Status is (int)HttpStatusCode.NotModified or (int)HttpStatusCode.Unauthorized or (int)HttpStatusCode.NotFound or (int)HttpStatusCode.InternalServerError)
        {
            reLoad = false;
            return false;
        }

        return fetch.Status is (int)HttpStatusCode.OK or (int)HttpStatusCode.PartialContent;
    }

    // At most s_MaxReadStreamInterval + 1 blocks per frame tick: past them the transfer waits for the next tick.
    private async ValueTask Pace(CancellationToken token)
    {
        mReadIndex++;
        if (mReadIndex <= s_MaxReadStreamInterval)
        {
            return;
        }

        while (Volatile.Read(ref mTick) == mStartTick && m_running())
        {
            await Task.Delay(TickWaitMilliseconds, token).ConfigureAwait(false);
        }

        mStartTick = Volatile.Read(ref mTick);
        mReadIndex = 0;
    }
}
