using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;

namespace Tovrin.Net;

/// <summary>What one <see cref="HttpFetch"/> asks for; every rule but the cap is optional.</summary>
public sealed class FetchOptions
{
    public const int DefaultBlockBytes = 81920;

    public HttpMethod Method { get; init; } = HttpMethod.Get;

    /// <summary>The body of the request (a post or a put); the fetch disposes it.</summary>
    public HttpContent? Content { get; init; }

    /// <summary>The most the body may hold, in bytes (decompressed bytes when <see cref="Decompress"/>).</summary>
    public required long MaxBytes { get; init; }

    /// <summary>How long the answer's headers, and then each block of the body, may take; infinite by default.</summary>
    public TimeSpan BlockTimeout { get; init; } = Timeout.InfiniteTimeSpan;

    /// <summary>The size of one block read, asked before each read (a setting may change it meanwhile).</summary>
    public Func<int>? BlockBytes { get; init; }

    /// <summary>Ask for a compressed answer and unpack it; the cap counts what comes out.</summary>
    public bool Decompress { get; init; }

    /// <summary>
    /// Where the body gathers on disk; none keeps it in memory (<see cref="HttpFetch.Body"/>). Without
    /// <see cref="Resume"/> it is written anew.
    /// </summary>
    public string? PartialFile { get; init; }

    /// <summary>Continue <see cref="PartialFile"/> from its length with a range request; a server that ignores the range has it written from the start.</summary>
    public bool Resume { get; init; }

    /// <summary>Where the whole, checked partial file is moved; none leaves it where it is.</summary>
    public string? Target { get; init; }

    /// <summary>False: an empty body is not moved into place (the fetch still succeeds with a length of 0).</summary>
    public bool KeepEmpty { get; init; } = true;

    /// <summary>The exact length the body must announce and have (with <see cref="Resume"/>, the whole file's); -1 for any.</summary>
    public long ExpectedLength { get; init; } = -1;

    /// <summary>Checks the whole partial file (its hash) before it counts: null when it is the wanted one, else why not.</summary>
    public Func<string, string?>? Check { get; init; }

    /// <summary>Told, once the headers are in, where the body starts (0, or the resumed position) and the length it announces (-1 for none).</summary>
    public Action<long, long>? Started { get; init; }

    /// <summary>Called after each block is stored, with its length: progress and pacing.</summary>
    public Func<int, CancellationToken, ValueTask>? AfterBlock { get; init; }

    /// <summary>Called right after each block reaches the partial file, under <see cref="WriteLock"/>: the caller's position.</summary>
    public Action<int>? Written { get; init; }

    /// <summary>Taken around each write and its <see cref="Written"/> call, so a reader of the position sees it agree with the file.</summary>
    public Lock? WriteLock { get; init; }

    /// <summary>What sends the request; the process's pool by default.</summary>
    public HttpMessageInvoker? Via { get; init; }
}

/// <summary>A body refused by a rule of its fetch: over its cap, not its expected length, or failing its check. Nothing of it is put in place.</summary>
public sealed class FetchRefusedException(string message) : Exception(message);

/// <summary>The body could not be stored: its file could not be made or written.</summary>
public sealed class FetchStoreException(string message, Exception inner) : IOException(message, inner);

/// <summary>
/// The one road for an HTTP body: one request over the process's pool, its body read in blocks, each block (and
/// the headers before them) within the block time-out, the total within the cap, written to memory or a partial
/// file (continued by a range request when resuming), checked, and moved into place only when whole. A status
/// other than 2xx is no error here: <see cref="Status"/> tells it and no body is read. Transport failures
/// throw (<see cref="HttpRequestException"/>, <see cref="IOException"/> for a body cut short,
/// <see cref="TimeoutException"/> for a stalled block, <see cref="OperationCanceledException"/> when the caller
/// cancels); a broken rule throws <see cref="FetchRefusedException"/>. On any failure the target is untouched and
/// a partial file that is not being resumed is removed.
/// </summary>
public sealed class HttpFetch
{
    // Below the runtime's large-object size: such arrays are collected young and never fragment its heap.
    private const int SegmentBytes = 64 << 10;

