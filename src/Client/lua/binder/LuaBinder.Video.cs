/*
 * Binds video playback for scripts at two levels. BindVideo forwards to PanelManager for a video
 * control inside a panel, which it looks up with PanelManager.Panel before each call, and returns
 * the class for further chaining. BindVideoHost forwards to CallHostFromLua, passes any panel and
 * control ids on as plain numbers and returns nothing.
 */
using Tovrin.Lua;
using Tovrin.Lua.Binding;

public static partial class LuaBinder
{
    /// <summary>
    /// Each operation has a form with pid and a form with pid and sub, told apart by one extra
    /// argument. SetVideoResolution(7, 3, 1280, 720) works on control 3 of Panel(7);
    /// SetVideoResolution(7, 2, 3, 1280, 720) on control 3 of Panel(7, 2). Add or change both forms
    /// together, and don't give a short form another int: SetAspectRatio would then have two forms
    /// of four ints.
    /// </summary>
    private static LuaClass BindVideo(LuaClass c) => c
        .Function("PlayWithUrl", static (int pid, int id, string? url, bool abs, LuaFunction? fn) => PanelManager.PlayWithUrl(PanelManager.Panel(pid), id, url, abs, fn))
        .Function("PlayWithUrl", static (int pid, int sub, int id, string? url, bool abs, LuaFunction? fn) => PanelManager.PlayWithUrl(PanelManager.Panel(pid, sub), id, url, abs, fn))
        .Function("PauseVideo", static (int pid, int id, bool pause) => PanelManager.PauseVideo(PanelManager.Panel(pid), id, pause))
        .Function("PauseVideo", static (int pid, int sub, int id, bool pause) => PanelManager.PauseVideo(PanelManager.Panel(pid, sub), id, pause))
        .Function("SetVideoResolution", static (int pid, int id, int w, int h) => PanelManager.SetVideoResolution(PanelManager.Panel(pid), id, w, h))
        .Function("SetVideoResolution", static (int pid, int sub, int id, int w, int h) => PanelManager.SetVideoResolution(PanelManager.Panel(pid, sub), id, w, h))
        .Function("EnableDrag", static (int pid, int id, bool value) => PanelManager.EnableDrag(PanelManager.Panel(pid), id, value))
        .Function("EnableDrag", static (int pid, int sub, int id, bool value) => PanelManager.EnableDrag(PanelManager.Panel(pid, sub), id, value))
        .Function("SetAspectRatio", static (int pid, int id, int value) => PanelManager.SetAspectRatio(PanelManager.Panel(pid), id, value))
        .Function("SetAspectRatio", static (int pid, int sub, int id, int value) => PanelManager.SetAspectRatio(PanelManager.Panel(pid, sub), id, value))
        .Function("SetLoop", static (int pid, int id, bool loop) => PanelManager.SetLoop(PanelManager.Panel(pid), id, loop))
        .Function("SetLoop", static (int pid, int sub, int id, bool loop) => PanelManager.SetLoop(PanelManager.Panel(pid, sub), id, loop))
        .Function("SetCountDownTime", static (int pid, int id, float value) => PanelManager.SetCountDownTime(PanelManager.Panel(pid), id, value))
        .Function("SetCountDownTime", static (int pid, int sub, int id, float value) => PanelManager.SetCountDownTime(PanelManager.Panel(pid, sub), id, value));

    /// <summary>
    /// The variants with a callback have names of their own instead of being overloads, and take
    /// the function last. PlayBgCGCallBack also has a local flag before it, so it is not just
    /// PlayBgCG with a function added. Pause, continue, stop and dispose take no id, so a script
    /// can't name a particular video with them. The names are what scripts call, so
    /// VoideoPlayerDispose has to keep its spelling.
    /// </summary>
    private static void BindVideoHost(LuaClass c) => c
        .Function("PlayVideo", static (string? video, bool ui) => CallHostFromLua.PlayVideo(video, ui))
        .Function("PlayVideoCallBack", static (string? video, bool ui, LuaFunction? fn) => CallHostFromLua.PlayVideoCallBack(video, ui, fn))
        .Function("PlayVideoByPath", static (string? path, bool ui) => CallHostFromLua.PlayVideoByPath(path, ui))
        .Function("PlayVideoByPathCallBack", static (string? path, bool ui, LuaFunction? fn) => CallHostFromLua.PlayVideoByPathCallBack(path, ui, fn))
        .Function("PlayBgCG", static (int pid, int id, string? video) => CallHostFromLua.PlayBgCG(pid, id, video))
        .Function("PlayBgCGCallBack", static (int pid, int id, string? video, bool local, LuaFunction? fn) => CallHostFromLua.PlayBgCGCallBack(pid, id, video, local, fn))
        .Function("PlayBgCGByPath", static (int pid, int id, string? path) => CallHostFromLua.PlayBgCGByPath(pid, id, path))
        .Function("PauseVideoPlay", static () => CallHostFromLua.PauseVideoPlay())
        .Function("ContinueVideoPlay", static () => CallHostFromLua.ContinueVideoPlay())
        .Function("StopVideoPlay", static () => CallHostFromLua.StopVideoPlay())
        .Function("SetVideoPlayerAspectRatio", static (int mode) => CallHostFromLua.SetVideoPlayerAspectRatio(mode))
        .Function("VideoPlayStatus", static () => CallHostFromLua.VideoPlayStatus())
        .Function("VoideoPlayerDispose", static () => CallHostFromLua.VoideoPlayerDispose())
        .Function("CloseAudio", static () => CallHostFromLua.CloseAudio());
}
