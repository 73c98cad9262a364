/*
 * Binds host operations, manager getters and server lookups to the LuaClass objects that the
 * caller passes in. Most entries are typed lambdas that forward straight to a static host method.
 * Two kinds need the raw LuaCall: progress queries, which go through PushSizes to return two
 * numbers, and manager getters, which go through PushClassTable to return a class table found by
 * name. Such a getter works once the class table exists under that name in the Lua state.
 */
using Tovrin.Lua;
using Tovrin.Lua.Binding;

/// <summary>
/// The host's start-up, update, loading-screen, notification and query operations on <c>CallHostFromLua</c>, the
/// manager getters of <c>LuaHelper</c> and the server lookups of <c>EntityManagerToLua</c>.
/// </summary>
public static partial class LuaBinder
{
    /// <summary>
    /// BeginSample accepts one text and drops it, so scripts may pass a label although the host
    /// method takes none. The two confirm panels take their callbacks last, okFunc before
    /// cancelFunc, and the single form has a cancelFunc too even though it takes one button text.
    /// RegisterCallLuaMethod and UnRegisterCallLuaMethod are keyed by an int type, so a script has
    /// to undo a registration with the number it registered.
    /// </summary>
    private static void BindFrameHost(LuaClass c) => c
        .Function("ReloadScene", static () => CallHostFromLua.ReloadScene())
        .Function("OnAIStartChangeScene", static () => CallHostFromLua.OnAIStartChangeScene())
        .Function("SetGameActiveState", static (int state) => CallHostFromLua.SetGameActiveState(state))
        .Function("CurLang", static () => CallHostFromLua.CurLang())
        .Function("DecompressConf2Local", static () => CallHostFromLua.DecompressConf2Local())
        .Function("DecompressConf", static (string? path, int checkExist) => CallHostFromLua.DecompressConf(path, checkExist))
        .Function("QuitGame", static () => CallHostFromLua.QuitGame())
        .Function("BeginSample", static (string? _) => CallHostFromLua.BeginSample())
        .Function("EndSample", static () => CallHostFromLua.EndSample())
        .Function("IsMiniClient", static () => CallHostFromLua.IsMiniClient())
        .Function("PauseMiniUpdate", static (int pause) => CallHostFromLua.PauseMiniUpdate(pause))
        .Function("IsMiniUpdatePause", static () => CallHostFromLua.IsMiniUpdatePause())
        .Function("SetMiniResDownloadType", static (int scene, int ui) => CallHostFromLua.SetMiniResDownloadType(scene, ui))
        .Raw("GetMiniUpdateProgress", static call => PushSizes(call, CallHostFromLua.GetMiniUpdateProgress()))
        .Function("OpenMiniMaxDownloadSet", static () => CallHostFromLua.OpenMiniMaxDownloadSet())
        .Function("RecoverMiniNormalDownloadSet", static () => CallHostFromLua.RecoverMiniNormalDownloadSet())
        .Function("SetMiniDownloadedFrameCount", static (int count) => CallHostFromLua.SetMiniDownloadedFrameCount(count))
        .Function("SetMiniDownloadSaveVal", static (int count, int size) => CallHostFromLua.SetMiniDownloadSaveVal(count, size))
        .Function("SetMiniCheckNetInterval", static (int interval) => CallHostFromLua.SetMiniCheckNetInterval(interval))
        .Function("SetHttpDownloadFileVal", static (int size, int interval) => CallHostFromLua.SetHttpDownloadFileVal(size, interval))
        .Function("IsShowSceneMiniDownloadUI", static (int scene, int raise) => CallHostFromLua.IsShowSceneMiniDownloadUI(scene, raise))
        .Function("MiniCheckVideoRes", static (string? video, int raise) => CallHostFromLua.MiniCheckVideoRes(video, raise))
        .Raw("GetUpdateAppProgress", static call => PushSizes(call, CallHostFromLua.GetUpdateAppProgress()))
        .Function("SetUpdateAppMaxReadStreamSize", static (int size) => CallHostFromLua.SetUpdateAppMaxReadStreamSize(size))
        .Function("ShowUpdateSingleConfirmPanel", static (string? title, string? content, string? ok, LuaFunction? okFunc, LuaFunction? cancelFunc) =>
            CallHostFromLua.ShowUpdateSingleConfirmPanel(title, content, ok, okFunc, cancelFunc))
        .Function("ShowUpdateMultiConfirmPanel", static (string? title, string? content, string? ok, string? cancel, LuaFunction? okFunc, LuaFunction? cancelFunc) =>
            CallHostFromLua.ShowUpdateMultiConfirmPanel(title, content, ok, cancel, okFunc, cancelFunc))
        .Function("CloseUILoadingPanel", static () => CallHostFromLua.CloseUILoadingPanel())
        .Function("SetUILoadingDynamicBg", static (int dynamic) => CallHostFromLua.SetUILoadingDynamicBg(dynamic))
        .Function("RegisterCallLuaMethod", static (int type) => CallHostFromLua.RegisterCallLuaMethod(type))
        .Function("UnRegisterCallLuaMethod", static (int type) => CallHostFromLua.UnRegisterCallLuaMethod(type))
        .Function("GetCurActiveGatewayID", static () => CallHostFromLua.GetCurActiveGatewayID())
        .Function("GetServerTime", static () => CallHostFromLua.GetServerTime())
        .Function("GetCurTimeStamp", static () => CallHostFromLua.GetCurTimeStamp())
        .Function("GetCurTime", static () => CallHostFromLua.GetCurTime())
        .Function("GetFileExtension", static (string? path) => CallHostFromLua.GetFileExtension(path))
        .Function("GetFileName", static (string? path) => CallHostFromLua.GetFileName(path))
        .Function("GetFileNameWithoutExtension", static (string? path) => CallHostFromLua.GetFileNameWithoutExtension(path))
        .Function("GetFileLength", static (string? path) => CallHostFromLua.GetFileLength(path));

