using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Tovrin.Sandbox.Http;

/// <summary>
/// The game services' HTTP side on loopback: the service documents, the role list by account
/// ("/role_list?json_data=…") and the payment pre-order ("/charge_ready"), plus an upload sink, and the file
/// server of content versions under "/res/" (<see cref="PublishContent"/>), with byte ranges. One request per
/// connection (HTTP/1.1 with "Connection: close"), which is all the client needs. Port 0 picks a free port.
/// Every path can be switched to another <see cref="HttpMode"/>; requests are counted and recorded per path.
/// </summary>
public sealed partial class SandboxHttpServer : IDisposable
{
    public const int DefaultPort = ServiceDocuments.DemoPort;

    /// <summary>How much the hostile modes send (or unpack to): 100 MiB.</summary>
    public const long HostileBodyBytes = 100L << 20;

    private const int MaxHeaderBytes = 16 * 1024;
    private const int HostileChunkBytes = 64 * 1024;

    private const string EntityExpansionDocument = """
        <?xml version="1.0"?>
        <!DOCTYPE ServerZoneList [
          <!ENTITY a "aaaaaaaaaa">
          <!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">
          <!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">
          <!ENTITY d "&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;">
          <!ENTITY e "&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;">
          <!ENTITY f "&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;">
          <!ENTITY g "&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;">
          <!ENTITY h "&g;&g;&g;&g;&g;&g;&g;&g;&g;&g;">
          <!ENTITY i "&h;&h;&h;&h;&h;&h;&h;&h;&h;&h;">
        ]>
        <ServerZoneList>&i;</ServerZoneList>
        """;
    private const int MaxBodyBytes = 4 * 1024 * 1024;

    private readonly TcpListener m_listener;
    private readonly CancellationTokenSource m_stop = new();
    private readonly ConcurrentDictionary<string, HttpMode> m_modes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> m_hits = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> m_sent = new(StringComparer.Ordinal);
    private readonly Lazy<byte[]> m_gzipBomb = new(GzipBomb);
    private readonly ConcurrentQueue<string> m_requests = new();
    private readonly Task m_acceptLoop;
    private TaskCompletionSource m_release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? m_files;

    public SandboxHttpServer(int port = 0, SandboxAccounts? accounts = null)
    {
        m_listener = new TcpListener(IPAddress.Loopback, port);
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        Documents = new ServiceDocuments(Host, Port);
        Accounts = accounts ?? new SandboxAccounts();
        Storage = new StorageService(() => BaseUrl);
        m_acceptLoop = Task.Run(AcceptLoop);
    }

    public string Host => "127.0.0.1";

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl => "http://" + Host + ":" + Port.ToString(CultureInfo.InvariantCulture);

    public ServiceDocuments Documents { get; }

    public SandboxAccounts Accounts { get; }

    /// <summary>The mode of paths without a mode of their own.</summary>
    public HttpMode DefaultMode { get; set; } = HttpMode.Normal;

    /// <summary>Every request target received (path and query), in arrival order.</summary>
    public IReadOnlyList<string> Requests => [.. m_requests];

    /// <summary>The last upload's body.</summary>
    public byte[]? LastUpload { get; private set; }

    /// <summary>The answer "/charge_ready" gives (JSON text); a test replaces it.</summary>
    public string ChargeAnswer { get; set; } = """{"return_code":0,"charge_bill_detail":"sandbox-bill","charge_id":1}""";

    /// <summary>Makes the read-only state page (<see cref="StatePage.Path"/>); none answers it as missing.</summary>
    public Func<byte[]>? StatePageSource { get; set; }

    /// <summary>The object store and motion-capture service on "/storage/" and "/dongbu/".</summary>
    public StorageService Storage { get; }

    /// <summary>A fixed answer of "/role_list" in place of the accounts' roles; null answers from the accounts.</summary>
    public string? RoleListOverride { get; set; }

