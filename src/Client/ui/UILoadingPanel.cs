using Tovrin.Engine;

/// <summary>
/// The loading screen. Until panels can be drawn it keeps the bar values and whether it is shown, so the
/// start-up chain's progress stays observable.
/// </summary>
public class UILoadingPanel
{
    private static readonly Owned<UILoadingPanel?> s_instance = UiWorld.Own<UILoadingPanel?>(null);
    private static readonly Owned<bool> s_isLoading = UiWorld.Own(false);

    /// <summary>The loading screen is up for a scene.</summary>
    public static bool s_IsLoading { get => s_isLoading.Value; set => s_isLoading.Value = value; }

    public static UILoadingPanel? s_Instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>The diagnostic sub-panel, hidden until the scripts ask for it; none until the screen has one.</summary>
    public DebugPanel? m_DebugPanel;

    public float progress { get; private set; }

    public float loadingProgress { get; private set; }

    public bool isShown { get; private set; }

    /// <summary>The message code of a failed start-up step, 0 while none failed.</summary>
    public int messageCode { get; private set; }

    /// <summary>Activates the loading screen.</summary>
    public static void Init()
    {
        if (s_Instance == null)
        {
            // The debug panel comes with the screen, hidden until the scripts ask for it.
            var debug = DebugPanel.Create();
            SceneObject.MarkPersistent(debug.Owner);
            s_Instance = new UILoadingPanel { m_DebugPanel = debug };
        }

        s_Instance.isShown = true;
    }

    public static void SetProgress(float value)
    {
        if (s_Instance != null)
        {
            s_Instance.progress = value;
        }
    }

    public void SetLoadingProgress(float value) => loadingProgress = value;

    /// <summary>The scene the screen was last shown for; 0 before any.</summary>
    public int sceneID { get; private set; }

    /// <summary>Progress updates are held while a download the screen waits for has not started.</summary>
    public bool isPaused { get; private set; }

    /// <summary>The tip line under the bar.</summary>
    public string loadingText { get; private set; } = string.Empty;

    /// <summary>Shows the loading screen for a scene at 0 % (its progress held when <paramref name="pause"/>).</summary>
    public void Show(int sceneId, bool pause)
    {
        sceneID = sceneId;
        isPaused = pause;
        progress = 0f;
        loadingProgress = 0f;
        isShown = true;
        s_IsLoading = true;
    }

    /// <summary>Starts closing the loading screen.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The pre-loading background is not drawn yet.")]
    public void Close(bool preload)
    {
        isShown = false;
        s_IsLoading = false;
    }

    /// <summary>Hides the loading screen at once.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The pre-loading background is not drawn yet.")]
    public void CloseInternal(bool preload)
    {
        isShown = false;
        s_IsLoading = false;
    }

    public void SetLoadingText(string? text) => loadingText = text ?? string.Empty;

    /// <summary>Keeps a message code on the screen (a start-up step failed before the scripts could show it).</summary>
    public void ShowMessageCode(int code) => messageCode = code;

    /// <summary>The action offered with the shown message, null while none is offered.</summary>
    public Action? retryAction { get; private set; }

    /// <summary>Shows a message code with a retry; the retry clears the message and runs the action once.</summary>
    public void ShowRetry(int code, Action retry)
    {
        messageCode = code;
        retryAction = retry;
    }

    /// <summary>The player chose to retry.</summary>
    public void Retry()
    {
        var action = retryAction;
        retryAction = null;
        messageCode = 0;
        action?.Invoke();
    }
}
