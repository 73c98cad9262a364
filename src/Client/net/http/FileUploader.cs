using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// Sends one local file with text form fields as a multipart/form-data POST and returns the reply text, either
/// on the calling thread (<see cref="Upload"/>) or on a worker thread driven by a routine
/// (<see cref="UploadAsync"/>) that reports progress and hands the reply to a callback on the main thread. The
/// body is streamed with chunked transfer encoding in 32,768-byte pieces, never held whole in memory.
/// </summary>
public class FileUploader
{
    public const int PieceSize = 32768;

    private const string FileContentType = "multipart/form-data";

    private string m_Url;
    private ThreadUploader? m_ThreadUploader;
    private float m_CurProgress;

    public FileUploader(string url) => m_Url = url ?? string.Empty;

    public delegate void UploadProgress(float progress);

    public delegate void UploadCallback(string result);

    public float curProgress => Volatile.Read(ref m_CurProgress);

    public void Init(string url) => m_Url = url ?? string.Empty;

    /// <summary>Uploads on the calling thread; every failure comes back as the error text.</summary>
    public string Upload(string fileKey, string filePath, string?[]? keys, string?[]? values)
    {
        try
        {
            return HttpUploadFile(m_Url, fileKey, filePath, BuildFields(keys, values), null, CancellationToken.None);
        }
        catch (Exception e)
        {
            return Exception2Json(e);
        }
    }

    /// <summary>
    /// A routine that starts a background upload (aborting the previous one), waits for it and passes its result
    /// to the callback. An aborted upload never finishes, so its routine never reaches its callback.
    /// </summary>
    public IEnumerator UploadAsync(string fileKey, string filePath, string?[]? keys, string?[]? values, UploadCallback? callback)
    {
        var fields = BuildFields(keys, values);
        Stop();
        var uploader = new ThreadUploader(m_Url, fileKey, filePath, fields, OnUploadProgress);
        m_ThreadUploader = uploader;
        yield return Wait.While(() => uploader.keepWaiting);
        callback?.Invoke(uploader.m_Result);
    }

    /// <summary>Aborts the background upload, if any, without reporting it; progress goes back to 0.</summary>
    public void Stop()
    {
        m_ThreadUploader?.Abort();
        m_ThreadUploader = null;
        Volatile.Write(ref m_CurProgress, 0f);
    }

    public void OnUploadProgress(float progress) => Volatile.Write(ref m_CurProgress, progress);

    /// <summary>
    /// Posts the fields and the file. Failures before the body is complete (address, connection, certificate,
    /// a missing or unreadable file) and an HTTP error status reach the caller; a failure while waiting for or
    /// reading the reply is logged and gives the empty text.
    /// </summary>
    public static string HttpUploadFile(string url, string fileKey, string filePath, IReadOnlyList<KeyValuePair<string, string>> fields, UploadProgress? progress) =>
        HttpUploadFile(url, fileKey, filePath, fields, progress, CancellationToken.None);

    /// <summary>{"code": -1, "info": "M"}: the failure's message with double quotes turned into single ones, escaped as JSON needs.</summary>
    public static string Exception2Json(Exception? e)
    {
        var message = string.IsNullOrEmpty(e?.Message) ? "error" : e.Message;
        var text = new StringBuilder("{\"code\": -1, \"info\": \"");
        foreach (var c in message.Replace('"', '\''))
        {
            switch (c)
            {
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default:
                    if (c < ' ')
                    {
                        text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        text.Append(c);
                    }

                    break;
            }
        }

        return text.Append("\"}").ToString();
    }

    /// <summary>
    /// Pairs keys with values up to the shorter array; an empty key is skipped and a repeated key collects its
    /// values joined by ','.
    /// </summary>
    internal static List<KeyValuePair<string, string>> BuildFields(string?[]? keys, string?[]? values)
    {
        var fields = new List<KeyValuePair<string, string>>();
        var count = Math.Min(keys?.Length ?? 0, values?.Length ?? 0);
        for (var i = 0; i < count; i++)
        {
            var key = keys![i];
            if (string.IsNullOrEmpty(key))
            {
                continue;
            }

            var value = values![i] ?? string.Empty;
            var at = fields.FindIndex(f => f.Key == key);
            if (at < 0)
            {
                fields.Add(new(key, value));
            }
            else
            {
                fields[at] = new(key, fields[at].Value + "," + value);
            }
        }

        return fields;
    }