    /// <summary>
    /// Turns a pair into two script results, current size first and total second: (30, 100) arrives
    /// as local cur, total = 30, 100. The sum of the pushes is the result count. No ratio is worked
    /// out here, so a script that divides has to deal with a total of 0 itself.
    /// </summary>
    private static int PushSizes(LuaCall call, (uint Cur, uint Total) sizes) => call.Push(sizes.Cur) + call.Push(sizes.Total);

    // The facades without an instance are handed out as their class tables, so "mgr.Op(...)" reaches the same operations.
    private static void BindHelperGetters(LuaClass c) => c
        .Raw("GetPanelManager", static call => PushClassTable(call, "PanelManager"))
        .Raw("GetEntityManager", static call => PushClassTable(call, "EntityManagerToLua"))
        .Raw("GetCallHostManager", static call => PushClassTable(call, "CallHostFromLua"))
        .Function("GetUmengDataManager", static () => UmengDataManagerToLua.GetInstance());

    /// <summary>
    /// Looks a class table up by the name it has in the Lua state and returns it as the single
    /// result. The path must match the registered class name exactly, as in "EntityManagerToLua".
    /// Scripts then call with a dot: mgr:Op(1) would pass the table itself as an extra first
    /// argument, which the static entries don't expect.
    /// </summary>
    private static int PushClassTable(LuaCall call, string path)
    {
        // The using releases this C# handle when the method ends, so repeated getter calls don't
        // pile up handles.
        using var table = call.State.GetTable(path);
        // The push has to happen inside the scope of the using: the return expression is evaluated
        // first, and the handle is disposed after it.
        return call.PushObject(table);
    }

    /// <summary>
    /// GetServerIndex starts from an entity id, the other two from a gateway id. Both are plain
    /// ints, so the binding can't tell them apart when a script mixes them up.
    /// </summary>
    private static void BindServerLookups(LuaClass c) => c
        .Function("GetServerIndex", static (int entity) => EntityManagerToLua.GetServerIndex(entity))
        .Function("GetServerIndexByGateWayID", static (int gateway) => EntityManagerToLua.GetServerIndexByGateWayID(gateway))
        .Function("GetServerNameByGateWayID", static (int gateway) => EntityManagerToLua.GetServerNameByGateWayID(gateway));
}