    /// <summary>The pause between two pieces of a <see cref="HttpMode.SlowBody"/> answer.</summary>
    public TimeSpan SlowBodyPause { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>The size of one piece of a <see cref="HttpMode.SlowBody"/> answer.</summary>
    public int SlowBodyPiece { get; set; } = 1024;

    /// <summary>The range headers received, by path ("bytes=N-"), in arrival order.</summary>
    public IReadOnlyList<(string Path, string Range)> Ranges => [.. m_ranges];

    private readonly ConcurrentQueue<(string Path, string Range)> m_ranges = new();

    /// <summary>
    /// Serves a folder under "/res/": content versions as the content builder publishes them
    /// ("{folder}/{resource version}/DataAndroid/…") and any other file put there (an application package). The
    /// newest version is announced in the update control as the resource version of its latest application.
    /// </summary>
    public void PublishContent(string folder)
    {
        m_files = Path.GetFullPath(folder);
        var newest = Directory.Exists(m_files)
            ? Directory.EnumerateDirectories(m_files)
                .Select(d => int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0)
                .DefaultIfEmpty(0).Max()
            : 0;
        if (newest > 0)
        {
            Documents.AnnounceResVersion(newest);
        }

        AnnounceNewestApp();
    }

    /// <summary>The folder's newest application bundle ("app/tovrin-a.b.c.apk"), announced as the application update.</summary>
    private void AnnounceNewestApp()
    {
        var folder = Path.Combine(m_files!, "app");
        var newest = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "tovrin-*.apk")
                .Select(f => (File: f, Version: Tovrin.Common.Resource.AppBundle.ReleaseVersion(Path.GetFileNameWithoutExtension(f)["tovrin-".Length..])))
                .Where(b => b.Version > 0).MaxBy(b => b.Version)
            : default;
        if (newest.File != null)
        {
            var size = (int)Math.Max(1, (new FileInfo(newest.File).Length + (1 << 20) - 1) >> 20);
            Documents.AnnounceApp(newest.Version, BaseUrl + "/res/app/" + Path.GetFileName(newest.File), size);
        }
    }

    public void SetMode(string path, HttpMode mode) => m_modes[path] = mode;

    public void ClearModes() => m_modes.Clear();

    public int Hits(string path) => m_hits.TryGetValue(path, out var count) ? count : 0;

    /// <summary>Body bytes a hostile mode managed to send on a path before the client went away.</summary>
    public long BodyBytesSent(string path) => m_sent.TryGetValue(path, out var sent) ? sent : 0;

    /// <summary>Lets every held (slow) answer go out; later slow requests are held again.</summary>
    public void ReleaseSlow() => Interlocked.Exchange(ref m_release, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
        m_release.TrySetResult();
        try
        {
            m_acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        m_stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener.AcceptTcpClientAsync(m_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream).ConfigureAwait(false);
                if (request == null)
                {
                    return;
                }

                var mode = await Admit(request).ConfigureAwait(false);
                if (mode is HttpMode.Endless or HttpMode.Huge or HttpMode.GzipBomb)
                {
                    await AnswerHostile(stream, request.Path, mode).ConfigureAwait(false);
                    return;
                }

                if (m_files != null && request.Path.StartsWith("/res/", StringComparison.Ordinal)
                    && mode is HttpMode.Normal or HttpMode.SlowBody or HttpMode.ShortBody or HttpMode.WrongLength or HttpMode.Tampered or HttpMode.Gated
                        or HttpMode.BadSignature or HttpMode.Unsigned or HttpMode.ChangedAfterSigning)
                {
                    await AnswerFile(stream, request, mode).ConfigureAwait(false);
                    return;
                }

                var (status, type, body) = Answer(request, mode);
                await WriteHead(stream, status, type, body.Length, null).ConfigureAwait(false);
                await stream.WriteAsync(body, m_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away (a time-out on its side) or the server stops.
            }
        }
    }

    // Records the request and gives the mode it is answered in (a slow one once it is released).
    private async Task<HttpMode> Admit(Request request)
    {
        var path = request.Path;
        m_requests.Enqueue(request.Target);
        m_hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        var mode = m_modes.TryGetValue(path, out var own) ? own : DefaultMode;
        if (mode == HttpMode.Slow)
        {
            await m_release.Task.WaitAsync(m_stop.Token).ConfigureAwait(false);
            mode = HttpMode.Normal;
        }

        return mode;
    }

