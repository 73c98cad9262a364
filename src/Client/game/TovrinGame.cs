using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// The game root on "GameManager": runs the start-up chain from the expansion-file check to the first Login
/// state, ticks the whole client every frame in a fixed order once initialised, turns the back key into panel
/// closing or the scripts' quit prompt, and reacts to focus changes and quitting.
/// </summary>
public partial class TovrinGame : FrameworkManager
{
    public const int CLIENT_CODE_VERSION = 7;

    private static readonly Owned<List<SingleManager?>> s_managerList = CoreStatics.OwnNew(static () => new List<SingleManager?>());

    [OwnedBy<CoreStatics>(null)] public static partial TovrinGame? Instance { get; set; }
    public static List<SingleManager?> managerList { get => s_managerList.Value; set => s_managerList.Value = value; }

    // The shared flags live below every folder that reads them; these are the root's names for them.
    public static bool is_playing { get => GameFlags.is_playing; set => GameFlags.is_playing = value; }
    public static bool is_background { get => GameFlags.is_background; set => GameFlags.is_background = value; }
    public static bool s_IsInstallApp { get => GameFlags.s_IsInstallApp; set => GameFlags.s_IsInstallApp = value; }
    public static bool s_IsLuaReady { get => GameFlags.s_IsLuaReady; set => GameFlags.s_IsLuaReady = value; }

    public bool SrvInfoInited;
    public string logo_name = "j8_start.mp4";
    public string cg_name = "j8_cg.mp4";
    public SceneObject? avatar_light;
    public string? expPath;
    public string? mainPath;
    public bool downloadStarted;
    public bool isLoad;
    public string? uri;
    public string? wwwErr;

    private GameInitController? m_InitController;

    public bool inited { get; private set; }

    public GameInitController initController => m_InitController ??= Owner.AddComponent<GameInitController>();

    // Called by the channel chain once the channel configuration is loaded (from the web or the packaged copy).
    public void StartGame() => Step("StartGame", () =>
    {
        InitAnalytics();
        UmengDataManager.GetInstance().OnEvent("_01_启动游戏");
        PlayMp4(() => PlayCG(true, EnterLaunch));
    });

    /// <summary>The service chain's callback: only 0 (server list loaded and parsed) moves start-up on.</summary>
    public void LoadUpdateConfEnd(int errCode)
    {
        if (errCode != 0)
        {
            return;
        }

        Step("LoadUpdateConfEnd", () =>
        {
            SrvInfoInited = true;
            UpdateController.instance.StartUpdate();
        });
    }

    public void OnUpdateEnd() => Step("Init", Init);

