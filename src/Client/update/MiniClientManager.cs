using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>Which forced download the loading screen shows.</summary>
public enum EMiniForceUpdateState
{
    EMiniForceUpdate_None = 0,
    EMiniForceUpdate_All = 1,
    EMiniForceUpdate_Res = 2,
}

/// <summary>A wait's callback: whether every awaited bundle arrived, and the caller's own values handed back.</summary>
public delegate void ResUpdateComplete(bool isSuccess, object?[]? args);

/// <summary>
/// The partial install's facade: whether the install is partial, whether the bundles behind a resource are here
/// (with their manifest dependencies when asked), raising or forcing missing ones, waits for bundles, pausing the
/// background download, free storage, and the loading screen's progress of a forced download. On a complete
/// install every presence check answers "present", every request does nothing and a wait answers -1. The
/// transfers are <see cref="MiniUpdateController"/>'s.
/// </summary>
public class MiniClientManager : BaseSingle<MiniClientManager>
{
    public const string MiniClientKey = "MiniClient";

    /// <summary>Frames between two refreshes of a forced download's progress.</summary>
    public const int ProgressFrames = 30;

    private static readonly Owned<int> s_normalReadStreamSize = UpdateStatics.Own(512);
    private static readonly Owned<int> s_maxReadStreamSize = UpdateStatics.Own(512);
    private static readonly Owned<int> s_normalReadStreamInterval = UpdateStatics.Own(25);
    private static readonly Owned<int> s_maxReadStreamInterval = UpdateStatics.Own(25);
    private static readonly Owned<int> s_tryReDownloadCnt = UpdateStatics.Own(1);
    private static readonly Owned<long> s_needFreeSpaceSize = UpdateStatics.Own(0L);
    private static readonly Owned<bool> s_forceDownloadSceneRes = UpdateStatics.Own(true);
    private static readonly Owned<bool> s_forceDownloadUIRes = UpdateStatics.Own(true);
    private static readonly Owned<bool> s_isCheckLocalSpace = UpdateStatics.Own(true);

    private bool m_IsMiniClient = true;
    private bool m_IsSelUpdateDirect = true;
    private EMiniForceUpdateState m_MiniForceUpdatedState = EMiniForceUpdateState.EMiniForceUpdate_None;
    private List<BundleInfo?>? m_MiniForceDownloadResList;
    private uint m_MiniDownloadSize;
    private string m_MiniDownloadTip = string.Empty;
    private Action<EMiniUpdateType>? m_CheckMiniClientComplete;

    public static int s_NormalReadStreamSize { get => Volatile.Read(ref s_normalReadStreamSize.Value); set => Volatile.Write(ref s_normalReadStreamSize.Value, value); }

    public static int s_MaxReadStreamSize { get => Volatile.Read(ref s_maxReadStreamSize.Value); set => Volatile.Write(ref s_maxReadStreamSize.Value, value); }

    public static int s_NormalReadStreamInterval { get => Volatile.Read(ref s_normalReadStreamInterval.Value); set => Volatile.Write(ref s_normalReadStreamInterval.Value, value); }

    public static int s_MaxReadStreamInterval { get => Volatile.Read(ref s_maxReadStreamInterval.Value); set => Volatile.Write(ref s_maxReadStreamInterval.Value, value); }

    /// <summary>Extra tries of a forced bundle that failed.</summary>
    public static int s_TryReDownloadCnt { get => Volatile.Read(ref s_tryReDownloadCnt.Value); set => Volatile.Write(ref s_tryReDownloadCnt.Value, value); }

    /// <summary>Bytes that must stay free beyond a download.</summary>
    public static long s_NeedFreeSpaceSize { get => Volatile.Read(ref s_needFreeSpaceSize.Value); set => Volatile.Write(ref s_needFreeSpaceSize.Value, value); }

    /// <summary>A scene switch forces its missing bundles (false: raises their priority).</summary>
    public static bool s_ForceDownloadSceneRes { get => s_forceDownloadSceneRes.Value; set => s_forceDownloadSceneRes.Value = value; }

    /// <summary>A panel whose bundles are missing forces them (false: raises their priority).</summary>
    public static bool s_ForceDownloadUIRes { get => s_forceDownloadUIRes.Value; set => s_forceDownloadUIRes.Value = value; }

    /// <summary>Whether free storage is checked at all.</summary>
    public static bool s_IsCheckLocalSpace { get => Volatile.Read(ref s_isCheckLocalSpace.Value); set => Volatile.Write(ref s_isCheckLocalSpace.Value, value); }

    /// <summary>Whether the install is partial; true until the update control says otherwise.</summary>
    public bool isMiniClient => m_IsMiniClient;

    /// <summary>Whether the background download runs as soon as the game's initialisation ends.</summary>
    public bool isSelUpdateDirect { get => m_IsSelUpdateDirect; set => m_IsSelUpdateDirect = value; }

