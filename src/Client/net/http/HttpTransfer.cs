using System.Collections.Concurrent;
using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>
/// One HTTP (or packaged-file) transfer running on the thread pool: an <see cref="HttpFetch"/> for the main thread,
/// which polls <see cref="IsDone"/> once per frame and reads the result after it; the worker writes the result
/// before the task completes, so no further locking is needed. Time-outs belong to the callers (they count game time); <see cref="Dispose"/>
/// cancels a transfer still running. Certificates are validated as the platform does by default.
/// Every transfer has a body cap, given by its use (<see cref="HttpSettings"/>): a body announced larger is
/// refused before it is read, one that grows larger (no length, chunks, a compressed body unpacking beyond the
/// cap) is refused while it streams in, and what was read of it is let go.
/// </summary>
public sealed class HttpTransfer : IDisposable
{
    [ProcessWide("transfers still running on worker threads: tests wait for them, a reset cannot call them back")]
    private static readonly ConcurrentDictionary<HttpTransfer, byte> s_inFlight = new();

    private readonly CancellationTokenSource m_cancel = new();
    private readonly Task m_task;
    private int m_disposed;

    private readonly long m_maxBytes;
    private HttpFetch? m_fetch;

    private HttpTransfer(string url, long maxBytes, Func<HttpTransfer, CancellationToken, Task>? work, TimeSpan? realTimeLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        Url = url;
        m_maxBytes = maxBytes;
        if (work == null)
        {
            m_task = Task.CompletedTask;
            return;
        }

        if (realTimeLimit is { } limit)
        {
            m_cancel.CancelAfter(limit);
        }

        // A request off the process: a bounded headless run keeps to real time from now on (HeadlessHost).
        LiveServices.MarkInUse();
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

    /// <summary>
    /// Readies the HTTP stack (handler, connection pool, socket and request code) on a worker, so the first real
    /// request does not pay for it on the critical path of start-up: a request to port 0 of the loopback
    /// address, which the system refuses without any packet leaving the machine or any service seeing it.
    /// </summary>
    public static void WarmUp() => _ = Task.Run(static async () =>
    {
        try
        {
            using var answer = await HttpPool.Client.GetAsync(new Uri("http://127.0.0.1:0/"), HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Refused, as intended.
        }
    });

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

    /// <summary>The length of the body received, also for a download to a file.</summary>
    public long BodyLength { get; private set; }

    /// <summary>Body bytes received so far, while the transfer runs too (read on any thread).</summary>
    public long BytesReceived => Volatile.Read(ref m_fetch)?.BytesReceived ?? 0;

    /// <summary>The bytes of a resumed file so far: where its body started and what arrived since (any thread).</summary>
    public long Position => Volatile.Read(ref m_fetch)?.Position ?? 0;

    /// <summary>The length the answer announced, -1 until the headers are in or when it announced none.</summary>
    public long AnnouncedLength => Volatile.Read(ref m_fetch)?.AnnouncedLength ?? -1;

    /// <summary>How much of the announced body has arrived, 0 to 1 (1 once done, 0 while the length is unknown).</summary>
    public float Progress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var announced = AnnouncedLength;
            return announced > 0 ? (float)Math.Min(1.0, (double)BytesReceived / announced) : 0f;
        }
    }

    /// <summary>The body as UTF-8 text, "" without one.</summary>
    public string Text => Body is { Length: > 0 } body ? System.Text.Encoding.UTF8.GetString(body) : string.Empty;

    /// <summary>
    /// Starts a GET of a body held in memory, at most <paramref name="maxBytes"/> long. A "file://" address reads
    /// the file (the packaged documents are read this way, at once); any other address goes to the HTTP client.
    /// </summary>
    public static HttpTransfer Get(string url, long maxBytes, TimeSpan? realTimeLimit = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (LocalPath(url) is { } path)
        {
            var local = new HttpTransfer(url, maxBytes, null, null);
            local.RunFile(path, null, keepEmpty: true);
            return local;
        }

        return new HttpTransfer(url, maxBytes, (self, token) => self.RunHttp(HttpMethod.Get, null, null, keepEmpty: true, token), realTimeLimit);
    }

