using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The run-time record of one panel: loads its template, hangs the copy on its layer's canvas, attaches the
/// compiled panel or the script view component, shows and hides it and destroys it when the manager unloads it.
/// </summary>
public partial class UIPanelInfo
{
    private readonly string m_PanelName;
    private Action<UIPanelInfo>? m_PanelLoadedCallback;
    private CfgUIPanelInfo? m_CfgUIPanelInfo;
    private Canvas? m_PanelCanvas;
    private RectTransform? m_RectTrans;
    private UIPanelBase? m_UIPanelBase;
    private LuaBehaviour? m_LuaBehaviour;

    // A copy whose compiled class is missing has no driving component; it is kept so that unloading still
    // destroys it instead of leaving it parented and hidden for the rest of the run.
    private SceneObject? m_Instance;
    private bool m_Loading;

    public UIPanelInfo(string panelName) => m_PanelName = panelName ?? string.Empty;

    /// <summary>Script panels start as soon as their view component is attached (common setting <c>panel_create_init</c>).</summary>
    [OwnedBy<UiStatics>(true)] public static partial bool s_CreateInit { get; set; }

    public string panelName => m_PanelName;

    public string m_Opener { get; set; } = string.Empty;

    /// <summary>Game time after which the cached closed panel may be destroyed by the timed sweep.</summary>
    public float destroy_time { get; set; }

    public CfgUIPanelInfo? cfgUIPanelInfo => m_CfgUIPanelInfo ??= UIPanelConfigManager.GetInstance().GetCfgUIPanelInfo(m_PanelName);

    public bool active { get; set; }

    public bool isLoaded { get; private set; }

    /// <summary>The last load gave a copy but no driving component (a compiled class that does not exist).</summary>
    public bool loadFailed { get; private set; }

    public UIPanelBase? uiPanelBase => m_UIPanelBase;

    public LuaBehaviour? luaBehaviour => m_LuaBehaviour;

    public Canvas? panelCanvas => m_PanelCanvas;

    public bool staticUI => cfgUIPanelInfo?.staticUI ?? false;

    public bool isfullscreen => cfgUIPanelInfo?.is_fullScreen ?? false;

    public int ESC => cfgUIPanelInfo?.isESC ?? 0;

    public int bgMusicID => cfgUIPanelInfo?.bg_music_id ?? 0;

    /// <summary>The sound of this opening: the first-open sound once per role, else the ordinary one.</summary>
    public int openAudio
    {
        get
        {
            var row = cfgUIPanelInfo;
            if (row == null)
            {
                return 0;
            }

            if (row.first_open_audio != 0 && PlayerPrefsManager.ReadLocalDatabase(row.name, 1, true) != 0)
            {
                PlayerPrefsManager.SaveLocalDatabase(row.name, 0, true);
                return row.first_open_audio;
            }

            return row.open_audio;
        }
    }

    /// <summary>The object that carries the driving component; none while it is absent or destroyed.</summary>
    public SceneObject? panelObject =>
        m_UIPanelBase.IsAlive() ? m_UIPanelBase!.Owner
        : m_LuaBehaviour.IsAlive() ? m_LuaBehaviour!.Owner
        : null;

    public bool isInited => !staticUI || (m_UIPanelBase.IsAlive() && m_UIPanelBase!.IsInited());

    public void ShowPanel(Action<UIPanelInfo>? callback)
    {
        m_PanelLoadedCallback = callback;
        if (isLoaded)
        {
            OnPanelLoadComplete();
        }
        else
        {
            LoadPanelRes();
        }
    }

    public void LoadPanelRes()
    {
        if (isLoaded || m_Loading)
        {
            return;
        }

        m_Loading = true;
        UIResManager.GetInstance().LoadUIPanel(m_PanelName, OnPanelResLoaded, true);
    }

    public void OnPanelResLoaded(string panelName, SceneObject? instance)
    {
        m_Loading = false;
        if (string.IsNullOrEmpty(panelName) || instance == null)
        {
            return;
        }

        if (SongshenManager.IsSongshen())
        {
            SongshenManager.DestroySongshenUI(panelName, instance);
        }

        isLoaded = true;
        m_Instance = instance;
        SetParentNode(instance);
        if (staticUI)
        {
            AttachStaticPanelScript(instance);
        }
        else
        {
            AttachPanelScript(instance);
        }

        OnPanelLoadComplete();
    }

    public void OnPanelLoadComplete()
    {
        SetPanelActive();
        var callback = m_PanelLoadedCallback;
        m_PanelLoadedCallback = null;
        callback?.Invoke(this);
    }

