/*
 * Connects the game to MiniUpdateController and keeps what the loading screen needs to show a
 * forced download. Init comes first, as it gives the controller its addresses and stores the
 * callback that StartMiniUpdate answers. Two pairs of read settings, normal and maximum, are kept
 * here and copied into HttpDownloadFile when a forced download begins or ends. While a forced
 * state is set, DoUpdate redraws the progress at intervals, from the controller's totals or from a
 * given list. Most entry points do nothing unless the install is partial, so a full one needs no
 * controller.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>Which forced download the loading screen shows.</summary>
public enum EMiniForceUpdateState
{
    /// <summary>
    /// No forced download is shown, and DoUpdate returns at once.
    /// </summary>
    EMiniForceUpdate_None = 0,
    /// <summary>
    /// Everything still missing: progress comes from the controller's totals.
    /// </summary>
    EMiniForceUpdate_All = 1,
    /// <summary>
    /// A given list of bundles: progress is summed over its entries.
    /// </summary>
    EMiniForceUpdate_Res = 2,
}

/// <summary>
/// The updater's half of the partial install's facade: starting and pausing the background download, its
/// settings, forced downloads and their progress on the loading screen. The transfers are
/// <see cref="MiniUpdateController"/>'s.
/// </summary>
public partial class MiniClientManager
{
    /// <summary>Frames between two refreshes of a forced download's progress.</summary>
    public const int ProgressFrames = 30;

    /// <summary>
    /// The normal and maximum pairs are only stored here. The downloader reads its own pair in
    /// HttpDownloadFile, so a change has no effect on transfers until OpenMiniMaxDownloadSet or
    /// RecoverMiniNormalDownloadSet copies it over.
    /// </summary>
    private static readonly Owned<int> s_normalReadStreamSize = UpdateStatics.Own(512);
    private static readonly Owned<int> s_maxReadStreamSize = UpdateStatics.Own(512);
    private static readonly Owned<int> s_normalReadStreamInterval = UpdateStatics.Own(25);
    private static readonly Owned<int> s_maxReadStreamInterval = UpdateStatics.Own(25);
    private static readonly Owned<int> s_tryReDownloadCnt = UpdateStatics.Own(1);
    private static readonly Owned<long> s_needFreeSpaceSize = UpdateStatics.Own(0L);
    private static readonly Owned<bool> s_isCheckLocalSpace = UpdateStatics.Own(true);

    private bool m_IsSelUpdateDirect = true;
    private EMiniForceUpdateState m_MiniForceUpdatedState = EMiniForceUpdateState.EMiniForceUpdate_None;
    /// <summary>
    /// The caller's own list, not a copy; ClearForceDownloadInfo empties it for the caller as well.
    /// </summary>
    private List<BundleInfo?>? m_MiniForceDownloadResList;
    /// <summary>
    /// Bytes of the listed bundles together, the divisor of the progress; zero ends the display.
    /// </summary>
    private uint m_MiniDownloadSize;
    /// <summary>
    /// A format text. A listed download fills it with four values (bundles done, bundles in all,
    /// bytes got, bytes in all), a full one with two (bytes got, bytes in all).
    /// </summary>
    private string m_MiniDownloadTip = string.Empty;
    /// <summary>
    /// Stays registered after a call, so each StartMiniUpdate reports to it again.
    /// </summary>
    private Action<EMiniUpdateType>? m_CheckMiniClientComplete;

    public static int s_NormalReadStreamSize { get => Volatile.Read(ref s_normalReadStreamSize.Value); set => Volatile.Write(ref s_normalReadStreamSize.Value, value); }

    public static int s_MaxReadStreamSize { get => Volatile.Read(ref s_maxReadStreamSize.Value); set => Volatile.Write(ref s_maxReadStreamSize.Value, value); }

    /// <summary>
    /// Counts blocks per frame tick less one: 25 lets 26 blocks through, which at 512 bytes each is
    /// 13312 bytes per tick.
    /// </summary>
    public static int s_NormalReadStreamInterval { get => Volatile.Read(ref s_normalReadStreamInterval.Value); set => Volatile.Write(ref s_normalReadStreamInterval.Value, value); }

    public static int s_MaxReadStreamInterval { get => Volatile.Read(ref s_maxReadStreamInterval.Value); set => Volatile.Write(ref s_maxReadStreamInterval.Value, value); }

    /// <summary>Extra tries of a forced bundle that failed.</summary>
    public static int s_TryReDownloadCnt { get => Volatile.Read(ref s_tryReDownloadCnt.Value); set => Volatile.Write(ref s_tryReDownloadCnt.Value, value); }

    /// <summary>Bytes that must stay free beyond a download.</summary>
    public static long s_NeedFreeSpaceSize { get => Volatile.Read(ref s_needFreeSpaceSize.Value); set => Volatile.Write(ref s_needFreeSpaceSize.Value, value); }

    /// <summary>Whether free storage is checked at all.</summary>
    public static bool s_IsCheckLocalSpace { get => Volatile.Read(ref s_isCheckLocalSpace.Value); set => Volatile.Write(ref s_isCheckLocalSpace.Value, value); }

    /// <summary>Whether the background download runs as soon as the game's initialisation ends.</summary>
    public bool isSelUpdateDirect { get => m_IsSelUpdateDirect; set => m_IsSelUpdateDirect = value; }

    internal EMiniForceUpdateState forceUpdateState => m_MiniForceUpdatedState;

    /// <summary>The bytes of the whole partial list.</summary>
    public uint totalDownloadSize => MiniUpdateController.existing?.totalDownloadSize ?? 0;

    /// <summary>The bytes still to fetch.</summary>
    public uint needDownloadSize => MiniUpdateController.existing?.needDownloadSize ?? 0;

    /// <summary>
    /// Must run before StartMiniUpdate, whose decision otherwise reaches nobody.
    /// </summary>
    public void Init(string resUrl, string localBundleFolder, Action<EMiniUpdateType>? onCheckMiniClientComplete)
    {
        MiniUpdateController.instance.Init(resUrl, localBundleFolder);
        m_CheckMiniClientComplete = onCheckMiniClientComplete;
    }

    /// <summary>Tells the start-up flow the network decision once the ordinary update has compared its lists.</summary>
    public void StartMiniUpdate()
    {
        var state = NetworkReachability.For(UpdateManager.GetInstance().resUpdateUrl);
        Log.Info("CheckMiniUpdate cur internetReachability : " + state.ToString(CultureInfo.InvariantCulture));
        // Only reports; no transfer starts here. A local-area network gives EMiniUpdate_OnlyWifi,
        // any other state EMiniUpdate_ShowSelUI, and the receiver acts on it.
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
        // The scripts are told after the pause has been applied, and get the raw state rather than
        // the decision.
        ScriptCalls.CallMethod("CallMethodFromHost", "OnMiniClientNetStateChange", netState);
    }

    /// <summary>
    /// Drops the controller's answer; ForceDownloadAllRes asks the controller directly because it
    /// needs to know whether the download resumed.
    /// </summary>
    public void PauseUpdate(bool pause)
    {
        if (m_IsMiniClient)
        {
            MiniUpdateController.instance.PauseUpdate(pause);
        }
    }

    /// <summary>
    /// The check comes before the controller is touched, so a full install does not make one just
    /// by calling this.
    /// </summary>
    public void StartupUpdate()
    {
        if (m_IsMiniClient)
        {
            MiniUpdateController.instance.StartupUpdate();
        }
    }

    /// <summary>The device grade's download settings.</summary>
    public void InitSetting(CfgAdapterMiniSetting? mini_setting)
    {
        // Without settings for the device the built-in values stay in force.
        if (mini_setting == null || !m_IsMiniClient)
        {
            return;
        }

        s_NormalReadStreamSize = mini_setting.normal_read_size;
        s_MaxReadStreamSize = mini_setting.max_read_size;
        s_NormalReadStreamInterval = mini_setting.normal_read_cnt;
        s_MaxReadStreamInterval = mini_setting.max_read_cnt;
        // The downloader starts on the normal pair. A forced download has to call
        // OpenMiniMaxDownloadSet after this, or it runs at the normal pace.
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
        // The downloader reads this limit anew after each block, so a transfer already under way
        // changes its pace too.
        HttpDownloadFile.s_MaxReadStreamInterval = s_MaxReadStreamInterval;
    }

    /// <summary>
    /// Undoes OpenMiniMaxDownloadSet from the stored normal pair, not from what the downloader used
    /// before, so settings changed in between are the ones that apply.
    /// </summary>
    public void RecoverMiniNormalDownloadSet()
    {
        HttpDownloadFile.s_MaxReadStreamSize = s_NormalReadStreamSize;
        HttpDownloadFile.s_MaxReadStreamInterval = s_NormalReadStreamInterval;
    }

    public uint GetMiniBundleSizeByPaths(List<string>? miniResList, ref List<BundleInfo?>? miniBundleInfoList)
    {
        // With a full install or no controller the answer is 0 bytes and the caller's list is left
        // as it was.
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

        // With a full install or no controller a bundle counts as present at its whole size, and a
        // null entry as present with 0 bytes, so callers never wait for it.
        size = bundleInfo?.size ?? 0;
        return true;
    }

    /// <summary>Starts fetching everything still missing, shown on the loading screen; false when the download cannot resume.</summary>
    public bool ForceDownloadAllRes(ResUpdateComplete? callback)
    {
        if (!m_IsMiniClient)
        {
            return false;
        }

        var controller = MiniUpdateController.instance;
        // Resuming comes first because it can be refused; then neither the callback nor the
        // settings nor the state has been touched, and the caller's callback will not be called.
        if (!controller.PauseUpdate(false))
        {
            return false;
        }

        controller.onMiniUpdateComplete = callback;
        OpenMiniMaxDownloadSet();
        m_MiniForceUpdatedState = EMiniForceUpdateState.EMiniForceUpdate_All;
        // The list and size of an earlier listed download are not used in this state, only the
        // tip.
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

        // Keeps the caller's list itself, so its later changes show in the progress. A null list
        // or a size of zero is accepted here and ends the display at the next refresh.
        m_MiniForceDownloadResList = forceDownloadResList;
        m_MiniDownloadSize = size;
        m_MiniDownloadTip = miniDownloadTip ?? string.Empty;
        m_MiniForceUpdatedState = EMiniForceUpdateState.EMiniForceUpdate_Res;
        OpenMiniMaxDownloadSet();
    }

    /// <summary>
    /// Ends the display and returns the downloader to its normal pace; it does not pause or cancel
    /// any transfer.
    /// </summary>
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
        // The state is tested first, so frames without a forced download cost almost nothing.
        // Otherwise one frame in 30 redraws, about twice a second at 60 frames per second.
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
            // Dropping the state keeps DoUpdate from coming back here.
            m_MiniForceUpdatedState = EMiniForceUpdateState.EMiniForceUpdate_None;
            return;
        }

        float progress;
        string text;
        if (m_MiniForceUpdatedState == EMiniForceUpdateState.EMiniForceUpdate_Res)
        {
            // Without a list or a size there is nothing to divide by, so the display ends and its
            // text is cleared. The downloader's settings are left for ClearForceDownloadInfo to
            // restore.
            if (m_MiniForceDownloadResList == null || m_MiniDownloadSize == 0)
            {
                m_MiniForceUpdatedState = EMiniForceUpdateState.EMiniForceUpdate_None;
                UILoadingPanel.SetLoadingText(string.Empty);
                return;
            }

            var done = 0;
            // Wider than the 32-bit sizes it adds up, so a long list cannot wrap the sum.
            ulong got = 0;
            foreach (var entry in m_MiniForceDownloadResList)
            {
                if (entry == null)
                {
                    // An empty entry counts as done with no bytes; otherwise the count could never
                    // reach the length of the list.
                    done++;
                    continue;
                }

                if (IsMiniBundleDownloaded(entry, out var bytes))
                {
                    done++;
                }

                // Added whether or not the bundle is finished, so the bar follows the bytes
                // reported and not just whole bundles.
                got += bytes;
            }

            // Held to the announced size, which keeps the bar at or below 1 and makes the cast
            // fit: 1200 bytes reported of 1000 show as 1000.
            var shown = (uint)Math.Min(got, m_MiniDownloadSize);
            progress = (float)shown / m_MiniDownloadSize;
            text = FormatTip(m_MiniDownloadTip, done, m_MiniForceDownloadResList.Count,
                CommonUtilities.SizeConvert2Str(shown), CommonUtilities.SizeConvert2Str(m_MiniDownloadSize));
        }
        else
        {
            var total = totalDownloadSize;
            // What is fetched is the total less what is missing: 1000 less 250 gives 750, shown as
            // 0.75. The upper bound keeps the share from passing 1.
            var fetched = Math.Min(unchecked(total - needDownloadSize), total);
            // A total of zero, which is also the answer when there is no controller, shows a full
            // bar instead of dividing by zero.
            progress = total == 0 ? 1f : (float)fetched / total;
            text = FormatTip(m_MiniDownloadTip, CommonUtilities.SizeConvert2Str(fetched), CommonUtilities.SizeConvert2Str(total));
        }

        UILoadingPanel.SetProgress(progress);
        UILoadingPanel.SetLoadingText(text);
    }

    private static string FormatTip(string tip, params object[] values) => UpdateFiles.Format(tip, values);

    /// <summary>
    /// The checks' transfers, as the controller's: a call that needs the download running makes the controller, a
    /// call that only asks or cancels uses the one there is.
    /// </summary>
    internal sealed class Downloads : IMiniClientDownloads
    {
        // Runs before any type of the client is used, so the checks never see a partial install without its transfers.
        [ModuleInitializer]
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries",
            Justification = "The updater fills the checks' port before any check can run, whoever runs it first.")]
        internal static void Install() => downloads = new Downloads();

        public void RaiseResPriority(string? path) => MiniUpdateController.instance.RaiseResPriority(path);

        public void ForceDownloadRes(string? path) => MiniUpdateController.instance.ForceDownloadRes(path);

        public long RegisterResUpdateDel(List<string> paths, ResUpdateComplete? callback, object?[]? args) =>
            MiniUpdateController.instance.RegisterResUpdateDel(paths, callback, args);

        /// <summary>
        /// Without a controller nothing can have been registered, so there is nothing to remove.
        /// </summary>
        public void UnRegisterResUpdateDel(long uID) => MiniUpdateController.existing?.UnRegisterResUpdateDel(uID);

        /// <summary>
        /// No controller means no transfers are running, which is reported as paused.
        /// </summary>
        public bool IsPauseUpdate() => MiniUpdateController.existing?.IsPauseUpdate() ?? true;

        public uint GetMiniBundleSizeByPaths(List<string>? paths) => MiniUpdateController.existing?.GetMiniBundleSizeByPaths(paths) ?? 0;

        /// <summary>
        /// Goes through instance although it only asks, so a space check may be the call that makes
        /// the controller.
        /// </summary>
        public bool CheckLocalSpaceEnough(uint size, bool resetSize) => MiniUpdateController.instance.CheckLocalSpaceEnough(size, resetSize);
    }
}
