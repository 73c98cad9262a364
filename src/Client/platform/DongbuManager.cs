using System.Collections;
using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// The device side of the motion-capture road: a picked video is uploaded with the service's form fields, its
/// processing state is asked for, and the finished video and its motion clip are downloaded into the downloaded-content
/// folder ("dongbu/{id}.mp4", "dongbu/{id}.anim"). Addresses and form fields are the scripts'. Only one upload and
/// one video download are tracked at a time; downloads retry twice after a failure or a silent 10 s.
/// </summary>
public class DongbuManager : Singleton<DongbuManager>
{
    public const int NotPresent = ErrorDongbuMsgCodeDefine.ERR_DOWNLOAD_RES;

    /// <summary>Message code shown when a video was saved to the album.</summary>
    public const int SavedToAlbumMsgCode = 56256;

    /// <summary>A transfer that reports no progress for this long is given up (and retried).</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(10);

    public const int MaxAttempts = 3;

    private static readonly Owned<State> s_state = PlatformStatics.OwnNew(static () => new State());

    /// <summary>Result codes of a download, passed to its callback with the file id; 0 means the file is in place.</summary>
    public static class ErrorDongbuMsgCodeDefine
    {
        public const int ERR_DOWNLOAD_NETWORK = -1;
        public const int ERR_DOWNLOAD_URL = -2;
        public const int ERR_DOWNLOAD_RES = -3;
        public const int ERR_WRITE_RES = -4;
        public const int ERR_DELETE_RES = -5;
        public const int ERR_MOVE_RES = -6;
    }

    private static State S => s_state.Value;

    /// <summary>The temporary folder, the persistent data folder's "temp".</summary>
    public static string TmpCacheResPath => S.m_TmpCacheResPath ??= ResourcePath.persistentDataPath + "/temp/";

    public static float curDownloadVideoProgress => S.m_CurDownloadVideoProgress;

    // ----- picking a video -----

    public static void OpenDialogSelVideo(string? filter, string? defExtension, Action<string>? callback)
    {
        _ = (filter, defExtension);
        S.m_SelUploadVideo = callback;
        YqSDKCallback.onVideoPicked = OnSelUploadVideo;
        PluginTool.ChoiceVideo();
    }

    public static void OnSelUploadVideo(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Info("Select Video Path is Null");
            return;
        }

        if (S.m_SelUploadVideo is not { } callback)
        {
            Log.Info("CallBack is Null");
            return;
        }

