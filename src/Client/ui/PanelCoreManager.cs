using Tovrin.Common.ClientEvent;
using System.Globalization;
using System.Numerics;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The one panel manager: every panel opens and closes through it by name. It owns the UI roots under the
/// persistent "Canvas", makes one canvas per pop layer, routes each panel by its layer and keeps the main, pop
/// and cinema roots shown or hidden as the open panels ask.
/// </summary>
public partial class PanelCoreManager : BaseSingle<PanelCoreManager>
{
    public const int LAYER_MAIN = 0;
    public const int LAYER_SPECIAL = 10;
    public const int LAYER_CINEMA = 99;
    public const int LAYER_TOP = 100;
    public const int LAYER_Share = 899;
    public const int UPDATE_TIME = 10;
    public const float DELETE_TIME = 10f;
    public const string CanvasName = "Canvas";
    public const string ShareCanvasName = "ShareCanvas";
    public const int CE_CommonOpen_UI = 40;
    public const int CE_ShowClickEffect = 73;
    public const int CE_ScreenOrientation_Change = 2011;
    public const int CE_Refresh_MainRoot = 2012;

    private static readonly Owned<Roots> s_roots = UiStatics.OwnNew(() => new Roots());
    private static readonly Vector3 m_TemPos = new(100f, 0f, 0f);

    /// <summary>Where hidden roots are parked, off the screen.</summary>
    internal static Vector3 HidePosition => m_TemPos;

    private readonly Dictionary<string, UIPanelInfo> m_PanelInfos = new(StringComparer.Ordinal);
    private readonly List<string> m_ActivePopPanelList = [];
    private readonly List<string> m_CinemaPanelList = [];
    private readonly Stack<List<string>> m_PanelStack = new();
    private readonly Dictionary<string, string> mReplacePanelBgs = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Transform> m_UIRoots = [];
    private readonly List<Canvas> m_UICanvasList = [];
    private readonly List<Text> m_TopTextList = [];

    // Which panels are open, in the order they opened, for queries that want an order.
    private readonly List<string> m_OpenOrder = [];

    // Exclusion groups are applied while a panel's group runs; a group that names its own panel would
    // otherwise open and close that panel without end.
    private readonly HashSet<string> m_InExclusion = new(StringComparer.Ordinal);
    private Action<string, bool>? m_ShowObserver;
    private Transform? m_parent;
    private bool m_IsShowMainRoot = true;
    private bool m_IsShowPopRoot = true;
    private bool m_EnableActiveUIRoot = true;

    /// <summary>Least seconds between two UI unload passes (device setting <c>ui_unload_interval</c>).</summary>
    [OwnedBy<UiStatics>(10f)] public static partial float s_unload_interval { get; set; }

    /// <summary>Closed panels tolerated in the cache when another panel opens.</summary>
    [OwnedBy<UiStatics>(5)] public static partial int CACHE_PANEL_COUNT { get; set; }

    /// <summary>The device grade the panel rows are compared with: 0 for the best devices to 4 for the lowest.</summary>
    [OwnedBy<UiStatics>(0)] public static partial int deviceGrade { get; set; }

    /// <summary>The canvas component of "Canvas".</summary>
    public static Canvas? uiMainCavas => Alive(s_roots.Value.MainCanvas);

    public static Transform? m_MainRootTrans => Alive(s_roots.Value.Main);

    public static Transform? m_PopRootTrans => Alive(s_roots.Value.Pop);

    public static Transform? m_CinemaRootTrans => Alive(s_roots.Value.Cinema);

    public static Transform? m_TopRootTrans => Alive(s_roots.Value.Top);

    public static Transform? m_ShareootTrans => Alive(s_roots.Value.Share);

    public static Canvas? m_MainRootCanvas => Alive(s_roots.Value.MainRootCanvas);

    /// <summary>Open panels by name, in the order they opened.</summary>
    internal IReadOnlyList<string> openPanels => m_OpenOrder;