    private readonly FetchOptions m_options;
    private long m_received;
    private long m_announced = -1;
    private long m_start;

    public HttpFetch(string url, FetchOptions options)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxBytes);
        Url = url;
        m_options = options;
    }

    public string Url { get; }

    /// <summary>The answer's status code, 0 until the headers are in.</summary>
    public int Status { get; private set; }

    public string? ReasonPhrase { get; private set; }

    public bool IsSuccess => Status is >= 200 and < 300;

    /// <summary>The body held in memory; empty for a body written to a file, null until read.</summary>
    public byte[]? Body { get; private set; }

    /// <summary>The bytes of the body this fetch received.</summary>
    public long Length { get; private set; }

    /// <summary>Whether the whole body was moved to the target (false for an empty one with KeepEmpty off).</summary>
    public bool Placed { get; private set; }

    /// <summary>Body bytes received so far (any thread).</summary>
    public long BytesReceived => Interlocked.Read(ref m_received);

    /// <summary>Where the body starts in the file: the resumed length, 0 for a body begun anew (any thread).</summary>
    public long StartPosition => Interlocked.Read(ref m_start);

    /// <summary>The bytes of the file so far: what was resumed and what this fetch received (any thread).</summary>
    public long Position => StartPosition + BytesReceived;

    /// <summary>The length the answer announced, -1 until the headers are in or when it announced none (or was compressed).</summary>
    public long AnnouncedLength => Interlocked.Read(ref m_announced);

    /// <summary>"HTTP/1.1 404 Not Found": the text of a refused request.</summary>
    public string StatusText => string.Format(CultureInfo.InvariantCulture, "HTTP/1.1 {0} {1}", Status, ReasonPhrase);

    /// <summary>Why a finished fetch brought no body: null for a 2xx answer, else its status line ("no answer" without one).</summary>
    public string? Refusal => IsSuccess ? null : Status == 0 ? "no answer" : StatusText;

    /// <summary>Why the finished <paramref name="run"/> of this fetch failed, null when it brought its body.</summary>
    public string? FailureOf(Task run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!run.IsCompleted)
        {
            throw new InvalidOperationException("the fetch is still running");
        }

        return run.IsFaulted ? run.Exception!.GetBaseException().Message
            : run.IsCanceled ? "the request was cancelled"
            : Refusal;
    }

    public async Task RunAsync(CancellationToken token)
    {
        var options = m_options;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        using var request = new HttpRequestMessage(options.Method, Url) { Content = options.Content };
        if (options.Decompress)
        {
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("deflate"));
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("br"));
        }

        var position = 0L;
        if (options.Resume && options.PartialFile is { } partial)
        {
            position = File.Exists(partial) ? new FileInfo(partial).Length : 0;

            // A partial file as long as the whole (or longer) cannot be continued: it is fetched anew.
            if (options.ExpectedLength >= 0 && position >= options.ExpectedLength)
            {
                position = 0;
            }

            request.Headers.Range = new RangeHeaderValue(position, null);
            Interlocked.Exchange(ref m_start, position);
        }

        Arm(limit);
        using var response = await Within(Send(options.Via ?? HttpPool.Client, request, limit.Token), token).ConfigureAwait(false);
        Status = (int)response.StatusCode;
        ReasonPhrase = response.ReasonPhrase;
        if (!response.IsSuccessStatusCode)
        {
            if (position > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // The server has nothing past this partial file: it is no beginning of what is served now.
                TryDelete(Path.GetFullPath(options.PartialFile!));
            }

            return;
        }

        if (position > 0 && response.StatusCode != HttpStatusCode.PartialContent)
        {
            // The server ignored the range and sends the whole body: it is written from the start again.
            position = 0;
            Interlocked.Exchange(ref m_start, 0);
        }

        var encoding = response.Content.Headers.ContentEncoding.LastOrDefault();
        var announced = response.Content.Headers.ContentLength ?? -1;
        if (options.ExpectedLength >= 0 && announced != options.ExpectedLength - position)
        {
            // A refused answer leaves nothing to resume from.
            if (options.Resume && options.PartialFile is { } kept)
            {
                TryDelete(Path.GetFullPath(kept));
            }

            throw new FetchRefusedException(string.Format(CultureInfo.InvariantCulture,
                "the answer announces {0} bytes, {1} were expected", announced, options.ExpectedLength - position));
        }

        if (announced > options.MaxBytes)
        {
            throw TooLarge();
        }

        // A compressed body's announced length counts the wire, not the body: progress has no length then.
        Interlocked.Exchange(ref m_announced, encoding == null || !options.Decompress ? announced : -1);
        options.Started?.Invoke(position, announced);
        await using var wire = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
        await using var body = options.Decompress ? Unpacked(wire, encoding) : wire;
        if (options.PartialFile == null)
        {
            Body = await ReadToMemory(body, announced, limit, token).ConfigureAwait(false);
            Length = Body.Length;
            return;
        }

        await ReadToFile(body, options.PartialFile, position, limit, token).ConfigureAwait(false);
        Body = [];
    }

    private FetchRefusedException TooLarge() => new(string.Format(
        CultureInfo.InvariantCulture, "the body is larger than {0} bytes", m_options.MaxBytes));

    // A client would read the whole body before answering unless told to stop at the headers.
    private static Task<HttpResponseMessage> Send(HttpMessageInvoker via, HttpRequestMessage request, CancellationToken token) =>
        via is HttpClient client
            ? client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token)
            : via.SendAsync(request, token);

    private static Stream Unpacked(Stream wire, string? encoding) => encoding?.ToLowerInvariant() switch
    {
        "gzip" or "x-gzip" => new GZipStream(wire, CompressionMode.Decompress),
        "deflate" => new ZLibStream(wire, CompressionMode.Decompress),
        "br" => new BrotliStream(wire, CompressionMode.Decompress),
        null or "" or "identity" => wire,
        _ => throw new FetchRefusedException("the answer is encoded as " + encoding),
    };

    // The block time-out: restarted before the headers and before each block. A limit that fires while the caller
    // has not cancelled is a stall, reported as such.
    private void Arm(CancellationTokenSource limit)
    {
        if (m_options.BlockTimeout != Timeout.InfiniteTimeSpan)
        {
            limit.CancelAfter(m_options.BlockTimeout);
        }
    }

    private async Task<T> Within<T>(Task<T> step, CancellationToken token)
    {
        try
        {
            return await step.ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                "no answer within {0:0.###} s", m_options.BlockTimeout.TotalSeconds));
        }
    }

    private async Task<int> ReadBlock(Stream body, Memory<byte> into, CancellationTokenSource limit, CancellationToken token)
    {
        Arm(limit);
        var read = await Within(body.ReadAsync(into, limit.Token).AsTask(), token).ConfigureAwait(false);
        if (read > 0)
        {
            var total = Interlocked.Add(ref m_received, read);
            if (total > m_options.MaxBytes || (m_options.ExpectedLength >= 0 && StartPosition + total > m_options.ExpectedLength))
            {
                throw TooLarge();
            }
        }

        return read;
    }

    private int BlockSize() => Math.Max(1, m_options.BlockBytes?.Invoke() ?? FetchOptions.DefaultBlockBytes);

    // Reads a body into memory, never holding more than the cap. An announced length is read into one array of
    // that size; a body of unknown length (or one that runs past what was announced) arrives in segments below the
    // large-object size, so one refused at the cap leaves only short-lived garbage behind.
    private async Task<byte[]> ReadToMemory(Stream body, long announced, CancellationTokenSource limit, CancellationToken token)
    {
        var segments = new List<byte[]>();
        var segment = new byte[announced > 0 ? (int)Math.Min(announced, m_options.MaxBytes) : SegmentBytes];
        var filled = 0;
        int read;
        while ((read = await ReadBlock(body, segment.AsMemory(filled, Math.Min(segment.Length - filled, BlockSize())), limit, token).ConfigureAwait(false)) > 0)
        {
            filled += read;
            if (m_options.AfterBlock is { } after)
            {
                await after(read, token).ConfigureAwait(false);
            }

            if (filled == segment.Length)
            {
                segments.Add(segment);
                segment = new byte[SegmentBytes];
                filled = 0;
            }
        }

        CheckLength(BytesReceived);
        if (segments.Count == 1 && filled == 0)
        {
            return segments[0];
        }

        var whole = new byte[BytesReceived];
        var offset = 0;
        foreach (var full in segments)
        {
            full.CopyTo(whole, offset);
            offset += full.Length;
        }

        segment.AsSpan(0, filled).CopyTo(whole.AsSpan(offset));
        return whole;
    }

    private void CheckLength(long total)
    {
        if (m_options.ExpectedLength >= 0 && total != m_options.ExpectedLength)
        {
            throw new FetchRefusedException(string.Format(CultureInfo.InvariantCulture,
                "the body has {0} bytes, {1} were expected", total, m_options.ExpectedLength));
        }
    }

    private async Task ReadToFile(Stream body, string partial, long position, CancellationTokenSource limit, CancellationToken token)
    {
        var options = m_options;
        var full = Path.GetFullPath(partial);
        var done = false;
        try
        {
            await using (var file = Stored(() => Open(full, position)))
            {
                var buffer = new byte[BlockSize()];
                while (true)
                {
                    var size = BlockSize();
                    if (buffer.Length != size)
                    {
                        buffer = new byte[size];
                    }

                    var read = await ReadBlock(body, buffer, limit, token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    Write(file, buffer, read);
                    if (options.AfterBlock is { } after)
                    {
                        await after(read, token).ConfigureAwait(false);
                    }
                }

                await file.FlushAsync(token).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }

            Length = BytesReceived;
            CheckLength(position + Length);
            if (options.Check?.Invoke(full) is { } reason)
            {
                throw new FetchRefusedException(reason);
            }

            if (options.Target is { } target)
            {
                if (Length > 0 || position > 0 || options.KeepEmpty)
                {
                    var place = Path.GetFullPath(target);
                    Directory.CreateDirectory(Path.GetDirectoryName(place)!);
                    File.Move(full, place, overwrite: true);
                    Placed = true;
                }
                else
                {
                    TryDelete(full);
                }
            }

            done = true;
        }
        catch (FetchRefusedException)
        {
            // A refused body is never kept, not even to resume.
            TryDelete(full);
            throw;
        }
        finally
        {
            // Only a resumable partial file keeps what it has after a transport failure.
            if (!done && !options.Resume)
            {
                TryDelete(full);
            }
        }
    }

    private static FileStream Open(string full, long position)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var file = new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, 1 << 12, useAsync: true);
        try
        {
            // Resumed bytes stay; anything past the resume point (or a file begun anew) goes.
            file.SetLength(position);
            file.Position = position;
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    // A failure of the disk, told apart from one of the transfer.
    private static T Stored<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not FetchStoreException)
        {
            throw new FetchStoreException(e.Message, e);
        }
    }

    // Each block reaches the file before the caller hears of it, and under its lock, so a saved position never runs
    // ahead of the bytes on disk.
    private void Write(FileStream file, byte[] buffer, int read)
    {
        var gate = m_options.WriteLock;
        gate?.Enter();
        try
        {
            Stored(() =>
            {
                file.Write(buffer, 0, read);
                if (m_options.Resume)
                {
                    file.Flush();
                }

                return read;
            });
            m_options.Written?.Invoke(read);
        }
        finally
        {
            gate?.Exit();
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tovrin.Engine.Log.Warning("could not delete " + file + ": " + e.Message);
        }
    }
}
