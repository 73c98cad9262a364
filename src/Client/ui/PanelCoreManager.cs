using Tovrin.Common;

/// <summary>
/// The panel manager. Until the UI framework is built it keeps only which panels are open by name and the
/// back-key list, so the game root and the states can be driven and observed.
/// </summary>
public class PanelCoreManager : BaseSingle<PanelCoreManager>
{
    private readonly List<string> m_OpenPanels = [];
    private readonly List<(string Name, int Mode)> m_EscPanels = [];
    private Action<string, bool>? m_ShowObserver;

    internal IReadOnlyList<string> openPanels => m_OpenPanels;

    public override void OnInit() => isInited = true;

    public void ShowUIPanel(string name, bool show, object? param)
    {
        _ = param;
        m_ShowObserver?.Invoke(name, show);
        m_OpenPanels.Remove(name);
        if (show)
        {
            m_OpenPanels.Add(name);
        }
        else
        {
            m_EscPanels.RemoveAll(p => p.Name == name);
        }
    }

    /// <summary>Lets a test see every open and close before it happens (a throw stands for a panel that fails); null stops.</summary>
    internal void ObserveShow(Action<string, bool>? observer) => m_ShowObserver = observer;

    /// <summary>Puts an open panel on the back-key list: mode 1 stops the walk when closed, mode 2 lets it go on.</summary>
    internal void AddEscPanel(string name, int mode)
    {
        ShowUIPanel(name, true, null);
        m_EscPanels.Add((name, mode));
    }

    /// <summary>
    /// Reloads the fonts of the texts under "Canvas/Top" once content can be read. Until the UI framework has
    /// texts there is nothing to swap, so it only looks for the canvas.
    /// </summary>
    public void ChangeCanvasTopAllFont()
    {
        if (Tovrin.Engine.SceneObject.Find("Canvas/Top") == null)
        {
            return;
        }
    }

    /// <summary>Panel names handed to <see cref="PreloadPanel"/>, in order; panels are not loaded until the framework exists.</summary>
    internal List<string> PreloadRequests { get; } = [];

    /// <summary>How many times the cached closed panels were cleared (none are cached yet).</summary>
    internal int clearUselessCount { get; private set; }

    public void PreloadPanel(string panelName)
    {
        if (!string.IsNullOrEmpty(panelName))
        {
            PreloadRequests.Add(panelName);
        }
    }

    /// <summary>Destroys the cached closed panels; none are cached until the UI framework exists.</summary>
    public void ClearAllUselessRes(bool returnLogin)
    {
        _ = returnLogin;
        clearUselessCount++;
    }

    /// <summary>Back key: closes back-closable panels from the newest; answers whether anything was closed.</summary>
    public bool CloseEscActionPanel()
    {
        var closed = false;
        for (var i = m_EscPanels.Count - 1; i >= 0 && i < m_EscPanels.Count; i--)
        {
            var (name, mode) = m_EscPanels[i];
            if (mode != 1 && mode != 2)
            {
                continue;
            }

            ShowUIPanel(name, false, null);
            closed = true;
            if (name == "SelectPlayerPanel")
            {
                ClientStateMgr.GetInstance().EnterState(EGameStateType.Login);
            }

            if (mode == 1)
            {
                break;
            }
        }

        return closed;
    }

    /// <summary>Whether the framework activates the UI root by itself (off while in the game scene).</summary>
    public bool enableActiveUIRoot { get; set; } = true;

    /// <summary>
    /// Closes every open panel of a layer other than 0 and 100. Until panels have layers, every open panel but
    /// the always-present message and loading panels is closed.
    /// </summary>
    public void ChangeSceneCloseAllUI(bool force)
    {
        _ = force;
        m_OpenPanels.RemoveAll(static name => name is not ("MsgCodePanel" or "ScreenFxPanel" or "ScreenEffectPanel"));
        m_EscPanels.Clear();
    }
}

