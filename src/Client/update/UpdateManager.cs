using System.Globalization;
using System.Text.Json;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Net;

public enum EAppUpdateType
{
    EAppUpdate_None = 0,
    EAppUpdate_Recommend = 1,
    EAppUpdate_Force = 2,
}

/// <summary>The update screens: tips on the loading screen and the update dialogs.</summary>
public enum EUpdateType
{
    EUpdate_Install = 1,
    EUpdate_RecommendUpdate = 2,
    EUpdate_ForceUpdate = 3,
    EUpdate_App = 4,
    EUpdate_AppFailed = 5,
    EUpdate_CheckResUpdate = 6,
    EUpdate_CheckResComplete = 7,
    EUpdate_UpdateRes = 8,
    EUpdate_SpaceNotEnough = 9,
    EUpdate_ResSizeWarn = 10,
    EUpdate_ResFailed = 11,
    EUpdate_End = 12,
    EUpdate_MiniSel = 13,
    EUpdate_MiniSpaceNotEnough = 14,
    EUpdate_CommonSingle = 15,
    EUpdate_CommonMulti = 16,
    EUpdate_RecommendInstall = 17,
    EUpdate_DownLoadObb = 18,
}

/// <summary>The keys of the update screens' text table; a key is the value's name.</summary>
public enum ESystemTextType
{
    ESystemText_Install = 0,
    ESystemText_UpdateAppTitle = 1,
    ESystemText_UpdateDesc = 2,
    ESystemText_UpdateAppSize = 3,
    ESystemText_UpdateApp = 4,
    ESystemText_UpdateAppFailed = 5,
    ESystemText_UpdateTitle = 6,
    ESystemText_Update = 7,
    ESystemText_Cancel = 8,
    ESystemText_Continue = 9,
    ESystemText_Exit = 10,
    ESystemText_UpdateRes = 11,
    ESystemText_CheckResUpdate = 12,
    ESystemText_CheckResComplete = 13,
    ESystemText_FileListTimeout = 14,
    ESystemText_FileListDownloadError = 15,
    ESystemText_FileListLoadError = 16,
    ESystemText_NetworkError = 17,
    ESystemText_SpaceNotEnough = 18,
    ESystemText_ResSizeWarn = 19,
    ESystemText_UpdateFailed = 20,
    ESystemText_LocalInit = 21,
    ESystemText_MiniUpdateTitle = 22,
    ESystemText_MiniUpdateWarn = 23,
    ESystemText_MiniUpdate = 24,
    ESystemText_MiniPause = 25,
    ESystemText_InstallAppTitle = 26,
    ESystemText_InstallDesc = 27,
    ESystemText_InstallOK = 28,
    ESystemText_ObbTitle = 29,
    ESystemText_ObbDesc = 30,
    ESystemText_ContentNotTrusted = 31,
}

/// <summary>
/// The update control ("update_control.xml", fetched by the service configuration) and every question the update
/// flows ask of it: application update or not, the resource version and address, the channel's addresses,
/// switches and limits. Besides: the device report, the local bundle list file, the free-space test, and the
/// update screens, the one place the update flows show anything.
/// </summary>
public class UpdateManager : BaseSingle<UpdateManager>
{
    /// <summary>Result codes of content updates (-1 to -5 and -9 the start-up update, -6 to -8 the partial install's list).</summary>
    public static class ErrorMsgCodeDefine
    {
        public const int ERR_DOWNLOAD_FILELIST_TIMEOUT = -1;
        public const int ERR_DOWNLOAD_FILELIST = -2;
        public const int ERR_LOAD_FILELIST = -3;
        public const int ERR_DOWNLOAD_RES = -4;
        public const int ERR_DOWNLOAD_NETWORK = -5;
        public const int ERR_DOWNLOAD_FILELIST1_TIMEOUT = -6;
        public const int ERR_DOWNLOAD_FILELIST1 = -7;
        public const int ERR_LOAD_FILELIST1 = -8;