    private (int Status, string Type, byte[] Body) Answer(Request request, HttpMode mode)
    {
        var path = request.Path;
        const string xml = "text/xml; charset=utf-8";
        switch (mode)
        {
            case HttpMode.Failing:
                return (500, "text/plain", Encoding.UTF8.GetBytes("sandbox failure"));
            case HttpMode.Empty:
                return (200, xml, []);
            case HttpMode.ErrorBody:
                return (200, xml, Encoding.UTF8.GetBytes("[error]"));
            case HttpMode.Html:
                return (200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body><h1>Gateway error</h1></body></html>"));
            case HttpMode.Missing:
                return (404, "text/plain", []);
            case HttpMode.Unavailable:
                return (503, "text/plain", Encoding.UTF8.GetBytes("sandbox busy"));
            case HttpMode.EntityExpansion:
                return (200, xml, Encoding.UTF8.GetBytes(EntityExpansionDocument));
        }

        if (Storage.Answer(request.Method, path, request.Header, request.Body) is { } stored)
        {
            return stored;
        }

        switch (path)
        {
            case "/role_list":
                return RoleListOverride is { } fixedAnswer
                    ? (200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(fixedAnswer))
                    : RoleList(request.Query("json_data"));
            case "/charge_ready":
                return (200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(ChargeAnswer));
            case StatePage.Path when StatePageSource is { } state:
                return (200, "application/json; charset=utf-8", state());
            case "/upload":
                LastUpload = request.Body;
                return (200, "text/plain", Encoding.UTF8.GetBytes(request.Body.Length.ToString(CultureInfo.InvariantCulture)));
        }

        return Documents.Get(path) is { } document ? (200, xml, document) : (404, "text/plain", []);
    }

    private async Task WriteHead(NetworkStream stream, int status, string type, long length, string? extra)
    {
        var head = string.Format(
            CultureInfo.InvariantCulture,
            "HTTP/1.1 {0} {1}\r\nContent-Type: {2}\r\nContent-Length: {3}\r\n{4}Connection: close\r\n\r\n",
            status,
            status switch
            {
                200 => "OK",
                206 => "Partial Content",
                400 => "Bad Request",
                404 => "Not Found",
                416 => "Range Not Satisfiable",
                503 => "Service Unavailable",
                _ => "Internal Server Error",
            },
            type,
            length,
            extra ?? string.Empty);
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), m_stop.Token).ConfigureAwait(false);
    }

    // A file of the published folder, whole or from a "bytes=N-" range, in the way its path's mode asks.
    private async Task AnswerFile(NetworkStream stream, Request request, HttpMode mode)
    {
        var relative = Uri.UnescapeDataString(request.Path["/res/".Length..]);
        var root = m_files! + Path.DirectorySeparatorChar;
        var file = Path.GetFullPath(Path.Combine(m_files!, relative));
        if (relative.Length == 0 || relative.Contains('\\', StringComparison.Ordinal) || !file.StartsWith(root, StringComparison.Ordinal) || !File.Exists(file))
        {
            await WriteHead(stream, 404, "text/plain", 0, null).ConfigureAwait(false);
            return;
        }

        var read = await File.ReadAllBytesAsync(file, m_stop.Token).ConfigureAwait(false);
        if (SignedListModes.Answer(request.Path, file, read, p => m_modes.TryGetValue(p, out var own) ? own : DefaultMode, m_modes) is not { } bytes)
        {
            await WriteHead(stream, 404, "text/plain", 0, null).ConfigureAwait(false);
            return;
        }

        var start = 0L;
        var status = 200;
        string? extra = null;
        if (request.Header("Range") is { } range && !RecordRange(request.Path, range))
        {
            if (!range.StartsWith("bytes=", StringComparison.Ordinal) || !range.EndsWith('-')
                || !long.TryParse(range["bytes=".Length..^1], NumberStyles.None, CultureInfo.InvariantCulture, out start) || start >= bytes.Length)
            {
                await WriteHead(stream, 416, "text/plain", 0, "Content-Range: bytes */" + bytes.Length.ToString(CultureInfo.InvariantCulture) + "\r\n").ConfigureAwait(false);
                return;
            }

            status = 206;
            extra = string.Format(CultureInfo.InvariantCulture, "Content-Range: bytes {0}-{1}/{2}\r\n", start, bytes.Length - 1, bytes.Length);
        }

        var body = bytes.AsMemory((int)start);
        switch (mode)
        {
            case HttpMode.WrongLength:
                body = (byte[])[.. body.Span, 0];
                break;
            case HttpMode.Tampered when body.Length > 0:
                var changed = body.ToArray();
                changed[^1] ^= 0xFF;
                body = changed;
                break;
        }

        await WriteHead(stream, status, "application/octet-stream", body.Length, extra).ConfigureAwait(false);
        switch (mode)
        {
            case HttpMode.ShortBody:
                await stream.WriteAsync(body[..(body.Length / 2)], m_stop.Token).ConfigureAwait(false);
                break;
            case HttpMode.Gated:
                await SendGated(stream, bytes, start).ConfigureAwait(false);
                break;
            case HttpMode.SlowBody:
                for (var offset = 0; offset < body.Length; offset += SlowBodyPiece)
                {
                    await stream.WriteAsync(body.Slice(offset, Math.Min(SlowBodyPiece, body.Length - offset)), m_stop.Token).ConfigureAwait(false);
                    await Task.Delay(SlowBodyPause, m_stop.Token).ConfigureAwait(false);
                }

                break;
            default:
                await stream.WriteAsync(body, m_stop.Token).ConfigureAwait(false);
                break;
        }
    }

    private static byte[] GzipBomb()
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[HostileChunkBytes];
            for (long written = 0; written < HostileBodyBytes; written += zeros.Length)
            {
                gzip.Write(zeros);
            }
        }

        return packed.ToArray();
    }

    // The answers a careless client would drown in: sent until the client goes away, counted per path.
    private async Task AnswerHostile(NetworkStream stream, string path, HttpMode mode)
    {
        var head = mode switch
        {
            HttpMode.Endless => "HTTP/1.1 200 OK\r\nContent-Type: text/xml; charset=utf-8\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n",
            HttpMode.Huge => "HTTP/1.1 200 OK\r\nContent-Type: text/xml; charset=utf-8\r\nContent-Length: "
                + HostileBodyBytes.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n",
            _ => "HTTP/1.1 200 OK\r\nContent-Type: text/xml; charset=utf-8\r\nContent-Encoding: gzip\r\nContent-Length: "
                + m_gzipBomb.Value.Length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n",
        };
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), m_stop.Token).ConfigureAwait(false);
        if (mode == HttpMode.GzipBomb)
        {
            await stream.WriteAsync(m_gzipBomb.Value, m_stop.Token).ConfigureAwait(false);
            m_sent.AddOrUpdate(path, m_gzipBomb.Value.Length, (_, n) => n + m_gzipBomb.Value.Length);
            return;
        }

        var chunk = new byte[HostileChunkBytes];
        chunk.AsSpan().Fill((byte)'x');
        "<ServerZoneList>"u8.CopyTo(chunk);
        var chunkHead = Encoding.ASCII.GetBytes(HostileChunkBytes.ToString("x", CultureInfo.InvariantCulture) + "\r\n");
        var chunkEnd = "\r\n"u8.ToArray();
        for (long sent = 0; sent < HostileBodyBytes; sent += chunk.Length)
        {
            if (mode == HttpMode.Endless)
            {
                await stream.WriteAsync(chunkHead, m_stop.Token).ConfigureAwait(false);
            }

            await stream.WriteAsync(chunk, m_stop.Token).ConfigureAwait(false);
            if (mode == HttpMode.Endless)
            {
                await stream.WriteAsync(chunkEnd, m_stop.Token).ConfigureAwait(false);
            }

            m_sent.AddOrUpdate(path, chunk.Length, (_, n) => n + chunk.Length);
            chunk.AsSpan(0, 16).Fill((byte)'x');
        }

        if (mode == HttpMode.Endless)
        {
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), m_stop.Token).ConfigureAwait(false);
        }
    }

    private (int, string, byte[]) RoleList(string? json)
    {
        string? account = null;
        try
        {
            using var query = JsonDocument.Parse(json ?? string.Empty);
            if (query.RootElement.ValueKind == JsonValueKind.Object &&
                query.RootElement.TryGetProperty("account_union_id", out var name) && name.ValueKind == JsonValueKind.String)
            {
                account = name.GetString();
            }
        }
        catch (JsonException)
        {
        }

        if (account == null)
        {
            return (400, "text/plain", Encoding.UTF8.GetBytes("bad query"));
        }

        var answer = new Dictionary<string, object>
        {
            ["return_code"] = 0,
            ["role_list"] = Accounts.RolesOf(account).Select(r => new Dictionary<string, object>
            {
                ["game_id"] = r.GameId,
                ["gateway_id"] = r.GatewayId,
                ["role_id"] = r.RoleId,
                ["role_name"] = r.RoleName,
                ["role_level"] = r.RoleLevel,
                ["role_occup"] = r.RoleOccup,
                ["login_time"] = r.LoginTime,
            }).ToList(),
        };
        return (200, "application/json; charset=utf-8", JsonSerializer.SerializeToUtf8Bytes(answer));
    }

    private async Task<Request?> ReadRequest(NetworkStream stream)
    {
        var buffer = new byte[MaxHeaderBytes];
        var length = 0;
        int end;
        while ((end = IndexOfHeaderEnd(buffer, length)) < 0)
        {
            if (length == buffer.Length)
            {
                return null;
            }

            var read = await stream.ReadAsync(buffer.AsMemory(length), m_stop.Token).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }

            length += read;
        }

        var head = Encoding.ASCII.GetString(buffer, 0, end).Split("\r\n");
        var parts = head[0].Split(' ');
        if (parts.Length != 3)
        {
            return null;
        }

        var contentLength = 0;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in head.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                continue;
            }

            var name = line[..colon].Trim();
            headers[name] = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                _ = int.TryParse(headers[name], NumberStyles.None, CultureInfo.InvariantCulture, out contentLength);
            }
        }

        if (headers.TryGetValue("Transfer-Encoding", out var coding) && coding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            return await ReadChunked(stream, buffer[(end + 4)..length]).ConfigureAwait(false) is { } whole ? new Request(parts[0], parts[1], whole, headers) : null;
        }

        if (contentLength > MaxBodyBytes)
        {
            return null;
        }

        var body = new byte[contentLength];
        var have = Math.Min(length - (end + 4), contentLength);
        Array.Copy(buffer, end + 4, body, 0, have);
        while (have < contentLength)
        {
            var read = await stream.ReadAsync(body.AsMemory(have), m_stop.Token).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }

            have += read;
        }

        return new Request(parts[0], parts[1], body, headers);
    }

    // A chunked request body (an upload of unknown length), at most MaxBodyBytes; null when it breaks off or is larger.
    private async Task<byte[]?> ReadChunked(NetworkStream stream, byte[] start)
    {
        var input = new MemoryStream();
        input.Write(start);
        input.Position = 0;
        var body = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            var line = await ReadLine(stream, input, chunk).ConfigureAwait(false);
            if (line == null || !int.TryParse(line.Split(';')[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var size) || size < 0
                || body.Length + size > MaxBodyBytes)
            {
                return null;
            }

            if (size == 0)
            {
                return body.ToArray();
            }

            while (size > 0)
            {
                if (input.Position == input.Length && !await Refill(stream, input, chunk).ConfigureAwait(false))
                {
                    return null;
                }

                var take = (int)Math.Min(size, input.Length - input.Position);
                body.Write(input.GetBuffer(), (int)input.Position, take);
                input.Position += take;
                size -= take;
            }

            if (await ReadLine(stream, input, chunk).ConfigureAwait(false) is not "")
            {
                return null;
            }
        }
    }

    private async Task<string?> ReadLine(NetworkStream stream, MemoryStream input, byte[] chunk)
    {
        var line = new StringBuilder();
        while (line.Length < 100)
        {
            if (input.Position == input.Length && !await Refill(stream, input, chunk).ConfigureAwait(false))
            {
                return null;
            }

            var c = (char)input.ReadByte();
            if (c == '\n')
            {
                return line.ToString().TrimEnd('\r');
            }

            line.Append(c);
        }

        return null;
    }

    private async Task<bool> Refill(NetworkStream stream, MemoryStream input, byte[] chunk)
    {
        var read = await stream.ReadAsync(chunk, m_stop.Token).ConfigureAwait(false);
        if (read == 0)
        {
            return false;
        }

        input.SetLength(0);
        input.Write(chunk, 0, read);
        input.Position = 0;
        return true;
    }

    private static int IndexOfHeaderEnd(byte[] buffer, int length)
    {
        for (var i = 0; i + 3 < length; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }

    private sealed record Request(string Method, string Target, byte[] Body, Dictionary<string, string> Headers)
    {
        public string Path => Target.Split('?', 2)[0];

        public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

        /// <summary>A query value, unescaped; null when absent.</summary>
        public string? Query(string name)
        {
            var parts = Target.Split('?', 2);
            if (parts.Length < 2)
            {
                return null;
            }

            foreach (var pair in parts[1].Split('&'))
            {
                var kv = pair.Split('=', 2);
                if (kv[0] == name)
                {
                    return kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : string.Empty;
                }
            }

            return null;
        }
    }
}
