/*
 * Keeps one tab of a row selected and drives what the selection shows. A click, the selected
 * property or a group's SetActiveTab writes m_Selected and calls the tab's Refresh, which switches
 * decorations and label colours. If the tab is selected and the refresh is not display-only, the
 * group's OnTabClick then deselects the others and reports the index, and the tab's own callbacks
 * follow. The group stores no selected index: it reads the tabs' flags, and a tab's index is its
 * place in the order of registration. A tab holding no group looks one up and registers with it in
 * Start.
 */
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// One tab of a row with one selection: selected, unselected and active decorations, a red dot, tag marks of which one
/// shows, and labels that take the group's active or inactive colour. Its group is found on (or added to) its parent.
/// </summary>
public class UGUITab : Component
{
    public bool m_Selected;
    public bool m_Repeatable;
    public SceneObject? m_SelectObj;
    public SceneObject? m_RejectObj;
    public SceneObject? m_ActiveObj;
    public SceneObject? m_RedPointObj;
    public List<SceneObject> m_TagObjList = [];
    public UGUITabGroup? m_TabGroup;
    public bool m_autoFindLabel = true;
    public List<Text> m_TextList = [];

    /// <summary>Callbacks run after the tab became selected; a one-shot entry is dropped after it ran.</summary>
    [NotCloned]
    public readonly List<(Action Callback, bool OneShot)> onClick = [];

    /// <summary>While set and answering false the tab neither refreshes nor reacts to clicks.</summary>
    [NotCloned]
    public Func<bool>? OnGetFuncOpenHandler;

    /// <summary>
    /// Records that SetRedObjActive has run, so that an Awake coming later does not hide a red dot
    /// already switched on.
    /// </summary>
    [NotCloned]
    private bool m_redPointSet;
    [NotCloned]
    private bool m_listening;

    public bool selected
    {
        get => m_Selected;
        set
        {
            // A repeatable tab refreshes even when the value is unchanged, so setting true again
            // reports to the group once more.
            if (m_Repeatable || value != m_Selected)
            {
                m_Selected = value;
                Refresh(false);
            }
        }
    }

    public bool repeatable { get => m_Repeatable; set => m_Repeatable = value; }

    public SceneObject? selectObj { get => m_SelectObj; set => m_SelectObj = value; }

    public SceneObject? rejectObj { get => m_RejectObj; set => m_RejectObj = value; }

    public SceneObject? activeObj { get => m_ActiveObj; set => m_ActiveObj = value; }

    public SceneObject? redPointObj { get => m_RedPointObj; set => m_RedPointObj = value; }

    public bool autoFindLabel { get => m_autoFindLabel; set => m_autoFindLabel = value; }

    /// <summary>
    /// Reading this has side effects: with no group held, it takes the parent's, adding the
    /// component if there is none, and registers the tab there. The result is kept, so this happens
    /// once; without a parent the answer is null and the next read tries again.
    /// </summary>
    public UGUITabGroup? tabGroup
    {
        get
        {
            if (m_TabGroup is not null)
            {
                return m_TabGroup;
            }

            if (Transform.Parent is not { } parent)
            {
                return null;
            }

            m_TabGroup = parent.Owner.GetComponent<UGUITabGroup>() ?? parent.Owner.AddComponent<UGUITabGroup>();
            m_TabGroup.AddTab(this);
            return m_TabGroup;
        }

        set
        {
            if (value is not null && value != m_TabGroup)
            {
                m_TabGroup = value;
                value.AddTab(this);
            }
        }
    }

    internal bool HasRedPoint => m_RedPointObj is not null;

    internal bool HasTags => m_TagObjList.Count > 0;

    public void SetRedObjActive(bool value)
    {
        m_redPointSet = true;
        m_RedPointObj?.SetActive(value);
    }

    /// <summary>
    /// Shows the mark at the index and hides the rest, so an index outside the list, such as -1,
    /// hides them all.
    /// </summary>
    public void SetTagActive(int index)
    {
        for (int i = 0; i < m_TagObjList.Count; i++)
        {
            m_TagObjList[i]?.SetActive(i == index);
        }
    }

