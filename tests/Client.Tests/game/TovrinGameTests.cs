/*
 * Boots the client through Main in a headless world and checks the start-up chain, the per-frame
 * update, the back key, focus changes, quitting and failures on the way. Most tests call Boot,
 * step StartUpFrames frames so the chain can finish, then inject input and compare the shared
 * Trace, the recorded Lua calls and the log. Static switches, hooks and registered managers that
 * affect start-up have to be set before Boot, because the chain reads them while the frames run.
 * TraceRegistered and TraceBaseManager add their own ticks to the trace, which lets the order
 * inside a single frame be asserted.
 */
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

namespace Tovrin.Tests.Core;

/// <summary>A registered manager that notes its ticks and raises a bus event the root's own pass must deliver.</summary>
public sealed class TraceRegistered : SingleManager
{
    public CoreFixture.SharedTrace? Trace { get; set; }

    public bool Fail { get; set; }

    public override void OnInit() => isInited = true;

    /// <summary>
    /// The throw comes before the trace and the push, so a failing instance leaves neither behind,
    /// and a "managers" entry can only come from a healthy one. The event has no delay, so it is
    /// due in the same frame's next bus pass.
    /// </summary>
    public override void DoUpdate(float deltaTime)
    {
        if (Fail)
        {
            throw new InvalidOperationException("registered manager broke");
        }

        Trace?.Add("managers");
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Change_Line_Set, false, 0f, ["tick"]);
    }
}

/// <summary>
/// Trace is static because GetInstance builds the object without arguments. A test sets Trace and
/// calls GetInstance once, and from then on expects OnUpdate within the root's frame.
/// </summary>
public sealed class TraceBaseManager : Singleton<TraceBaseManager>
{
    public static CoreFixture.SharedTrace? Trace { get; set; }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime) => Trace?.Add("BaseManager.UpdateAll");

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}

[Collection(TestWorld.Collection)]
public sealed class TovrinGameTests : CoreFixture
{
    // Enough frames for the whole chain, the init controller's frame-spread steps included.
    private const int StartUpFrames = 30;

    /// <summary>
    /// Usable only once the root component exists; before that Instance is null and reading a
    /// member through this property throws.
    /// </summary>
    private static TovrinGame Game => TovrinGame.Instance!;

    [Fact]
    public void MainRunsTheStartUpChainIntoTheLoginState()
    {
        using var startUp = ExpectBareStartUp();
        var root = Boot();
        Frames(StartUpFrames);

        // Transform is left out because it is not one of the added managers. The comparison is
        // ordered, so a component that is added in a different position fails the test as well as
        // a missing one.
        var managers = root.GetComponents<Component>().Where(c => c is not Transform).Select(c => c.GetType().Name).ToList();
        Assert.Equal(["LuaManager", "TimerManager", "TovrinGame", "GameInitController", "LuaLooper"], managers);
        Assert.Equal(EGameStateType.Login, ClientStateMgr.GetInstance().cur_stateType);
        Assert.True(Game.inited && Game.SrvInfoInited && TovrinGame.s_IsLuaReady);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.True(Application.RunInBackground);
        Assert.Equal(LoadingPriority.Low, Application.BackgroundLoadingPriority);
        Assert.True(CinemaManager.s_use_def);
        // The bar reached its end, then the Login state closed the screen (closing sets it back to 0).
        Assert.False(UILoadingPanel.s_Instance!.isShown);
        Assert.Equal(SettingMgr.GetInstance().fly_sync_force, UserEntity.s_forceFlySyncPos);
        Assert.Equal(SettingMgr.GetInstance().user_fx_player_cnt, FxManager.s_UserFxPlayerCnt);

        string[] chain =
        [
            "Analytics event _01_启动游戏",
            "Analytics event _02_开始初始化",
            "InitEnd",
            "lua Game.SetPlatForm",
            "lua Game.SetClientCodeVersion",
            "lua Game.SetVersion",
            "lua Game.EnableCGCallBack",
            "SetChannelUrl2Lua inited = True, channel_path = ",
            "lua Game.OnInitOK",
            "lua CallMethodFromHost.IsJ8User",
            "Analytics event _03_进入登录状态",
            "lua CallMethodFromHost.OnMiniClientInit",
        ];
        // The filter keeps each occurrence of a chain entry, so a step that runs twice makes the
        // sequence longer and fails, as does a missing or swapped step. Unrelated trace entries
        // may stand between the steps.
        Assert.Equal(chain, Trace.Where(t => chain.Contains(t)));
        Assert.Equal(chain.Select(c => Trace.IndexOf(c)).Order(), chain.Select(c => Trace.IndexOf(c)));
        Assert.Equal(new object?[] { 7 }, LuaCalls.Single(c => c.Name == "Game.SetClientCodeVersion").Args);
        // The resource version is the one the first-run installation stored: the packaged one.
        Assert.Equal(new object?[] { ServerManager.resVersion.AppVersionInt, ServerManager.resVersion.ResVersionInt, string.Empty, string.Empty }, LuaCalls.Single(c => c.Name == "Game.SetVersion").Args);
        // A first start: the installation ran, so the device report follows the start-up.
        Assert.Equal(["_01_启动游戏", "_02_开始初始化", "_03_进入登录状态", "Android设备信息"], UmengDataManager.GetInstance().sentEvents.Where(e => e != "打开UI"));
        Assert.Equal(
            ["BubblePanel", "OperationActivityPanel", "MainWindowPanel", "MainInterfacePanel", "HeadPanel", "LoginPanel", "ScreenFxPanel", "MsgCodePanel"],
            PanelCoreManager.GetInstance().openPanels);
    }

