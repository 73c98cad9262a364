using System.Collections.Concurrent;
using System.Net;
using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>
/// One HTTP (or packaged-file) transfer running on the thread pool. The main thread polls <see cref="IsDone"/>
/// once per frame and reads the result after it; the worker writes the result before the task completes, so
/// no further locking is needed. Time-outs belong to the callers (they count game time); <see cref="Dispose"/>
/// cancels a transfer still running. Certificates are validated as the platform does by default.
/// </summary>
public sealed class HttpTransfer : IDisposable
{
    /// <summary>Bodies larger than this are refused rather than held in memory.</summary>
    public const long MaxBodyBytes = 64L * 1024 * 1024;

    [ProcessWide("one connection pool for the process")]
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    [ProcessWide("transfers still running on worker threads: tests wait for them, a reset cannot call them back")]
    private static readonly ConcurrentDictionary<HttpTransfer, byte> s_inFlight = new();

    private readonly CancellationTokenSource m_cancel = new();
    private readonly Task m_task;
    private int m_disposed;

    private HttpTransfer(string url, Func<HttpTransfer, CancellationToken, Task>? work, TimeSpan? realTimeLimit)
    {
        Url = url;
        if (work == null)
        {
            m_task = Task.CompletedTask;
            return;
        }

        if (realTimeLimit is { } limit)
        {
            m_cancel.CancelAfter(limit);
        }

        s_inFlight[this] = 0;
        m_task = Task.Run(async () =>
        {
            try
            {
                // The work gets the transfer itself: the worker may start before the constructor has returned.
                await work(this, m_cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Error = "Request aborted";
                IsNetworkError = true;
            }
            catch (HttpRequestException e)
            {
                Error = e.HttpRequestError == HttpRequestError.Unknown ? e.Message : e.HttpRequestError + ": " + e.Message;
                IsNetworkError = true;
            }
            catch (Exception e)
            {
                // The worker's boundary: whatever went wrong (a relative or malformed address, a full disk) is
                // this transfer's error, never a silent success.
                Error = e.Message;
                IsNetworkError = true;
            }
            finally
            {
                s_inFlight.TryRemove(this, out _);
            }
        });
    }

    public string Url { get; }

    /// <summary>True once the transfer has ended, whatever the outcome.</summary>
    public bool IsDone => m_task.IsCompleted;

    /// <summary>The transport or HTTP error text; null on success.</summary>
    public string? Error { get; private set; }

    public bool IsNetworkError { get; private set; }

    public bool IsHttpError { get; private set; }

    public int ResponseCode { get; private set; }

    /// <summary>The body (empty for a download to a file or a body-less answer); null until done or on failure.</summary>
    public byte[]? Body { get; private set; }

    /// <summary>The body as UTF-8 text, "" without one.</summary>
    public string Text => Body is { Length: > 0 } body ? System.Text.Encoding.UTF8.GetString(body) : string.Empty;

    /// <summary>
    /// Starts a GET. A "file://" address reads the file (the packaged documents are read this way); any other
    /// address goes to the HTTP client. With <paramref name="toFile"/> the body is written to that file through a
    /// temporary file and <see cref="Body"/> stays empty.
    /// </summary>
    public static HttpTransfer Get(string url, string? toFile = null, TimeSpan? realTimeLimit = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            // Packaged documents are small local files: read them at once, as the start-up reads them.
            var local = new HttpTransfer(url, null, null);
            local.RunFile(uri.LocalPath, toFile);
            return local;
        }

        return new HttpTransfer(url, (self, token) => self.RunGet(token, toFile), realTimeLimit);
    }

    /// <summary>Starts a request with a body (POST of a form, PUT of raw bytes).</summary>
    public static HttpTransfer Send(HttpMethod method, string url, HttpContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return new HttpTransfer(url, async (self, token) =>
        {
            using (content)
            {
                using var request = new HttpRequestMessage(method, url) { Content = content };
                await self.RunHttp(request, null, token).ConfigureAwait(false);
            }
        }, null);
    }

    /// <summary>
    /// Waits (in real time, at most <paramref name="limit"/>) until no transfer is running. Only tests use it, to
    /// let the loopback answer land before the next stepped frame.
    /// </summary>
    internal static bool WaitForAll(TimeSpan limit)
    {
        var tasks = s_inFlight.Keys.Select(t => t.m_task).ToArray();
        return tasks.Length == 0 || Task.WaitAll(tasks, limit);
    }

    internal static int InFlightCount => s_inFlight.Count;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0)
        {
            return;
        }

        try
        {
            m_cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        // The worker may still be using the token; it is released when the worker has seen the cancel.
        m_task.ContinueWith(_ => m_cancel.Dispose(), TaskScheduler.Default);
    }

    private void RunFile(string path, string? toFile)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Error = "Cannot open file: " + info.Name;
                IsNetworkError = true;
                return;
            }

            if (info.Length > MaxBodyBytes)
            {
                throw new InvalidDataException("file too large: " + info.Name);
            }

            Finish(File.ReadAllBytes(path), toFile);
            ResponseCode = 200;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Error = e.Message;
            IsNetworkError = true;
        }
    }

    private async Task RunGet(CancellationToken token, string? toFile)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url);
        await RunHttp(request, toFile, token).ConfigureAwait(false);
    }

    private async Task RunHttp(HttpRequestMessage request, string? toFile, CancellationToken token)
    {
        using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        ResponseCode = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            Error = string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "HTTP/1.1 {0} {1}",
                ResponseCode,
                response.ReasonPhrase);
            IsHttpError = true;
            return;
        }

        if (response.Content.Headers.ContentLength is > MaxBodyBytes)
        {
            throw new InvalidDataException("response too large");
        }

        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > MaxBodyBytes)
            {
                throw new InvalidDataException("response too large");
            }

            memory.Write(buffer, 0, read);
        }

        Finish(memory.ToArray(), toFile);
    }

    private void Finish(byte[] bytes, string? toFile)
    {
        if (toFile == null)
        {
            Body = bytes;
            return;
        }

        AtomicFile.Write(toFile, bytes);
        Body = [];
    }

    /// <summary>A content part of raw bytes sent with an empty content type.</summary>
    internal static ByteArrayContent RawContent(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = null;
        return content;
    }
}