        S.m_SelUploadVideo = null;
        callback(url);
    }

    // ----- uploads and status -----

    public static void OnRequestUploadFile(string? url, string? fileKey, string? filePath, string?[]? key, string?[]? value, FileUploader.UploadCallback? callback)
    {
        var uploader = Uploader(url);
        if (S.m_CurUploadVideoCo is { } running)
        {
            CoroutineManager.Instance.StopRoutine(running);
        }

        S.m_CurUploadVideoCo = CoroutineManager.Instance.StartRoutine(uploader.UploadAsync(fileKey ?? string.Empty, filePath ?? string.Empty, key, value, callback));
    }

    /// <summary>The same upload on the calling thread: the main thread waits for the answer text.</summary>
    public static string RequestUploadFile(string? url, string? fileKey, string? filePath, string?[]? key, string?[]? value) =>
        Uploader(url).Upload(fileKey ?? string.Empty, filePath ?? string.Empty, key, value);

    public static float GetUploadFileProgress() => S.m_FileUploader?.curProgress ?? 0f;

    public static void StopUploadFile()
    {
        S.m_FileUploader?.Stop();
        if (S.m_CurUploadVideoCo is { } running)
        {
            CoroutineManager.Instance.StopRoutine(running);
            S.m_CurUploadVideoCo = null;
        }
    }

    private static FileUploader Uploader(string? url)
    {
        if (S.m_FileUploader is { } known)
        {
            known.Init(url ?? string.Empty);
            return known;
        }

        return S.m_FileUploader = new FileUploader(url ?? string.Empty);
    }

    /// <summary>Posts the form to the status address; the callback gets the answer body, or "" on a failure.</summary>
    public static void RequestDongbuVideoStatus(string? url, string?[]? key, string?[]? value, Action<string>? callback) =>
        CoroutineManager.Instance.StartRoutine(StatusRequest(url, key, value, callback));

    private static IEnumerator StatusRequest(string? url, string?[]? key, string?[]? value, Action<string>? callback)
    {
        var result = string.Empty;
        if (!string.IsNullOrEmpty(url))
        {
            var form = new MultipartFormDataContent();
            var count = Math.Min(key?.Length ?? 0, value?.Length ?? 0);
            for (var i = 0; i < count; i++)
            {
                if (!string.IsNullOrEmpty(key![i]))
                {
                    form.Add(new StringContent(value![i] ?? string.Empty), key[i]!);
                }
            }

            using var transfer = HttpTransfer.Send(HttpMethod.Post, url, form);
            while (!transfer.IsDone)
            {
                yield return null;
            }

            if (transfer.Error is { } error)
            {
                Log.Warning("RequestDongbuVideoStatus " + WebAddress.ForLog(url) + " " + error);
            }
            else
            {
                result = transfer.Text;
                Log.Info("RequestDongbuVideoStatus " + result);
            }
        }

        callback?.Invoke(result);
    }

    // ----- clips and videos -----

    public static string GetDongbuVideoSavePath(string? videoName) =>
        string.IsNullOrEmpty(videoName) ? string.Empty : string.Format(CultureInfo.InvariantCulture, "{0}/dongbu/{1}.mp4", ResourcePath.persistentBundlePath, videoName);

    public static bool CheckDongbuVideoExit(string? fileID) => IsFileId(fileID) && File.Exists(GetDongbuVideoSavePath(fileID));

    /// <summary>Calls back with 0 at once when the clip is stored; otherwise downloads it and reports the result code.</summary>
    public void CheckDongbuAnimExit(string? fileID, string? animUrl, Action<int, string>? callback)
    {
        if (string.IsNullOrEmpty(fileID))
        {
            return;
        }

        if (!IsFileId(fileID))
        {
            callback?.Invoke(ErrorDongbuMsgCodeDefine.ERR_DOWNLOAD_URL, fileID);
            return;
        }

        var path = ResourceConst.GetDongbuAnimPath(fileID);
        if (File.Exists(path))
        {
            callback?.Invoke(0, fileID);
            return;
        }

        CoroutineManager.Instance.StartRoutine(Download(fileID, animUrl, path, 1, callback, null));
    }

    public static void DownloadDongbuVideo(string? fileID, string? urlStr, Action<int, string>? callback)
    {
        if (string.IsNullOrEmpty(fileID))
        {
            return;
        }

        StopDownloadDongbuVideo(fileID);
        S.m_CurDownloadVideoProgress = 0f;
        var target = IsFileId(fileID) ? GetDongbuVideoSavePath(fileID) : string.Empty;
        S.m_CurDownloadVideoCo = CoroutineManager.Instance.StartRoutine(Download(fileID, urlStr, target, 1, callback, static p => S.m_CurDownloadVideoProgress = p));
    }

    public static void StopDownloadDongbuVideo(string? fileID)
    {
        if (S.m_CurDownloadVideoCo is { } running)
        {
            CoroutineManager.Instance.StopRoutine(running);
            S.m_CurDownloadVideoCo = null;
        }
    }

    /// <summary>Copies the video into the album under a time-stamped name; 1 when saved (and the scripts say so), else 0.</summary>
    public static int SaveDongbuVideo(string? videoName)
    {
        if (!IsFileId(videoName))
        {
            return 0;
        }

        var now = SystemClock.Now;
        var name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}_{4}_{5}_{6}.mp4", videoName, now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
        if (!PluginTool.SavePhoto2Album(GetDongbuVideoSavePath(videoName), name))
        {
            return 0;
        }

        CallLuaMethodManager.ParseMsgCode([SavedToAlbumMsgCode]);
        return 1;
    }

    public static void ShareDongbuVideo(string? fileID) => _ = fileID;

    // A file id becomes a file name: it must name no other folder.
    private static bool IsFileId(string? fileID) => StorageSettings.IsValidName(fileID);

    private static IEnumerator Download(string fileID, string? url, string target, int attempt, Action<int, string>? callback, Action<float>? progress)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(target))
        {
            callback?.Invoke(ErrorDongbuMsgCodeDefine.ERR_DOWNLOAD_URL, fileID);
            yield break;
        }

        var temp = string.Format(CultureInfo.InvariantCulture, "{0}tmp{1}.j8", TmpCacheResPath, fileID);
        using var transfer = HttpTransfer.Get(url, HttpSettings.DownloadMaxBytes);
        var deadline = SystemClock.UtcNow + StallLimit;
        var seen = -1f;
        while (!transfer.IsDone)
        {
            var now = transfer.Progress;
            if (now != seen)
            {
                seen = now;
                deadline = SystemClock.UtcNow + StallLimit;
                progress?.Invoke(now * 0.8f);
            }

            if (SystemClock.UtcNow > deadline)
            {
                break;
            }

            yield return null;
        }

        if (!transfer.IsDone || transfer.Error != null)
        {
            if (!Util.NetAvailable)
            {
                callback?.Invoke(ErrorDongbuMsgCodeDefine.ERR_DOWNLOAD_NETWORK, fileID);
                yield break;
            }

            var shown = WebAddress.ForLog(url);
            Log.Warning(transfer.IsDone
                ? string.Format(CultureInfo.InvariantCulture, "WWW download dongbu anim {0} error: {1}!", shown, transfer.Error)
                : string.Format(CultureInfo.InvariantCulture, "WWW download dongbu anim {0} timeout!", shown));
            if (attempt < MaxAttempts)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "WWW download dongbu anim {0} again, url:{1}, download count:{2}", fileID, shown, attempt));
                CoroutineManager.Instance.StartRoutine(Download(fileID, url, target, attempt + 1, callback, null));
            }
            else
            {
                callback?.Invoke(ErrorDongbuMsgCodeDefine.ERR_DOWNLOAD_RES, fileID);
            }

            yield break;
        }

        progress?.Invoke(0.9f);
        callback?.Invoke(Store(transfer.Body ?? [], temp, target), fileID);
        if (File.Exists(target))
        {
            progress?.Invoke(1f);
        }
    }

    // The body goes to the temporary file first, then replaces the target: a broken write never leaves half a file.
    private static int Store(byte[] body, string temp, string target)
    {
        try
        {
            Directory.CreateDirectory(TmpCacheResPath);
            File.WriteAllBytes(temp, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "WWW download write dongbu anim file :{0} error: {1}!", temp, e.Message));
            return ErrorDongbuMsgCodeDefine.ERR_WRITE_RES;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (File.Exists(target))
            {
                File.Delete(target);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(e.Message);
            return ErrorDongbuMsgCodeDefine.ERR_DELETE_RES;
        }

        try
        {
            File.Move(temp, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(e.Message);
            return ErrorDongbuMsgCodeDefine.ERR_MOVE_RES;
        }

        return 0;
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    private sealed class State
    {
        public FileUploader? m_FileUploader;
        public Routine? m_CurUploadVideoCo;
        public Routine? m_CurDownloadVideoCo;
        public float m_CurDownloadVideoProgress;
        public Action<string>? m_SelUploadVideo;
        public string? m_TmpCacheResPath;
    }
}