    public Text? GetUILabelByIndex(int index)
    {
        CollectLabels();
        return index >= 0 && index < m_TextList.Count ? m_TextList[index] : null;
    }

    /// <summary>
    /// Applies m_Selected to the display. With only_refresh false a selected tab also reports to
    /// its group; a deselected one does not, which ends the chain when OnTabClick deselects the
    /// others.
    /// </summary>
    public void Refresh(bool only_refresh)
    {
        if (OnGetFuncOpenHandler is not null && !OnGetFuncOpenHandler())
        {
            return;
        }

        m_ActiveObj?.SetActive(m_Selected);
        m_SelectObj?.SetActive(m_Selected);
        m_RejectObj?.SetActive(!m_Selected);
        // Reads the field and not the tabGroup property, so colouring never looks up or creates a
        // group.
        if (m_TabGroup is { m_changeColor: true } colouring)
        {
            CollectLabels();
            foreach (var label in m_TextList)
            {
                if (label is not null)
                {
                    label.Color = m_Selected ? colouring.m_activeColor : colouring.m_inactiveColor;
                }
            }
        }

        // m_Selected is tested before tabGroup, so a tab being deselected does not reach the
        // getter, which could add to the group's list while OnTabClick loops over it.
        if (!only_refresh && m_Selected && tabGroup is { } group)
        {
            group.OnTabClick(this);
            RunOnClick();
        }
    }

    /// <summary>A click on the tab (its pointer listener's click).</summary>
    public void OnTabClicked()
    {
        if (OnGetFuncOpenHandler is not null && !OnGetFuncOpenHandler())
        {
            return;
        }

        if (!m_Selected)
        {
            m_Selected = true;
            Refresh(false);
        }
        else if (m_Repeatable)
        {
            Refresh(false);
            RunOnClick();
        }
    }

    protected override void Awake()
    {
        if (m_RedPointObj is not null && !m_redPointSet)
        {
            m_RedPointObj.SetActive(false);
        }
    }

    protected override void Start()
    {
        if (!m_listening)
        {
            EventTriggerListener.Get(Owner).onClick.AddListener(OnTabClicked);
            m_listening = true;
        }

        // Read only for its effect: the group has to be held before Refresh, or the labels would
        // miss their colour. Refresh(true) then draws the starting state without reporting a
        // click.
        _ = tabGroup;
        Refresh(true);
    }

    /// <summary>
    /// Stepping i back after a removal keeps the next entry from being skipped: with a one-shot A
    /// and then B, A runs at 0 and is removed, B moves to 0, and i goes to -1 and back to 0. Count
    /// is read on each pass, so an entry added by a callback runs in the same round.
    /// </summary>
    private void RunOnClick()
    {
        for (int i = 0; i < onClick.Count; i++)
        {
            var (callback, oneShot) = onClick[i];
            callback();
            if (oneShot)
            {
                onClick.RemoveAt(i);
                i--;
            }
        }
    }

    /// <summary>
    /// Searches only while the list is empty, so labels set beforehand are kept. The search starts
    /// at the children, so a Text on the tab's own object is not included.
    /// </summary>
    private void CollectLabels()
    {
        if (m_TextList.Count > 0 || !m_autoFindLabel)
        {
            return;
        }

        foreach (var child in Transform.Children)
        {
            Collect(child);
        }
    }

    private void Collect(Transform node)
    {
        if (node.Owner.GetComponent<Text>() is { } text)
        {
            m_TextList.Add(text);
        }

        foreach (var child in node.Children)
        {
            Collect(child);
        }
    }
}

/// <summary>A row of <see cref="UGUITab"/> with one selection, reporting the selected tab's index to one callback.</summary>
public class UGUITabGroup : Component
{
    public delegate void TabDelegate(int index);

    public bool m_changeColor;
    public Color m_activeColor = Color.White;
    public Color m_inactiveColor = Color.White;
    public bool m_NotifyAtStart = true;

