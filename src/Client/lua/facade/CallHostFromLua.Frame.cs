/*
 * Gives scripts one static entry point to start-up, downloads, update dialogs, the loading screen
 * and simple queries, handing nearly all work to managers or their static settings. Many flags
 * cross the script boundary as ints: on the way in, mostly only 1 counts as true, and yes-or-no
 * answers go back as 1 or 0. Callbacks for the two confirm dialogs are first wrapped by
 * DialogActions. The download tuning calls write static fields, so a value stays in force until it
 * is set again.
 */
using System.Globalization;
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Lua;

/// <summary>
/// Start-up, state, partial-install and app-update controls, the update confirm dialogs, the loading screen,
/// script notifications and the time and file queries the scripts ask of the host.
/// </summary>
public static partial class CallHostFromLua
{
    public static void ReloadScene() => SceneResManager.GetInstance().ReloadScene(null);

    public static void OnAIStartChangeScene() => AIControllerManager.OnStartChangeScene();

    /// <summary>A refused switch (an unknown state, the state already current) is not reported to the script.</summary>
    public static void SetGameActiveState(int stateID) => ClientStateMgr.GetInstance().EnterState((EGameStateType)stateID);

    public static string CurLang() => LangManager.curLang;

    public static void DecompressConf2Local() => CfgSaveMgr.CfgDecompress2Local();

    public static void DecompressConf(string? filePath, int checkExist)
    {
        // The file is left as it is only when checkExist is positive and the file is already
        // there. With checkExist 0 an existing file is decompressed again, and a null or empty
        // path goes on to CfgSaveMgr in either case.
        if (checkExist > 0 && !string.IsNullOrEmpty(filePath) && File.Exists(filePath))
        {
            return;
        }

        CfgSaveMgr.DecompressConf(filePath);
    }

    public static void QuitGame() => Application.Quit();

    // Profiler marks of the original build; there is no profiler to feed here.
    public static void BeginSample()
    {
    }

    public static void EndSample()
    {
    }

    // ----- partial install and app update -----

    public static int IsMiniClient() => MiniClientManager.GetInstance().isMiniClient ? 1 : 0;

    /// <summary>
    /// Only 1 pauses; 0 and any other number, such as 2, ask for the opposite.
    /// </summary>
    public static void PauseMiniUpdate(int pause) => MiniClientManager.GetInstance().PauseUpdate(pause == 1);

    public static int IsMiniUpdatePause() => MiniClientManager.GetInstance().IsPauseUpdate() ? 1 : 0;

    /// <summary>
    /// Both flags are overwritten on each call, so passing 1 and 0 forces scene resources on and
    /// also switches forced UI resources off.
    /// </summary>
    public static void SetMiniResDownloadType(int forceScene, int forceUI)
    {
        MiniClientManager.s_ForceDownloadSceneRes = forceScene == 1;
        MiniClientManager.s_ForceDownloadUIRes = forceUI == 1;
    }

    /// <summary>Bytes done and total bytes of the partial install's background download.</summary>
    public static (uint CurSize, uint TotalSize) GetMiniUpdateProgress()
    {
        var mini = MiniClientManager.GetInstance();
        var total = mini.totalDownloadSize;
        var need = mini.needDownloadSize;
        // Done is total minus what is still needed: total 100 and need 30 give 70. The numbers are
        // unsigned, so need 120 against total 100 would wrap to a huge value; the comparison
        // answers 0 instead.
        return (need >= total ? 0 : total - need, total);
    }

    public static void OpenMiniMaxDownloadSet() => MiniClientManager.GetInstance().OpenMiniMaxDownloadSet();

    public static void RecoverMiniNormalDownloadSet() => MiniClientManager.GetInstance().RecoverMiniNormalDownloadSet();

    public static void SetMiniDownloadedFrameCount(int downloadedFrameCount) => MiniUpdateController.s_DownloadedFrameCount = downloadedFrameCount;

    public static void SetMiniDownloadSaveVal(int downloadSaveCount, int downloadSaveSize)
    {
        // The invariant culture keeps the logged numbers the same whatever the device's language
        // settings.
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SetMiniDownloadSaveVal   {0}    {1}", downloadSaveCount, downloadSaveSize));
        MiniUpdateController.s_DownloadSaveCount = downloadSaveCount;
        MiniUpdateController.s_DownloadSaveSize = downloadSaveSize;
    }

    public static void SetMiniCheckNetInterval(int checkNetInterval) => MiniUpdateController.s_CheckNetInterval = checkNetInterval;

