/*
 * Checks the start-up sequence of GameInitController: resources, optional XML and sheet preloads,
 * the managers one after another, the first panels and finally the callback. The constructor
 * builds the surroundings the controller expects, and StartInit runs Init until the resource
 * system has answered. From there a test steps frames itself to look at a point in between, or
 * uses RunToCallback to go to the end. Progress fields, isIniting, the log and m_callbacks show
 * how far start-up came. The preload switches are static and have to be set before StartInit,
 * since the main routine has begun when it returns.
 */
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.ContentBuilder.Config;
using Tovrin.Engine;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Core.Init;

/// <summary>A registered manager that counts its calls; it can fail its OnInit.</summary>
public sealed class CountingManager : SingleManager
{
    public bool Fail { get; init; }

    public int Inits { get; private set; }

    public int Ticks { get; private set; }

    public override void OnInit()
    {
        // Counted before the possible throw, so a failed attempt shows up in Inits too, while
        // isInited is set only on success.
        Inits++;
        if (Fail)
        {
            throw new InvalidOperationException("counting manager broke");
        }

        isInited = true;
    }

    public override void DoUpdate(float deltaTime) => Ticks++;
}

[Collection(TestWorld.Collection)]
public sealed class GameInitControllerTests : CoreFixture
{
    /// <summary>
    /// The order matters: the panels are compared as a sequence, and the failure test relies on
    /// MainWindowPanel being third.
    /// </summary>
    private static readonly string[] s_firstPanels = ["BubblePanel", "OperationActivityPanel", "MainWindowPanel", "MainInterfacePanel", "HeadPanel"];

    private readonly GameInitController m_controller;
    /// <summary>
    /// A count and not a flag, so that a test can tell one call from several.
    /// </summary>
    private int m_callbacks;

    public GameInitControllerTests()
    {
        // A complete install: a partial one opens only the panels whose bundles are here.
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        PanelConfigs.Use();
        UILoadingPanel.Init();
        m_controller = new SceneObject("GameManager").AddComponent<GameInitController>();

        // The game root initialises the state machine itself before the controller runs.
        var states = ClientStateMgr.GetInstance();
        // Set by hand because the controller passes over managers that are already initialising;
        // this keeps the state machine from getting a second OnInit when its turn comes.
        states.isIniting = true;
        states.OnInit();
        states.EnterState(EGameStateType.Launch);
    }

    private bool Done => m_callbacks > 0;

    [Fact]
    public void Without_preloads_the_steps_run_in_the_first_frame_and_the_bar_stays_under_0_7_until_the_callback()
    {
        using var startUp = ExpectBareStartUp(BarePanels.NotRead);
        StartInit(() => m_callbacks++);

        // Step 3 went straight on to the singletons and the first registered manager in the same frame.
        Assert.Equal(15, TovrinGame.managerList.Count);
        Assert.True(ComponentPoolManager.GetInstance().isInited);
        Assert.False(SoundManager.GetInstance().isInited);
        // Both preloads are switched off here, and a skipped step leaves its progress at 0 instead
        // of counting as complete.
        Assert.Equal((0f, 0f), (m_controller.progress_xml, m_controller.progress_sheet_proto));

        var bars = new List<float>();
        var firstWaiting = new List<int>();
        while (!Done && bars.Count < 20)
        {
            HeadlessHost.Step();
            bars.Add(UILoadingPanel.s_Instance!.loadingProgress);
            // The index of the first manager not yet initialised; FindIndex gives -1 once none is
            // left.
            firstWaiting.Add(TovrinGame.managerList.FindIndex(m => !m!.isInited));
        }

        // A pause after the 1st, 4th, 7th, 10th and 13th manager: the callback comes in the fifth frame.
        Assert.Equal(1, m_callbacks);
        // One manager was done in StartInit, then three follow per frame: indices 1 to 3 leave 4
        // waiting, 4 to 6 leave 7, and so on. The fifth frame does the last two of the 15.
        Assert.Equal([4, 7, 10, 13, -1], firstWaiting);
        Assert.All(bars, b => Assert.InRange(b, 0f, 0.7f));
        Assert.Equal(1f, m_controller.progress_mgr);
        Assert.False(m_controller.isIniting);
        // The skipped sheet preload leaves out its share of 0.3, so progress ends at 0.4 here and
        // at 0.7 in the sheet test.
        Assert.Equal(0.3f + 0.1f, m_controller.progress, 5);
    }