    internal IReadOnlyList<string> activePopPanels => m_ActivePopPanelList;

    internal IReadOnlyList<Canvas> uiCanvasList => m_UICanvasList;

    public bool isShowMainRoot => m_IsShowMainRoot;

    public bool isShowPopRoot => m_IsShowPopRoot;

    /// <summary>How the main root hides: true deactivates it (before the game scene), false moves it aside.</summary>
    public bool enableActiveUIRoot { get => m_EnableActiveUIRoot; set => m_EnableActiveUIRoot = value; }

    public Canvas? UICanvas => uiMainCavas ?? (s_roots.Value.MainCanvas = SceneObject.Find(CanvasName)?.GetComponent<Canvas>());

    /// <summary>The transform of "Canvas", kept across scene loads once found.</summary>
    public Transform? Parent
    {
        get
        {
            if (!m_parent.IsAlive() && SceneObject.Find(CanvasName) is { } canvas)
            {
                m_parent = canvas.Transform;
                SceneObject.MarkPersistent(canvas);
            }

            return m_parent.IsAlive() ? m_parent : null;
        }
    }

    public override void OnInit()
    {
        var canvas = SceneObject.Find(CanvasName);
        if (canvas == null)
        {
            // The start-up chain waits for every manager: staying uninitialised would stop it for good. Panels
            // then hang at the scene's root.
            Log.Warning("No UI root \"" + CanvasName + "\": panels open without their layer canvases");
            isInited = true;
            return;
        }

        var roots = s_roots.Value;
        roots.MainCanvas = canvas.GetComponent<Canvas>();
        SceneObject.MarkPersistent(canvas);
        m_parent = canvas.Transform;
        var main = canvas.Transform.Find("Main");
        roots.MainRootCanvas = main?.Owner.GetComponent<Canvas>();
        roots.Main = main ?? NewRoot("Main", canvas.Transform);
        roots.Pop = canvas.Transform.Find("Pop") ?? NewRoot("Pop", canvas.Transform);
        roots.Cinema = canvas.Transform.Find("Cinema") ?? NewRoot("Cinema", canvas.Transform);
        roots.Top = canvas.Transform.Find("Top");
        if (SceneObject.Find(ShareCanvasName) is { } share)
        {
            roots.ShareCanvas = share;
            roots.Share = share.Transform.Find("Share");
            share.SetActive(false);
            SceneObject.MarkPersistent(share);
        }

        var events = ClientEventManager.GetInstance();
        events.RegisterEvent(CE_CommonOpen_UI, OnCommonOpenUI);
        events.RegisterEvent(CE_ScreenOrientation_Change, OnScreenOrientationChange);
        events.RegisterEvent(CE_Refresh_MainRoot, OnRefreshMainRoot);
        isInited = true;
    }

    public override void OnReConnect()
    {
    }