    internal static string HttpUploadFile(string url, string fileKey, string filePath, IReadOnlyList<KeyValuePair<string, string>> fields, UploadProgress? progress, CancellationToken cancel)
    {
        var boundary = "---------------------------" + SystemClock.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, PieceSize);
        var body = new MultipartBody(boundary, fileKey, filePath, fields, file, progress);
        // The body has no length, so it goes out chunked; the reply is held to the document cap.
        var fetch = new HttpFetch(url, new FetchOptions { Method = HttpMethod.Post, Content = body, MaxBytes = HttpSettings.DocumentMaxBytes });
        try
        {
            // Upload runs on the caller's thread (or the uploader's own): it waits for its answer.
            fetch.RunAsync(cancel).GetAwaiter().GetResult();
        }
        catch (HttpRequestException e) when (e.InnerException is IOException or UnauthorizedAccessException && !body.complete)
        {
            // The body's own failure (the file could not be read) is what the caller needs to see.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        catch (Exception e) when (body.complete && e is HttpRequestException or IOException or FetchRefusedException)
        {
            // Sent whole, but the reply did not come, or did not come whole.
            Log.Info("Error uploading file " + e.Message);
            return string.Empty;
        }

        if (!fetch.IsSuccess)
        {
            // A refused upload is a failure, not an empty success.
            throw new HttpRequestException(
                string.Format(CultureInfo.InvariantCulture, "Response status code does not indicate success: {0} ({1}).", fetch.Status, fetch.ReasonPhrase),
                null,
                (HttpStatusCode)fetch.Status);
        }

        using var reader = new StreamReader(new MemoryStream(fetch.Body ?? [], writable: false), Encoding.UTF8);
        var text = reader.ReadToEnd();
        progress?.Invoke(1f);
        return text;
    }

    /// <summary>One background upload on its own thread; waits while <see cref="keepWaiting"/>.</summary>
    public sealed class ThreadUploader
    {
        private readonly CancellationTokenSource m_Cancel = new();
        private bool thread_wait = true;

        internal ThreadUploader(string url, string fileKey, string filePath, List<KeyValuePair<string, string>> fields, UploadProgress progress)
        {
            m_UploadThread = new Thread(() => Run(url, fileKey, filePath, fields, progress)) { IsBackground = true, Name = "FileUploader" };
            m_UploadThread.Start();
        }

        public Thread m_UploadThread { get; }

        public string m_Result { get; private set; } = string.Empty;

        public bool m_IsUploadSucc { get; private set; } = true;

        /// <summary>True until the worker has stored its outcome (the store publishes the result to the main thread).</summary>
        public bool keepWaiting => Volatile.Read(ref thread_wait);

        internal void Abort() => m_Cancel.Cancel();

        private void Run(string url, string fileKey, string filePath, List<KeyValuePair<string, string>> fields, UploadProgress progress)
        {
            var token = m_Cancel.Token;
            string result;
            var success = true;
            try
            {
                result = HttpUploadFile(url, fileKey, filePath, fields, p =>
                {
                    if (!token.IsCancellationRequested)
                    {
                        progress(p);
                    }
                }, token);
            }
            catch (Exception e)
            {
                result = Exception2Json(e);
                success = false;
            }

            // An aborted upload reports nothing: its waiting flag stays set.
            if (token.IsCancellationRequested)
            {
                return;
            }

            m_Result = result;
            m_IsUploadSucc = success;
            Volatile.Write(ref thread_wait, false);
        }
    }

    /// <summary>The request body, written piece by piece as the connection takes it.</summary>
    private sealed class MultipartBody : HttpContent
    {
        private readonly string m_Boundary;
        private readonly string m_FileKey;
        private readonly string m_FilePath;
        private readonly IReadOnlyList<KeyValuePair<string, string>> m_Fields;
        private readonly FileStream m_File;
        private readonly UploadProgress? m_Progress;
        private volatile bool m_Complete;

        public MultipartBody(string boundary, string fileKey, string filePath, IReadOnlyList<KeyValuePair<string, string>> fields, FileStream file, UploadProgress? progress)
        {
            m_Boundary = boundary;
            m_FileKey = fileKey;
            m_FilePath = filePath;
            m_Fields = fields;
            m_File = file;
            m_Progress = progress;
            var type = new MediaTypeHeaderValue("multipart/form-data");
            type.Parameters.Add(new NameValueHeaderValue("boundary", boundary));
            Headers.ContentType = type;
        }

        /// <summary>Every byte of the body was handed to the connection.</summary>
        public bool complete => m_Complete;

        protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken) =>
            Write(stream, cancellationToken);

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken) =>
            Task.Run(() => Write(stream, cancellationToken), cancellationToken);

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }

        private void Write(Stream stream, CancellationToken cancel)
        {
            var separator = Encoding.ASCII.GetBytes("\r\n--" + m_Boundary + "\r\n");
            foreach (var field in m_Fields)
            {
                stream.Write(separator);
                stream.Write(Encoding.UTF8.GetBytes(string.Format(CultureInfo.InvariantCulture, "Content-Disposition: form-data; name=\"{0}\"\r\n\r\n{1}", field.Key, field.Value)));
            }

            stream.Write(separator);
            stream.Write(Encoding.UTF8.GetBytes(string.Format(
                CultureInfo.InvariantCulture,
                "Content-Disposition: form-data; name=\"{0}\"; filename=\"{1}\"\r\nContent-Type: {2}\r\n\r\n",
                m_FileKey,
                m_FilePath,
                FileContentType)));

            var length = m_File.Length;
            var buffer = new byte[PieceSize];
            long sent = 0;
            int read;
            while ((read = m_File.Read(buffer, 0, buffer.Length)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                stream.Write(buffer, 0, read);
                stream.Flush();
                sent += read;
                m_Progress?.Invoke((float)sent / length * 0.8f);
            }

            stream.Write(Encoding.ASCII.GetBytes("\r\n--" + m_Boundary + "--\r\n"));
            stream.Flush();
            m_Complete = true;
            m_Progress?.Invoke(0.9f);
        }
    }
}