    [Fact]
    public void The_state_machine_gets_no_second_init_and_a_manager_already_initialising_is_skipped()
    {
        using var startUp = ExpectBareStartUp(BarePanels.NotRead);
        // Kept to compare by reference after Launch is entered again: the same object shows that
        // the states were not built anew.
        var launch = ClientStateMgr.GetInstance().curState;
        var initialising = new CountingManager { isIniting = true };
        TovrinGame.managerList.Add(initialising);

        // The callback still arrives, so a manager left initialising does not hold up start-up.
        RunToCallback();

        var states = ClientStateMgr.GetInstance();
        Assert.Single(TovrinGame.managerList, m => m == states);
        states.EnterState(EGameStateType.Login);
        states.EnterState(EGameStateType.Launch);
        Assert.Same(launch, states.curState);
        Assert.Equal(0, initialising.Inits);
    }

    [Fact]
    public void A_manager_whose_init_fails_is_logged_stays_registered_and_is_still_ticked()
    {
        using var startUp = ExpectBareStartUp();
        using var broke = Tovrin.Testing.Logs.Expect("CountingManager.OnInit failed: counting manager broke");
        var broken = new CountingManager { Fail = true };
        TovrinGame.managerList.Add(broken);
        // Start-up runs from Main here instead of the fixture's controller, since ticks and the
        // Login state are checked after the whole game has started.
        new SceneObject("Entry").AddComponent<Main>();
        Assert.True(StepUntil(() => TovrinGame.Instance?.inited ?? false));

        Frames(3);
        Assert.True(Logs.Contains(LogLevel.Error, "CountingManager.OnInit failed: counting manager broke"));
        Assert.Equal(1, broken.Inits);
        Assert.Contains(broken, TovrinGame.managerList);
        // At least three and not exactly three, because ticking may have begun before the three
        // frames above.
        Assert.True(broken.Ticks >= 3);
        Assert.Equal(EGameStateType.Login, ClientStateMgr.GetInstance().cur_stateType);
    }

    [Fact]
    public void The_final_step_shows_shadows_then_the_five_panels_then_sets_the_camera()
    {
        using var startUp = ExpectBareStartUp(BarePanels.NotRead);
        var camera = new SceneObject("camera").AddComponent<CameraControl>();
        // A state other than the expected one is set first, so finding Normal at the end proves
        // that the final step changed it.
        camera.ChangeCameraState("Fight", false);
        RunToCallback();

        Assert.True(SimpleShadowMgr.isShow);
        Assert.Equal(s_firstPanels, PanelCoreManager.GetInstance().openPanels);
        Assert.Equal("Normal", camera.currentState);
    }

    [Fact]
    public void A_failing_first_panel_skips_the_remaining_panels_and_the_camera_state()
    {
        using var startUp = ExpectBareStartUp(BarePanels.NotRead);
        var camera = new SceneObject("camera").AddComponent<CameraControl>();
        camera.ChangeCameraState("Fight", false);
        // Throwing from the show observer stands for a panel that cannot open. The two panels
        // before it stay open, the error is logged as a warning, and the callback still comes
        // once.
        PanelCoreManager.GetInstance().ObserveShow((name, _) =>
        {
            if (name == "MainWindowPanel")
            {
                throw new InvalidOperationException("panel template missing");
            }
        });

        RunToCallback();

        Assert.Equal(["BubblePanel", "OperationActivityPanel"], PanelCoreManager.GetInstance().openPanels);
        Assert.Equal("Fight", camera.currentState);
        Assert.True(Logs.Contains(LogLevel.Warning, "panel template missing"));
        Assert.Equal(1, m_callbacks);
    }