    [Fact]
    public void AKnownChannelReachesTheScriptsAndItsQueryStaysOutOfTheLog()
    {
        using var startUp = ExpectBareStartUp();
        // Has to be written before Boot, since the channel is read during start-up. The scripts
        // must get the address with its query intact, while no trace entry may contain the query's
        // value.
        WritePackaged(
            "ad_id.xml",
            "<ADIDConfig><CHID>42</CHID><J8User>true</J8User><ChannelInfoUrl>http://channel.example/info?token=secret</ChannelInfoUrl><AnalyticsAppKey>KEY</AnalyticsAppKey></ADIDConfig>");
        Boot();
        Frames(StartUpFrames);

        var names = LuaNames.ToList();
        Assert.True(names.IndexOf("Game.EnableCGCallBack") < names.IndexOf("Game.SetChannelInfoUrl"));
        Assert.True(names.IndexOf("Game.SetChannelInfoUrl") < names.IndexOf("Game.OnInitOK"));
        Assert.Equal(new object?[] { "http://channel.example/info?token=secret" }, LuaCalls.Single(c => c.Name == "Game.SetChannelInfoUrl").Args);
        Assert.Equal(new object?[] { true }, LuaCalls.Single(c => c.Name == "CallMethodFromHost.IsJ8User").Args);
        Assert.Equal("42", UmengDataManager.GetInstance().startedChannel);
        Assert.DoesNotContain(Trace, t => t.Contains("secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDeviceReportFollowsOnlyAFirstInstallation(bool installed)
    {
        using var startUp = ExpectBareStartUp();
        // Fixed device facts make the report text predictable; the values set here come back in
        // the assertion on its ending.
        SystemInfo.Override = new DeviceFacts("Test CPU", 8, 2400, 8192, 0, "Test GPU", "3.3", 2048);
        if (!installed)
        {
            // An earlier start installed this package: its list and its version are there, so nothing installs now.
            UpdateManager.GetInstance().SaveFileList(new FileList());
            ClientVersion.clientVersion = ServerManager.resVersion.AppVersionInt;
        }

        Boot();
        Frames(StartUpFrames);

        Assert.Equal(installed, UmengDataManager.GetInstance().sentEvents.Contains("Android设备信息"));
        Assert.Equal(installed, Logs.Contains("DeviceInfo : ["));
        if (installed)
        {
            var detail = Logs.Entries.Single(e => e.Message.StartsWith("DeviceInfo : ", StringComparison.Ordinal)).Message;
            // Cutting the prefix and splitting on the inner brackets gives seven fields. The
            // ending checked next spells out the last six, so the first field is only counted and
            // its content stays free.
            Assert.Equal(7, detail["DeviceInfo : ".Length..].Split("]-[").Length);
            Assert.EndsWith("-[Test CPU]-[8192]-[Test GPU]-[Gao]-[2160]-[0]", detail, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ADeviceLackingItsExpansionFileOnlySeesTheDialog()
    {
        // An expansion file that is needed but absent stops the start-up at the dialog: the root
        // component is never created, so Instance stays null and no Lua call is made.
        PluginTool.s_canObb = true;
        PluginTool.s_obbExist = false;
        Boot();
        Frames(4);

        Assert.Null(TovrinGame.Instance);
        Assert.Equal(EUpdateType.EUpdate_DownLoadObb, UpdateManager.GetInstance().shownInfo);
        var dialog = UILoadingPanel.s_Instance!.m_UpdateConfirmPanel!;
        Assert.True(dialog.isShown && dialog.m_CancelBtnShown);
        Assert.True(UILoadingPanel.s_Instance!.isShown);
        Assert.Empty(LuaCalls);
    }

    [Fact]
    public void TheFrameUpdateWaitsForInitEndThenRunsInOrder()
    {
        using var startUp = ExpectBareStartUp();
        var registered = new TraceRegistered { Trace = Trace };
        // The manager, the singleton and the event handler are all in place before Boot, so the
        // check for an absent "managers" entry below tests the wait for initialisation and not a
        // late registration.
        TovrinGame.managerList.Add(registered);
        TraceBaseManager.Trace = Trace;
        TraceBaseManager.GetInstance();
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_Change_Line_Set, _ => Trace.Add("event bus"));
        Boot();

        // One frame is enough to create the root but not to initialise it, which is the gap in
        // which registered managers must not tick yet.
        HeadlessHost.Step(0.1f);
        Assert.NotNull(TovrinGame.Instance);
        Assert.False(Game.inited);
        Assert.DoesNotContain("managers", Trace);

        Frames(StartUpFrames);
        // Drops the start-up entries so that the comparison covers exactly one frame.
        Trace.Clear();
        HeadlessHost.InjectKey(KeyCode.Escape);
        HeadlessHost.Step(0.1f);

        // The filter lets through any Lua call, so an unexpected one in this frame fails the test
        // too. The event pushed by the manager arrives before the base managers update, which
        // shows that the bus pass sits between the two.
        Assert.Equal(
            ["managers", "event bus", "BaseManager.UpdateAll", "lua CallMethodFromHost.OnQuitGame"],
            Trace.Where(t => t is "managers" or "event bus" or "BaseManager.UpdateAll" || t.StartsWith("lua ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 4)]
    public void TheBusRunsTwoPassesPerFrameOnceTheRootIsInitialised(bool rootInitialised, int frame)
    {
        // Only a root that initialises runs the start-up chain; the other waits at the expansion-file dialog.
        using var startUp = rootInitialised ? ExpectBareStartUp() : null;
        // The two switches always get opposite values here: either no expansion file is needed and
        // one exists, or one is needed and missing.
        PluginTool.s_canObb = !rootInitialised;
        PluginTool.s_obbExist = rootInitialised;
        Boot();
        Frames(StartUpFrames);
        var fired = -1;
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_Change_Line_Set, _ => fired = Time.FrameCount);
        var pushedAt = Time.FrameCount;
        // The delay is 1 second and each frame lasts 0.25. With one bus pass per frame the delay
        // loses 0.25 each time and the event fires on the fourth frame; with two passes it loses
        // 0.5 and fires on the second. A second pass added or removed elsewhere would therefore
        // shift these numbers.
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Change_Line_Set, false, 1f);
        Frames(6, 0.25f);

        // While the dialog waits, Instance is null, and the fallback turns that into false.
        Assert.Equal(rootInitialised, TovrinGame.Instance?.inited ?? false);
        Assert.Equal(pushedAt + frame, fired);
    }

    [Fact]
    public void AFailingRegisteredManagerIsLoggedAndTheFrameGoesOn()
    {
        using var startUp = ExpectBareStartUp();
        // The manager's exception is announced beforehand because it is meant to reach the log as
        // an error.
        using var broke = Tovrin.Testing.Logs.Expect("TraceRegistered.DoUpdate failed: System.InvalidOperationException: registered manager broke");
        TovrinGame.managerList.Add(new TraceRegistered { Fail = true });
        // A null entry between the two managers must be passed over without stopping the loop.
        TovrinGame.managerList.Add(null);
        TovrinGame.managerList.Add(new TraceRegistered { Trace = Trace });
        Boot();
        Frames(StartUpFrames);

        // The failing manager throws before it traces, so this entry proves that the third one was
        // still reached after the exception and the null.
        Assert.Contains("managers", Trace);
        Assert.True(Logs.Contains(LogLevel.Error, "registered manager broke"));
    }

    [Fact]
    public void TheMemoryReportKeyLogsResidentMemoryByOwnerWithTheScriptsState()
    {
        using var startUp = ExpectBareStartUp();
        Boot();
        Frames(StartUpFrames);
        // Nothing may print the report unasked; otherwise the single line expected after the key
        // press would prove nothing.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.StartsWith("Memory by owner:", StringComparison.Ordinal));

        HeadlessHost.InjectKey(DebugKeys.MemoryReportKey);
        HeadlessHost.Step(0.1f);

        var line = Assert.Single(Logs.Entries, e => e.Message.StartsWith("Memory by owner:", StringComparison.Ordinal)).Message;
        // The leading "; " and trailing space make each name match as a whole owner label within
        // the line, not as part of a longer one.
        foreach (var owner in (string[])["managed heap", "Lua", "code and mapped files", MemoryReport.Rest])
        {
            Assert.Contains("; " + owner + " ", line, StringComparison.Ordinal);
        }

        // The scripts' state, when it runs, holds memory of its own.
        if (AppFacade.Instance.GetManager<LuaManager>(AppFacade.LuaManagerName)?.lua is { } lua)
        {
            Assert.True(lua.MemoryBytes > 0);
            Assert.DoesNotContain("; Lua 0.0 MiB", line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void BackKeyClosesOnlyTheNewestBackClosablePanel()
    {
        using var startUp = ExpectBareStartUp();
        // Neither panel has a bundle on disk, so showing it logs this line. The panels still count
        // as open, which is all the back key needs here.
        using var noBag = Tovrin.Testing.Logs.Expect("BundleLoader: no file for the bundle prefab/ui/panel/bagpanel.bundle");
        using var noShop = Tovrin.Testing.Logs.Expect("BundleLoader: no file for the bundle prefab/ui/panel/shoppanel.bundle");
        Boot();
        Frames(StartUpFrames);
        PanelConfigs.Use(new() { name = "BagPanel", layer = 2, isESC = 1 }, new() { name = "ShopPanel", layer = 3, isESC = 1 });
        var panels = PanelCoreManager.GetInstance();
        // ShopPanel is registered for the back key after BagPanel, so it is the newest and the one
        // a single press must close.
        foreach (var name in (string[])["BagPanel", "ShopPanel"])
        {
            panels.ShowUIPanel(name, true, string.Empty);
            panels.AddEscActionPanel(name);
        }

        PressEscape();

        Assert.DoesNotContain("ShopPanel", panels.openPanels);
        Assert.Contains("BagPanel", panels.openPanels);
        // The press was used up by closing a panel, so the scripts must not be asked about
        // quitting as well.
        Assert.DoesNotContain(LuaNames, n => n == "CallMethodFromHost.OnQuitGame");
    }

    [Fact]
    public void BackKeyWithNothingToCloseAsksTheScriptsOncePerPress()
    {
        using var startUp = ExpectBareStartUp();
        Boot();
        Frames(StartUpFrames);

        PressEscape();
        PressEscape();
        // The third press is never released and stays down for three frames. Two full presses plus
        // this one give 3 calls; asking once per frame held would give 5.
        HeadlessHost.InjectKey(KeyCode.Escape);
        Frames(3);

        Assert.Equal(3, LuaNames.Count(n => n == "CallMethodFromHost.OnQuitGame"));
    }

    [Fact]
    public void FocusLossSchedulesNotificationsBeforeGoingToTheBackground()
    {
        using var startUp = ExpectBareStartUp();
        Boot();
        Frames(StartUpFrames);
        var seen = new List<string>();
        // Attached after start-up, so only lines written during the two focus changes are
        // collected.
        using var sink = new FlagSink(seen);

        HeadlessHost.InjectFocus(false);
        HeadlessHost.Step(0.1f);
        Assert.True(TovrinGame.is_background);
        HeadlessHost.InjectFocus(true);
        HeadlessHost.Step(0.1f);

        Assert.False(TovrinGame.is_background);
        // Each note is reduced to its message, cut at " frame" and at the first bar, plus the flag
        // after the last bar. The flag is still False while notifications are scheduled and still
        // True while the return is handled, so it changes only after the work of each focus change
        // has logged its lines.
        Assert.Equal(
            [
                "OnApplicationFocus False|False",
                "Local notifications: one-shot ones cancelled|False",
                "Local notifications: all scheduled|False",
                "OnApplicationFocus True|True",
                "Local notifications: one-shot ones cancelled|True",
            ],
            seen.Select(s => s.Split(" frame")[0].Split('|')[0] + "|" + s.Split('|')[^1]));
    }

    [Fact]
    public void QuitTellsTheScriptsWhileTheirRuntimeRunsThenClosesIt()
    {
        using var startUp = ExpectBareStartUp();
        var root = Boot();
        Frames(StartUpFrames);
        var lua = root.GetComponent<LuaManager>()!;
        Assert.True(lua.isRunning);
        var luaRunningAtQuitCall = false;
        // The hook runs when a script function is called, and the or-assignment keeps a true
        // result once it is seen, so later calls cannot erase it. It captures whether the runtime
        // was still up at the moment of the quit call, which cannot be checked afterwards because
        // the runtime is closed by then.
        LuaHook = name => luaRunningAtQuitCall |= name == "Game.OnApplicationQuit" && lua.isRunning;

        HeadlessHost.RequestQuit();
        HeadlessHost.Step(0.1f);

        Assert.False(TovrinGame.is_playing);
        Assert.True(luaRunningAtQuitCall);
        Assert.False(lua.isRunning);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void QuitTellsTheScriptsOnlyOnceTheyStarted(bool waitingForExpansionFile, bool luaToldOfQuit)
    {
        // A device waiting for its expansion file never runs the start-up chain.
        using var startUp = waitingForExpansionFile ? null : ExpectBareStartUp();
        PluginTool.s_canObb = waitingForExpansionFile;
        PluginTool.s_obbExist = !waitingForExpansionFile;
        Boot();
        Frames(StartUpFrames);
        // Taken before the quit so that the waiting case can show that quitting adds no Lua call
        // at all, not merely that the quit function is absent.
        var luaCallsBefore = LuaCalls.Count;
        HeadlessHost.RequestQuit();
        HeadlessHost.Step(0.1f);

        Assert.False(TovrinGame.is_playing);
        Assert.Equal(luaToldOfQuit, LuaNames.Contains("Game.OnApplicationQuit"));
        if (!luaToldOfQuit)
        {
            Assert.Equal(luaCallsBefore, LuaCalls.Count);
        }
    }

    [Fact]
    public void FrameRateOperationsKeepThirtyUnlessTheBackgroundSwitchIsOn()
    {
        using var startUp = ExpectBareStartUp();
        Boot();
        Frames(StartUpFrames);

        // Clearing drops the target to 0 first, so the later 30 must have been set again and is
        // not left over from start-up. The background call comes last and has to leave that 30
        // alone.
        Game.ClearFrameRate();
        Assert.Equal(0, Time.TargetFrameRate);
        Game.SetFrameRate();
        Game.SetBackGroundFrameRate();
        Assert.Equal(30, Time.TargetFrameRate);
    }

    [Fact]
    public void GoLoginStateAndChannelUrlWaitForTheirFlags()
    {
        // The component is added without Main, so the start-up chain has not run and its flags are
        // unset. Each of the three calls must then return without changing the state, calling Lua
        // or marking the server information as ready.
        var root = new SceneObject("GameManager");
        var game = root.AddComponent<TovrinGame>();

        game.GoLoginState();
        game.SetChannelUrl2Lua("http://channel.example");
        game.LoadUpdateConfEnd(1);

        Assert.Equal(EGameStateType.None, ClientStateMgr.GetInstance().cur_stateType);
        Assert.Empty(LuaCalls);
        Assert.False(game.SrvInfoInited);
        Assert.True(Logs.Contains("SetChannelUrl2Lua inited = False"));
    }

    [Fact]
    public void AScriptErrorAtStartUpStopsTheChainAndLeavesAMessageCode()
    {
        using var startUp = ExpectBareStartUp();
        using var stopped = Tovrin.Testing.Logs.Expect("Start-up step InitEnd failed: System.InvalidOperationException: script error in SetVersion");
        // Throws from inside the script call, so the exception travels up through InitEnd, the
        // step that made it. The hook is set before Boot because that call happens during
        // start-up.
        LuaHook = name =>
        {
            if (name == "Game.SetVersion")
            {
                throw new InvalidOperationException("script error in SetVersion");
            }
        };
        Boot();
        Frames(StartUpFrames);

        Assert.Equal(Tovrin.Net.MsgCodeDefine.STARTUP_FAILED_CODE, UILoadingPanel.s_Instance!.messageCode);
        Assert.True(Logs.Contains(LogLevel.Error, "Start-up step InitEnd failed"));
        // The steps behind the failed one must not run: the scripts are not told that
        // initialisation succeeded, and the state stays at Launch instead of moving to Login.
        Assert.DoesNotContain("Game.OnInitOK", LuaNames);
        Assert.False(TovrinGame.s_IsLuaReady);
        Assert.Equal(EGameStateType.Launch, ClientStateMgr.GetInstance().cur_stateType);
    }

    [Fact]
    public void AddingAManagerTwiceReturnsTheRegisteredOne()
    {
        // The facade is not handed this object, yet the LuaManager is expected on it, so the root
        // has to exist before the first AddManager call.
        var root = new SceneObject("GameManager");
        var first = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        var second = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        AppFacade.Instance.StartUp();
        // Counted after the first StartUp, which may add components of its own; the second must
        // add none, because the start-up command is gone after it has run.
        var count = root.GetComponents<Component>().Length;
        AppFacade.Instance.StartUp();

        Assert.Same(first, second);
        Assert.Single(root.GetComponents<LuaManager>());
        Assert.Equal(count, root.GetComponents<Component>().Length);
        Assert.False(AppFacade.Instance.HasCommand(AppFacade.StartUpName));
    }

    /// <summary>
    /// Creates the root before the entry object and returns it for component checks. No frame is
    /// stepped here, so callers must step frames themselves before they look at the result.
    /// </summary>
    private static SceneObject Boot()
    {
        PanelConfigs.Use();
        var root = new SceneObject("GameManager");
        new SceneObject("Entry").AddComponent<Main>();
        return root;
    }

    /// <summary>
    /// The key is released and another frame stepped so that the next injected press counts as a
    /// new one and not as the same key held down.
    /// </summary>
    private static void PressEscape()
    {
        HeadlessHost.InjectKey(KeyCode.Escape);
        HeadlessHost.Step(0.1f);
        HeadlessHost.ReleaseKey(KeyCode.Escape);
        HeadlessHost.Step(0.1f);
    }

    /// <summary>Notes each log line with the background flag as it stood when the line was written.</summary>
    private sealed class FlagSink : ILogSink, IDisposable
    {
        private readonly List<string> m_seen;

        /// <summary>
        /// Registers itself with the log, so the instance must be disposed; otherwise it would go
        /// on collecting lines from later tests.
        /// </summary>
        public FlagSink(List<string> seen)
        {
            m_seen = seen;
            Log.AddSink(this);
        }

        public void Write(LogLevel level, string message)
        {
            if (message.StartsWith("OnApplicationFocus", StringComparison.Ordinal) || message.StartsWith("Local notifications", StringComparison.Ordinal))
            {
                m_seen.Add(message + "|" + TovrinGame.is_background);
            }
        }

        public void Dispose() => Log.RemoveSink(this);
    }
}