    [NotCloned]
    public TabDelegate? onClick;

    [NotCloned]
    private readonly List<UGUITab?> m_tabs = [];

    public IReadOnlyList<UGUITab?> tabs => m_tabs;

    public int Count => m_tabs.Count;

    /// <summary>
    /// Worked out from the flags on each read: the first selected tab wins, and -1 means none.
    /// </summary>
    public int selectIndex
    {
        get
        {
            for (int i = 0; i < m_tabs.Count; i++)
            {
                if (m_tabs[i] is { m_Selected: true })
                {
                    return i;
                }
            }

            return -1;
        }
    }

    public void AddTab(UGUITab? tab)
    {
        if (tab is not null && !m_tabs.Contains(tab))
        {
            m_tabs.Add(tab);
        }
    }

    public void ClearTabs() => m_tabs.Clear();

    /// <summary>
    /// A negative index changes nothing, while one past the end leaves no tab selected. Selecting
    /// goes through the tab's Refresh, so onClick can be raised from inside this loop, before later
    /// tabs are visited.
    /// </summary>
    public void SetActiveTab(int tabIndex)
    {
        if (tabIndex < 0)
        {
            return;
        }

        for (int i = 0; i < m_tabs.Count; i++)
        {
            var tab = m_tabs[i];
            if (tab is null)
            {
                continue;
            }

            if (i == tabIndex)
            {
                if (tab.m_Selected && !tab.m_Repeatable)
                {
                    continue;
                }

                tab.m_Selected = true;
                tab.Refresh(false);
            }
            else if (tab.m_Repeatable || tab.m_Selected)
            {
                tab.m_Selected = false;
                tab.Refresh(false);
            }
        }
    }

    /// <summary>
    /// Deselects the others first, so they are already off when the tab reports through Refresh. A
    /// plain tab that is already selected is not refreshed, so onClick is not raised again.
    /// </summary>
    public void SetActiveTab(UGUITab? tab)
    {
        if (tab is null)
        {
            return;
        }

        foreach (var other in m_tabs)
        {
            if (other is not null && other != tab && (other.m_Repeatable || other.m_Selected))
            {
                other.m_Selected = false;
                other.Refresh(false);
            }
        }

        if (tab.m_Repeatable || !tab.m_Selected)
        {
            tab.m_Selected = true;
            tab.Refresh(false);
        }
    }

    public void SetTabRedPointActive(int tabIndex, bool value)
    {
        if (tabIndex >= 0 && tabIndex < m_tabs.Count && m_tabs[tabIndex] is { HasRedPoint: true } tab)
        {
            tab.SetRedObjActive(value);
        }
    }

    public void SetTabTagActive(int tabIndex, int index)
    {
        if (tabIndex >= 0 && tabIndex < m_tabs.Count && m_tabs[tabIndex] is { HasTags: true } tab)
        {
            tab.SetTagActive(index);
        }
    }

    /// <summary>A tab just became selected: the others are deselected, then the callback hears its index.</summary>
    public void OnTabClick(UGUITab? tab)
    {
        if (tab is null)
        {
            return;
        }

        foreach (var other in m_tabs)
        {
            if (other is null)
            {
                continue;
            }

            if (other == tab)
            {
                if (!other.m_Selected)
                {
                    // Written to the field directly, because the property would refresh the tab
                    // and report it to this method again.
                    other.m_Selected = true;
                }
            }
            else if (other.m_Selected)
            {
                other.selected = false;
            }
        }

        // A tab that is not in the list is reported as index 0.
        int index = m_tabs.IndexOf(tab);
        onClick?.Invoke(index < 0 ? 0 : index);
    }

    protected override void Start()
    {
        // Announces a tab that is already selected, since the tabs' own Start refreshes without
        // reporting. Only tabs registered by now are seen.
        if (m_NotifyAtStart && selectIndex >= 0)
        {
            onClick?.Invoke(selectIndex);
        }
    }
}
