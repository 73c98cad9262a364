/*
 * Plays videos for the scripts through the single VideoMgr instance, either by the manager's own
 * player or on a raw image looked up in a script panel. Starts that take a script function go
 * through PlayVideoWith or PlayBg, which dispose it at once if playback cannot begin and otherwise
 * wrap it with ScriptCallback, whose delegate disposes it after running. The remaining methods act
 * on the manager directly and carry no function.
 */
using Tovrin.Engine;
using Tovrin.Lua;

/// <summary>The scripts' video operations; each does nothing (a query answers false) while the video manager does not exist.</summary>
public static partial class CallHostFromLua
{
    /// <summary>
    /// The third argument is the isLocal flag: true here, false in the ByPath forms.
    /// </summary>
    public static void PlayVideo(string? video, bool use_ui) => VideoMgr.instance?.PlayVideo(video, use_ui, true, null);

    public static void PlayVideoCallBack(string? video, bool use_ui, LuaFunction? luafunc) => PlayVideoWith(video, use_ui, true, luafunc);

    public static void PlayVideoByPath(string? videoPath, bool use_ui) => VideoMgr.instance?.PlayVideo(videoPath, use_ui, false, null);

    public static void PlayVideoByPathCallBack(string? videoPath, bool use_ui, LuaFunction? luafunc) => PlayVideoWith(videoPath, use_ui, false, luafunc);

    public static void PlayBgCG(int pid, int compid, string? video) => PlayBg(pid, compid, video, true, null);

    public static void PlayBgCGCallBack(int pid, int compid, string? video, bool isLocalVideo, LuaFunction? luafunc) =>
        PlayBg(pid, compid, video, isLocalVideo, luafunc);

    public static void PlayBgCGByPath(int pid, int compid, string? videoPath) => PlayBg(pid, compid, videoPath, false, null);

    public static void PauseVideoPlay() => VideoMgr.instance?.PauseVideoPlay();

    public static void ContinueVideoPlay() => VideoMgr.instance?.ContinueVideoPlay();

    public static void StopVideoPlay() => VideoMgr.instance?.Stop();

    public static void SetVideoPlayerAspectRatio(int videoAspectRatio) => VideoMgr.instance?.SetVideoPlayerAspectRatio(videoAspectRatio);

    /// <summary>
    /// False also stands for a missing manager, so it does not prove that one exists and is idle.
    /// </summary>
    public static bool VideoPlayStatus() => VideoMgr.instance?.GetVideoPlayStatus() ?? false;

    public static void VoideoPlayerDispose() => VideoMgr.instance?.Dispose();

    public static void CloseAudio() => VideoMgr.instance?.CloseAudio();

    private static void PlayVideoWith(string? video, bool use_ui, bool isLocal, LuaFunction? luafunc)
    {
        // With no manager nothing would ever run the callback, so the function is released here
        // and the script is not told.
        if (VideoMgr.instance is not { } videos)
        {
            luafunc?.Dispose();
            return;
        }

        videos.PlayVideo(video, use_ui, isLocal, ScriptCallback(luafunc));
    }

    private static void PlayBg(int pid, int compid, string? video, bool isLocal, LuaFunction? luafunc)
    {
        // Looks up the manager, then the panel by pid, then its image by compid; the first one
        // missing ends the attempt and releases the function.
        if (VideoMgr.instance is not { } videos || PanelCoreManager.GetInstance().GetLuaBehaviourByID(pid)?.GetRawImageById(compid) is not { } image)
        {
            luafunc?.Dispose();
            return;
        }

        videos.PlayBgCG(image, video, isLocal, ScriptCallback(luafunc));
    }

    // The video runs its callback once; a script error there is logged and goes no further, and the function is let go.
    private static Action? ScriptCallback(LuaFunction? luafunc) => luafunc is null ? null : () =>
    {
        try
        {
            // Tested when the callback runs, not when it is made, because the function may be
            // released while the video plays.
            if (!luafunc.IsReleased)
            {
                luafunc.Invoke();
            }
        }
        catch (LuaException e)
        {
            Log.Error("a video's script callback failed: " + e.Message);
        }
        finally
        {
            // Runs after a normal call, a skipped one or an error; exceptions other than
            // LuaException still travel on afterwards.
            luafunc.Dispose();
        }
    };
}