    /// <summary>Opens (true) or closes (false) a panel through the route of its layer.</summary>
    public void ShowUIPanel(string panelName, bool active, string? opener)
    {
        if (!CheckPanelName(panelName) || SongshenManager.IsSongshenHidePanel(panelName))
        {
            return;
        }

        var info = GetPanelInfo(panelName);
        var row = info.cfgUIPanelInfo;
        if (row == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "ShowPanel : {0} conf is null! check conf/xml_config/panel_config.xml", panelName));
            return;
        }

        if (info.active == active)
        {
            return;
        }

        // A partial install that lacks the panel's bundle starts its download and tells the player instead.
        if (active && !MiniClientResManager.GetInstance().CheckUIPanelRes(panelName))
        {
            return;
        }

        m_ShowObserver?.Invoke(panelName, active);
        if (active && !string.IsNullOrEmpty(row.ui_scene_bg))
        {
            TovrinUISceneManager.GetInstance().LoadUISceneBg(GetRealBgNameByPanelName(panelName, row.ui_scene_bg), panelName);
        }

        if (row.is_fullScreen)
        {
            SetWorldCameraDrawing(false);
        }

        if (active)
        {
            info.m_Opener = opener ?? string.Empty;
            UmengDataManager.GetInstance().OnEvent("打开UI", ["UI名称"], [panelName]);
        }

        SetActiveFlag(info, active);
        switch (row.layer)
        {
            case LAYER_MAIN:
                MainRoute(info, row, active);
                break;
            case LAYER_SPECIAL:
            case LAYER_TOP:
                if (active)
                {
                    OpenPanelInternal(info);
                }
                else
                {
                    CloseInternal(info, false);
                }

                break;
            case LAYER_CINEMA:
                CinemaRoute(info, active);
                break;
            default:
                PopRoute(info, row, active);
                break;
        }

        DealExclusionUI(info);
    }

    /// <summary>Opens or closes the script panel registered under a panel id.</summary>
    public void ShowUIPanel(int pid, bool active)
    {
        if (GetLuaBehaviourByID(pid) is { } behaviour)
        {
            ShowUIPanel(behaviour.Owner.Name, active, string.Empty);
        }
    }

    /// <summary>Opens the panel named before the first "," of the first text.</summary>
    public void OpenPanel(string[]? paramArray)
    {
        if (paramArray is not { Length: > 0 } || string.IsNullOrEmpty(paramArray[0]))
        {
            return;
        }

        var name = paramArray[0].Split(',')[0];
        if (name.Length > 0)
        {
            ShowUIPanel(name, true, string.Empty);
        }
    }

    /// <summary>Loads a panel's copy without opening it.</summary>
    public void PreloadPanel(string panelName)
    {
        if (!CheckPanelName(panelName))
        {
            return;
        }

        PreloadRequests.Add(panelName);
        var info = GetPanelInfo(panelName);
        if (info.cfgUIPanelInfo == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "PreLoadPanel : {0} conf is null! check conf/xml_config/panel_config.xml", panelName));
            return;
        }

        if (info.isLoaded || info.active)
        {
            return;
        }

        SetActiveFlag(info, false);
        info.LoadPanelRes();
    }

    /// <summary>
    /// Whether a name can name a panel: it becomes a package key and a template name, so scripts and server
    /// messages may only pass plain names (letters, digits, "_" and "-", at most 64).
    /// </summary>
    public static bool IsValidPanelName(string? panelName) =>
        !string.IsNullOrEmpty(panelName) && panelName.Length <= MaxPanelNameLength && panelName.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public const int MaxPanelNameLength = 64;

    /// <summary>Panel names handed to <see cref="PreloadPanel"/>, in order.</summary>
    internal List<string> PreloadRequests { get; } = [];

    /// <summary>The record of a panel, made on first use.</summary>
    public UIPanelInfo GetPanelInfo(string panelName)
    {
        if (!m_PanelInfos.TryGetValue(panelName, out var info))
        {
            info = new UIPanelInfo(panelName);
            m_PanelInfos.Add(panelName, info);
        }

        return info;
    }

    internal UIPanelInfo? FindPanelInfo(string? panelName) =>
        panelName != null && m_PanelInfos.TryGetValue(panelName, out var info) ? info : null;

    /// <summary>The parent of a layer's panels: the fixed roots, else the pop canvas "Canvas" and the layer number.</summary>
    public Transform? GetUICanvas(int layer)
    {
        switch (layer)
        {
            case LAYER_MAIN:
                return m_MainRootTrans;
            case LAYER_CINEMA:
                return m_CinemaRootTrans;
            case LAYER_TOP:
                return m_TopRootTrans;
            case LAYER_Share:
                return m_ShareootTrans;
        }

        var pop = m_PopRootTrans;
        if (pop == null)
        {
            return Parent;
        }

        if (m_UIRoots.TryGetValue(layer, out var known) && known.IsAlive())
        {
            return known;
        }

        var name = CanvasName + layer.ToString(CultureInfo.InvariantCulture);
        var root = pop.Find(name);
        Canvas canvas;
        if (root == null)
        {
            root = NewRoot(name, pop);
            canvas = root.Owner.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = UIPanelConfigManager.GetInstance().GetCfgUILayerInfo(layer)?.sortingOrder ?? layer;
            canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2;
            root.Owner.AddComponent<GraphicRaycaster>();
        }
        else
        {
            canvas = root.Owner.GetComponent<Canvas>() ?? root.Owner.AddComponent<Canvas>();
        }

        m_UIRoots[layer] = root;
        m_UICanvasList.Add(canvas);
        return root;
    }

    public void ShowShareCanvas(bool active)
    {
        if (Alive(s_roots.Value.ShareCanvas) is { } share)
        {
            share.SetActive(active);
        }
    }

    // ----- backdrops -----

    public void ReplacePanelBg(string? panelName, string? bgName)
    {
        if (!string.IsNullOrEmpty(panelName) && !string.IsNullOrEmpty(bgName))
        {
            mReplacePanelBgs[panelName] = bgName;
        }
    }

    public void RemovePanelBg(string? panelName)
    {
        if (!string.IsNullOrEmpty(panelName))
        {
            mReplacePanelBgs.Remove(panelName);
        }
    }

    public void RemoveAllPanelBg() => mReplacePanelBgs.Clear();

    public string GetRealBgNameByPanelName(string? panelName, string defaultBgName) =>
        !string.IsNullOrEmpty(panelName) && mReplacePanelBgs.TryGetValue(panelName, out var bg) ? bg : defaultBgName;

    // ----- queries -----

    public bool IsPanelActive(string panelName, bool realActive) =>
        FindPanelInfo(panelName) is { } info && info.active && (!realActive || info.isLoaded);

    public bool IsInited(string panelName) => FindPanelInfo(panelName)?.isInited ?? false;

    public bool IsActiveAndEnabled(string panelName) => FindPanelInfo(panelName)?.panelObject is { ActiveInHierarchy: true };

    public bool IsChildActiveAndEnabled(string panelName, string target)
    {
        if (FindPanelInfo(panelName) is not { } info)
        {
            return false;
        }

        var go = info.panelObject;
        if (go is { ActiveInHierarchy: true } && ObjectCommonUtils.GetChild(go, target, false) is { } child)
        {
            return child.ActiveInHierarchy;
        }

        return go is { ActiveInHierarchy: true };
    }

    public SceneObject? GetUIObjByPath(string? objPath)
    {
        var slash = objPath?.IndexOf('/') ?? -1;
        if (slash < 0)
        {
            return null;
        }

        return FindPanelInfo(objPath![..slash])?.GetChildNodeByPath(objPath[(slash + 1)..]);
    }

    public bool IsPanelLayerVisible(int layer) => m_PanelInfos.Values.Any(i => i.active && i.cfgUIPanelInfo is { } row && row.layer == layer);

    /// <summary>False exactly while an open layer-1 panel hides the main UI.</summary>
    public bool IsShowMain() => !m_PanelInfos.Values.Any(i => i.active && i.cfgUIPanelInfo is { layer: 1, showMain: false });

    public bool IsOnShowFullScreen() => m_ActivePopPanelList.Any(n => FindPanelInfo(n)?.cfgUIPanelInfo is { is_fullScreen: true });

    /// <summary>Whether the mouse or first touch is over a UI element.</summary>
    public bool isOverUI => EventSystem.Current is { } events && events.IsPointerOverGameObject();

    /// <summary>
    /// Collects the labels under "Canvas/Top" (inactive ones too) and asks for each font they name, once the
    /// font packages can be read.
    /// </summary>
    public void ChangeCanvasTopAllFont()
    {
        m_TopTextList.Clear();
        if (SceneObject.Find(CanvasName)?.Transform.Find("Top") is not { } top)
        {
            return;
        }

        foreach (var child in top.Children)
        {
            m_TopTextList.AddRange(child.Owner.GetComponentsInChildren<Text>(true));
        }

        // The engine's built-in font is in no package.
        foreach (var font in m_TopTextList.Where(t => !ReferenceEquals(t.Font, Font.Default)).Select(t => t.Font.Name)
                     .Where(n => !string.IsNullOrEmpty(n) && n != "Arial").Distinct())
        {
            UIResManager.GetInstance().LoadFont(font, null, false);
        }
    }

    /// <summary>Lets a test see every effective open and close before it is applied; null stops.</summary>
    internal void ObserveShow(Action<string, bool>? observer) => m_ShowObserver = observer;

    // ----- main, pop and cinema roots -----

    public void ShowMain(bool show)
    {
        if (m_MainRootTrans == null)
        {
            return;
        }

        m_IsShowMainRoot = show;
        SetMainUIActive(show);
        PanelManager.SetAllHeadActive(show);
    }

    public void SetMainUIActive(bool active)
    {
        var main = m_MainRootTrans;
        if (main == null)
        {
            return;
        }

        if (SettingMgr.GetInstance().hide_ui_root || m_EnableActiveUIRoot)
        {
            main.Owner.SetActive(active);
            main.LocalPosition = Vector3.Zero;
        }
        else
        {
            main.Owner.SetActive(true);
            if (active)
            {
                main.LocalPosition = Vector3.Zero;
            }
            else
            {
                main.Position += m_TemPos;
            }
        }

        if (m_MainRootCanvas is { } canvas)
        {
            canvas.Enabled = active;
        }
    }

    public void ShowPop(bool show)
    {
        if (m_PopRootTrans is not { } pop)
        {
            return;
        }

        m_IsShowPopRoot = show;
        pop.Owner.SetActive(show);
    }

    public void SetCinemaUIState(bool active)
    {
        if (active)
        {
            ShowMain(false);
            ShowPop(false);
            m_CinemaRootTrans?.Owner.SetActive(true);
            return;
        }

        if (m_CinemaPanelList.Count > 0)
        {
            return;
        }

        ShowMain(IsShowMain());
        ShowPop(true);
        foreach (var canvas in m_UICanvasList)
        {
            if (canvas.IsAlive() && !canvas.OverrideSorting)
            {
                canvas.OverrideSorting = true;
            }
        }

        m_CinemaRootTrans?.Owner.SetActive(false);
    }

    /// <summary>Turns the world camera's drawing off while a full-screen panel covers it.</summary>
    internal static void SetWorldCameraDrawing(bool draw)
    {
        s_roots.Value.WorldCameraOff = !draw;
        CameraControl.SetCameraCullingMask(draw);
    }

    /// <summary>Whether a full-screen panel has switched the world camera's drawing off.</summary>
    internal static bool worldCameraOff => s_roots.Value.WorldCameraOff;

    private static bool CheckPanelName(string? panelName)
    {
        if (IsValidPanelName(panelName))
        {
            return true;
        }

        if (!string.IsNullOrEmpty(panelName))
        {
            var shown = new string([.. panelName.Take(MaxPanelNameLength).Select(c => char.IsControl(c) ? '?' : c)]);
            Log.Error("Refused panel name \"" + shown + "\": only letters, digits, \"_\" and \"-\"");
        }

        return false;
    }

    private static T? Alive<T>(T? value)
        where T : EngineObject => value.IsAlive() ? value : null;

    private static Transform NewRoot(string name, Transform parent)
    {
        var go = new SceneObject(name) { Layer = Math.Max(0, LayerUtils.UILayer) };
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.LocalScale = Vector3.One;
        rect.LocalRotation = Quaternion.Identity;
        return rect;
    }

    private void SetActiveFlag(UIPanelInfo info, bool active)
    {
        info.active = active;
        m_OpenOrder.Remove(info.panelName);
        if (active)
        {
            m_OpenOrder.Add(info.panelName);
        }
    }

    private void MainRoute(UIPanelInfo info, CfgUIPanelInfo row, bool active)
    {
        if (active)
        {
            if (m_CinemaPanelList.Count == 0 && !row.sub_Main && !IsPanelLayerVisible(1))
            {
                ShowMain(true);
            }

            OpenPanelInternal(info);
        }
        else if (row.allow_disblae)
        {
            CloseInternal(info, false);
        }
    }

    private void CinemaRoute(UIPanelInfo info, bool active)
    {
        if (active)
        {
            if (!m_CinemaPanelList.Contains(info.panelName))
            {
                m_CinemaPanelList.Add(info.panelName);
            }

            OpenPanelInternal(info);
            SetCinemaUIState(true);
        }
        else
        {
            m_CinemaPanelList.Remove(info.panelName);
            CloseInternal(info, false);
            SetCinemaUIState(false);
        }
    }

    private void PopRoute(UIPanelInfo info, CfgUIPanelInfo row, bool active)
    {
        var name = info.panelName;
        if (active)
        {
            if (m_ActivePopPanelList.Contains(name))
            {
                return;
            }

            if (!string.IsNullOrEmpty(info.m_Opener))
            {
                m_PanelStack.Push([.. m_ActivePopPanelList]);
            }

            var closed = CloseOther(row);
            if (row.layer == 1 && !row.showMain)
            {
                ShowMain(false);
            }

            m_ActivePopPanelList.Add(name);
            OpenPanelInternal(info);
            AddPanelToBackspace(info, closed);
            return;
        }

        if (!m_ActivePopPanelList.Remove(name))
        {
            return;
        }

        CloseInternal(info, false);
        if (row.layer == 1 && m_CinemaPanelList.Count == 0)
        {
            if (!string.IsNullOrEmpty(row.ui_scene_bg))
            {
                TovrinUISceneManager.GetInstance().SetSceneActive(GetRealBgNameByPanelName(name, row.ui_scene_bg), false, true);
            }

            if (row.is_fullScreen)
            {
                SetWorldCameraDrawing(true);
            }

            if (!row.showMain)
            {
                ShowMain(true);
            }

            if (row.task_track)
            {
                CallLuaMethodManager.CloseUICheckTaskAutoTrack();
            }
        }

        if (!string.IsNullOrEmpty(info.m_Opener) && m_PanelStack.Count > 0)
        {
            foreach (var other in m_PanelStack.Pop())
            {
                ShowUIPanel(other, true, string.Empty);
            }
        }

        info.m_Opener = string.Empty;
    }

    private void OnCommonOpenUI(ClientEvent eve)
    {
        switch (eve.GetParameter<object>(0))
        {
            case IEnumerable<string> names:
                OpenPanel([.. names]);
                break;
            case string name:
                OpenPanel([name]);
                break;
        }
    }

    private void OnScreenOrientationChange(ClientEvent eve) => AdapterLiuHaiPing();

    /// <summary>Applies the notch inset (or its absence) to every panel record; only loaded, notch-sensitive panels change.</summary>
    internal void AdapterLiuHaiPing()
    {
        foreach (var info in m_PanelInfos.Values)
        {
            info.AdapterLiuHaiPing();
        }
    }

    private void OnRefreshMainRoot(ClientEvent eve) => ShowMain(m_IsShowMainRoot);

    /// <summary>The UI roots found or made at start-up; they outlive scene loads.</summary>
    private sealed class Roots
    {
        public Canvas? MainCanvas;
        public Transform? Main;
        public Transform? Pop;
        public Transform? Cinema;
        public Transform? Top;
        public Transform? Share;
        public Canvas? MainRootCanvas;
        public SceneObject? ShareCanvas;
        public bool WorldCameraOff;
    }
}