    /// <summary>
    /// Starts a GET whose body streams into <paramref name="toFile"/> through a temporary file, at most
    /// <paramref name="maxBytes"/> long; <see cref="Body"/> stays empty. The target is replaced only by a whole
    /// body, and with <paramref name="keepEmpty"/> false not by an empty one either (the transfer then succeeds
    /// with a <see cref="BodyLength"/> of 0 and the target untouched).
    /// </summary>
    public static HttpTransfer Download(string url, string toFile, long maxBytes, bool keepEmpty = true, TimeSpan? realTimeLimit = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(toFile);
        if (LocalPath(url) is { } path)
        {
            var local = new HttpTransfer(url, maxBytes, null, null);
            local.RunFile(path, toFile, keepEmpty);
            return local;
        }

        return new HttpTransfer(url, maxBytes, (self, token) => self.RunHttp(HttpMethod.Get, null, toFile, keepEmpty, token), realTimeLimit);
    }

    /// <summary>
    /// Starts a GET that continues <paramref name="partialFile"/> from its length with a range request (a server
    /// that ignores the range has it written from the start). The file keeps what arrived when the transfer fails
    /// or is cut, for the next one to go on from; it is left where it is, for the caller to check and move.
    /// </summary>
    public static HttpTransfer Resume(string url, string partialFile, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(partialFile);
        return new HttpTransfer(url, maxBytes, (self, token) => self.RunHttp(new FetchOptions
        {
            MaxBytes = maxBytes,
            PartialFile = Path.GetFullPath(partialFile),
            Resume = true,
        }, token), null);
    }

    /// <summary>Starts a request with a body (POST of a form, PUT of raw bytes); its answer is held as a document.</summary>
    public static HttpTransfer Send(HttpMethod method, string url, HttpContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return new HttpTransfer(url, HttpSettings.DocumentMaxBytes, (self, token) => self.RunHttp(method, content, null, keepEmpty: true, token), null);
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

    private static string? LocalPath(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null;

    private InvalidDataException TooLarge() => new(string.Format(
        System.Globalization.CultureInfo.InvariantCulture, "the body is larger than {0} bytes", m_maxBytes));

    private void RunFile(string path, string? toFile, bool keepEmpty)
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

            if (info.Length > m_maxBytes)
            {
                throw TooLarge();
            }

            var bytes = File.ReadAllBytes(path);
            BodyLength = bytes.Length;
            if (toFile == null)
            {
                Body = bytes;
            }
            else
            {
                if (bytes.Length > 0 || keepEmpty)
                {
                    AtomicFile.Write(toFile, bytes);
                }

                Body = [];
            }

            ResponseCode = 200;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Error = e.Message;
            IsNetworkError = true;
        }
    }

    // The fetch runs the road; the transfer keeps its answer for the main thread. A body for a file gathers in
    // "<file>.tmp" and replaces the file only when whole.
    private Task RunHttp(HttpMethod method, HttpContent? content, string? toFile, bool keepEmpty, CancellationToken token) =>
        RunHttp(new FetchOptions
        {
            Method = method,
            Content = content,
            MaxBytes = m_maxBytes,
            Decompress = true,
            PartialFile = toFile == null ? null : Path.GetFullPath(toFile) + AtomicFile.TempSuffix,
            Target = toFile,
            KeepEmpty = keepEmpty,
        }, token);

    private async Task RunHttp(FetchOptions options, CancellationToken token)
    {
        using (options.Content)
        {
            var fetch = new HttpFetch(Url, options);
            Volatile.Write(ref m_fetch, fetch);
            try
            {
                await fetch.RunAsync(token).ConfigureAwait(false);
            }
            finally
            {
                ResponseCode = fetch.Status;
            }

            if (!fetch.IsSuccess)
            {
                Error = fetch.StatusText;
                IsHttpError = true;
                return;
            }

            Body = fetch.Body;
            BodyLength = fetch.Length;
        }
    }

    /// <summary>A content part of raw bytes sent with an empty content type.</summary>
    internal static ByteArrayContent RawContent(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = null;
        return content;
    }
}
