using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>What closing leaves behind: the cache of closed panels, exclusion, the back stack, the back key and bulk closes.</summary>
public partial class PanelCoreManager
{
    private readonly List<string> m_ClosePanelList = [];
    private readonly List<string> mXpCloseCaches = [];

    // The panels a close-UI moment is bringing back, while it does.
    private HashSet<string>? m_Reopening;
    private readonly Dictionary<string, List<string>> m_BackspacePanelsDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?[]> m_BackspaceParamDic = new(StringComparer.Ordinal);
    private readonly List<string> m_EscActionPanel = [];
    private bool m_EnableUnloadUIRes;
    private float m_StaUnloadUIResTime;
    private float m_LastUnloadUIResTime = float.NegativeInfinity;

    /// <summary>Closed panels whose copies still exist, oldest first.</summary>
    internal IReadOnlyList<string> closePanelList => m_ClosePanelList;

    /// <summary>The back-key list, oldest first.</summary>
    internal IReadOnlyList<string> escActionPanels => m_EscActionPanel;

    internal IReadOnlyDictionary<string, List<string>> backspacePanels => m_BackspacePanelsDic;

    internal IReadOnlyDictionary<string, object?[]> backspaceParams => m_BackspaceParamDic;

    /// <summary>Whether a UI unload pass is scheduled.</summary>
    internal bool unloadScheduled => m_EnableUnloadUIRes;

    /// <summary>Hides a panel's copy and caches it.</summary>
    public void CloseInternal(UIPanelInfo? panelInfo, bool isCloseBg)
    {
        if (panelInfo == null)
        {
            return;
        }

        var name = panelInfo.panelName;
        if (!m_ClosePanelList.Contains(name))
        {
            panelInfo.destroy_time = Time.GameTime + DELETE_TIME;
            m_ClosePanelList.Add(name);
        }

        panelInfo.Close();
        var row = panelInfo.cfgUIPanelInfo;
        if (!string.IsNullOrEmpty(row?.ui_scene_bg))
        {
            TovrinUISceneManager.GetInstance().SetSceneActive(GetRealBgNameByPanelName(name, row.ui_scene_bg), false, true);
        }

        if (row is { is_fullScreen: true })
        {
            SetWorldCameraDrawing(true);
        }
    }

    /// <summary>Closes a panel without its route and without its exclusion group.</summary>
    public void CloseInternal(string panelName)
    {
        var info = GetPanelInfo(panelName);
        SetActiveFlag(info, false);
        m_ActivePopPanelList.Remove(panelName);
        if (m_CinemaPanelList.Remove(panelName))
        {
            SetCinemaUIState(false);
        }
        else if (info.cfgUIPanelInfo is { layer: 1, showMain: false } && m_CinemaPanelList.Count == 0)
        {
            ShowMain(true);
        }

        CloseInternal(info, false);
    }

    /// <summary>Shows a panel's copy, loading it first when needed; trims the cache by one beyond its size.</summary>
    public void OpenPanelInternal(UIPanelInfo? info)
    {
        if (info == null)
        {
            return;
        }

        m_ClosePanelList.Remove(info.panelName);
        if (m_ClosePanelList.Count > CACHE_PANEL_COUNT && m_Reopening?.Contains(m_ClosePanelList[0]) != true)
        {
            DestroyUIPanel(m_ClosePanelList[0], false, false);
        }

        info.ShowPanel(OnPanelShow);
    }

    public void OnPanelShow(UIPanelInfo info)
    {
        if (info.cfgUIPanelInfo is not { } row || UIPanelConfigManager.GetInstance().GetCfgUILayerInfo(row.layer) is not { enable_unload: true })
        {
            return;
        }

        var now = Time.GameTime;
        if (now - m_LastUnloadUIResTime > s_unload_interval)
        {
            m_EnableUnloadUIRes = true;
            m_LastUnloadUIResTime = now;
            m_StaUnloadUIResTime = now + UIPanelConfigManager.GetInstance().unload_fixed;
        }
    }

