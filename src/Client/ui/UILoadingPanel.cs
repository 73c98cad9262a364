using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The loading screen "Top/LoadScenePanel" under "Canvas": a progress bar with its percentage, a tip line that
/// changes every 4 s, a second line for download details, a background picture the scripts choose, and a dialog
/// for the message code of a failed start-up step with its retry. It closes 0.57 s after it is asked to.
/// </summary>
public partial class UILoadingPanel : Component
{
    public const string ObjectPath = "Top/LoadScenePanel";
    public const string ObjectName = "LoadScenePanel";
    public const float CloseDelay = 0.57f;
    public const float TipInterval = 4f;
    public const int CE_SelectPlayerLoadTexture = 44;
    public const int CE_FirstSelectPlayerLoadTexture = 46;
    public const int CE_UpdateUserLevel = 1023;

    private static readonly Color s_background = new(0.06f, 0.08f, 0.13f);
    private static readonly Color s_barBack = new(0.18f, 0.2f, 0.27f);
    private static readonly Color s_barFill = new(0.93f, 0.74f, 0.33f);
    private static readonly Color s_textColor = new(0.92f, 0.94f, 0.98f);

    public Slider? m_Slider;

    /// <summary>The background picture the scripts choose per scene or per role level, loaded by name.</summary>
    public RawImageController? m_BgTexController;
    public Text? m_ProgressText;
    public Text? m_LoadingTipText;
    public Text? m_ViceText;
    public SceneObject? m_MessageBox;
    public Text? m_MessageText;
    public Button? m_RetryButton;

    /// <summary>The diagnostic sub-panel, hidden until the scripts ask for it.</summary>
    public DebugPanel? m_DebugPanel;

    /// <summary>The update dialog that comes with the screen.</summary>
    public UpdateConfirmPanel? m_UpdateConfirmPanel;

    private bool m_ProgressPause;
    private bool m_Closing;
    private bool m_CanLoadNextFirstSelectPlayer;
    private bool m_CanShowTip;
    private float m_Progress;
    private Routine? m_CloseRoutine;
    private vp_Timer.Handle? m_TipTimer;

    [OwnedBy<UiStatics>(null)] public static partial UILoadingPanel? s_Instance { get; set; }

    /// <summary>True while the screen is enabled: player control, auto-fight and sounds wait.</summary>
    [OwnedBy<UiStatics>(false)] public static partial bool s_IsLoading { get; private set; }

    /// <summary>Whether the scripts are asked for background pictures (device setting <c>disable_loadingbg</c> inverted).</summary>
    [OwnedBy<UiStatics>(true)] public static partial bool s_EnableChangeBg { get; set; }

    /// <summary>The bar's value: the progress from 0, not cut above 1.</summary>
    public float progress => m_Progress;

    public float loadingProgress => m_Progress;

    /// <summary>Shown and not closing.</summary>
    public bool isShown => Owner.ActiveSelf && !m_Closing;

    public bool isClosing => m_Closing;

    /// <summary>The name of the background picture now shown.</summary>
    public string m_CurLoadingResPath { get; private set; } = string.Empty;

    /// <summary>The message code of a failed start-up step, 0 while none failed.</summary>
    public int messageCode { get; private set; }

    /// <summary>The action offered with the shown message, null while none is offered.</summary>
    public Action? retryAction { get; private set; }

    /// <summary>Activates the loading screen; builds it under "Canvas/Top" (or on its own canvas) when the start scene has none.</summary>
    public static void Init()
    {
        var panel = s_Instance.IsAlive() ? s_Instance!.Owner : FindOrBuild();
        panel.SetActive(true);
    }

    public static void SetProgress(float value) => s_Instance?.SetLoadingProgress(value);

    public static void SetLoadingText(string? text) => s_Instance?.SetLoadingTip(text);

    public static void SetViceLoadingText(string? text) => s_Instance?.SetViceText(text);

