using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tovrin.Net;

namespace Tovrin.Sandbox.Http;

/// <summary>
/// The object store and the motion-capture service as the client sees them. Objects live under
/// "/storage/{bucket}/{key}": anyone reads, only a request signed with the store's own credential pair (the
/// <see cref="StorageSettings"/>) writes or deletes. The motion-capture service takes a video upload, answers
/// "processing" for a few status polls and then "ready" with the addresses of the clip and the processed video.
/// One recording, <see cref="DemoRecording"/>, is ready from the start: the demo's motion-capture screen plays it.
/// </summary>
public sealed partial class StorageService(Func<string> baseUrl)
{
    public const string StoragePrefix = "/storage/";
    public const string DongbuPrefix = "/dongbu/";

    /// <summary>The recording every sandbox holds processed, for players who have uploaded none.</summary>
    public const string DemoRecording = "mocap_demo";

    /// <summary>The largest object or upload kept.</summary>
    public const int MaxObjectBytes = 2 * 1024 * 1024;

    private readonly ConcurrentDictionary<string, byte[]> m_objects = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]> m_videos = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> m_polls = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> m_portraits = [];

    // An object and its role's portrait id change together, so no reader sees one without the other.
    private readonly Lock m_storeLock = new();
    private int m_nextVideo;

    /// <summary>The status polls a video answers "processing" before it is ready.</summary>
    public int PollsUntilReady { get; set; } = 2;

    public string Bucket { get; set; } = StorageSettings.Bucket;

    public string SecretId { get; set; } = StorageSettings.SecretId;

    public string SecretKey { get; set; } = StorageSettings.SecretKey;

    /// <summary>The stored object of that key, or null.</summary>
    public byte[]? Object(string key)
    {
        lock (m_storeLock)
        {
            return m_objects.TryGetValue(key, out var bytes) ? bytes : null;
        }
    }

    /// <summary>
    /// The portrait id of a role whose portrait object ("{game}_{role}_head.jpg") is stored, or null. The id follows
    /// the object's bytes, so a new picture gets a new id and clients fetch it instead of showing a cached old one.
    /// </summary>
    public string? PortraitOf(int roleId)
    {
        lock (m_storeLock)
        {
            return m_portraits.TryGetValue(roleId, out var id) ? id : null;
        }
    }

    /// <summary>The answer for a request of the store's paths; null for any other path.</summary>
    public (int Status, string Type, byte[] Body)? Answer(string method, string path, Func<string, string?> header, byte[] body)
    {
        if (path.StartsWith(StoragePrefix, StringComparison.Ordinal))
        {
            return Store(method, path[StoragePrefix.Length..], header, body);
        }

        return path.StartsWith(DongbuPrefix, StringComparison.Ordinal) ? Dongbu(method, path[DongbuPrefix.Length..], body) : null;
    }

    private (int, string, byte[]) Store(string method, string rest, Func<string, string?> header, byte[] body)
    {
        var parts = rest.Split('/');
        if (parts.Length != 2 || Uri.UnescapeDataString(parts[0]) is not { } bucket || bucket != Bucket
            || Uri.UnescapeDataString(parts[1]) is not { } key || !StorageSettings.IsValidName(key))
        {
            return Text(404, "no such object");
        }

        if (method == "GET")
        {
            return m_objects.TryGetValue(key, out var bytes) ? (200, "image/jpeg", bytes) : Text(404, "no such object");
        }

        if (header(StorageSettings.IdHeader) != SecretId || !StorageSettings.Verify(method, bucket, key, SecretKey, header(StorageSettings.SignatureHeader)))
        {
            return Text(403, "not signed by this store's credentials");
        }

        switch (method)
        {
            case "PUT" when body.Length is > 0 and <= MaxObjectBytes:
                lock (m_storeLock)
                {
                    m_objects[key] = body;
                    if (PortraitRole(key) is { } stored)
                    {
                        m_portraits[stored] = Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 8));
                    }
                }

                return Text(200, key);
            case "PUT":
                return Text(400, "an object holds 1 byte to " + MaxObjectBytes.ToString(CultureInfo.InvariantCulture));
            case "DELETE":
                lock (m_storeLock)
                {
                    if (!m_objects.TryRemove(key, out _))
                    {
                        return Text(404, "no such object");
                    }

                    if (PortraitRole(key) is { } deleted)
                    {
                        m_portraits.Remove(deleted);
                    }
                }

                return Text(200, key);
            default:
                return Text(400, "not a store request");
        }
    }

    private (int, string, byte[]) Dongbu(string method, string rest, byte[] body)
    {
        switch (method, rest)
        {
            case ("POST", "upload"):
                if (FileOf(body) is not { Length: > 0 and <= MaxObjectBytes } video)
                {
                    return Json("""{"code":1,"info":"no video in the form"}""");
                }

                var id = "mc" + Interlocked.Increment(ref m_nextVideo).ToString(CultureInfo.InvariantCulture);
                m_videos[id] = video;
                return Json("{\"code\":0,\"file_id\":\"" + id + "\"}");
            case ("POST", "status"):
                if (FieldOf(body, "file_id") is not { } file || !m_videos.ContainsKey(file))
                {
                    return Json("""{"code":1,"info":"no such video"}""");
                }

                var polls = m_polls.AddOrUpdate(file, 1, static (_, n) => n + 1);
                if (polls <= PollsUntilReady)
                {
                    return Json("{\"code\":0,\"file_id\":\"" + file + "\",\"status\":\"processing\"}");
                }

                var root = baseUrl().TrimEnd('/') + DongbuPrefix;
                return Json("{\"code\":0,\"file_id\":\"" + file + "\",\"status\":\"ready\",\"anim_url\":\"" + root + "clip/" + file
                    + ".anim\",\"video_url\":\"" + root + "video/" + file + ".mp4\"}");
            case ("GET", _) when rest.StartsWith("clip/", StringComparison.Ordinal) && rest.EndsWith(".anim", StringComparison.Ordinal):
                var clip = rest["clip/".Length..^".anim".Length];
                return m_videos.ContainsKey(clip) || clip == DemoRecording ? (200, "application/octet-stream", MotionClip.Wave()) : Text(404, "no such clip");
            case ("GET", _) when rest.StartsWith("video/", StringComparison.Ordinal) && rest.EndsWith(".mp4", StringComparison.Ordinal):
                return m_videos.TryGetValue(rest["video/".Length..^".mp4".Length], out var processed) ? (200, "video/mp4", processed) : Text(404, "no such video");
            default:
                return Text(404, "not a motion-capture request");
        }
    }

    private static int? PortraitRole(string key) =>
        PortraitKeyPattern().Match(key) is { Success: true } match && int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var role) && role > 0
            ? role
            : null;

    private static string? FieldOf(byte[] form, string name)
    {
        var match = FieldPattern().Match(Encoding.Latin1.GetString(form));
        while (match.Success)
        {
            if (match.Groups[1].Value == name)
            {
                return match.Groups[2].Value;
            }

            match = match.NextMatch();
        }

        return null;
    }

    // The bytes of the form's first file part.
    private static byte[]? FileOf(byte[] form)
    {
        var text = Encoding.Latin1.GetString(form);
        var at = text.IndexOf("filename=", StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        var start = text.IndexOf("\r\n\r\n", at, StringComparison.Ordinal);
        if (start < 0)
        {
            return null;
        }

        start += 4;
        var end = text.IndexOf("\r\n--", start, StringComparison.Ordinal);
        return end < 0 ? null : form[start..end];
    }

    private static (int, string, byte[]) Text(int status, string text) => (status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));

    private static (int, string, byte[]) Json(string json) => (200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(json));

    [GeneratedRegex("^[0-9]+_([0-9]+)_head\\.jpg$")]
    private static partial Regex PortraitKeyPattern();

    [GeneratedRegex("name=\"?([^\";\\r\\n]+)\"?\\r\\n(?:[^\\r\\n]+\\r\\n)*\\r\\n([^\\r\\n]*)\\r\\n")]
    private static partial Regex FieldPattern();
}
