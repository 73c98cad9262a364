using Tovrin.Lua;

/// <summary>Video widgets for the scripts (control kind 31), each found by panel or sub-control and control id.</summary>
public static partial class PanelManager
{
    private const string VideoEndSlot = "video.end";

    /// <summary>
    /// Plays a video and calls the function once when it ends or cannot start. The widget keeps one end function:
    /// a new video releases the one before uncalled, and a called one is released after its call.
    /// </summary>
    public static void PlayWithUrl(LuaBehaviour? lua, int compid, string? url, bool isAbsPath, LuaFunction? call_backFun)
    {
        if (lua == null || GetUIWideoWidget(lua, compid) is not { } video)
        {
            call_backFun?.Dispose();
            return;
        }

        lua.KeepBound(video, VideoEndSlot, call_backFun);
        video.PlayWithUrl(url, isAbsPath, call_backFun == null ? null : () => VideoEnded(lua, video, call_backFun));
    }

    public static void PauseVideo(LuaBehaviour? lua, int compid, bool pause) => GetUIWideoWidget(lua, compid)?.Pause(pause);

    public static void SetVideoResolution(LuaBehaviour? lua, int compid, int width, int height) =>
        GetUIWideoWidget(lua, compid)?.SetVideoResolution(width, height);

    public static void EnableDrag(LuaBehaviour? lua, int compid, bool value) => GetUIWideoWidget(lua, compid)?.EnableDrag(value);

    public static void SetAspectRatio(LuaBehaviour? lua, int compid, int value) => GetUIWideoWidget(lua, compid)?.SetAspectRatio(value);

    public static void SetLoop(LuaBehaviour? lua, int compid, bool loop) => GetUIWideoWidget(lua, compid)?.SetLoop(loop);

    public static void SetCountDownTime(LuaBehaviour? lua, int compid, float value) => GetUIWideoWidget(lua, compid)?.SetCountDownTime(value);

    // The one lookup of every video operation: nothing when the panel, the sub-control or the widget is missing.
    private static UIVideoWidget? GetUIWideoWidget(LuaBehaviour? lua, int compid) => lua?.GetVideoWidgetById(compid);

    private static void VideoEnded(LuaBehaviour lua, UIVideoWidget video, LuaFunction fn)
    {
        if (fn.IsReleased)
        {
            return;
        }

        try
        {
            TryCall(fn);
        }
        finally
        {
            lua.ReleaseBound(video, VideoEndSlot, fn);
        }
    }
}