    public void SetPanelActive()
    {
        var go = panelObject;
        if (go == null)
        {
            return;
        }

        if (m_LuaBehaviour.IsAlive())
        {
            m_LuaBehaviour!.normalActive = true;
        }

        go.SetActive(active);
        var manager = PanelCoreManager.GetInstance();
        if (active)
        {
            if (m_PanelCanvas.IsAlive())
            {
                m_PanelCanvas!.OverrideSorting = true;
            }

            var audio = openAudio;
            if (audio != 0)
            {
                SoundManager.GetInstance().PlaySound(audio, true, null);
            }

            if (isfullscreen)
            {
                PanelCoreManager.SetWorldCameraDrawing(false);
            }

            manager.AddEscActionPanel(m_PanelName);
        }
        else
        {
            manager.RemoveEscActionPanel(m_PanelName);
        }
    }

    public void Close()
    {
        if (isLoaded)
        {
            SetPanelActive();
        }
    }

    public void SetParentNode(SceneObject instance)
    {
        var row = cfgUIPanelInfo;
        var layer = row?.layer ?? 1;
        var offset = row?.depth_offset ?? 0;
        var manager = PanelCoreManager.GetInstance();
        var parent = manager.GetUICanvas(layer) ?? manager.Parent;
        if (instance.Transform is RectTransform rect)
        {
            m_RectTrans = rect;
            rect.SetParent(parent, false);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
        }
        else
        {
            instance.Transform.SetParent(parent, false);
            instance.Transform.LocalPosition = Vector3.Zero;
        }

        instance.Transform.LocalRotation = Quaternion.Identity;
        instance.Transform.LocalScale = Vector3.One;
        if (ScreenAdapterManager.isLiuHaiPing)
        {
            AdapterLiuHaiPing();
        }

        if (offset != 0)
        {
            var parentCanvas = parent.IsAlive() ? parent!.Owner.GetComponent<Canvas>() : null;
            var baseOrder = parentCanvas.IsAlive() ? parentCanvas!.SortingOrder
                : PanelCoreManager.uiMainCavas.IsAlive() ? PanelCoreManager.uiMainCavas!.SortingOrder
                : 0;
            m_PanelCanvas = instance.GetComponent<Canvas>() ?? instance.AddComponent<Canvas>();
            m_PanelCanvas.OverrideSorting = true;
            m_PanelCanvas.SortingOrder = baseOrder + offset;
            m_PanelCanvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2;
            if (instance.GetComponent<GraphicRaycaster>() == null)
            {
                instance.AddComponent<GraphicRaycaster>();
            }
        }
    }

    /// <summary>
    /// Insets a loaded, notch-sensitive panel on the left and right by the notch offset; without a notch such a
    /// panel fills its parent again, so clearing the offset undoes an earlier inset.
    /// </summary>
    public void AdapterLiuHaiPing()
    {
        if (!isLoaded || cfgUIPanelInfo is not { adapter_liuhaiping: true } || !m_RectTrans.IsAlive())
        {
            return;
        }

        float offset = ScreenAdapterManager.isLiuHaiPing ? ScreenAdapterManager.liuHaiPingOffset : 0f;
        m_RectTrans!.OffsetMin = new Vector2(offset, 0f);
        m_RectTrans.OffsetMax = new Vector2(-offset, 0f);
    }

    public bool AttachStaticPanelScript(SceneObject? instance)
    {
        if (instance == null)
        {
            return false;
        }

        m_UIPanelBase = UIPanelBase.Attach("UI" + m_PanelName, instance);
        if (m_UIPanelBase != null)
        {
            m_UIPanelBase.m_BgMusicID = bgMusicID;
            loadFailed = false;
        }
        else
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "=== {0} not exist, will be memory leak ! ===", m_PanelName));
            loadFailed = true;
        }

        return true;
    }

    public bool AttachPanelScript(SceneObject? instance)
    {
        if (instance == null)
        {
            return false;
        }

        m_LuaBehaviour = instance.AddComponent<LuaBehaviour>();
        loadFailed = false;
        if (s_CreateInit)
        {
            m_LuaBehaviour.OnInit();
        }

        return true;
    }

    public SceneObject? GetChildNodeByPath(string? path)
    {
        var go = panelObject;
        return string.IsNullOrEmpty(path) || go == null || !active ? null : ObjectCommonUtils.GetChild(go, path, false);
    }

    /// <summary>Destroys the copy; false when there is none.</summary>
    public bool UnloadPanel()
    {
        var go = panelObject ?? (m_Instance.IsAlive() ? m_Instance : null);
        if (go == null)
        {
            return false;
        }

        SceneObject.Destroy(go);
        m_UIPanelBase = null;
        m_PanelCanvas = null;
        m_RectTrans = null;
        m_Instance = null;
        if (m_LuaBehaviour != null)
        {
            if (s_CreateInit && !m_LuaBehaviour.hasActive)
            {
                m_LuaBehaviour.OnClear();
            }

            PanelCoreManager.GetInstance().DestroyLuaBehaviour(m_LuaBehaviour);
            m_LuaBehaviour = null;
        }

        UIResManager.GetInstance().DestroyPrefab(m_PanelName);
        isLoaded = false;
        loadFailed = false;
        return true;
    }
}