    [Fact]
    public void Resources_that_cannot_start_stop_start_up_with_the_failure_code_on_the_loading_screen()
    {
        var empty = Directory.CreateTempSubdirectory("tovrin-nocontent-").FullName;
        try
        {
            Tovrin.Common.Resource.ResourcePath.Configure(empty, empty);
            using var noManifest = Tovrin.Testing.Logs.Expect("BundleLoader: no file for the bundle DataAndroid");
            using var failed = Tovrin.Testing.Logs.Expect("Resource start-up failed: the manifest bundle \"DataAndroid\" could not be read");
            using var stopped = Tovrin.Testing.Logs.Expect("Start-up step InitResources failed: the manifest bundle \"DataAndroid\" could not be read");
            // Init is called directly because StartInit would wait for resources that never become
            // ready here.
            m_controller.Init(() => m_callbacks++);
            StepUntil(() => UILoadingPanel.s_Instance!.messageCode != 0, 30);

            Assert.Equal(Tovrin.Net.MsgCodeDefine.STARTUP_FAILED_CODE, UILoadingPanel.s_Instance!.messageCode);
            Assert.True(Logs.Contains(LogLevel.Error, "Start-up step InitResources failed"));
            // Further frames give a late callback the chance to show up; isIniting stays true
            // because start-up has not finished.
            Frames(5);
            Assert.Equal(0, m_callbacks);
            Assert.True(m_controller.isIniting);

            // The loading screen offers the retry, which reads the manifest again (still missing here).
            UILoadingPanel.s_Instance.Retry();
            StepUntil(() => UILoadingPanel.s_Instance.messageCode != 0, 30);
            // Two log entries prove that the retry really ran the step again, which the message
            // code alone would not show.
            Assert.Equal(2, Logs.Entries.Count(e => e.Message.StartsWith("Start-up step InitResources failed", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public void The_callback_failing_is_logged_and_start_up_still_counts_as_finished()
    {
        using var startUp = ExpectBareStartUp(BarePanels.NotRead);
        using var broke = Tovrin.Testing.Logs.Expect("GameInitController callback failed: root broke");
        StartInit(() => throw new InvalidOperationException("root broke"));
        // A fixed number of frames is used since this callback never raises m_callbacks, so Done
        // stays false. The callback is due in the fifth frame, and six cover it.
        Frames(6);
        Assert.True(Logs.Contains(LogLevel.Error, "root broke"));
        Assert.False(m_controller.isIniting);
    }

    [Fact]
    public void Xml_preloading_waits_two_frames_then_decodes_one_config_per_frame_past_a_damaged_one()
    {
        using var startUp = ExpectBareStartUp(BarePanels.NotRead);
        var good = ConfigTypeRegistry.Encode(new CfgClientSettingConfig());
        var typeNames = new List<string> { typeof(CfgClientSettingConfig).FullName! };
        var file = ConfigDatabaseWriter.WriteXmlDatabase(GameConfigConst.XmlConfigFileName,
            [new NamedConfig("a", 0, good), new NamedConfig("broken", 0, [0xFF, 0xFF, 0xFF]), new NamedConfig("c", 0, good)], typeNames);
        // The database is emptied first so that it holds just these three configs and each one is
        // worth a third of the progress.
        XmlDatabase.instance.ResetData();
        XmlDatabase.instance.Add2DatabaseFromStream(new MemoryStream(file));
        GameInitController.s_enableXml = true;

        StartInit(() => m_callbacks++);
        var seen = new List<float> { m_controller.progress_xml };
        for (var i = 0; i < 5; i++)
        {
            HeadlessHost.Step();
            seen.Add(m_controller.progress_xml);
        }

        // The first value is read before any step. The first step still shows 0, the second brings
        // the first config, and the damaged one in the middle moves the progress on like the
        // others.
        Assert.Equal([0f, 0f, 1f / 3, 2f / 3, 1f, 1f], seen);
        // The damaged config is reported and the loop went on to the next one.
        Assert.True(Logs.Contains("broken"));
        RunFrames();
        Assert.Equal(1, m_callbacks);
    }

    [Fact]
    public void Without_any_xml_config_the_xml_preload_is_complete_at_once()
    {
        using var startUp = ExpectBareStartUp(BarePanels.NotRead);
        GameInitController.s_enableXml = true;
        StartInit(() => m_callbacks++);
        // With the switch on and nothing to decode the step reports 1, whereas a step that is
        // switched off stays at 0.
        Assert.Equal(1f, m_controller.progress_xml);
    }

    [Fact]
    public void Sheet_preloading_pauses_after_every_fifth_entry_counting_skipped_ones()
    {
        using var startUp = ExpectBareStartUp(BarePanels.NotRead);
        // Seven entries: those at even positions have sheet_id 0, the others name a record type
        // that does not exist. None can be preloaded, yet each counts towards the pause, which
        // gives 5 / 7 after the first frame.
        var entries = Enumerable.Range(0, 7).Select(i => new CfgSheetInfo { sheet_id = i % 2 == 0 ? 0 : i, sheet_type = "NoSuchRecord", sheet_name = "s" });
        var list = new CfgPreloadSheetConfig();
        list.sheet_info.AddRange(entries);
        NamedConfigFixture.Open((ConfigStartup.PreloadSheetConfigName, list));
        GameInitController.s_enableInitSheet = true;

        StartInit(() => m_callbacks++);
        Assert.Equal((0f, 0f), (m_controller.progress_sheet, m_controller.progress_sheet_proto));
        HeadlessHost.Step();
        Assert.Equal((5f / 7, 0f), (m_controller.progress_sheet, m_controller.progress_sheet_proto));
        HeadlessHost.Step();
        Assert.Equal(1f, m_controller.progress_sheet_proto);
        RunFrames();
        Assert.Equal(1, m_callbacks);
        Assert.Equal(0.3f + 0.3f + 0.1f, m_controller.progress, 5);
    }

    [Fact]
    public void Without_a_preload_list_the_sheet_step_is_complete_at_once()
    {
        using var startUp = ExpectBareStartUp(BarePanels.NotRead);
        GameInitController.s_enableInitSheet = true;
        StartInit(() => m_callbacks++);
        // A missing list counts as finished work, so start-up goes on without waiting a frame for
        // it.
        Assert.Equal(1f, m_controller.progress_sheet_proto);
    }

    /// <summary>Init, then the frames until the resource system calls back and the main routine has begun.</summary>
    private void StartInit(Action callback)
    {
        m_controller.Init(callback);
        // Fails here with a clear message if the resources never answer, before a test reads
        // progress values that would mislead.
        Assert.True(StepUntil(() => m_controller.resourcesReady), "resource start-up never called back");
    }

    [Fact]
    public void The_offered_pre_compilation_registers_the_listed_record_types_and_what_they_hold()
    {
        var list = new CfgPreloadSheetConfig();
        list.sheet_info.Add(new CfgSheetInfo { sheet_id = 1, sheet_type = typeof(CfgCreatureSheet).FullName!, sheet_name = "creature" });
        list.sheet_info.Add(new CfgSheetInfo { sheet_id = 2, sheet_type = "NoSuchRecord", sheet_name = "x" });
        NamedConfigFixture.Open((ConfigStartup.PreloadSheetConfigName, list));

        // The routine is started on its own, without Init. It does its work after a first pause,
        // so progress is 0 until one frame has been stepped.
        m_controller.StartRoutine(m_controller.PreCompileProto());
        Assert.Equal(0f, m_controller.progress_sheet_proto);
        HeadlessHost.Step();

        Assert.Equal(1f, m_controller.progress_sheet_proto);
        Assert.True(ProtoBuf.Meta.RuntimeTypeModel.Default.IsDefined(typeof(CfgCreatureSheet)));
        // This type is not in the list; it is registered because the listed creature record holds
        // it. The unknown type name is passed over without stopping the routine.
        Assert.True(ProtoBuf.Meta.RuntimeTypeModel.Default.IsDefined(typeof(CfgCreatureClientInfo)));
    }

    private void RunToCallback()
    {
        StartInit(() => m_callbacks++);
        RunFrames();
        Assert.Equal(1, m_callbacks);
    }

    private void RunFrames()
    {
        // Gives up quietly after 20 steps, so callers have to check m_callbacks themselves.
        StepUntil(() => Done, 20);
    }
}