    internal EMiniForceUpdateState forceUpdateState => m_MiniForceUpdatedState;

    /// <summary>The bytes of the whole partial list.</summary>
    public uint totalDownloadSize => MiniUpdateController.existing?.totalDownloadSize ?? 0;

    /// <summary>The bytes still to fetch.</summary>
    public uint needDownloadSize => MiniUpdateController.existing?.needDownloadSize ?? 0;

    public override void OnInit() => isInited = true;

    /// <summary>Decides the install kind when the update control is read: partial only while the control allows it.</summary>
    public void SetMiniClientInfo(bool enableMini, bool lowCloseMini)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SetMiniClientInfo enableMini:{0} lowCloseMini:{1}", enableMini, lowCloseMini));
        if (!enableMini)
        {
            m_IsMiniClient = false;
            return;
        }

        if (Prefs.HasKey(MiniClientKey))
        {
            m_IsMiniClient = Prefs.GetInt(MiniClientKey, 1) == 1;
            return;
        }

        SetMiniClientState(true);
    }

    /// <summary>Sets and stores the install kind; a complete install never turns partial again through this.</summary>
    public void SetMiniClientState(bool isMiniClient)
    {
        Log.Info("SetMiniClientState : " + isMiniClient);
        if (!m_IsMiniClient)
        {
            return;
        }

        m_IsMiniClient = isMiniClient;
        Prefs.SetInt(MiniClientKey, isMiniClient ? 1 : 0);
        Prefs.Save();
    }

    public void Init(string resUrl, string localBundleFolder, Action<EMiniUpdateType>? onCheckMiniClientComplete)
    {
        MiniUpdateController.instance.Init(resUrl, localBundleFolder);
        m_CheckMiniClientComplete = onCheckMiniClientComplete;
    }

    /// <summary>Tells the start-up flow the network decision once the ordinary update has compared its lists.</summary>
    public void StartMiniUpdate()
    {
        var state = NetworkReachability.Current;
        Log.Info("CheckMiniUpdate cur internetReachability : " + state.ToString(CultureInfo.InvariantCulture));
        m_CheckMiniClientComplete?.Invoke(state == NetworkReachability.LocalArea ? EMiniUpdateType.EMiniUpdate_OnlyWifi : EMiniUpdateType.EMiniUpdate_ShowSelUI);
    }

    /// <summary>The network rule: a local-area network runs the background download, anything else pauses it.</summary>
    public void OnNetStateChange(int netState)
    {
        if (!m_IsMiniClient)
        {
            return;
        }

        Log.Info("OnNetStateChange : " + netState.ToString(CultureInfo.InvariantCulture));
        PauseUpdate(netState != NetworkReachability.LocalArea);
        ScriptCalls.CallMethod("CallMethodFromHost", "OnMiniClientNetStateChange", netState);
    }

    public void PauseUpdate(bool pause)
    {
        if (m_IsMiniClient)
        {
            MiniUpdateController.instance.PauseUpdate(pause);
        }
    }

    public void StartupUpdate()
    {
        if (m_IsMiniClient)
        {
            MiniUpdateController.instance.StartupUpdate();
        }
    }

    public bool IsPauseUpdate() => !m_IsMiniClient || (MiniUpdateController.existing?.IsPauseUpdate() ?? true);

    /// <summary>The device grade's download settings.</summary>
    public void InitSetting(CfgAdapterMiniSetting? mini_setting)
    {
        if (mini_setting == null || !m_IsMiniClient)
        {
            return;
        }

        s_NormalReadStreamSize = mini_setting.normal_read_size;
        s_MaxReadStreamSize = mini_setting.max_read_size;
        s_NormalReadStreamInterval = mini_setting.normal_read_cnt;
        s_MaxReadStreamInterval = mini_setting.max_read_cnt;
        HttpDownloadFile.s_MaxReadStreamSize = mini_setting.normal_read_size;
        HttpDownloadFile.s_MaxReadStreamInterval = mini_setting.normal_read_cnt;
        MiniUpdateController.s_DownloadSaveCount = mini_setting.down_save_cnt;
        MiniUpdateController.s_DownloadSaveSize = mini_setting.down_save_size;
        MiniUpdateController.s_CheckNetInterval = mini_setting.check_net_interval;
        Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "mini client s_normal_read_size = {0}, s_normal_read_interval = {1}, s_max_read_size = {2}, s_max_read_interval = {3} s_download_save_cnt = {4} s_download_save_size = {5}",
            s_NormalReadStreamSize,
            s_NormalReadStreamInterval,
            s_MaxReadStreamSize,
            s_MaxReadStreamInterval,
            MiniUpdateController.s_DownloadSaveCount,
            MiniUpdateController.s_DownloadSaveSize));
    }

    /// <summary>The downloader reads in the larger blocks while a forced download shows.</summary>
    public void OpenMiniMaxDownloadSet()
    {
        HttpDownloadFile.s_MaxReadStreamSize = s_MaxReadStreamSize;
        HttpDownloadFile.s_MaxReadStreamInterval = s_MaxReadStreamInterval;
    }

    public void RecoverMiniNormalDownloadSet()
    {
        HttpDownloadFile.s_MaxReadStreamSize = s_NormalReadStreamSize;
        HttpDownloadFile.s_MaxReadStreamInterval = s_NormalReadStreamInterval;
    }

    public bool CheckResExistByName(string? bundleName, EBundleType bundleType, ref List<string>? miniResList, bool checkDep)
    {
        if (!m_IsMiniClient || string.IsNullOrEmpty(bundleName))
        {
            return true;
        }

        return CheckResExistByPath(ResourceProcessor.instance.GetResPath(bundleName, bundleType), ref miniResList, checkDep);
    }

    /// <summary>
    /// Whether a bundle (and, when asked, every bundle it depends on) is here, downloaded or packaged. Every absent
    /// one is listed once in <paramref name="miniResList"/>, made when null.
    /// </summary>
    public bool CheckResExistByPath(string? resPath, ref List<string>? miniResList, bool checkDep)
    {
        if (!m_IsMiniClient || string.IsNullOrEmpty(resPath))
        {
            return true;
        }

        var present = CheckOne(resPath, ref miniResList);
        if (checkDep && ResourceProcessor.existing?.GetAllDependencies(resPath) is { } dependencies)
        {
            foreach (var dependency in dependencies)
            {
                if (!string.IsNullOrEmpty(dependency))
                {
                    present &= CheckOne(dependency, ref miniResList);
                }
            }
        }

        return present;
    }

    /// <summary>The same into a list the caller already has (or none, to ask only).</summary>
    public bool CheckResExistByPath(string? resPath, List<string>? missingList, bool checkDep)
    {
        var list = missingList;
        return CheckResExistByPath(resPath, ref list, checkDep);
    }

    /// <summary>Whether every path is here (no dependencies); each absent path is listed once.</summary>
    public bool CheckAllResExistByPaths(IEnumerable<string?>? resPaths, ref List<string>? miniResList)
    {
        if (!m_IsMiniClient || resPaths == null)
        {
            return true;
        }

        var present = true;
        foreach (var path in resPaths)
        {
            if (!string.IsNullOrEmpty(path))
            {
                present &= CheckOne(path, ref miniResList);
            }
        }

        return present;
    }

    /// <summary>Puts each path at the front of the background download in turn, so the last one is fetched first.</summary>
    public void RaiseResPriority(IEnumerable<string?>? resPathList)
    {
        if (!m_IsMiniClient || resPathList == null)
        {
            return;
        }

        var controller = MiniUpdateController.instance;
        foreach (var path in resPathList)
        {
            controller.RaiseResPriority(path);
        }
    }

    /// <summary>Forces each path, at the front of the forced downloads in turn.</summary>
    public void ForceDownloadRes(IEnumerable<string?>? resPathList)
    {
        if (!m_IsMiniClient || resPathList == null)
        {
            return;
        }

        var controller = MiniUpdateController.instance;
        foreach (var path in resPathList)
        {
            controller.ForceDownloadRes(path);
        }
    }

    /// <summary>A wait for the pending bundles among the paths; -1 on a complete install, without a list, or when nothing is pending.</summary>
    public long RegisterResUpdateDel(List<string>? resPathList, ResUpdateComplete? callback, object?[]? args)
    {
        if (!m_IsMiniClient || resPathList == null)
        {
            return -1;
        }

        return MiniUpdateController.instance.RegisterResUpdateDel(resPathList, callback, args);
    }

    public void UnRegisterResUpdateDel(long uID)
    {
        if (m_IsMiniClient && uID >= 0)
        {
            MiniUpdateController.existing?.UnRegisterResUpdateDel(uID);
        }
    }

    public uint GetMiniBundleSizeByPaths(List<string>? miniResList) =>
        m_IsMiniClient ? MiniUpdateController.existing?.GetMiniBundleSizeByPaths(miniResList) ?? 0 : 0;

    public uint GetMiniBundleSizeByPaths(List<string>? miniResList, ref List<BundleInfo?>? miniBundleInfoList)
    {
        if (!m_IsMiniClient || MiniUpdateController.existing is not { } controller)
        {
            return 0;
        }

        return controller.GetMiniBundleSizeByPaths(miniResList, ref miniBundleInfoList);
    }

    public bool IsMiniBundleDownloaded(BundleInfo? bundleInfo, out uint size)
    {
        if (m_IsMiniClient && MiniUpdateController.existing is { } controller)
        {
            return controller.IsMiniBundleDownloaded(bundleInfo, out size);
        }

        size = bundleInfo?.size ?? 0;
        return true;
    }

    /// <summary>Whether <paramref name="size"/> bytes fit with the configured space to spare.</summary>
    public bool CheckLocalSpaceEnough(uint size, bool resetSize) =>
        !m_IsMiniClient || MiniUpdateController.instance.CheckLocalSpaceEnough(size, resetSize);

    /// <summary>Starts fetching everything still missing, shown on the loading screen; false when the download cannot resume.</summary>
    public bool ForceDownloadAllRes(ResUpdateComplete? callback)
    {
        if (!m_IsMiniClient)
        {
            return false;
        }

        var controller = MiniUpdateController.instance;
        if (!controller.PauseUpdate(false))
        {
            return false;
        }

        controller.onMiniUpdateComplete = callback;
        OpenMiniMaxDownloadSet();
        m_MiniForceUpdatedState = EMiniForceUpdateState.EMiniForceUpdate_All;
        m_MiniDownloadTip = MiniClientResManager.GetInstance().miniDownloadAllTip;
        return true;
    }

    /// <summary>Shows a forced download of listed bundles on the loading screen (the forcing is the caller's).</summary>
    public void SetForceDownloadInfo(List<BundleInfo?>? forceDownloadResList, uint size, string? miniDownloadTip)
    {
        if (!m_IsMiniClient)
        {
            return;
        }

        m_MiniForceDownloadResList = forceDownloadResList;
        m_MiniDownloadSize = size;
        m_MiniDownloadTip = miniDownloadTip ?? string.Empty;
        m_MiniForceUpdatedState = EMiniForceUpdateState.EMiniForceUpdate_Res;
        OpenMiniMaxDownloadSet();
    }

    public void ClearForceDownloadInfo()
    {
        if (!m_IsMiniClient)
        {
            return;
        }

        m_MiniForceUpdatedState = EMiniForceUpdateState.EMiniForceUpdate_None;
        m_MiniForceDownloadResList?.Clear();
        m_MiniDownloadSize = 0;
        m_MiniDownloadTip = string.Empty;
        RecoverMiniNormalDownloadSet();
    }

    public override void Clear() => ClearForceDownloadInfo();

    public override void DoUpdate(float deltaTime)
    {
        if (m_MiniForceUpdatedState == EMiniForceUpdateState.EMiniForceUpdate_None || Time.FrameCount % ProgressFrames != 0)
        {
            return;
        }

        ShowForceDownloadProgress();
    }

    /// <summary>The forced download's progress on the loading screen.</summary>
    internal void ShowForceDownloadProgress()
    {
        if (!m_IsMiniClient)
        {
            m_MiniForceUpdatedState = EMiniForceUpdateState.EMiniForceUpdate_None;
            return;
        }

        float progress;
        string text;
        if (m_MiniForceUpdatedState == EMiniForceUpdateState.EMiniForceUpdate_Res)
        {
            if (m_MiniForceDownloadResList == null || m_MiniDownloadSize == 0)
            {
                m_MiniForceUpdatedState = EMiniForceUpdateState.EMiniForceUpdate_None;
                UILoadingPanel.SetLoadingText(string.Empty);
                return;
            }

            var done = 0;
            ulong got = 0;
            foreach (var entry in m_MiniForceDownloadResList)
            {
                if (entry == null)
                {
                    done++;
                    continue;
                }

                if (IsMiniBundleDownloaded(entry, out var bytes))
                {
                    done++;
                }

                got += bytes;
            }

            var shown = (uint)Math.Min(got, m_MiniDownloadSize);
            progress = (float)shown / m_MiniDownloadSize;
            text = FormatTip(m_MiniDownloadTip, done, m_MiniForceDownloadResList.Count,
                CommonUtilities.SizeConvert2Str(shown), CommonUtilities.SizeConvert2Str(m_MiniDownloadSize));
        }
        else
        {
            var total = totalDownloadSize;
            var fetched = Math.Min(unchecked(total - needDownloadSize), total);
            progress = total == 0 ? 1f : (float)fetched / total;
            text = FormatTip(m_MiniDownloadTip, CommonUtilities.SizeConvert2Str(fetched), CommonUtilities.SizeConvert2Str(total));
        }

        UILoadingPanel.SetProgress(progress);
        UILoadingPanel.SetLoadingText(text);
    }

    private static string FormatTip(string tip, params object[] values) => UpdateFiles.Format(tip, values);

    private static bool CheckOne(string path, ref List<string>? miniResList)
    {
        if (!string.IsNullOrEmpty(Tovrin.Common.Resource.ResourcePath.GetBundleResPath(path)))
        {
            return true;
        }

        miniResList ??= [];
        if (!miniResList.Contains(path))
        {
            miniResList.Add(path);
        }

        return false;
    }
}