        /// <summary>The server's list came without a signature that vouches for it: nothing it names is installed.</summary>
        public const int ERR_CONTENT_NOT_TRUSTED = -9;
    }

    /// <summary>Bytes that must stay free beyond a download.</summary>
    public const long ReservedFreeSpace = 209715200;

    public const string SystemStaticStringName = "system_static_string";

    private const string PlatformKey = CfgUpdateConfig.PlatformKey;

    private CfgUpdateConfig? m_CfgUpdateConfig;
    private string m_ResUpdateUrl = string.Empty;
    private Dictionary<string, string>? m_SystemStaticStrings;

    /// <summary>The update control last loaded; null until one loads.</summary>
    public CfgUpdateConfig? updateConfig => m_CfgUpdateConfig;

    /// <summary>The last update screen asked for, whether or not a screen was there to show it.</summary>
    internal EUpdateType? shownInfo { get; private set; }

    public override void OnInit() => isInited = true;

    // ---- Update control ------------------------------------------------------------------------------------

    /// <summary>Maps an update-control text onto its record; false (record cleared) when empty or unmappable.</summary>
    public bool LoadUpdateConfig(string? cfgText)
    {
        if (TryLoadUpdateConfig(cfgText, out var reason))
        {
            return true;
        }

        if (!string.IsNullOrEmpty(cfgText))
        {
            Log.Error("Load update_control.xml failed ! " + reason);
        }

        return false;
    }

    /// <summary>Loads an update-control text as <see cref="LoadUpdateConfig"/> does, handing back why it does not load instead of logging it.</summary>
    internal bool TryLoadUpdateConfig(string? cfgText, out string reason)
    {
        m_CfgUpdateConfig = null;
        if (!XmlRecordMapper.TryMap<CfgUpdateConfig>(cfgText, out var config, out reason))
        {
            return false;
        }

        m_CfgUpdateConfig = config;
        var control = config.version_control;
        MiniClientManager.GetInstance().SetMiniClientInfo(control?.enable_mini ?? false, control?.close_mini ?? false);
        return true;
    }

    public CfgPlatformInfo? GetCurCfgPlatformInfo()
    {
        if (m_CfgUpdateConfig?.platform == null)
        {
            return null;
        }

        foreach (var platform in m_CfgUpdateConfig.platform)
        {
            if (platform != null && platform.key == PlatformKey)
            {
                return platform;
            }
        }

        return null;
    }

    /// <summary>
    /// The channel's entry, else the last "default" entry. A default entry's update address with "{0}" is filled
    /// with the channel id in the record itself, once, so every later call sees the finished address.
    /// </summary>
    public CfgChannelInfo? GetCfgChannelInfo(string? channelKey)
    {
        var platform = GetCurCfgPlatformInfo();
        if (platform?.channel == null)
        {
            return null;
        }

        CfgChannelInfo? fallback = null;
        foreach (var channel in platform.channel)
        {
            if (channel == null)
            {
                continue;
            }

            if (channel.key == CfgPlatformInfo.DefaultChannelKey)
            {
                fallback = channel;
            }

            if (channel.key == channelKey)
            {
                return channel;
            }
        }

        if (fallback != null && !string.IsNullOrEmpty(fallback.update_url) && fallback.update_url.Contains("{0}", StringComparison.Ordinal))
        {
            fallback.update_url = fallback.update_url.Replace("{0}", channelKey ?? string.Empty, StringComparison.Ordinal);
        }

        return fallback;
    }

    /// <summary>The current channel's entry; none without a channel configuration.</summary>
    private CfgChannelInfo? CurrentChannel => ServerManager.adIDConfig is { } channel ? GetCfgChannelInfo(channel.CHID) : null;

    public int GetChannelLatestVersion(CfgChannelInfo? entry)
    {
        if (m_CfgUpdateConfig == null)
        {
            return 0;
        }

        var latest = m_CfgUpdateConfig.version_control?.latest_version ?? 0;
        return entry != null && entry.client_version > latest ? entry.client_version : latest;
    }