    /// <summary>The bar and its percentage: negative counts as 0, above 1 is kept (1.5 shows 150%).</summary>
    public void SetLoadingProgress(float value)
    {
        m_Progress = Math.Max(0f, value);
        if (m_Slider.IsAlive())
        {
            m_Slider!.MaxValue = Math.Max(1f, m_Progress);
            m_Slider.SetValueWithoutNotify(m_Progress);
        }

        if (m_ProgressText.IsAlive())
        {
            m_ProgressText!.Content = ((int)(m_Progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    public void SetLoadingTip(string? text)
    {
        if (m_LoadingTipText.IsAlive())
        {
            m_LoadingTipText!.Content = text ?? string.Empty;
        }
    }

    public void SetViceText(string? text)
    {
        if (m_ViceText.IsAlive())
        {
            m_ViceText!.Content = text ?? string.Empty;
        }
    }

    /// <summary>The tip line.</summary>
    public string loadingText => m_LoadingTipText.IsAlive() ? m_LoadingTipText!.Content : string.Empty;

    /// <summary>The secondary text line (a download's counts and sizes).</summary>
    public string viceLoadingText => m_ViceText.IsAlive() ? m_ViceText!.Content : string.Empty;

    /// <summary>The scene the screen was last shown for; 0 before any.</summary>
    public int sceneID { get; private set; }

    /// <summary>The caller drives the bar (a download the screen waits for), not the scene loader.</summary>
    public bool isPaused => m_ProgressPause;

    /// <summary>Opens the screen for a scene load; <paramref name="pause"/> means the caller drives the bar.</summary>
    public void Show(int sceneId, bool pause)
    {
        m_ProgressPause = pause;
        sceneID = sceneId;
        Owner.SetActive(true);
        StopCloseRoutine();
        m_Closing = false;
        m_CanLoadNextFirstSelectPlayer = false;
        SetLoadingProgress(0f);
        if (!isDynamicLoading)
        {
            return;
        }

        var showTips = true;
        var picture = CallLuaMethodManager.GetLoadingBgTexPath(sceneId, ref showTips, m_CurLoadingResPath);
        m_CanShowTip = showTips;
        if (!showTips)
        {
            SetLoadingTip(string.Empty);
        }

        ShowBackground(picture);
    }

    /// <summary>Closes the screen after <see cref="CloseDelay"/>; nothing while it is hidden.</summary>
    public void Close(bool preload)
    {
        if (!Owner.ActiveSelf)
        {
            return;
        }

        CallLuaMethodManager.ResetLoadingTips();
        m_ProgressPause = false;
        m_Closing = true;
        StopCloseRoutine();
        m_CloseRoutine = StartRoutine(CloseLater(preload));
    }

    /// <summary>Closes at once.</summary>
    public void CloseInternal(bool preload)
    {
        StopCloseRoutine();
        m_Closing = false;
        SetLoadingProgress(0f);
        SetLoadingTip(string.Empty);
        Owner.SetActive(false);
        // The first role's picture waits for a load that went through to its end.
        if (m_CanLoadNextFirstSelectPlayer && GameSceneManager.GetInstance().progress == 1f && isDynamicLoading)
        {
            m_CanLoadNextFirstSelectPlayer = false;
            var level = LoginManager.GetInstance().GetRoleLoginLevelByIndex(0);
            if (level != -1)
            {
                ShowBackground(CallLuaMethodManager.GetLoadingBgTexPathByLevel(level));
            }

            return;
        }

        if (preload && isDynamicLoading)
        {
            ShowBackground(CallLuaMethodManager.GetPreLoadingBgTexPath());
        }

        m_CanShowTip = false;
    }

    /// <summary>Shows a message code on the screen (a start-up step failed before the scripts could show it).</summary>
    public void ShowMessageCode(int code)
    {
        messageCode = code;
        retryAction = null;
        ShowMessageBox(code, retry: false);
    }

    /// <summary>Shows a message code with a retry; the retry clears the message and runs the action once.</summary>
    public void ShowRetry(int code, Action retry)
    {
        messageCode = code;
        retryAction = retry;
        ShowMessageBox(code, retry: true);
    }

    /// <summary>The player chose to retry.</summary>
    public void Retry()
    {
        var action = retryAction;
        retryAction = null;
        messageCode = 0;
        if (m_MessageBox.IsAlive())
        {
            m_MessageBox!.SetActive(false);
        }

        action?.Invoke();
    }

    public void UpdateLoadingTip()
    {
        if (!GameFlags.s_IsLuaReady || m_ProgressPause)
        {
            return;
        }

        if (!m_CanShowTip || SongshenManager.IsSongshen())
        {
            SetLoadingTip(string.Empty);
            return;
        }

        var tip = CallLuaMethodManager.GetRandomLoadingTip();
        if (tip.Length > 0)
        {
            SetLoadingTip(tip);
        }
    }

    protected override void Awake()
    {
        s_Instance = this;
        SetLoadingProgress(0f);
        m_BgTexController ??= Transform.Find("BgTexture")?.Owner.GetComponent<RawImageController>();
        if (m_DebugPanel.IsAlive())
        {
            m_DebugPanel!.Owner.SetActive(false);
        }

        if (m_RetryButton.IsAlive())
        {
            m_RetryButton!.OnClick.AddListener(Retry);
        }
    }

    /// <summary>Outside the launch and the login, the bar follows the scene loader unless its caller drives it.</summary>
    protected override void Update()
    {
        var state = ClientStateMgr.GetInstance().cur_stateType;
        if (state is not (EGameStateType.Launch or EGameStateType.Login or EGameStateType.None) && !m_Closing && !m_ProgressPause)
        {
            SetLoadingProgress(GameSceneManager.GetInstance().progress);
        }
    }

    protected override void Start()
    {
        var events = ClientEventManager.GetInstance();
        events.RegisterEvent(CE_SelectPlayerLoadTexture, OnLevelTexture);
        events.RegisterEvent(CE_UpdateUserLevel, OnLevelTexture);
        events.RegisterEvent(CE_FirstSelectPlayerLoadTexture, OnFirstSelectPlayer);
    }

    protected override void OnEnable()
    {
        m_TipTimer = new vp_Timer.Handle();
        vp_Timer.In(0f, _ => UpdateLoadingTip(), static () => { }, 999999f, TipInterval, m_TipTimer);
        s_IsLoading = true;
    }

    protected override void OnDisable()
    {
        m_TipTimer?.Cancel();
        m_TipTimer = null;
        m_Closing = false;
        s_IsLoading = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }

    private static bool isDynamicLoading => GameSceneManager.GetInstance().isDynamicLoading;

    private static SceneObject FindOrBuild()
    {
        var canvas = SceneObject.Find(PanelCoreManager.CanvasName);
        if (canvas?.Transform.Find(ObjectPath) is { } found)
        {
            return found.Owner;
        }

        Transform? parent = canvas?.Transform.Find("Top");
        if (canvas != null && parent == null)
        {
            Log.Error("LoadScenePanel is null!!!");
        }

        return Build(parent).Owner;
    }

    /// <summary>
    /// The screen's objects. Without a "Canvas/Top" to hang under it gets an overlay canvas of its own above
    /// the panels, so a failing start-up can still show its message and retry.
    /// </summary>
    internal static UILoadingPanel Build(Transform? parent)
    {
        var root = UiBuild.Stretch(ObjectName, parent);
        root.Owner.SetActive(false);
        if (parent == null)
        {
            UiBuild.RootCanvas(root.Owner, 20000);
            SceneObject.MarkPersistent(root.Owner);
        }

        UiBuild.Image(root, s_background);
        var picture = UiBuild.Stretch("BgTexture", root);
        // Hidden until the scripts name a picture: an empty raw image would draw white.
        var pictureImage = picture.Owner.AddComponent<RawImage>();
        pictureImage.RaycastTarget = false;
        pictureImage.Enabled = false;
        var pictureController = picture.Owner.AddComponent<RawImageController>();
        var bar = UiBuild.Rect("Slider", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(900f, 16f));
        UiBuild.Image(bar, s_barBack).RaycastTarget = false;
        var fillArea = UiBuild.Stretch("Fill Area", bar);
        var fill = UiBuild.Stretch("Fill", fillArea);
        UiBuild.Image(fill, s_barFill).RaycastTarget = false;
        var slider = bar.Owner.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        var percent = UiBuild.Rect("ProgressText", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 125f), new Vector2(300f, 40f));
        var tip = UiBuild.Rect("LoadingTipText", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 55f), new Vector2(1000f, 36f));
        var vice = UiBuild.Rect("ViceText", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 25f), new Vector2(1000f, 30f));
        var box = UiBuild.Rect("MessageBox", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 240f));
        UiBuild.Image(box, new Color(0.13f, 0.15f, 0.22f, 0.96f));
        var message = UiBuild.Rect("Message", box, new Vector2(0f, 0.4f), Vector2.One, Vector2.Zero, new Vector2(-40f, -20f));
        var retry = UiBuild.Rect("RetryButton", box, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(180f, 56f));
        var retryImage = UiBuild.Image(retry, s_barFill);
        var retryLabel = UiBuild.Stretch("Text", retry);
        UiBuild.Label(retryLabel, "重试", 26, new Color(0.1f, 0.1f, 0.12f));
        var retryButton = retry.Owner.AddComponent<Button>();
        retryButton.TargetGraphic = retryImage;
        box.Owner.SetActive(false);

        var panel = root.Owner.AddComponent<UILoadingPanel>();
        panel.m_Slider = slider;
        panel.m_BgTexController = pictureController;
        panel.m_ProgressText = UiBuild.Label(percent, "0%", 26, s_textColor);
        panel.m_LoadingTipText = UiBuild.Label(tip, string.Empty, 22, s_textColor);
        panel.m_ViceText = UiBuild.Label(vice, string.Empty, 18, s_textColor);
        panel.m_MessageBox = box.Owner;
        panel.m_MessageText = UiBuild.Label(message, string.Empty, 26, s_textColor);
        panel.m_RetryButton = retryButton;
        panel.m_DebugPanel = DebugPanel.Create(root);
        panel.m_UpdateConfirmPanel = UpdateConfirmPanel.Create(root);
        return panel;
    }

