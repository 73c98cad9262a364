/*
 * Puts web requests, downloads, uploads, video files, portrait pictures and object-store
 * credentials within reach of Lua scripts. Bind registers one script class for CallHostFromLua and
 * passes it through several host methods; the method here adds its share of names to that same
 * class. Every entry is a static lambda that hands its arguments on in order, so the work, the
 * results and the running state of a transfer belong to CallHostFromLua and nothing is kept here.
 */
using Tovrin.Lua;
using Tovrin.Lua.Binding;

/// <summary>The scripts' web-transfer, motion-capture, portrait and object-store operations on <c>CallHostFromLua</c>.</summary>
public static partial class LuaBinder
{
    /// <summary>
    /// The lambda's parameter list is the signature scripts call, so its order is a contract:
    /// swapping two strings such as fileKey and filePath would still compile but would send each
    /// value to the wrong place. Reference parameters are declared nullable and passed on without a
    /// check, which leaves the handling of an absent path, array or callback to the host method.
    /// All names share one script class with the other host binders, so a new name here has to be
    /// chosen with theirs in mind.
    /// </summary>
    private static void BindWebHost(LuaClass c) => c
        .Function("LuaWebRequest", static (string? path, LuaFunction? fn) => CallHostFromLua.LuaWebRequest(path, fn))
        .Function("LuaDownLoad", static (int type, string? path, int version, LuaFunction? fn) => CallHostFromLua.LuaDownLoad(type, path, version, fn))
        .Function("PreLoadLocalTexture", static (string? key, bool packaged) => CallHostFromLua.PreLoadLocalTexture(key, packaged))
        .Function("OnRequestUploadFile", static (string? url, string? fileKey, string? filePath, string?[]? keys, string?[]? values, LuaFunction? fn) =>
            CallHostFromLua.OnRequestUploadFile(url, fileKey, filePath, keys, values, fn))
        .Function("RequestUploadFile", static (string? url, string? fileKey, string? filePath, string?[]? keys, string?[]? values) =>
            CallHostFromLua.RequestUploadFile(url, fileKey, filePath, keys, values))
        .Function("GetUploadFileProgress", static () => CallHostFromLua.GetUploadFileProgress())
        .Function("StopUploadFile", static () => CallHostFromLua.StopUploadFile())
        .Function("RequestDongbuVideoStatus", static (string? url, string?[]? keys, string?[]? values, LuaFunction? fn) =>
            CallHostFromLua.RequestDongbuVideoStatus(url, keys, values, fn))
        .Function("OpenDialogSelVideo", static (string? filter, string? ext, LuaFunction? fn) => CallHostFromLua.OpenDialogSelVideo(filter, ext, fn))
        .Function("CheckDongbuAnimExit", static (string? id, string? url, LuaFunction? fn) => CallHostFromLua.CheckDongbuAnimExit(id, url, fn))
        .Function("CheckDongbuVideoExit", static (string? id) => CallHostFromLua.CheckDongbuVideoExit(id))
        .Function("GetDongbuVideoSavePath", static (string? id) => CallHostFromLua.GetDongbuVideoSavePath(id))
        .Function("SaveDongbuVideo", static (string? id) => CallHostFromLua.SaveDongbuVideo(id))
        .Function("DownloadDongbuVideo", static (string? id, string? url, LuaFunction? fn) => CallHostFromLua.DownloadDongbuVideo(id, url, fn))
        .Function("GetDownloadDongbuVideoProgress", static () => CallHostFromLua.GetDownloadDongbuVideoProgress())
        .Function("StopDownloadDongbuVideo", static (string? id) => CallHostFromLua.StopDownloadDongbuVideo(id))
        .Function("ShareDongbuVideo", static (string? id) => CallHostFromLua.ShareDongbuVideo(id))
        .Function("CustomHeadTakePhoto", static () => CallHostFromLua.CustomHeadTakePhoto())
        .Function("CustomHeadPickFromAlbum", static () => CallHostFromLua.CustomHeadPickFromAlbum())
        .Function("CopyUserCustomHead", static (int role, string? portrait) => CallHostFromLua.CopyUserCustomHead(role, portrait))
        .Function("DeleteCustomHead", static () => CallHostFromLua.DeleteCustomHead())
        .Function("SetQCloudServerKey", static (string? app, string? region, string? bucket, string? id, string? key) =>
            CallHostFromLua.SetQCloudServerKey(app, region, bucket, id, key));
}