    public int GetChannelRealLatestVersion(CfgChannelInfo? entry)
    {
        if (m_CfgUpdateConfig == null)
        {
            return 0;
        }

        var latest = m_CfgUpdateConfig.version_control?.real_latest_version ?? 0;
        return entry != null && entry.latest_version > latest ? entry.latest_version : latest;
    }

    public int GetLatestVersion() => GetChannelLatestVersion(CurrentChannel);

    public int GetRealLatestVersion() => GetChannelRealLatestVersion(CurrentChannel);

    public int GetUpdateAppVersion() => CurrentChannel?.client_version ?? 0;

    public int GetClientResVersion(int clientVersion)
    {
        foreach (var info in m_CfgUpdateConfig?.version_control?.version ?? [])
        {
            if (info != null && info.client_version == clientVersion)
            {
                return info.res_version;
            }
        }

        return 0;
    }

    public int GetSpecailServerResVersion(int gatewayID)
    {
        foreach (var info in m_CfgUpdateConfig?.special_server ?? [])
        {
            if (info != null && info.gw_id == gatewayID)
            {
                return info.res_version;
            }
        }

        return 0;
    }

    /// <summary>The resource version of this app on the selected server: its gateway's own, else the app version's.</summary>
    public int GetResVersion()
    {
        if (m_CfgUpdateConfig == null || ServerManager.resVersion == null)
        {
            return 0;
        }

        var appVersion = ServerManager.resVersion.AppVersionInt;
        var gateway = ServerManager.instance.activeGatewayID;
        var res = GetSpecailServerResVersion(gateway);
        if (res <= 0)
        {
            res = GetClientResVersion(appVersion);
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "GetResVersion appVersionInt : {0}, activeGatewayID : {1}  resVersion:{2}", appVersion, gateway, res));
        return res;
    }

    /// <summary>The base address of this run's content version: the version control's address, a "/", the version. Worked out once.</summary>
    public string resUpdateUrl
    {
        get
        {
            if (m_ResUpdateUrl.Length > 0)
            {
                return m_ResUpdateUrl;
            }

            if (m_CfgUpdateConfig?.version_control is not { } control)
            {
                return string.Empty;
            }

            var url = control.res_url ?? string.Empty;
            if (url.Length > 0 && !url.EndsWith('/'))
            {
                url += "/";
            }

            m_ResUpdateUrl = url + GetResVersion().ToString(CultureInfo.InvariantCulture);
            return m_ResUpdateUrl;
        }
    }

    /// <summary>Whether the application must (forced) or may (recommended) be updated, with the latest version and the update size.</summary>
    public EAppUpdateType CheckNeedUpdate(out int latestVersion, out int updateSize)
    {
        latestVersion = 0;
        updateSize = 0;
        if (m_CfgUpdateConfig == null || ServerManager.adIDConfig == null || ServerManager.resVersion == null)
        {
            return EAppUpdateType.EAppUpdate_None;
        }

        var appVersion = ServerManager.resVersion.AppVersionInt;
        var entry = GetCfgChannelInfo(ServerManager.adIDConfig.CHID);
        if (entry is { enable_update: false })
        {
            return EAppUpdateType.EAppUpdate_None;
        }

        latestVersion = GetChannelLatestVersion(entry);
        if (appVersion >= latestVersion)
        {
            return EAppUpdateType.EAppUpdate_None;
        }

        if (entry != null)
        {
            updateSize = entry.update_size;
            if (entry.compatible_version > 0 && appVersion < entry.compatible_version)
            {
                return EAppUpdateType.EAppUpdate_Force;
            }
        }

        // Without a resource version of its own the installed application cannot go on.
        return GetClientResVersion(appVersion) < 1 ? EAppUpdateType.EAppUpdate_Force : EAppUpdateType.EAppUpdate_Recommend;
    }

    /// <summary>Whether a newer application package should be fetched in the background, with its version and size.</summary>
    public bool CheckNeedBackgroundUpdate(out int latestVersion, out int updateSize)
    {
        latestVersion = 0;
        updateSize = 0;
        if (m_CfgUpdateConfig == null || ServerManager.adIDConfig == null || ServerManager.resVersion == null)
        {
            return false;
        }

        var appVersion = ServerManager.resVersion.AppVersionInt;
        var entry = GetCfgChannelInfo(ServerManager.adIDConfig.CHID);
        if (entry is { enable_update: false })
        {
            return false;
        }

        latestVersion = GetChannelRealLatestVersion(entry);
        if (appVersion >= latestVersion)
        {
            return false;
        }

        updateSize = entry?.update_size ?? 0;
        return true;
    }

    /// <summary>Whether this app version is listed for examination: in its channel's list, else the version control's.</summary>
    public bool IsShowExamineServer()
    {
        if (ServerManager.resVersion == null)
        {
            return false;
        }

        IEnumerable<int> list = m_CfgUpdateConfig?.version_control?.examine_version ?? [];
        if (CurrentChannel?.examine_version is { Length: > 0 } own)
        {
            list = own;
        }

        return list.Contains(ServerManager.resVersion.AppVersionInt);
    }

    public string GetUpdateAppURL() => CurrentChannel?.update_url ?? string.Empty;

    public bool IsCopyResPreUpdateApp() => CurrentChannel?.copy_res ?? false;

    /// <summary>The channel's notice address, else the platform's default, else "".</summary>
    public string GetNoticeURL() => CurrentChannel?.notice_url is { Length: > 0 } own ? own : GetDefNoticeUrl();

    public string GetDefNoticeUrl() => GetCurCfgPlatformInfo()?.notice_url ?? string.Empty;

    public bool EnableBackgroundUpdateApp() => m_CfgUpdateConfig?.version_control?.enable_update_app ?? false;

    public BundleUpdateMode GetBundleUpdateMode() => (BundleUpdateMode)(m_CfgUpdateConfig?.version_control?.update_mode ?? (int)BundleUpdateMode.Update_MD5);

    /// <summary>MiB above which a download on carrier data asks first.</summary>
    public int GetMoNetDownloadSizeWarn() => m_CfgUpdateConfig?.version_control?.download_size_warn ?? 0;

    public int GetDownloadRetryTimes() => m_CfgUpdateConfig?.version_control?.retry_times ?? 0;

    // ---- Device and files ----------------------------------------------------------------------------------

    /// <summary>Whether <paramref name="size"/> bytes fit with 200 MiB to spare; true when the device gives no figure.</summary>
    public bool IsLocalSpaceEnough(uint size) => IsLocalSpaceEnough((long)size);

    /// <summary>The same for a figure that may exceed 32 bits (a download plus what a partial install still needs).</summary>
    internal bool IsLocalSpaceEnough(long size)
    {
        var free = PluginTool.GetInstallAssetsSDCardSize();
        return free <= 0 || free > size + ReservedFreeSpace;
    }

    /// <summary>Tells the report address about this device and its installed versions; the answer is not read.</summary>
    public void Report2Web()
    {
        var address = ServerManager.srvListSetting?.ZivadaReportUrl;
        if (string.IsNullOrEmpty(address))
        {
            return;
        }

        var url = string.Concat(
            address,
            "?platformKey=", WebAddress.EscapeQueryValue(PlatformKey),
            "&chId=", WebAddress.EscapeQueryValue(ServerManager.adIDConfig?.CHID),
            "&clientVersion=", ClientVersion.clientVersion.ToString(CultureInfo.InvariantCulture),
            "&resVersion=", ClientVersion.resVersion.ToString(CultureInfo.InvariantCulture),
            "&devModel=", WebAddress.EscapeQueryValue(DeviceInfo.deviceModel),
            "&devIdentity=", WebAddress.EscapeQueryValue(DeviceInfo.GetDeviceIdentifier()));
        WebRequestorManager.GetInstance().StartWebRequest(url, null, 5000, false);
    }

    public string localBundleFolder => ResourcePath.persistentBundlePath;

    public string localFileListPath => string.Format(CultureInfo.InvariantCulture, "{0}/{1}.txt", localBundleFolder, ResourceConst.FileListName);

    /// <summary>The local bundle list, or none when the file is missing or unreadable.</summary>
    public FileList? LoadLocalFileList()
    {
        var path = localFileListPath;
        Log.Info("LoadLocalFileList path : " + path);
        if (!File.Exists(path))
        {
            Log.Info("Load local filelist.txt is null!");
            return null;
        }

        try
        {
            return FileList.FromJson(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("LoadLocalFileList failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Writes the local bundle list through a temporary file; a failure keeps the previous file.</summary>
    public void SaveFileList(FileList? list)
    {
        Log.Info("SaveFileList!");
        if (list == null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(localBundleFolder);
            AtomicFile.Write(localFileListPath, System.Text.Encoding.UTF8.GetBytes(FileList.ToJson(list)));
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            Log.Error("SaveFileList failed: " + e.Message);
        }
    }

    public void QuitGame() => Application.Quit();

    // ---- Texts and screens ---------------------------------------------------------------------------------

    /// <summary>The text table of the update screens, read once from the built-in resource; none while it is missing.</summary>
    public Dictionary<string, string>? systemStaticStrings
    {
        get
        {
            if (m_SystemStaticStrings != null)
            {
                return m_SystemStaticStrings;
            }

            var text = BuiltinResources.LoadText(SystemStaticStringName);
            if (text == null)
            {
                return null;
            }

            try
            {
                m_SystemStaticStrings = ParseTextTable(text);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                Log.Error(SystemStaticStringName + " is not a JSON object of texts: " + e.Message);
                m_SystemStaticStrings = [];
            }

            return m_SystemStaticStrings;
        }
    }

    public string GetSystemStaticStrings(string key) =>
        systemStaticStrings is { } table && table.TryGetValue(key, out var text) ? text : string.Empty;

    public string GetSystemStaticStrings(ESystemTextType type) => GetSystemStaticStrings(type.ToString());

    /// <summary>Shows a dialog with an OK and a cancel action (the form most callers use).</summary>
    public void ShowUIInfo(EUpdateType type, Action? okAction, Action? cancelAction) => ShowUIInfo(type, [okAction, cancelAction]);

    /// <summary>
    /// Shows one update screen. Arguments are read by position; one that is absent or of another kind counts as
    /// 0, as no text or as no action. A dialog needs the loading screen and its confirm panel, else nothing shows.
    /// </summary>
    public void ShowUIInfo(EUpdateType type, params object?[]? args)
    {
        if (type is < EUpdateType.EUpdate_Install or > EUpdateType.EUpdate_DownLoadObb)
        {
            return;
        }

        shownInfo = type;
        var a = args ?? [];
        switch (type)
        {
            case EUpdateType.EUpdate_Install:
                Tip(ESystemTextType.ESystemText_Install);
                break;
            case EUpdateType.EUpdate_RecommendUpdate:
                Multi(T(ESystemTextType.ESystemText_UpdateAppTitle), GetUpdateAppDesc(Int(a, 0), Int(a, 1)),
                    T(ESystemTextType.ESystemText_Update), T(ESystemTextType.ESystemText_Continue), Act(a, 2), Act(a, 3));
                break;
            case EUpdateType.EUpdate_ForceUpdate:
                Single(T(ESystemTextType.ESystemText_UpdateAppTitle), GetUpdateAppDesc(Int(a, 0), Int(a, 1)),
                    T(ESystemTextType.ESystemText_Update), Act(a, 2), Act(a, 3));
                break;
            case EUpdateType.EUpdate_App:
                Tip(ESystemTextType.ESystemText_UpdateApp);
                break;
            case EUpdateType.EUpdate_AppFailed:
                Single(T(ESystemTextType.ESystemText_UpdateAppTitle), Format(T(ESystemTextType.ESystemText_UpdateAppFailed), Text(a, 0)),
                    T(ESystemTextType.ESystemText_Exit), Act(a, 1), Act(a, 1));
                break;
            case EUpdateType.EUpdate_CheckResUpdate:
                Tip(ESystemTextType.ESystemText_CheckResUpdate);
                break;
            case EUpdateType.EUpdate_CheckResComplete:
                Tip(ESystemTextType.ESystemText_CheckResComplete);
                break;
            case EUpdateType.EUpdate_UpdateRes:
                Tip(ESystemTextType.ESystemText_UpdateRes);
                break;
            case EUpdateType.EUpdate_SpaceNotEnough:
                Multi(T(ESystemTextType.ESystemText_UpdateTitle), T(ESystemTextType.ESystemText_SpaceNotEnough),
                    T(ESystemTextType.ESystemText_Update), T(ESystemTextType.ESystemText_Exit), Act(a, 0), Act(a, 1));
                break;
            case EUpdateType.EUpdate_ResSizeWarn:
                Multi(T(ESystemTextType.ESystemText_UpdateTitle),
                    Format(T(ESystemTextType.ESystemText_ResSizeWarn), CommonUtilities.SizeConvert2Str(UInt(a, 0))),
                    T(ESystemTextType.ESystemText_Update), T(ESystemTextType.ESystemText_Exit), Act(a, 1), Act(a, 2));
                break;
            case EUpdateType.EUpdate_ResFailed:
                Multi(T(ESystemTextType.ESystemText_UpdateTitle), T(ResFailedText(a.Length > 0 ? Int(a, 0) : 0)),
                    T(ESystemTextType.ESystemText_Continue), T(ESystemTextType.ESystemText_Exit), Act(a, 1), Act(a, 2));
                break;
            case EUpdateType.EUpdate_End:
                Tip(ESystemTextType.ESystemText_LocalInit);
                break;
            case EUpdateType.EUpdate_MiniSel:
                Multi(T(ESystemTextType.ESystemText_MiniUpdateTitle), T(ESystemTextType.ESystemText_MiniUpdateWarn),
                    T(ESystemTextType.ESystemText_MiniUpdate), T(ESystemTextType.ESystemText_MiniPause), Act(a, 0), Act(a, 1));
                break;
            case EUpdateType.EUpdate_MiniSpaceNotEnough:
                Multi(T(ESystemTextType.ESystemText_UpdateTitle), T(ESystemTextType.ESystemText_SpaceNotEnough),
                    T(ESystemTextType.ESystemText_Continue), T(ESystemTextType.ESystemText_Exit), Act(a, 0), Act(a, 1));
                break;
            case EUpdateType.EUpdate_CommonSingle:
                Single(Text(a, 0), Text(a, 1), Text(a, 2), Act(a, 3), Act(a, 4));
                break;
            case EUpdateType.EUpdate_CommonMulti:
                Multi(Text(a, 0), Text(a, 1), Text(a, 2), Text(a, 3), Act(a, 4), Act(a, 5));
                break;
            case EUpdateType.EUpdate_RecommendInstall:
                Multi(T(ESystemTextType.ESystemText_InstallAppTitle),
                    Format(T(ESystemTextType.ESystemText_InstallDesc), ServerManager.AppVersionInt2String(Int(a, 0))),
                    T(ESystemTextType.ESystemText_InstallOK), T(ESystemTextType.ESystemText_Continue), Act(a, 1), Act(a, 2));
                break;
            case EUpdateType.EUpdate_DownLoadObb:
                Multi(T(ESystemTextType.ESystemText_ObbTitle), T(ESystemTextType.ESystemText_ObbDesc),
                    T(ESystemTextType.ESystemText_InstallOK), T(ESystemTextType.ESystemText_Continue), Act(a, 0), Act(a, 1));
                break;
        }
    }

    /// <summary>The update dialog's description: the version and, when known, the size.</summary>
    public string GetUpdateAppDesc(int version, int size)
    {
        var desc = Format(T(ESystemTextType.ESystemText_UpdateDesc), ServerManager.AppVersionInt2String(version));
        if (size > 0)
        {
            desc = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", desc,
                Format(T(ESystemTextType.ESystemText_UpdateAppSize), size.ToString(CultureInfo.InvariantCulture)));
        }

        return desc;
    }

    /// <summary>The progress of a content download: the bar by files, the secondary line by files and bytes.</summary>
    public void ShowDownloadInfo(int downloadedCnt, int totalCnt, uint downloadedSize, uint totalSize)
    {
        UILoadingPanel.SetProgress(totalCnt > 0 ? (float)downloadedCnt / totalCnt : 0f);
        UILoadingPanel.SetViceLoadingText(string.Format(
            CultureInfo.InvariantCulture,
            "({0}/{1})({2}/{3})",
            downloadedCnt,
            totalCnt,
            CommonUtilities.SizeConvert2Str(downloadedSize),
            CommonUtilities.SizeConvert2Str(totalSize)));
    }

    /// <summary>The progress of an application download, by bytes.</summary>
    public void ShowDownloadAppInfo(uint downloadedSize, uint totalSize)
    {
        UILoadingPanel.SetProgress(totalSize > 0 ? (float)((double)downloadedSize / totalSize) : 0f);
        UILoadingPanel.SetViceLoadingText(string.Format(
            CultureInfo.InvariantCulture,
            "{0}/{1}",
            CommonUtilities.SizeConvert2Str(downloadedSize),
            CommonUtilities.SizeConvert2Str(totalSize)));
    }

    internal static Dictionary<string, string> ParseTextTable(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the text table is not a JSON object");
        }

        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.String)
            {
                table[member.Name] = member.Value.GetString()!;
            }
        }

        return table;
    }

    private static ESystemTextType ResFailedText(int code) => code switch
    {
        ErrorMsgCodeDefine.ERR_DOWNLOAD_FILELIST_TIMEOUT => ESystemTextType.ESystemText_FileListTimeout,
        ErrorMsgCodeDefine.ERR_DOWNLOAD_FILELIST => ESystemTextType.ESystemText_FileListDownloadError,
        ErrorMsgCodeDefine.ERR_LOAD_FILELIST => ESystemTextType.ESystemText_FileListLoadError,
        ErrorMsgCodeDefine.ERR_DOWNLOAD_NETWORK => ESystemTextType.ESystemText_NetworkError,
        ErrorMsgCodeDefine.ERR_CONTENT_NOT_TRUSTED => ESystemTextType.ESystemText_ContentNotTrusted,
        _ => ESystemTextType.ESystemText_UpdateFailed,
    };

    private string T(ESystemTextType type) => GetSystemStaticStrings(type);

    private void Tip(ESystemTextType type) => UILoadingPanel.SetLoadingText(T(type));

    private static UpdateConfirmPanel? ConfirmPanel => UILoadingPanel.s_Instance?.m_UpdateConfirmPanel;

    private static void Multi(string title, string content, string ok, string cancel, Action? okAction, Action? cancelAction) =>
        ConfirmPanel?.ShowMultiConfirm(title, content, ok, cancel, okAction, cancelAction);

    private static void Single(string title, string content, string ok, Action? okAction, Action? cancelAction) =>
        ConfirmPanel?.ShowSingleConfirm(title, content, ok, okAction, cancelAction);

    private static string Format(string format, string value) => UpdateFiles.Format(format, value);

    private static int Int(object?[] args, int index) => index < args.Length && args[index] is int value ? value : 0;

    private static uint UInt(object?[] args, int index) => index < args.Length ? args[index] switch
    {
        uint value => value,
        int value and >= 0 => (uint)value,
        _ => 0u,
    } : 0u;

    private static string Text(object?[] args, int index) => index < args.Length && args[index] is string value ? value : string.Empty;

    private static Action? Act(object?[] args, int index) => index < args.Length ? args[index] as Action : null;
}
