using System.Net;
using Tovrin.Engine;

/// <summary>
/// The partial install's block downloader: one GET of a whole bundle on the downloader's worker, written in blocks
/// of <see cref="s_MaxReadStreamSize"/> bytes and at most <see cref="s_MaxReadStreamInterval"/> + 1 blocks per frame
/// tick, so the background download never takes the device's whole bandwidth.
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
    private readonly ManualResetEventSlim m_wake;
    private byte[] btArray = new byte[512];
    private int mTick;
    private int mStartTick;
    private int mReadIndex;

    /// <param name="running">Whether the worker should go on; a stopped worker abandons the transfer.</param>
    /// <param name="wake">Set when the worker is stopped, so a wait ends at once.</param>
    public HttpDownloadFile(Func<bool> running, ManualResetEventSlim wake)
    {
        m_running = running;
        m_wake = wake;
    }

    /// <summary>Block size in bytes; the forced-download settings and the scripts change it.</summary>
    public static int s_MaxReadStreamSize { get => Volatile.Read(ref s_maxReadStreamSize.Value); set => Volatile.Write(ref s_maxReadStreamSize.Value, value); }

    /// <summary>Blocks per frame tick, less one.</summary>
    public static int s_MaxReadStreamInterval { get => Volatile.Read(ref s_maxReadStreamInterval.Value); set => Volatile.Write(ref s_maxReadStreamInterval.Value, value); }

    /// <summary>One frame tick (main thread).</summary>
    public void Update() => Interlocked.Increment(ref mTick);

    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="localfile"/>; true when the whole body of the listed
    /// length was written. <paramref name="reLoad"/> is cleared when the server refused the bundle (304, 401, 404,
    /// 500) or did not answer at all: then it is not tried again in this run.
    /// </summary>
    public bool Download(string url, string localfile, uint fileSize, ref bool reLoad, CancellationToken token)
    {
        reLoad = true;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(ReadTimeout);
        HttpResponseMessage response;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(url, UriKind.Absolute));
            response = UpdateHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
        }
        catch (HttpRequestException e)
        {
            Log.Warning("MiniClient download " + Tovrin.Net.WebAddress.ForLog(url) + ": " + e.Message);
            reLoad = false;
            return false;
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or UriFormatException or IOException)
        {
            Log.Warning("MiniClient download " + Tovrin.Net.WebAddress.ForLog(url) + ": " + e.Message);
            return false;
        }

        using (response)
        {
            var status = response.StatusCode;
            if (status is HttpStatusCode.NotModified or HttpStatusCode.Unauthorized or HttpStatusCode.NotFound or HttpStatusCode.InternalServerError)
            {
                reLoad = false;
                return false;
            }

            if (status != HttpStatusCode.OK || response.Content.Headers.ContentLength != fileSize)
            {
                return false;
            }

            return WriteBody(response, localfile, fileSize, limit);
        }
    }

    private bool WriteBody(HttpResponseMessage response, string localfile, uint length, CancellationTokenSource limit)
    {
        FileStream? file = null;
        try
        {
            if (File.Exists(localfile))
            {
                File.Delete(localfile);
            }

            Directory.CreateDirectory(Path.GetDirectoryName(localfile)!);
            file = new FileStream(localfile, FileMode.Create, FileAccess.Write, FileShare.None);
            var size = Math.Max(1, s_MaxReadStreamSize);
            if (btArray.Length != size)
            {
                btArray = new byte[size];
            }

            using var body = response.Content.ReadAsStream(limit.Token);
            long written = 0;
            var first = true;
            int read;
            while ((read = ReadBlock(body, limit)) > 0)
            {
                if (first)
                {
                    Interlocked.Exchange(ref MiniUpdateController.curDownloadBundleSize, 0);
                    first = false;
                }

                if (!m_running())
                {
                    return false;
                }

                mReadIndex++;
                if (mReadIndex > s_MaxReadStreamInterval)
                {
                    while (Volatile.Read(ref mTick) == mStartTick && m_running())
                    {
                        m_wake.Wait(TickWaitMilliseconds);
                    }

                    mStartTick = Volatile.Read(ref mTick);
                    mReadIndex = 0;
                }

                Interlocked.Add(ref MiniUpdateController.curDownloadBundleSize, read);
                file.Write(btArray, 0, read);
                written += read;
            }

            file.Flush();
            return written == length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or OperationCanceledException)
        {
            Log.Warning("MiniClient download write " + localfile + ": " + e.Message);
            return false;
        }
        finally
        {
            file?.Dispose();
        }
    }

    // Each block has its own time limit, so a long throttled download is never cut off but a silent server is.
    private int ReadBlock(Stream body, CancellationTokenSource limit)
    {
        limit.CancelAfter(ReadTimeout);
        return body.ReadAsync(btArray.AsMemory(), limit.Token).AsTask().GetAwaiter().GetResult();
    }
}