    public static void SetHttpDownloadFileVal(int size, int interval)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SetHttpDownloadFileVal   {0}    {1}", size, interval));
        HttpDownloadFile.s_MaxReadStreamSize = size;
        HttpDownloadFile.s_MaxReadStreamInterval = interval;
    }

    /// <summary>
    /// A raisePrority of exactly 1 asks for raised priority, and the manager's bool answer comes
    /// back as 1 or 0.
    /// </summary>
    public static int IsShowSceneMiniDownloadUI(int sceneID, int raisePrority) =>
        GameSceneManager.GetInstance().ShowMiniDownloadUI(sceneID, false, raisePrority == 1) ? 1 : 0;

    public static int MiniCheckVideoRes(string? videoName, int raisePrority) =>
        MiniClientResManager.GetInstance().CheckVideoRes(videoName, raisePrority == 1) ? 1 : 0;

    /// <summary>Bytes done and total bytes of the background app download; 0 and 0 while none runs.</summary>
    public static (uint CurSize, uint TotalSize) GetUpdateAppProgress() =>
        UpdateController.s_Instance is { } update ? ((uint)Math.Max(0, update.curDownloadAppPos), (uint)Math.Max(0, update.totalDownloadAppSize)) : (0u, 0u);

    public static void SetUpdateAppMaxReadStreamSize(int maxReadStreamSize) => UpdateAppController.s_MaxReadStreamSize = maxReadStreamSize;

    // ----- update confirm dialogs and loading screen -----

    public static void ShowUpdateSingleConfirmPanel(string? titleStr, string? content, string? okStr, LuaFunction? okFunc, LuaFunction? cancelFunc)
    {
        var (ok, cancel) = DialogActions(okFunc, cancelFunc);
        // The single-button dialog has no cancel caption, yet it still receives the cancel action,
        // so cancelFunc must be wrapped here as well.
        UpdateManager.GetInstance().ShowUIInfo(EUpdateType.EUpdate_CommonSingle, titleStr, content, okStr, ok, cancel);
    }

    public static void ShowUpdateMultiConfirmPanel(string? titleStr, string? content, string? okStr, string? cancelStr, LuaFunction? okFunc, LuaFunction? cancelFunc)
    {
        var (ok, cancel) = DialogActions(okFunc, cancelFunc);
        UpdateManager.GetInstance().ShowUIInfo(EUpdateType.EUpdate_CommonMulti, titleStr, content, okStr, cancelStr, ok, cancel);
    }

    /// <summary>
    /// Each function gets its own holder, with a text naming the callback. A null function is
    /// wrapped too, so both dialogs always receive two non-null actions and need no check of their
    /// own.
    /// </summary>
    private static (Action Ok, Action Cancel) DialogActions(LuaFunction? okFunc, LuaFunction? cancelFunc)
    {
        var ok = new LuaCallbackHolder(okFunc, "the update dialog's OK");
        var cancel = new LuaCallbackHolder(cancelFunc, "the update dialog's cancel");
        return (() => ok.Invoke(), () => cancel.Invoke());
    }

    public static void CloseUILoadingPanel()
    {
        // The panel is closed only when an instance exists and is still alive; otherwise the call
        // does nothing, so scripts may repeat it.
        if (UILoadingPanel.s_Instance is { } loading && loading.IsAlive())
        {
            loading.Close(true);
        }
    }

    public static void SetUILoadingDynamicBg(int isDynamicLoading) => GameSceneManager.GetInstance().isDynamicLoading = isDynamicLoading == 1;

    // ----- script notifications -----

    public static void RegisterCallLuaMethod(int type) => CallLuaMethodManager.RegisterCallLuaMethod((ECallLuaMethodType)type);

    /// <summary>
    /// The number is cast without a range check, as in RegisterCallLuaMethod; pass the same type to
    /// both so that they refer to the same notification.
    /// </summary>
    public static void UnRegisterCallLuaMethod(int type) => CallLuaMethodManager.UnRegisterCallLuaMethod((ECallLuaMethodType)type);

    // ----- server, time and file queries -----

    public static int GetCurActiveGatewayID() => ServerManager.instance.activeGatewayID;

    public static int GetServerTime() => (int)NativeTime.GetInstance().server_time;

    /// <summary>
    /// The stamp is returned as text, formatted independently of the device's culture.
    /// </summary>
    public static string GetCurTimeStamp() => CommonUtilities.TimeStamp().ToString(CultureInfo.InvariantCulture);

    public static string GetCurTime() => CommonUtilities.GetCurTime().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The answer keeps its leading dot: "a/b.lua" gives ".lua", and a name without an extension
    /// gives an empty string.
    /// </summary>
    public static string GetFileExtension(string? filePath) => string.IsNullOrEmpty(filePath) ? string.Empty : Path.GetExtension(filePath);

    public static string GetFileName(string? filePath) => string.IsNullOrEmpty(filePath) ? string.Empty : Path.GetFileName(filePath);

    /// <summary>
    /// Only the last extension is removed, so "a/b.tar.gz" gives "b.tar".
    /// </summary>
    public static string GetFileNameWithoutExtension(string? filePath) => string.IsNullOrEmpty(filePath) ? string.Empty : Path.GetFileNameWithoutExtension(filePath);

    /// <summary>The file's length in bytes; a path that names no file is an error the script sees.</summary>
    public static uint GetFileLength(string? filePath)
    {
        // A null or empty path answers 0 without an error, unlike a path to a missing file, which
        // throws below.
        if (string.IsNullOrEmpty(filePath))
        {
            return 0;
        }

        var info = new FileInfo(filePath);
        // Exists is false for a directory too, so a directory path also throws. The message
        // carries only the last part of the path, not the folders before it.
        return info.Exists ? (uint)info.Length : throw new LuaScriptException("GetFileLength: no file at " + Path.GetFileName(filePath));
    }
}
