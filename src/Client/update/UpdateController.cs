using System.Collections;
using System.Globalization;
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>The partial install's start-up decision: the network the device is on when the check ends.</summary>
public enum EMiniUpdateType
{
    EMiniUpdate_None = 0,
    EMiniUpdate_OnlyWifi = 1,
    EMiniUpdate_ShowSelUI = 2,
}

/// <summary>
/// The start-up update, run once per launch between the service configuration and the game's initialisation, on
/// the loading screen: the device report, the first-run installation when the package is new, the application
/// update decision (with a package fetched earlier offered for installing), the content update against the
/// server's bundle list (a partial install leaving its share to its own downloader), the configuration unzip, and
/// the hand-over to the game root, exactly once. After initialisation a full install may start the background
/// download of a newer application package from here.
/// </summary>
public class UpdateController : Component
{
    /// <summary>Seconds one attempt at the server's bundle list may take.</summary>
    public const int WWW_REQUEST_TIMEOUT = 30;

    public const string ServerListAsset = "fileList";

    private static readonly Owned<UpdateController?> s_instance = UpdateStatics.Own<UpdateController?>(null);

    private InstallController? m_InstallController;
    private UpdateAppController? m_UpdateAppController;
    private UpdateResController? m_UpdateResController;
    private FileList? m_LocalFileList;
    private bool m_ForceUpdate;
    private int m_UpdateEndCount;

    public static UpdateController? s_Instance => s_instance.Value.IsAlive() ? s_instance.Value : null;

    /// <summary>The flow's component on its own persistent object "UpdateController", made on first use.</summary>
    public static UpdateController instance => UpdateFiles.OnOwnObject(ref s_instance.Value);

    /// <summary>Bytes of the background application download so far; 0 without one.</summary>
    public int curDownloadAppPos => m_UpdateAppController.IsAlive() ? m_UpdateAppController!.curDownloadAppPos : 0;

    /// <summary>Bytes the background application download expects; 0 without one.</summary>
    public int totalDownloadAppSize => m_UpdateAppController.IsAlive() ? m_UpdateAppController!.totalDownloadSize : 0;

    /// <summary>How often the flow handed over to the game root (once per run, whatever the road).</summary>
    internal int updateEndCount => m_UpdateEndCount;

    internal UpdateResController? resController => m_UpdateResController;

    internal UpdateAppController? appController => m_UpdateAppController.IsAlive() ? m_UpdateAppController : null;

    private InstallController installController => m_InstallController.IsAlive() ? m_InstallController! : m_InstallController = Owner.AddComponent<InstallController>();

    private UpdateResController resDownloader => m_UpdateResController.IsAlive() ? m_UpdateResController! : m_UpdateResController = Owner.AddComponent<UpdateResController>();

