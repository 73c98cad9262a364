/*
 * Hands script requests to the managers that carry them out, and brings late answers back to Lua.
 * A method that takes a script function first wraps it in a LuaCallbackHolder, then gives the
 * service a lambda that calls InvokeOnce, so the service's answer becomes the script's arguments.
 * When a web request is refused or a required file id is empty, the holder is released instead and
 * the script hears nothing. Progress, path and existence queries answer directly, and the portrait
 * and object-store calls pass straight through.
 */
using Tovrin.Common;
using Tovrin.Lua;
using Tovrin.Net;

/// <summary>
/// The scripts' web requests, versioned downloads, uploads, motion-capture videos and clips, portraits and the
/// object-store set-up. Each script function is held until its service answers; its errors are logged and go no further.
/// </summary>
public static partial class CallHostFromLua
{
    /// <summary>The time-out of a script's web request, in milliseconds.</summary>
    public const int LuaWebRequestTimeout = 10000;

    /// <summary>A GET with the run's cache-defeating suffix; luafunc(responseText, success). A refused request never calls back.</summary>
    public static void LuaWebRequest(string? path, LuaFunction? luafunc)
    {
        // Created before the request starts because the lambda captures it and the refusal branch
        // needs it too.
        var holder = new LuaCallbackHolder(luafunc, "a web request's");
        if (!WebRequestorManager.GetInstance().StartWebRequestEx(path, (text, ok) => holder.InvokeOnce(text, ok), LuaWebRequestTimeout, false))
        {
            // After a refusal the lambda will not run, so this is the only place left to let the
            // script function go.
            holder.Release();
        }
    }

    public static void LuaDownLoad(int down_type, string? path, int version, LuaFunction? luafunc)
    {
        var holder = new LuaCallbackHolder(luafunc, "a download's");
        // No start result is looked at here, unlike the web request: the function is let go
        // through the manager's answer alone.
        DownLoadMgr.instance.DownLoad(down_type, path, version, ok => holder.InvokeOnce(ok));
    }

    public static void PreLoadLocalTexture(string? key, bool packaged)
    {
        // An empty key loads nothing. The null callback means no one is told when the texture is
        // ready.
        if (!string.IsNullOrEmpty(key))
        {
            ResourceManager.LoadTexture(key, packaged, null);
        }
    }

    // ----- uploads and motion-capture videos -----

    public static void OnRequestUploadFile(string? url, string? fileKey, string? filePath, string?[]? key, string?[]? value, LuaFunction? luafunc)
    {
        var holder = new LuaCallbackHolder(luafunc, "an upload's");
        DongbuManager.OnRequestUploadFile(url, fileKey, filePath, key, value, result => holder.InvokeOnce(result));
    }

    /// <summary>
    /// Takes no script function: the outcome is the returned string, where OnRequestUploadFile
    /// delivers its result through a callback.
    /// </summary>
    public static string RequestUploadFile(string? url, string? fileKey, string? filePath, string?[]? key, string?[]? value) =>
        DongbuManager.RequestUploadFile(url, fileKey, filePath, key, value);

    public static float GetUploadFileProgress() => DongbuManager.GetUploadFileProgress();

    public static void StopUploadFile() => DongbuManager.StopUploadFile();

    public static void RequestDongbuVideoStatus(string? url, string?[]? key, string?[]? value, LuaFunction? luafunc)
    {
        var holder = new LuaCallbackHolder(luafunc, "a video status's");
        DongbuManager.RequestDongbuVideoStatus(url, key, value, result => holder.InvokeOnce(result));
    }

    public static void OpenDialogSelVideo(string? filter, string? defExtension, LuaFunction? luafunc)
    {
        var holder = new LuaCallbackHolder(luafunc, "a video pick's");
        DongbuManager.OpenDialogSelVideo(filter, defExtension, path => holder.InvokeOnce(path));
    }

    public static void CheckDongbuAnimExit(string? fileID, string? animUrl, LuaFunction? luafunc)
    {
        var holder = new LuaCallbackHolder(luafunc, "a motion clip's");
        // The holder already owns the function at this point, so an empty id must release it
        // before returning. Only the id is tested; animUrl goes on as given.
        if (string.IsNullOrEmpty(fileID))
        {
            holder.Release();
            return;
        }

        // The script function receives the code first and the file id second, so one function can
        // serve several clips and tell them apart.
        DongbuManager.GetInstance().CheckDongbuAnimExit(fileID, animUrl, (code, id) => holder.InvokeOnce(code, id));
    }

    /// <summary>
    /// Scripts get a number, 1 for true and 0 for false, so they must compare it: in Lua 0 counts
    /// as true.
    /// </summary>
    public static int CheckDongbuVideoExit(string? fileID) => DongbuManager.CheckDongbuVideoExit(fileID) ? 1 : 0;

    public static string GetDongbuVideoSavePath(string? fileID) => DongbuManager.GetDongbuVideoSavePath(fileID);

    public static void SaveDongbuVideo(string? fileID) => DongbuManager.SaveDongbuVideo(fileID);

    public static void DownloadDongbuVideo(string? fileID, string? resUrl, LuaFunction? luafunc)
    {
        var holder = new LuaCallbackHolder(luafunc, "a video download's");
        // Same rule as for motion clips: with no id nothing is downloaded and the function is
        // released uncalled.
        if (string.IsNullOrEmpty(fileID))
        {
            holder.Release();
            return;
        }

        DongbuManager.DownloadDongbuVideo(fileID, resUrl, (code, id) => holder.InvokeOnce(code, id));
    }

    /// <summary>
    /// One static value with no file id, so a script cannot learn from it which download it
    /// describes.
    /// </summary>
    public static float GetDownloadDongbuVideoProgress() => DongbuManager.curDownloadVideoProgress;

    public static void StopDownloadDongbuVideo(string? fileID)
    {
        // An empty id stops nothing; it is not a way to stop whatever is running.
        if (!string.IsNullOrEmpty(fileID))
        {
            DongbuManager.StopDownloadDongbuVideo(fileID);
        }
    }

    public static void ShareDongbuVideo(string? fileID)
    {
        if (!string.IsNullOrEmpty(fileID))
        {
            DongbuManager.ShareDongbuVideo(fileID);
        }
    }

    // ----- portraits and the object store -----

    public static void CustomHeadTakePhoto() => YqSDKInterface.Instance.TakePhoto();

    public static void CustomHeadPickFromAlbum() => YqSDKInterface.Instance.PickFromAlbum();

    public static void CopyUserCustomHead(int role_id, string? portrait_id) => CustomHeadManager.GetInstance().CopyUserCustomHead(role_id, portrait_id);

    /// <summary>
    /// Takes no role or portrait id, so which portrait goes is settled by the manager, not by the
    /// script.
    /// </summary>
    public static void DeleteCustomHead() => CustomHeadManager.GetInstance().DeleteObject();

    /// <summary>The credential pair goes to the store bridge only: it is neither kept here nor logged.</summary>
    public static void SetQCloudServerKey(string? app_id, string? region_enum, string? bucket_name, string? secret_id, string? secret_key) =>
        CloudStorageTransfer.Instance.InitCosXml(app_id, region_enum, bucket_name, secret_id, secret_key);
}