    private void ShowMessageBox(int code, bool retry)
    {
        if (!m_MessageBox.IsAlive())
        {
            return;
        }

        if (m_MessageText.IsAlive())
        {
            m_MessageText!.Content = string.Format(CultureInfo.InvariantCulture, MessageFormat, code);
        }

        if (m_RetryButton.IsAlive())
        {
            m_RetryButton!.Owner.SetActive(retry);
        }

        m_MessageBox!.SetActive(true);
    }

    /// <summary>The dialog's text for a message code the scripts could not show.</summary>
    public const string MessageFormat = "启动失败（{0}）";

    private void ShowBackground(string? picture)
    {
        if (string.IsNullOrEmpty(picture) || !m_BgTexController.IsAlive())
        {
            return;
        }

        m_BgTexController.SetRawImage(picture, true, true);
        m_CurLoadingResPath = picture;
    }

    private IEnumerator CloseLater(bool preload)
    {
        // Real time: a frozen game (time scale 0) must still lose its loading screen.
        yield return Wait.RealSeconds(CloseDelay);
        m_CloseRoutine = null;
        CloseInternal(preload);
    }

    private void StopCloseRoutine()
    {
        if (m_CloseRoutine != null)
        {
            StopRoutine(m_CloseRoutine);
            m_CloseRoutine = null;
        }
    }

    private void OnLevelTexture(ClientEvent eve)
    {
        if (isDynamicLoading)
        {
            ShowBackground(CallLuaMethodManager.GetLoadingBgTexPathByLevel(eve.GetParameter<int>(0)));
        }
    }

    private void OnFirstSelectPlayer(ClientEvent eve) => m_CanLoadNextFirstSelectPlayer = true;
}