    public void StartUpdate()
    {
        var manager = UpdateManager.GetInstance();
        try
        {
            manager.Report2Web();
        }
        catch (Exception e)
        {
            Log.Error("Report2Web failed: " + e.Message);
        }

        FileListUtils.s_updateMode = manager.GetBundleUpdateMode();
        Log.Info("FileListUtils.s_updateMode is : " + FileListUtils.s_updateMode);
        try
        {
            Directory.CreateDirectory(manager.localBundleFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("CreateDirectory : " + e.Message);
        }

        if (File.Exists(manager.localFileListPath) && ClientVersion.clientVersion == ServerManager.resVersion.AppVersionInt)
        {
            CheckUpdate();
        }
        else
        {
            installController.StartInstall(CheckUpdate);
        }
    }

    public void CheckUpdate()
    {
        var manager = UpdateManager.GetInstance();
        switch (manager.CheckNeedUpdate(out var latest, out var size))
        {
            case EAppUpdateType.EAppUpdate_Force:
                m_ForceUpdate = true;
                manager.ShowUIInfo(EUpdateType.EUpdate_ForceUpdate, [latest, size, (Action)OnUpdateApp, (Action)manager.QuitGame]);
                break;
            case EAppUpdateType.EAppUpdate_Recommend:
                if (!CheckEnableInstallLocalApp(latest))
                {
                    manager.ShowUIInfo(EUpdateType.EUpdate_RecommendUpdate, [latest, size, (Action)OnUpdateApp, (Action)CheckResVersion]);
                }

                break;
            default:
                if (!CheckEnableInstallLocalApp(latest))
                {
                    CheckResVersion();
                }

                break;
        }
    }

    /// <summary>Offers a newer package fetched in the background earlier; true when its dialog shows.</summary>
    public bool CheckEnableInstallLocalApp(int latestVersion)
    {
        var manager = UpdateManager.GetInstance();
        if (!manager.EnableBackgroundUpdateApp())
        {
            return false;
        }

        if (!manager.CheckNeedBackgroundUpdate(out var realLatest, out _))
        {
            DeleteAppFolder();
            return false;
        }

        if (realLatest >= latestVersion && UpdateAppController.CheckEnableInstallLatestApp(manager.GetUpdateAppURL(), true))
        {
            manager.ShowUIInfo(EUpdateType.EUpdate_RecommendInstall, [realLatest, (Action)OnInstallApp, (Action)CheckResVersion]);
            return true;
        }

        return false;
    }

    /// <summary>The Update button of both update dialogs.</summary>
    public void OnUpdateApp()
    {
        var manager = UpdateManager.GetInstance();
        if (manager.IsCopyResPreUpdateApp())
        {
            manager.ShowUIInfo(EUpdateType.EUpdate_Install);
            installController.CopyStreamingFileToLocal(OpenUpdateURL);
        }
        else
        {
            OpenUpdateURL();
        }
    }

    public void OpenUpdateURL()
    {
        var manager = UpdateManager.GetInstance();
        var url = manager.GetUpdateAppURL();
        Log.Info("OpenUpdateURL : " + WebAddress.ForLog(url));
        if (string.IsNullOrEmpty(url))
        {
            // Nothing to open: a forced update cannot go on, a recommended one goes on with the installed app.
            if (m_ForceUpdate)
            {
                manager.ShowUIInfo(EUpdateType.EUpdate_AppFailed, [url, (Action)manager.QuitGame]);
            }
            else
            {
                CheckResVersion();
            }

            return;
        }

        var app = m_UpdateAppController.IsAlive() ? m_UpdateAppController : m_UpdateAppController = Owner.AddComponent<UpdateAppController>();
        if (app.IsAlive())
        {
            app!.OpenUpdateURL(url);
        }
        else
        {
            PluginTool.OpenURL(url);
        }
    }

    /// <summary>The install button of the dialog offering a package fetched earlier.</summary>
    public void OnInstallApp()
    {
        UmengDataManager.GetInstance().OnEvent(
            "安装后台下载App",
            ["旧端Version", "新端Version"],
            [
                ServerManager.resVersion.AppVersionInt.ToString(CultureInfo.InvariantCulture),
                UpdateManager.GetInstance().GetRealLatestVersion().ToString(CultureInfo.InvariantCulture),
            ]);
        UpdateManager.GetInstance().ShowUIInfo(EUpdateType.EUpdate_Install);
        installController.CopyStreamingFileToLocal(StartInstallLocalApp);
    }

    public void StartInstallLocalApp()
    {
        var path = UpdateAppController.GetLocalAppFilePath(UpdateManager.GetInstance().GetUpdateAppURL());
        Log.Info("StartInstallLocalApp localFilePath = " + path);
        StartRoutine(InstallApp(path));
    }

    /// <summary>Installs the package fetched earlier and quits into it; past a refused one (the log says why) the installed application goes on.</summary>
    public IEnumerator InstallApp(string filePath)
    {
        if (!PluginTool.Install(filePath))
        {
            CheckResVersion();
            yield break;
        }

        yield return null;
        Application.Quit();
    }

    public void CheckResVersion()
    {
        var server = UpdateManager.GetInstance().GetResVersion();
        var local = ClientVersion.resVersion;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "CheckResVersion lcoal resVersion : {0}, server resVersion : {1}", local, server));
        if (local < server)
        {
            NeedUpdateRes();
        }
        else
        {
            StartRoutine(CheckResComplete());
        }
    }

    public IEnumerator CheckResComplete()
    {
        Log.Info("CheckResComplete!");
        var manager = UpdateManager.GetInstance();
        m_LocalFileList = manager.LoadLocalFileList();
        manager.ShowUIInfo(EUpdateType.EUpdate_CheckResComplete);
        yield return null;
        if (FileList.CheckResComplete(m_LocalFileList, manager.localBundleFolder))
        {
            CheckResEnd();
        }
        else
        {
            NeedUpdateRes();
        }
    }

    /// <summary>The content update, by the request pool when the update control allows retries, else by a routine.</summary>
    public void NeedUpdateRes()
    {
        var retry = UpdateManager.GetInstance().GetDownloadRetryTimes();
        if (retry < 1)
        {
            StartRoutine(StartUpdateRes());
            return;
        }

        var resUrl = BeginContentUpdate();
        if (!MiniClientManager.GetInstance().isMiniClient)
        {
            CheckMiniUpdateComplete();
            return;
        }

        MiniClientManager.GetInstance().Init(resUrl, UpdateManager.GetInstance().localBundleFolder, CheckMiniClientComplete);
        MiniUpdateController.instance.CheckMiniUpdateEx(m_LocalFileList, CheckMiniUpdateComplete);
    }

    /// <summary>The routine road: one attempt at the list of <see cref="WWW_REQUEST_TIMEOUT"/> seconds.</summary>
    public IEnumerator StartUpdateRes()
    {
        var resUrl = BeginContentUpdate();
        if (MiniClientManager.GetInstance().isMiniClient)
        {
            MiniClientManager.GetInstance().Init(resUrl, UpdateManager.GetInstance().localBundleFolder, CheckMiniClientComplete);
            yield return MiniUpdateController.instance.CheckMiniUpdate(m_LocalFileList);
        }

        UpdateManager.GetInstance().ShowUIInfo(EUpdateType.EUpdate_CheckResUpdate);
        var url = ServerListUrl(resUrl);
        var download = new PackageDownload(url, ListCheck(ResourceConst.FileListName));
        UILoadingPanel.SetProgress(0f);
        var deadline = Time.GameTime + WWW_REQUEST_TIMEOUT;
        while (!download.IsDone)
        {
            UILoadingPanel.SetProgress(download.Progress);
            if (Time.GameTime > deadline)
            {
                download.Dispose();
                UILoadingPanel.SetProgress(1f);
                UpdateResEnd(UpdateManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_FILELIST_TIMEOUT);
                yield break;
            }

            yield return null;
        }

        yield return null;
        var answer = ReadList(download.Package, BundleListAnswer.FetchCode(download), out var list, out var failure);
        if (answer == EListAnswer.NotFetched)
        {
            failure = download.Error;
        }

        download.Dispose();
        if (list == null)
        {
            if (answer == EListAnswer.NotFetched)
            {
                // Beside the crash report, the log says why (a signature the server failed to give, a status).
                Log.Warning(WebAddress.ForLog(url) + " could not be fetched: " + failure);
            }

            CrashReportManager.ReportScriptException(answer == EListAnswer.NotFetched ? "Download Filelist Error" : "Load Filelist Error",
                string.Format(CultureInfo.InvariantCulture, "{0} ------------- {1}", WebAddress.ForLog(url), failure));
            UpdateResEnd(ListCode(answer));
            yield break;
        }

        resDownloader.StartUpdateRes(m_LocalFileList, list, UpdateResEnd);
    }

    /// <summary>The pooled road: up to 1 + retries attempts of <see cref="WWW_REQUEST_TIMEOUT"/> seconds at the list.</summary>
    public void CheckMiniUpdateComplete()
    {
        var manager = UpdateManager.GetInstance();
        manager.ShowUIInfo(EUpdateType.EUpdate_CheckResUpdate);
        var url = ServerListUrl(manager.resUpdateUrl);
        UILoadingPanel.SetProgress(0f);
        AssetBundleRequestorManager.GetInstance().StartWWWRequest(url, LoadFileListConfig, WWW_REQUEST_TIMEOUT, manager.GetDownloadRetryTimes(),
            ListCheck(ResourceConst.FileListName));
    }

    public void LoadFileListConfig(ContentPackage? package, int code)
    {
        var answer = ReadList(package, code, out var list, out var failure);
        if (list == null)
        {
            if (answer == EListAnswer.Unreadable)
            {
                CrashReportManager.ReportScriptException("Load Filelist Error", failure);
            }

            UpdateResEnd(ListCode(answer));
            return;
        }

        resDownloader.StartUpdateRes(m_LocalFileList, list, UpdateResEnd);
    }

    public void UpdateResEnd(int code)
    {
        if (code == 0)
        {
            if (!MiniClientManager.GetInstance().isMiniClient)
            {
                ClientVersion.resVersion = UpdateManager.GetInstance().GetResVersion();
            }

            UpdateEnd();
            return;
        }

        var manager = UpdateManager.GetInstance();
        MiniClientManager.GetInstance().isSelUpdateDirect = false;
        manager.ShowUIInfo(EUpdateType.EUpdate_ResFailed, [code, (Action)UpdateEnd, (Action)manager.QuitGame]);
    }

    public void UpdateEnd()
    {
        CfgSaveMgr.CfgDecompress2Local();
        UILoadingPanel.SetViceLoadingText(string.Empty);
        UpdateManager.GetInstance().ShowUIInfo(EUpdateType.EUpdate_End);
        HandOver();
    }

    public void CheckResEnd()
    {
        UILoadingPanel.SetViceLoadingText(string.Empty);
        MiniClientManager.GetInstance().SetMiniClientState(false);
        HandOver();
    }

    /// <summary>The partial-install manager's start-up decision.</summary>
    public void CheckMiniClientComplete(EMiniUpdateType type)
    {
        if (type == EMiniUpdateType.EMiniUpdate_OnlyWifi)
        {
            OnMiniUpdateDirect();
        }
        else
        {
            OnMiniPauseUpdate();
        }
    }

    public void OnMiniUpdateDirect()
    {
        MiniClientManager.GetInstance().isSelUpdateDirect = true;
        LeaveShareToPartialInstall();
    }

    public void OnMiniPauseUpdate()
    {
        MiniClientManager.GetInstance().isSelUpdateDirect = false;
        LeaveShareToPartialInstall();
    }

    /// <summary>After initialisation, on a full install: starts fetching a newer application package in the background.</summary>
    public void CheckNeedBackgroundUpdateApp()
    {
        var manager = UpdateManager.GetInstance();
        if (!manager.EnableBackgroundUpdateApp())
        {
            return;
        }

        var needed = manager.CheckNeedBackgroundUpdate(out var latest, out var size);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "CheckNeedBackgroundUpdateApp latestVersion = {0} size = {1}", latest, size));
        if (!needed)
        {
            return;
        }

        var url = manager.GetUpdateAppURL();
        if (UpdateAppController.CheckEnableInstallLatestApp(url, false))
        {
            return;
        }

        var app = m_UpdateAppController.IsAlive() ? m_UpdateAppController : m_UpdateAppController = Owner.AddComponent<UpdateAppController>();
        if (!app.IsAlive())
        {
            return;
        }

        var settings = SettingMgr.GetInstance();
        UpdateAppController.s_MaxReadStreamSize = settings.updateAppReadStreamSize;
        UpdateAppController.s_NeedExtraSpaceSize = settings.updateAppNeedFreeSpaceSize;
        UpdateAppController.s_TryRequestHttpMaxCnt = settings.updateAppRetryTimes;
        app!.StaBackgroundUpdateApp(url, size, BackgroundUpdateAppComplete);
    }

    public void BackgroundUpdateAppComplete()
    {
        if (m_UpdateAppController.IsAlive())
        {
            SceneObject.DestroyImmediate(m_UpdateAppController);
        }

        m_UpdateAppController = null;
    }

    /// <summary>The signature check of a list of this run's content version, none when no key is configured.</summary>
    internal static ListCheck? ListCheck(string listName) => ContentTrust.ForList(UpdateManager.GetInstance().GetResVersion(), listName);

    private static string ServerListUrl(string resUrl) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", resUrl, ResourceConst.PkgBundleFolder, ResourceConst.FileListName);

    private static void DeleteAppFolder()
    {
        var folder = UpdateAppController.AppFolder;
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not delete " + folder + ": " + e.Message);
        }
    }

    // The server's list: its text asset "fileList" read as a bundle list.
    private static EListAnswer ReadList(ContentPackage? package, int code, out FileList? list, out string failure) =>
        BundleListAnswer.Read(package, code, ServerListAsset, "WWW loadAsset fileList is null!", "WWW loadAsset fileList ToObject is error : ", out list, out failure);

    // A refused list tells the player the content was not trusted, not that the list could not be read.
    private static int ListCode(EListAnswer answer) => answer == EListAnswer.Refused
        ? UpdateManager.ErrorMsgCodeDefine.ERR_CONTENT_NOT_TRUSTED
        : BundleListAnswer.Code(answer, UpdateManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_FILELIST_TIMEOUT, UpdateManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_FILELIST, UpdateManager.ErrorMsgCodeDefine.ERR_LOAD_FILELIST);

    private string BeginContentUpdate()
    {
        var manager = UpdateManager.GetInstance();
        var resUrl = manager.resUpdateUrl;
        Log.Info("StartUpdateRes:" + WebAddress.ForLog(resUrl));
        m_LocalFileList = manager.LoadLocalFileList();
        return resUrl;
    }

    // The bundles the partial-install downloader fetches later leave the start-up download, which goes on with the rest.
    private void LeaveShareToPartialInstall()
    {
        MiniClientManager.GetInstance().PauseUpdate(true);
        if (m_UpdateResController.IsAlive())
        {
            m_UpdateResController!.OnSetBackgroundUpdate(false);
        }
    }

    private void HandOver()
    {
        if (m_UpdateEndCount++ > 0)
        {
            Log.Warning("The start-up update ended again; the game root already has it");
            return;
        }

        TovrinGame.Instance?.OnUpdateEnd();
    }
}
