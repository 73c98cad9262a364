using System.Collections.Immutable;
using System.Collections;
using System.Globalization;
using ProtoBuf.Meta;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.MsgHandle;

/// <summary>
/// Runs the client's heavy initialisation once, between the start-up update and the first Login state: resource
/// system, config databases, device grading, optional config preloading, the manager singletons, the registered
/// managers, atlases, the compiled message handlers and the first panels. The work is cut into frames by routines
/// so the loading screen keeps moving, and the loading bar follows <see cref="progress"/> meanwhile.
/// </summary>
public partial class GameInitController : Component
{
    public const int FRAME_XML_COUNT = 1;
    public const int FRAME_SHEET_COUNT = 5;
    public const int FRAME_MGR_COUNT = 3;
    public const int FRAME_PROTO_COUNT = 5;

    /// <summary>Preload every XML config (the device grade's <c>preload_xml</c>).</summary>
    [OwnedBy<CoreStatics>(false)] public static partial bool s_enableXml { get; set; }

    /// <summary>Preload the sheet records of "preload_sheet_cfg" (the device grade's <c>preload_sheet</c>).</summary>
    [OwnedBy<CoreStatics>(false)] public static partial bool s_enableInitSheet { get; set; }

    public bool enableCompileProto;

    private static readonly ImmutableArray<string> s_FirstPanels = ["BubblePanel", "OperationActivityPanel", "MainWindowPanel", "MainInterfacePanel", "HeadPanel"];

    private bool m_Initing;
    private Action? m_Callback;
    private bool m_loadshader;
    private bool m_Failed;
    private float mProgressXml;
    private float mProgressSheet;
    private float mProgressProto;
    private float mProgressManager;

    public GameInitController() => enableCompileProto = true;

    public bool isIniting => m_Initing;

    /// <summary>The resource system has finished its start-up; the main routine runs from then on.</summary>
    internal bool resourcesReady => m_loadshader;

    public float progress => enableCompileProto
        ? (0.3f * shader_progress) + (0.3f * mProgressXml) + (0.3f * mProgressProto) + (0.1f * mProgressManager)
        : (0.5f * shader_progress) + (0.4f * mProgressXml) + (0.1f * mProgressManager);

    public float shader_progress => ResourceProcessor.instance.shader_progress;

    public float progress_xml => mProgressXml;

    public float progress_sheet_proto => mProgressProto;

    public float progress_mgr => mProgressManager;

    public float progress_sheet => mProgressSheet;

    /// <summary>Starts the resource system; the rest runs once it reports completion. Called once.</summary>
    public void Init(Action callback)
    {
        m_Initing = true;
        m_Callback = callback;
        ResourceProcessor.instance.InitResources(OnInitResourcesEnd, OnInitResourcesFailed);
    }

    public void OnInitResourcesEnd()
    {
        Timeline.Mark("init", "resources ready");
        m_loadshader = true;
        StartRoutine(InitRoutine(m_Callback));
    }

    /// <summary>
    /// Registers the record types named in "preload_sheet_cfg", and the record types they hold, with the
    /// serializer ahead of use. Offered, not run at start-up.
    /// </summary>
    public IEnumerator PreCompileProto()
    {
        var types = SheetEntries()
            .Select(e => ConfigTypeRegistry.FindType(e?.sheet_type))
            .OfType<Type>()
            .Distinct()
            .ToList();
        var seen = new HashSet<Type>();
        for (var i = 0; i < types.Count; i++)
        {
            Compile(types[i], seen);
            mProgressProto = (float)i / types.Count;
            if (i % FRAME_PROTO_COUNT == 0)
            {
                yield return null;
            }
        }

        mProgressProto = 1f;
    }

    protected override void Update()
    {
        if (m_Initing)
        {
            UILoadingPanel.s_Instance?.SetLoadingProgress(progress);
        }
    }

