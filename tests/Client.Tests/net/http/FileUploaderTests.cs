/*
 * Runs FileUploader against a real TCP listener and compares what arrives byte by byte. The
 * Responder accepts connections on background tasks, decodes each chunked request into a Request
 * record and answers with the configured Status and Reply, which the test thread sets beforehand.
 * Direct uploads block the test until the answer comes; background uploads run as routines on a
 * Host component and need the host to be stepped. Hold, Arrived and Release let a test keep one
 * upload unanswered while it starts another.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tovrin.Engine;

namespace Tovrin.Tests.Net.Http;

/// <summary>The uploader against a small HTTP/1.1 responder on loopback that decodes the chunked body.</summary>
[Collection(TestWorld.Collection)]
public sealed class FileUploaderTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();
    private readonly Responder m_server = new();

    public void Dispose()
    {
        // The server goes first, so that its held and accepting tasks are let go before the world
        // and the folder are taken down.
        m_server.Dispose();
        m_world.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void The_body_is_exactly_the_fields_then_the_file_then_the_closing_line()
    {
        var file = m_folder.File("clip.bin");
        // 70,000 bytes are two full pieces of 32,768 and a rest of 4,464; the varying pattern
        // would show pieces that were swapped or repeated.
        var content = Enumerable.Range(0, 70000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(file, content);
        var uploader = new FileUploader(m_server.Url);

        // The two "a" fields are merged into one part with the value "1,3", the empty name is
        // dropped along with its value "2", and "extra" is dropped because no value stands at its
        // index.
        var reply = uploader.Upload("video", file, ["a", "", "名", "a", "extra"], ["1", "2", "值", "3"]);

        Assert.Equal("{\"ok\":1}", reply);
        var request = m_server.Requests.Single();
        Assert.Equal("chunked", request.Header("Transfer-Encoding"));
        // A chunked body announces no total length, so the two headers exclude each other.
        Assert.Null(request.Header("Content-Length"));
        var type = request.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data; boundary=---------------------------", type, StringComparison.Ordinal);
        // The boundary differs between uploads, so it is read from the header and used to build
        // the expected body.
        var boundary = type["multipart/form-data; boundary=".Length..];
        Assert.Matches("^-{27}[0-9a-f]+$", boundary);

        var expected = new MemoryStream();
        Write(expected, $"\r\n--{boundary}\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1,3");
        Write(expected, $"\r\n--{boundary}\r\nContent-Disposition: form-data; name=\"名\"\r\n\r\n值");
        // The file part carries the full path as its file name, not only the last segment.
        Write(expected, $"\r\n--{boundary}\r\nContent-Disposition: form-data; name=\"video\"; filename=\"{file}\"\r\nContent-Type: multipart/form-data\r\n\r\n");
        expected.Write(content);
        Write(expected, $"\r\n--{boundary}--\r\n");
        Assert.Equal(expected.ToArray(), request.Body);

        // The file went out in pieces of 32,768 bytes, each flushed as its own chunk.
        Assert.Contains(32768, request.ChunkSizes);
    }

    [Fact]
    public void Progress_reaches_0_8_over_the_file_then_0_9_and_1()
    {
        var file = m_folder.File("f.bin");
        File.WriteAllBytes(file, new byte[40000]);
        var seen = new List<float>();

        FileUploader.HttpUploadFile(m_server.Url, "f", file, [], seen.Add);
        // 40,000 bytes go out as 32,768 and 7,232: the first step is 32768 / 40000 * 0.8, about
        // 0.655, and the second reaches 0.8.
        Assert.Equal([32768f / 40000 * 0.8f, 0.8f, 0.9f, 1f], seen);

        File.WriteAllBytes(file, []);
        seen.Clear();
        FileUploader.HttpUploadFile(m_server.Url, "f", file, [], seen.Add);
        // An empty file has no piece to send, so no progress below 0.9 is reported and nothing is
        // divided by its zero length.
        Assert.Equal([0.9f, 1f], seen);
    }

    [Fact]
    public void A_missing_file_and_an_error_status_are_failures_with_the_error_json()
    {
        var uploader = new FileUploader(m_server.Url);
        var missing = m_folder.File("none.mp4");
        var reply = uploader.Upload("f", missing, null, null);
        // The text varies with the folder, so only the start and the end of the message are
        // compared.
        Assert.StartsWith("{\"code\": -1, \"info\": \"Could not find file '", reply, StringComparison.Ordinal);
        Assert.EndsWith("none.mp4'.\"}", reply, StringComparison.Ordinal);

        var file = m_folder.File("x.bin");
        File.WriteAllBytes(file, [1, 2, 3]);
        m_server.Status = 500;
        Assert.Equal("{\"code\": -1, \"info\": \"Response status code does not indicate success: 500 (Internal Server Error).\"}", uploader.Upload("f", file, null, null));
    }

    /// <summary>
    /// Double quotes become single quotes, while backslashes, line breaks and control characters
    /// are escaped. An empty message gives the word "error".
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"", "say 'hi'")]
    [InlineData("C:\\path\nline\u0001", "C:\\\\path\\nline\\u0001")]
    [InlineData("", "error")]
    public void The_error_json_keeps_the_quote_rule_and_escapes_what_json_needs(string message, string info) =>
        Assert.Equal("{\"code\": -1, \"info\": \"" + info + "\"}", FileUploader.Exception2Json(message.Length == 0 ? new Blank() : new InvalidOperationException(message)));

    [Fact]
    public void The_error_json_of_no_failure_is_error() => Assert.Equal("{\"code\": -1, \"info\": \"error\"}", FileUploader.Exception2Json(null));

    [Fact]
    public void A_second_background_upload_aborts_the_first_whose_callback_never_runs()
    {
        var file = m_folder.File("v.bin");
        File.WriteAllBytes(file, new byte[100000]);
        var uploader = new FileUploader(m_server.Url);
        var results = new List<string>();
        var host = new SceneObject("uploads").AddComponent<Host>();

        m_server.Hold = true;
        var first = host.StartRoutine(uploader.UploadAsync("f", file, ["n"], ["1"], r => results.Add("first " + r)));
        // The first request must have reached the server before Hold is cleared, because the
        // server reads the flag once per request; otherwise the first upload could be answered
        // too.
        Assert.True(m_server.Arrived.Wait(TimeSpan.FromSeconds(10)), "the first upload never reached the server");

        m_server.Hold = false;
        m_server.Reply = "second";
        var second = host.StartRoutine(uploader.UploadAsync("f", file, ["n"], ["2"], r => results.Add("second " + r)));
        StepUntil(() => results.Count > 0, "the second upload", HeadlessHost.DefaultDelta);

        m_server.Release();
        // The held request is let go and frames are stepped, so a late callback of the first
        // upload would have time to appear in results.
        for (var i = 0; i < 20; i++)
        {
            HeadlessHost.Step();
        }

        Assert.Equal(["second second"], results);
        Assert.Equal(1f, uploader.curProgress);
        // The aborted routine does not count as done even after these frames, so nothing should
        // wait for it to finish.
        Assert.False(first.IsDone);
        Assert.True(second.IsDone);

        uploader.Stop();
        Assert.Equal(0f, uploader.curProgress);
    }

    [Fact]
    public void A_background_upload_of_a_missing_file_reports_the_error_text()
    {
        var uploader = new FileUploader(m_server.Url);
        string? result = null;
        new SceneObject("u").AddComponent<Host>().StartRoutine(uploader.UploadAsync("f", m_folder.File("gone"), null, null, r => result = r));

        StepUntil(() => result != null, "the upload result", HeadlessHost.DefaultDelta);
        // The exception text reaches the callback as its result and is not thrown into the
        // stepping loop.
        Assert.Contains("Could not find file", result, StringComparison.Ordinal);
    }
    private static void Write(Stream s, string text) => s.Write(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// An empty component, needed only because StartRoutine is called on one.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private sealed class Blank : Exception
    {
        public override string Message => string.Empty;
    }

    /// <summary>Answers every request; with <see cref="Hold"/> it keeps a request unanswered until released.</summary>
    private sealed class Responder : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so test runs do not collide.
        /// </summary>
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource m_stop = new();
        private readonly ManualResetEventSlim m_release = new();

        public Responder()
        {
            m_listener.Start();
            // The port is known only after Start has bound the listener, so the address is built
            // here and not in an initializer.
            Url = $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/upload?token=x";
            _ = Task.Run(AcceptLoop);
        }

        public string Url { get; }

        public ConcurrentQueue<Request> Requests { get; } = new();

        public ManualResetEventSlim Arrived { get; } = new();

        /// <summary>
        /// Volatile, like Hold and Reply, because the test thread writes it while server tasks read
        /// it.
        /// </summary>
        public volatile int Status = 200;

        public volatile bool Hold;

        public volatile string Reply = "{\"ok\":1}";

        public void Release() => m_release.Set();

        public void Dispose()
        {
            // Cancelling ends the accept loop, and setting the release event wakes a request still
            // held, so neither outlives the test by long.
            m_stop.Cancel();
            m_release.Set();
            m_listener.Stop();
        }

        private async Task AcceptLoop()
        {
            while (!m_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    // Both cancelling and stopping the listener end this wait with an exception,
                    // which is the normal way out of the loop.
                    client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
                }
                catch (Exception)
                {
                    return;
                }

                // Each connection gets its own task, so a held request does not keep the next one
                // from being accepted.
                _ = Task.Run(() => Serve(client));
            }
        }

        private void Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    stream.ReadTimeout = 20000;
                    // A client may reuse its connection for several requests; the loop ends when
                    // it closes the connection or a read fails.
                    while (true)
                    {
                        var head = ReadLine(stream);
                        if (head == null)
                        {
                            return;
                        }

                        // The flag is taken once per request, so changing Hold later does not
                        // affect one that is already being served.
                        var hold = Hold;
                        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                        for (var line = ReadLine(stream); !string.IsNullOrEmpty(line); line = ReadLine(stream))
                        {
                            // Only the first colon separates name and value; later ones, as in a
                            // host with a port, stay in the value.
                            var colon = line.IndexOf(':', StringComparison.Ordinal);
                            headers[line[..colon]] = line[(colon + 1)..].Trim();
                        }

                        var body = new MemoryStream();
                        var sizes = new List<int>();
                        if (hold)
                        {
                            Arrived.Set();
                            // Far longer than any test holds a request: a test that fails first leaves no thread behind.
                            m_release.Wait(TimeSpan.FromMinutes(1));
                            // Leaving here closes the connection without an answer, and the held
                            // request is never added to Requests.
                            return;
                        }

                        // Chunk sizes are hexadecimal, so "8000" means 32,768 bytes; a size of 0
                        // marks the end of the body.
                        for (var size = Convert.ToInt32(ReadLine(stream), 16); size > 0; size = Convert.ToInt32(ReadLine(stream), 16))
                        {
                            sizes.Add(size);
                            var chunk = new byte[size];
                            stream.ReadExactly(chunk);
                            body.Write(chunk);
                            // Takes the line break that follows each chunk's data; without this
                            // the next size line would be read as empty.
                            ReadLine(stream);
                        }

                        // Takes the blank line after the zero chunk, so the next request on this
                        // connection starts at its first line.
                        ReadLine(stream);
                        Requests.Enqueue(new Request(head, headers, body.ToArray(), sizes));
                        var reply = Encoding.UTF8.GetBytes(Reply);
                        var status = Status;
                        // Content-Length tells the client where the reply ends, since the
                        // connection stays open for another request.
                        stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Internal Server Error")}\r\nContent-Length: {reply.Length}\r\n\r\n"));
                        stream.Write(reply);
                    }
                }
                catch (IOException)
                {
                }
            }
        }

        /// <summary>
        /// Reads byte by byte so that nothing past the line is consumed, as chunk data may follow
        /// directly. Null means the stream ended before any byte, whereas a blank line gives an
        /// empty string; Serve relies on the difference to tell a closed connection from the end of
        /// the headers.
        /// </summary>
        private static string? ReadLine(Stream stream)
        {
            var bytes = new List<byte>();
            while (true)
            {
                var b = stream.ReadByte();
                if (b < 0)
                {
                    return bytes.Count == 0 ? null : Encoding.UTF8.GetString([.. bytes]);
                }

                if (b == '\n')
                {
                    return Encoding.UTF8.GetString([.. bytes]).TrimEnd('\r');
                }

                bytes.Add((byte)b);
            }
        }
    }

    private sealed record Request(string Line, Dictionary<string, string> Headers, byte[] Body, List<int> ChunkSizes)
    {
        /// <summary>
        /// Null when the header was not sent; the case of the name does not matter, because Serve
        /// builds the dictionary with a case-insensitive comparer.
        /// </summary>
        public string? Header(string name) => Headers.GetValueOrDefault(name);
    }
}