    /// <summary>Destroys a cached closed panel's copy when its row and the device grade allow; whether one was destroyed.</summary>
    public bool DestroyUIPanel(string? panelName, bool auto_delete, bool returnLogin)
    {
        if (string.IsNullOrEmpty(panelName) || FindPanelInfo(panelName) is not { } info || info.cfgUIPanelInfo is not { } row
            || row.destroy_type == 100)
        {
            return false;
        }

        if (deviceGrade < row.destroy_type && !returnLogin)
        {
            return false;
        }

        if (auto_delete && (deviceGrade < row.remove_type || info.destroy_time > Time.GameTime || !info.isLoaded))
        {
            return false;
        }

        if (info.active)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} is Active", panelName));
            return false;
        }

        m_ClosePanelList.Remove(panelName);
        return info.UnloadPanel();
    }

    /// <summary>Destroys every cached closed panel the rows allow, newest first, then collects the scripts' garbage.</summary>
    public void ClearAllUselessRes(bool returnLogin)
    {
        clearUselessCount++;
        for (var i = m_ClosePanelList.Count - 1; i >= 0; i--)
        {
            if (i < m_ClosePanelList.Count)
            {
                DestroyUIPanel(m_ClosePanelList[i], false, returnLogin);
            }
        }

        Util.ClearMemory();
    }

    /// <summary>How many times the cached closed panels were cleared.</summary>
    internal int clearUselessCount { get; private set; }

    /// <summary>Closes the open pop panels an opening panel pushes aside; the closed ones that can be restored.</summary>
    public List<string>? CloseOther(CfgUIPanelInfo? conf)
    {
        if (conf is not { enable_exclusion: true })
        {
            return null;
        }

        var result = new List<string>();
        var i = 0;
        while (i < m_ActivePopPanelList.Count)
        {
            var name = m_ActivePopPanelList[i];
            if (FindPanelInfo(name) is not { } info)
            {
                m_ActivePopPanelList.RemoveAt(i);
                continue;
            }

            if (info.cfgUIPanelInfo is not { } row || name == conf.name || row.layer < conf.layer
                || row.layer is LAYER_SPECIAL or LAYER_CINEMA or LAYER_TOP || row.dont_close_by_other)
            {
                i++;
                continue;
            }

            if (row.canBackspace && !result.Contains(name))
            {
                result.Add(name);
                if (row.staticUI && info.uiPanelBase.IsAlive())
                {
                    object?[] data = [];
                    info.uiPanelBase!.GetBackspaceData(ref data);
                    AddBackspaceParams(name, data);
                }
                else if (info.luaBehaviour.IsAlive())
                {
                    info.luaBehaviour!.AddBackspaceParams();
                }
            }

            CloseInternal(name);
        }

        return result;
    }

    /// <summary>Closes the members of the panel's exclusion group when it opens and opens them when it closes.</summary>
    public void DealExclusionUI(UIPanelInfo info)
    {
        var id = info.cfgUIPanelInfo?.exclusion_id ?? 0;
        if (id == 0 || UIPanelConfigManager.GetInstance().GetCfgUIExclusionPanelList(id) is not { } members
            || !m_InExclusion.Add(info.panelName))
        {
            return;
        }

        try
        {
            var active = info.active;
            foreach (var member in members.ToArray())
            {
                // A group that lists its own panel would undo the request it came from.
                if (!string.IsNullOrEmpty(member) && member != info.panelName)
                {
                    ShowUIPanel(member, !active, string.Empty);
                }
            }
        }
        finally
        {
            m_InExclusion.Remove(info.panelName);
        }
    }

    public void AddPanelToBackspace(UIPanelInfo info, List<string>? closeList)
    {
        if (info.cfgUIPanelInfo is not { canBackspace: true } row || string.IsNullOrEmpty(info.panelName) || closeList is not { Count: > 0 })
        {
            return;
        }

        if (row.staticUI)
        {
            m_BackspacePanelsDic[info.panelName] = closeList;
        }
        else
        {
            ScriptCalls.CallMethod("CallMethodFromHost", "AddUIPanelToBackspace", info.panelName, closeList.ToArray());
        }
    }

    public void AddBackspaceParams(string panelName, object?[] args) => m_BackspaceParamDic[panelName] = args;

    public void ShowBackspacePanels(string panelName)
    {
        if (!m_BackspacePanelsDic.Remove(panelName, out var list))
        {
            return;
        }

        foreach (var name in list)
        {
            if (!string.IsNullOrEmpty(name))
            {
                ShowUIPanel(name, true, string.Empty);
            }
        }
    }

    public void CloseWindowToBackspace(string panelName)
    {
        if (FindPanelInfo(panelName) is { active: true })
        {
            ShowUIPanel(panelName, false, string.Empty);
            ShowBackspacePanels(panelName);
        }
    }

    public void AddEscActionPanel(string name)
    {
        if (GetPanelInfo(name).ESC != 0 && !m_EscActionPanel.Contains(name))
        {
            m_EscActionPanel.Add(name);
        }
    }

    public void RemoveEscActionPanel(string name)
    {
        if (GetPanelInfo(name).ESC != 0)
        {
            m_EscActionPanel.Remove(name);
        }
    }

    /// <summary>Back key: closes back-closable panels from the newest; whether anything was closed.</summary>
    public bool CloseEscActionPanel()
    {
        var taken = new List<string>();
        for (var i = m_EscActionPanel.Count - 1; i >= 0; i--)
        {
            var name = m_EscActionPanel[i];
            if (string.IsNullOrEmpty(name))
            {
                continue;
            }

            var esc = GetPanelInfo(name).ESC;
            if (esc == 1)
            {
                taken.Add(name);
                break;
            }

            if (esc == 2)
            {
                taken.Add(name);
            }
        }

        foreach (var name in taken)
        {
            CloseWindowToBackspace(name);
            if (name == PanelConst.Panel_SelectRole)
            {
                ClientStateMgr.GetInstance().EnterState(EGameStateType.Login);
            }
            else if (name == PanelConst.Panel_CreateRole)
            {
                LoginManager.GetInstance().OnCancelCreateRole();
            }
        }

        return taken.Count > 0;
    }

    /// <summary>Closes every open panel of a layer other than 0 and 100 that closes on a scene change (all with force).</summary>
    public void ChangeSceneCloseAllUI(bool force) =>
        CloseAll(OpenRows().Where(p => p.Row.layer is not (LAYER_MAIN or LAYER_TOP) && (force || p.Row.change_scene_close)).Select(p => p.Name));

    public void CloseAllUIByGuide(string panelName, bool force) =>
        CloseAll(OpenRows().Where(p => p.Row.layer != LAYER_MAIN && p.Name != panelName && p.Name != "FilterSelectPanel"
            && (force || p.Row.change_scene_close)).Select(p => p.Name));

    public void CloseAllXPUseless()
    {
        foreach (var (name, _) in OpenRows().Where(p => !p.Row.xp_use).ToList())
        {
            if (!mXpCloseCaches.Contains(name))
            {
                mXpCloseCaches.Add(name);
            }
        }

        CloseAll(mXpCloseCaches.Where(n => !string.IsNullOrEmpty(n)));
    }

    /// <summary>
    /// Re-opens the panels the close-UI moment closed that are still loaded. Their openings trim the closed-panel cache,
    /// and must not destroy one of them still waiting its turn.
    /// </summary>
    public void RestoreAllXPUseless()
    {
        m_Reopening = [.. mXpCloseCaches.Where(n => FindPanelInfo(n) is { active: false, isLoaded: true, cfgUIPanelInfo: not null })];
        mXpCloseCaches.Clear();
        try
        {
            foreach (var name in m_Reopening.ToList())
            {
                ShowUIPanel(name, true, string.Empty);
            }
        }
        finally
        {
            m_Reopening = null;
        }
    }

    public void CloseHudPanel()
    {
        foreach (var (name, _) in OpenRows().Where(p => p.Row.layer == 1).ToList())
        {
            ShowUIPanel(name, false, string.Empty);
        }
    }

    public override void DoUpdate(float deltaTime)
    {
        HookTouchStart();
        if (m_EnableUnloadUIRes && Time.GameTime >= m_StaUnloadUIResTime)
        {
            m_EnableUnloadUIRes = false;
            ResourceManager.UnloadRes(EUnloadResType.EUnloadRes_UI);
        }

        if (Time.FrameCount % UPDATE_TIME != 0)
        {
            return;
        }

        foreach (var name in m_ClosePanelList.ToArray())
        {
            if (DestroyUIPanel(name, true, false))
            {
                break;
            }
        }

        CheckRoots();
    }

    public override void Clear()
    {
        CloseHudPanel();
        ClearAllUselessRes(false);
        m_BackspacePanelsDic.Clear();
        m_BackspaceParamDic.Clear();
        m_EscActionPanel.Clear();
        m_EnableActiveUIRoot = true;
    }

    // Roots moved aside while the game hides the main UI come back when they are meant to be shown. The main
    // root's canvas is then enabled, as everywhere else it is enabled exactly while the main UI is shown.
    private void CheckRoots()
    {
        if (SettingMgr.GetInstance().hide_ui_root || m_EnableActiveUIRoot)
        {
            return;
        }

        if (m_IsShowPopRoot && m_PopRootTrans is { } pop && pop.LocalPosition.Y != 0f)
        {
            pop.LocalPosition = System.Numerics.Vector3.Zero;
        }

        if (m_IsShowMainRoot && m_MainRootTrans is { } main && main.LocalPosition.Y != 0f)
        {
            main.LocalPosition = System.Numerics.Vector3.Zero;
            if (m_MainRootCanvas is { } canvas)
            {
                canvas.Enabled = true;
            }
        }
    }

    private List<(string Name, CfgUIPanelInfo Row)> OpenRows() =>
        [.. m_OpenOrder.Select(n => (Name: n, Row: FindPanelInfo(n)?.cfgUIPanelInfo)).Where(p => p.Row != null).Select(p => (p.Name, p.Row!))];

    private void CloseAll(IEnumerable<string> names)
    {
        foreach (var name in names.ToList())
        {
            CloseInternal(name);
        }
    }
}