    private static bool Guard(string what, LogLevel level, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Log.Write(level, what.Length == 0 ? e.Message : what + e.Message);
            return false;
        }
    }

    // A step whose failure leaves nothing sensible to continue with ends start-up here, with the failure on the
    // loading screen rather than a bar that silently stops moving.
    private static bool Critical(string name, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            StopStartUp(name, e.ToString());
            return false;
        }
    }

    // Without its shared bundles the client cannot go on; the player may try again (the manifest is read anew).
    private static void OnInitResourcesFailed(ResourceStartupFailure failure)
    {
        StopStartUp("InitResources", failure.reason);
        UILoadingPanel.s_Instance!.ShowRetry(Tovrin.Net.MsgCodeDefine.STARTUP_FAILED_CODE, failure.Retry);
    }

    private static void StopStartUp(string step, string reason)
    {
        Log.Error("Start-up step " + step + " failed: " + reason);
        UILoadingPanel.Init();
        UILoadingPanel.s_Instance!.ShowMessageCode(Tovrin.Net.MsgCodeDefine.STARTUP_FAILED_CODE);
    }

    private static IEnumerable<CfgSheetInfo?> SheetEntries() =>
        XmlCfgManager.GetInstance().GetXmlConfigByName<CfgPreloadSheetConfig>(ConfigStartup.PreloadSheetConfigName)?.sheet_info ?? [];

    private static void Compile(Type type, HashSet<Type> seen)
    {
        if (!seen.Add(type) || !ConfigTypeRegistry.IsRecordType(type))
        {
            return;
        }

        RuntimeTypeModel.Default.Add(type, true);
        foreach (var field in type.GetFields().Select(f => f.FieldType).Concat(type.GetProperties().Select(p => p.PropertyType)))
        {
            var element = field.IsGenericType && field.GetGenericTypeDefinition() == typeof(List<>) ? field.GetGenericArguments()[0] : field;
            if (element != type)
            {
                Compile(element, seen);
            }
        }
    }

    private IEnumerator InitRoutine(Action? callback)
    {
        // 1. The config databases, each opened in its own guarded step.
        Timeline.Mark("init", "databases");
        ConfigStartup.OpenDatabases();

        // 2, 3. Role-creation preloads and the device grade, which sets the preload switches.
        if (!Critical("PreLoadCreatePlayerRes", () => PreloadResManager.GetInstance().PreLoadCreatePlayerRes()) ||
            !Critical("TovrinAdapterSetting", TovrinAdapterSetting.Init))
        {
            yield break;
        }

        // 4, 5. Optional preloading, spread over frames.
        if (s_enableXml)
        {
            Timeline.Mark("init", "XML preload");
            yield return PreloadXml();
        }

        if (s_enableInitSheet)
        {
            Timeline.Mark("init", "sheet preload");
            yield return PreloadSheets();
            if (m_Failed)
            {
                yield break;
            }
        }

        // 6, 7. Manager singletons, then the registered managers.
        Timeline.Mark("init", "managers");
        InitSingletons();
        yield return InitManagers();

        // 8. Atlases, message handlers, shadows, first panels, camera.
        Timeline.Mark("init", "final step");
        FinalStep();

        // 9. Normally set already: the routine starts from the resource system's completion.
        while (!m_loadshader)
        {
            yield return null;
        }

        // 10.
        m_Initing = false;
        Guard("GameInitController callback failed: ", LogLevel.Error, () => callback?.Invoke());
    }

    private IEnumerator PreloadXml()
    {
        var configs = XmlCfgManager.GetInstance();
        var names = configs.GetAllXmlList();
        if (names == null || names.Count == 0)
        {
            mProgressXml = 1f;
            yield break;
        }

        yield return null;
        yield return null;
        for (var i = 0; i < names.Count; i++)
        {
            try
            {
                configs.GetXmlConfigByName<object>(names[i]);
            }
            catch (Exception e)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", names[i], e.Message));
            }

            mProgressXml = (float)(i + 1) / names.Count;
            yield return null;
        }

        mProgressXml = 1f;
    }

    /// <summary>Sets <see cref="m_Failed"/> when a record could not be read: start-up stops there.</summary>
    private IEnumerator PreloadSheets()
    {
        List<CfgSheetInfo?>? list = null;
        if (!Critical("PreloadSheet", () => list = XmlCfgManager.GetInstance().GetXmlConfigByName<CfgPreloadSheetConfig>(ConfigStartup.PreloadSheetConfigName)?.sheet_info!))
        {
            m_Failed = true;
            yield break;
        }

        if (list != null)
        {
            var sheets = SheetCfgManager.GetInstance();
            for (var i = 0; i < list.Count; i++)
            {
                mProgressSheet = (float)i / list.Count;
                var entry = list[i];

                // An entry without an id or with an unknown type is skipped but still counts for the pauses.
                if (entry != null && entry.sheet_id != 0 && ConfigTypeRegistry.FindType(entry.sheet_type) is { } type &&
                    !Critical("PreloadSheet", () => sheets.GetSheetConfigByID(entry.sheet_id, entry.sheet_name, type)))
                {
                    m_Failed = true;
                    yield break;
                }

                if (i % FRAME_SHEET_COUNT == 0)
                {
                    yield return null;
                }
            }
        }

        mProgressProto = 1f;
    }

    private static void InitSingletons()
    {
        Guard(string.Empty, LogLevel.Warning, () =>
        {
            YqSDKInterface.Instance.Init();
            YqSDKInterface.Instance.InitAppkey();
            LocalNotificationManager.GetInstance().Init();
            _ = NativeTime.GetInstance();
            _ = UIAudioManager.GetInstance();
            _ = DialogManager.GetInstance();
            _ = CinemaManager.GetInstance();
        });
        Guard(string.Empty, LogLevel.Warning, () => _ = VoiceManager.GetInstance());
    }

    private IEnumerator InitManagers()
    {
        var list = TovrinGame.managerList;
        if (list == null)
        {
            mProgressManager = 1f;
            yield break;
        }

        // Also the order in which the game root ticks them every frame.
        list.Add(ComponentPoolManager.GetInstance());
        list.Add(SoundManager.GetInstance());
        list.Add(PanelCoreManager.GetInstance());
        list.Add(CustomManager.GetInstance());
        list.Add(NPCManager.GetInstance());
        list.Add(ZhanbaoManager.GetInstance());
        list.Add(LogicMgr.GetInstance());
        list.Add(ActorAssembleManager.GetInstance());
        list.Add(ClientStateMgr.GetInstance());
        list.Add(TovrinUISceneManager.GetInstance());
        list.Add(CreateRoleManager.GetInstance());
        list.Add(ScreenAdapterManager.GetInstance());
        list.Add(WingInstanceManager.GetInstance());
        list.Add(ShareManager.GetInstance());
        list.Add(MiniClientManager.GetInstance());

        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var manager = list[i];
            if (manager != null && !manager.isInited && !manager.isIniting)
            {
                manager.isIniting = true;
                Guard(manager.GetType().Name + ".OnInit failed: ", LogLevel.Error, manager.OnInit);
            }

            mProgressManager = (float)i / count;
            if (i % FRAME_MGR_COUNT == 0)
            {
                yield return null;
            }
        }

        mProgressManager = 1f;
    }

    private static void FinalStep() => Guard(string.Empty, LogLevel.Warning, () =>
    {
        AtlasManager.Init();
        new LoginMsgHandler().RegisterMsgHandler();
        new EntityMsgHandler().RegisterMsgHandler();
        new FightMsgHandler().RegisterMsgHandler();
        new HeartbeatMsgHandler().RegisterMsgHandler();
        new PropsMsgHandler().RegisterMsgHandler();
        new FlyMsgHandler().RegisterMsgHandler();
        SimpleShadowMgr.ShowShadow(true);
        var panels = PanelCoreManager.GetInstance();
        foreach (var name in s_FirstPanels)
        {
            panels.ShowUIPanel(name, true, string.Empty);
        }

        CameraControl.CreateRig().ChangeCameraState("Normal", false);
    });
}
