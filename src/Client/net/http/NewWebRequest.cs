using System.Collections;
using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>The finished request handed to a <see cref="NewWebRequest"/> callback; released once the callback returns.</summary>
public sealed class WebRequestResult
{
    internal WebRequestResult(string url, HttpTransfer? transfer, string? downloadPath)
    {
        this.url = url;
        this.downloadPath = downloadPath;
        if (transfer == null || !transfer.IsDone)
        {
            error = "Request timeout";
            isNetworkError = true;
            return;
        }

        isDone = true;
        error = transfer.Error;
        isNetworkError = transfer.IsNetworkError;
        isHttpError = transfer.IsHttpError;
        responseCode = transfer.ResponseCode;
        data = transfer.Body;
    }

    public string url { get; }

    public bool isDone { get; }

    public string? error { get; }

    public bool isNetworkError { get; }

    public bool isHttpError { get; }

    public int responseCode { get; }

    /// <summary>The file a download was written to; null for other requests.</summary>
    public string? downloadPath { get; }

    /// <summary>The body; null on failure and once released.</summary>
    public byte[]? data { get; private set; }

    public string text => data is { Length: > 0 } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : string.Empty;

    public bool succeeded => isDone && !isNetworkError && !isHttpError;

    internal void Release() => data = null;
}

/// <summary>
/// One request per call, run as a routine resumed once per frame, each with a 10-second time-out in game
/// time. The host object is not kept across scene loads: a load ends its routines and the next call makes a
/// new host.
/// </summary>
public class NewWebRequest : Component
{
    public const float TimeoutSeconds = 10f;

    private static readonly Owned<NewWebRequest?> s_instance = HttpStatics.Own<NewWebRequest?>(null);

    public static NewWebRequest instance => Instance;

    public static NewWebRequest Instance
    {
        get
        {
            if (!s_instance.Value.IsAlive())
            {
                s_instance.Value = new SceneObject(nameof(NewWebRequest)).AddComponent<NewWebRequest>();
            }

            return s_instance.Value!;
        }
    }

    /// <summary>A text or document from <paramref name="url"/>, held to the document cap.</summary>
    public void Get(string url, Action<WebRequestResult>? actionResult) => Fetch(url, HttpSettings.DocumentMaxBytes, actionResult);

    /// <summary>Streams <paramref name="url"/> into a file, held to the download cap.</summary>
    public void DownloadFile(string url, string downloadFilePathAndName, Action<WebRequestResult>? actionResult) =>
        StartRoutine(Run(url, () => HttpTransfer.Download(url, downloadFilePathAndName, HttpSettings.DownloadMaxBytes), downloadFilePathAndName, actionResult));

    /// <summary>A PNG texture from <paramref name="url"/>; null on a network or HTTP error or when the body is no PNG.</summary>
    public void GetTexture(string url, Action<TextureAsset?>? actionResult) =>
        Fetch(url, HttpSettings.DownloadMaxBytes, actionResult == null ? null : result => actionResult(Decode(result, bytes => new TextureAsset(NameOf(url), bytes))));

    /// <summary>A content package from <paramref name="url"/>; null on a network or HTTP error or when the body is no package.</summary>
    public void GetAssetBundle(string url, Action<ContentPackage?>? actionResult) =>
        Fetch(url, HttpSettings.DownloadMaxBytes, actionResult == null ? null : result =>
            actionResult(Decode(result, bytes => ContentPackage.Read(NameOf(url), new MemoryStream(bytes, writable: false)))));

    /// <summary>
    /// A sound from <paramref name="url"/>, called back only on success. <paramref name="audioType"/> names the
    /// format as the engine's audio kinds do (13 MPEG, 14 OGG, 20 WAV); other kinds take the address's extension.
    /// </summary>
    public void GetAudioClip(string url, Action<AudioClipAsset>? actionResult, int audioType)
    {
        var file = audioType switch
        {
            13 => NameOf(url) + ".mp3",
            14 => NameOf(url) + ".ogg",
            20 => NameOf(url) + ".wav",
            _ => NameOf(url),
        };
        Fetch(url, HttpSettings.DownloadMaxBytes, result =>
        {
            if (actionResult != null && result.succeeded && result.data != null)
            {
                actionResult(new AudioClipAsset(NameOf(url), file, result.data));
            }
        });
    }

    /// <summary>A multipart POST of the form sections (in order) to <paramref name="serverUrl"/>.</summary>
    public void Post(string serverUrl, IReadOnlyList<KeyValuePair<string, HttpContent>> lstformData, Action<WebRequestResult>? actionResult)
    {
        ArgumentNullException.ThrowIfNull(lstformData);
        StartRoutine(Run(serverUrl, () =>
        {
            var form = new MultipartFormDataContent();
            foreach (var (name, content) in lstformData)
            {
                form.Add(content, name);
            }

            return HttpTransfer.Send(HttpMethod.Post, serverUrl, form);
        }, null, actionResult));
    }

    /// <summary>Uploads raw bytes with an empty content type by PUT to <paramref name="url"/>; true unless a network or HTTP error occurred.</summary>
    public void UploadByPut(string url, byte[] contentBytes, Action<bool>? actionResult)
    {
        ArgumentNullException.ThrowIfNull(contentBytes);
        StartRoutine(Run(
            url,
            () => HttpTransfer.Send(HttpMethod.Put, url, HttpTransfer.RawContent(contentBytes)),
            null,
            actionResult == null ? null : result => actionResult(result.isDone && !result.isNetworkError && !result.isHttpError)));
    }

    private void Fetch(string url, long maxBytes, Action<WebRequestResult>? actionResult) =>
        StartRoutine(Run(url, () => HttpTransfer.Get(url, maxBytes), null, actionResult));

    private static string NameOf(string url)
    {
        var path = WebAddress.ForLog(url);
        return path[(path.LastIndexOf('/') + 1)..];
    }

    private static T? Decode<T>(WebRequestResult result, Func<byte[], T> decode)
        where T : class
    {
        if (!result.succeeded || result.data == null)
        {
            return null;
        }

        try
        {
            return decode(result.data);
        }
        catch (InvalidDataException e)
        {
            Log.Warning("NewWebRequest: " + WebAddress.ForLog(result.url) + " does not decode: " + e.Message);
            return null;
        }
    }

    private static IEnumerator Run(string url, Func<HttpTransfer> start, string? downloadPath, Action<WebRequestResult>? actionResult)
    {
        HttpTransfer? transfer = null;
        try
        {
            transfer = start();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException)
        {
            Log.Warning("NewWebRequest: bad address " + WebAddress.ForLog(url) + ": " + e.Message);
        }

        var deadline = Time.GameTime + TimeoutSeconds;
        while (transfer != null && !transfer.IsDone && Time.GameTime <= deadline)
        {
            yield return null;
        }

        var result = new WebRequestResult(url, transfer, downloadPath);
        transfer?.Dispose();
        try
        {
            actionResult?.Invoke(result);
        }
        finally
        {
            result.Release();
        }
    }
}