    public void SetChannelUrl2Lua(string? channel_path)
    {
        Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "SetChannelUrl2Lua inited = {0}, channel_path = {1}",
            inited,
            WithoutQuery(channel_path)));
        if (inited && !string.IsNullOrEmpty(channel_path))
        {
            ScriptCalls.CallMethod("Game", "SetChannelInfoUrl", channel_path);
        }
    }

    public void PlayMp4(Action? act)
    {
        // The video manager's object lives from the start-up films on, for every video the game plays after.
        var videos = VideoMgr.instance ?? VideoMgr.Create();
        var config = ServerManager.adIDConfig;
        if (!(config?.NotPlayMp4 ?? false) && FileList.FindStreamFileEx(logo_name))
        {
            videos.PlayStreamingVideo(logo_name, false, act);
        }
        else
        {
            act?.Invoke();
        }
    }

    public void PlayCG(bool force, Action? act)
    {
        if ((force || !Prefs.HasKey(MainGameState.CgPlayedKey)) && FileList.FindStreamFileEx(cg_name))
        {
            (VideoMgr.instance ?? VideoMgr.Create()).PlayStreamingVideo(cg_name, true, act);
        }
        else
        {
            act?.Invoke();
        }
    }

    public void GoLoginState()
    {
        if (SrvInfoInited && inited)
        {
            ClientStateMgr.GetInstance().EnterState(EGameStateType.Login);
        }
    }

    public void SetFrameRate() => Tovrin.Engine.Time.TargetFrameRate = 30;

    public void ClearFrameRate() => Tovrin.Engine.Time.TargetFrameRate = 0;

    public void SetAvatarLightStatus(bool show) => avatar_light?.SetActive(show);

    /// <summary>The expansion-file dialog's first action: fetch the file, then restart once it has loaded.</summary>
    public void DownloadObb()
    {
        expPath = ExpansionFilePlugin.GetExpansionFilePath();
        mainPath = ExpansionFilePlugin.GetMainOBBPath(expPath);
        if (string.IsNullOrEmpty(mainPath))
        {
            ExpansionFilePlugin.FetchOBB();
            StartRoutine(PollExpansionFile());
        }

        if (isLoad)
        {
            ReStart();
        }
    }

    /// <summary>The start after the expansion-file check, also run again once the file has arrived.</summary>
    public void ReStart() => Step("ReStart", () =>
    {
        CrashReportManager.GetInstance().OnInit();
        ServerManager.LoadPlatFromInfo();
        ServerManager.GetChannel();
        Instance = this;
        is_playing = true;
        SceneObject.MarkPersistent(Owner);
        Screen.SleepTimeout = Screen.NeverSleep;
        Application.RunInBackground = true;
    });

    protected override void Start()
    {
        if (PluginTool.isCanObb() && !PluginTool.isObbExist())
        {
            UILoadingPanel.Init();
            UpdateManager.GetInstance().ShowUIInfo(
                EUpdateType.EUpdate_DownLoadObb,
                DownloadObb,
                () => UpdateManager.GetInstance().QuitGame());
            return;
        }

        ReStart();
    }

    protected override void Update()
    {
        if (Instance == null || !inited)
        {
            return;
        }

        var delta = Tovrin.Engine.Time.DeltaTime;

        // DescribeUpdate (TovrinGame.Schedule.cs) lists these steps for the frame's schedule: keep them in step.
        // One failing manager is logged and the others still run.
        for (var i = 0; i < managerList.Count; i++)
        {
            var manager = managerList[i];
            if (manager == null)
            {
                continue;
            }

            try
            {
                manager.DoUpdate(delta);
            }
            catch (Exception e)
            {
                Log.Error(manager.GetType().Name + ".DoUpdate failed", e);
            }
        }

        // A failure further on ends this frame's update; the next frame starts again from the managers.
        try
        {
            ClientEventManager.GetInstance().Update();
            EntityManager.GetInstance().UpdateAllEntities(Tovrin.Engine.Time.GameTime, delta);
            BaseManager.UpdateAll(delta);
            ResourceManager.Update();
            FxManager.GetInstance().UpdateAllDisable();
            CheckBackKey();
            DebugKeys.Check(LuaManager);
            PowerSaving.GetInstance().OnUpdate();
            PlatformServices.OnUpdate();
        }
        catch (Exception e)
        {
            Log.Error("TovrinGame update failed", e);
        }
    }

    protected override void OnFocusChanged(bool focus)
    {
        Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "OnApplicationFocus {0} frame = {1}, time = {2}, unscaled = {3}",
            focus,
            Tovrin.Engine.Time.FrameCount,
            Tovrin.Engine.Time.GameTime,
            Tovrin.Engine.Time.UnscaledTime));
        var notifications = LocalNotificationManager.GetInstance();
        notifications.ClearOncePush();
        if (focus)
        {
            is_background = false;
            MsgHeartbeatManager.GetInstance().OnFocusCheckNet();
        }
        else
        {
            MsgHeartbeatManager.GetInstance().OnFocusLose();
            notifications.RegisterAllNotification();
            is_background = true;
        }

        LeavePowerSaving();
    }

    protected override void OnQuit()
    {
        is_playing = false;
        NetManager.existing?.Clear();
        XmlCfgManager.GetInstance().Clear();
        SheetCfgManager.GetInstance().Clear();
        LeavePowerSaving();
        if (s_IsLuaReady)
        {
            ScriptCalls.CallMethod("Game", "OnApplicationQuit");
        }

        LuaManager?.Close();
    }

    private static void LeavePowerSaving()
    {
        var saving = PowerSaving.GetInstance();
        if (saving.IsPowerSaving)
        {
            saving.LeavePowerSaving();
        }
    }

    private static void CheckBackKey()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && !PanelCoreManager.GetInstance().CloseEscActionPanel())
        {
            ScriptCalls.CallMethod("CallMethodFromHost", "OnQuitGame");
        }
    }

    // The log keeps addresses but never their queries.
    private static string WithoutQuery(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return string.Empty;
        }

        var q = url.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? url : url[..q];
    }

    /// <summary>
    /// Runs one start-up step. A failure is logged and left on the loading screen as a message code; the steps
    /// after it do not run, as nothing else would start them.
    /// </summary>
    private static void Step(string name, Action step)
    {
        Timeline.Mark("start-up step", name);
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error("Start-up step " + name + " failed", e);

            // A start-up that stops here shows its message at the game's own rate, not at the desktop's.
            if (Tovrin.Engine.Time.TargetFrameRate <= 0)
            {
                Tovrin.Engine.Time.TargetFrameRate = 30;
            }

            UILoadingPanel.Init();
            UILoadingPanel.s_Instance!.ShowMessageCode(Tovrin.Net.MsgCodeDefine.STARTUP_FAILED_CODE);
        }
    }

    private void InitAnalytics()
    {
        var config = ServerManager.adIDConfig;
        var analytics = UmengDataManager.GetInstance();
        if (config != null && !string.IsNullOrEmpty(config.StatsAppKey))
        {
            analytics.StartAnalytics(config.StatsAppKey, config.CHID);
        }
        else
        {
            analytics.StartAnalytics(UmengDataManager.DefaultAppKey, string.Empty);
        }
    }

    private void EnterLaunch() => Step("Launch", () =>
    {
        UILoadingPanel.Init();
        var states = ClientStateMgr.GetInstance();
        states.isIniting = true;
        states.OnInit();
        states.EnterState(EGameStateType.Launch);
        ServerManager.StartLoadServiceConf(LoadUpdateConfEnd);
    });

    private void Init()
    {
        UmengDataManager.GetInstance().OnEvent("_02_开始初始化");
        // From here content streams in behind play: a few reads a frame keep the frames even.
        Application.BackgroundLoadingPriority = LoadingPriority.Low;
        CinemaManager.s_use_def = true;
        initController.Init(() => Step("InitEnd", InitEnd));
    }

    private void InitEnd()
    {
        Log.Info("InitEnd");
        inited = true;
        UILoadingPanel.SetProgress(1f);
        Tovrin.Engine.Time.TargetFrameRate = 30;

        var lua = LuaManager;
        lua?.InitStart();
        lua?.RequireFile("Logic/Game");
        ClientEventManager.DeliverHeldEvents();
        Timeline.Mark("scripts loaded");

        var channel = ServerManager.adIDConfig;
        ScriptCalls.CallMethod("Game", "SetPlatForm", Application.Platform);
        ScriptCalls.CallMethod("Game", "SetClientCodeVersion", CLIENT_CODE_VERSION);
        ScriptCalls.CallMethod(
            "Game",
            "SetVersion",
            ServerManager.resVersion?.AppVersionInt ?? 0,
            ClientVersion.resVersion,
            channel?.CHID ?? string.Empty,
            ServerManager.srvListSetting?.UpdateCheckUrl ?? string.Empty);
        ScriptCalls.CallMethod("Game", "EnableCGCallBack");
        SetChannelUrl2Lua(channel?.ChannelInfoUrl ?? string.Empty);
        ScriptCalls.CallMethod("Game", "OnInitOK");
        ScriptCalls.CallMethod("CallMethodFromHost", "IsJ8User", channel?.J8User ?? false);
        s_IsLuaReady = true;

        GoLoginState();

        ApplySettings();
        EntityPoolManager.GetInstance().OnInit();
        ApplyPlayerSettings();
        avatar_light = Transform.Find("avatar_light")?.Owner;
        SystemSettingManager.GetInstance().InitFixed();
        if (s_IsInstallApp)
        {
            ReportDevice();
        }

        PowerSaving.GetInstance().Init();
        PlatformServices.Start();

        var mini = MiniClientManager.GetInstance();
        ScriptCalls.CallMethod("CallMethodFromHost", "OnMiniClientInit", mini.isMiniClient ? 1 : 0);
        if (mini.isMiniClient)
        {
            StartMiniClientDownload(mini);
        }
        else
        {
            UpdateController.s_Instance?.CheckNeedBackgroundUpdateApp();
        }
    }

    // The partial install's settings from its config, then its background download (running at once when the
    // start-up check found a local-area network).
    private static void StartMiniClientDownload(MiniClientManager mini)
    {
        var config = MiniClientResManager.GetInstance();
        MiniClientManager.s_IsCheckLocalSpace = config.isCheckLocalSpace;
        MiniClientManager.s_NeedFreeSpaceSize = config.needFreeSpaceSize;
        MiniClientManager.s_TryReDownloadCnt = config.reDownloadCnt;
        mini.StartupUpdate();
        if (mini.isSelUpdateDirect)
        {
            mini.PauseUpdate(false);
        }
    }

    // Sent once, after the start that installed the packaged content.
    private static void ReportDevice()
    {
        var model = PluginTool.GetMobilePhoneMode();
        var grade = DevicesLevel.level.ToString();
        var summary = string.Format(CultureInfo.InvariantCulture, "[{0}]-[{1}]", model, grade);
        var detail = string.Format(
            CultureInfo.InvariantCulture,
            "[{0}]-[{1}]-[{2}]-[{3}]-[{4}]-[{5}]-[{6}]",
            model,
            PluginTool.GetMobileCPUInfo(),
            PluginTool.GetMemorySize(),
            PluginTool.GetGraphicsDeviceName(),
            grade,
            TovrinAdapterSetting.s_DefaultRes,
            DevicesLevel.s_speial_id);
        var method = string.Format(CultureInfo.InvariantCulture, "[{0}]-{1}", model, DevicesLevel.s_CalculateTrack);
        Log.Info("DeviceInfo : " + detail);
        UmengDataManager.GetInstance().OnEvent("Android设备信息", ["设备信息", "设备详细信息", "计算方法"], [summary, detail, method]);
    }

    private System.Collections.IEnumerator PollExpansionFile()
    {
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            mainPath = ExpansionFilePlugin.GetMainOBBPath(expPath);
            Log.Info("mainPath " + mainPath);
            if (!string.IsNullOrEmpty(mainPath))
            {
                break;
            }
        }

        if (downloadStarted)
        {
            yield break;
        }

        downloadStarted = true;
        uri = "file://" + mainPath;
        if (File.Exists(mainPath))
        {
            isLoad = true;
        }
        else
        {
            wwwErr = "expansion file not found";
            Log.Warning("wwwErr +  " + wwwErr);
        }
    }
}
