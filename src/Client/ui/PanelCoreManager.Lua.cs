/*
 * Lets scripts address UI by number: a script panel is known by its index in a shared list, and a
 * widget by an id that its panel's behaviour hands out for one widget kind. A panel gets its id
 * from AddLuaBehaviour, the script then asks GetPanelComponent for widget ids, and SetActive,
 * ActiveSelf and the event binders turn those ids back into objects. An id is only meaningful
 * together with the panel (or sub-control) and the kind it was registered with. Lookups that find
 * nothing give -1 or null, and the calls built on them then do nothing or report 0. Overloads with
 * a subpid go through SubControl and work on the nested control's own ids.
 */
using System.Globalization;
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Lua;

/// <summary>
/// The scripts' side of the manager: the registry of script panels (a panel id is an index in it), the widget
/// lookup by kind and child path, and the binding of script functions to pointer events.
/// </summary>
public partial class PanelCoreManager
{
    /// <summary>
    /// Static, so panel ids are not tied to one manager instance; panel registration, release and
    /// lookup here share this one registry.
    /// </summary>
    private static readonly Owned<LuaRegistry> s_lua = UiStatics.OwnNew(() => new LuaRegistry());

    /// <summary>
    /// The numbers are the gtype and comptype arguments, cast straight from int, so renumbering a
    /// member changes what existing calls mean. GetPanelComponent and GetPanelComponentObj accept 1
    /// to 32 only: a kind numbered 33 would be refused until both range checks are raised.
    /// </summary>
    public enum UIControlType
    {
        UI_None = 0,
        UI_Image = 1,
        UI_Text = 2,
        UI_Button = 3,
        UI_RawImage = 4,
        UI_Toggle = 5,
        UI_Slider = 6,
        UI_Scrollbar = 7,
        UI_Dropdown = 8,
        UI_InputField = 9,
        UI_ScrollView = 10,
        UI_Panel = 11,
        UI_WarpContent = 12,
        UI_SceneObject = 13,
        UI_ExControl = 14,
        UI_RectTransform = 15,
        UI_TabGroup = 16,
        UI_RenderTextureAtlasIcon = 17,
        UI_Sprite = 18,
        UI_RichText = 19,
        UI_Avatar = 20,
        UI_DynamicWarpContent = 21,
        UI_RawImageController = 22,
        UI_ParticleController = 23,
        UI_ProgressBar = 24,
        UI_NewSlider = 25,
        UI_DoubleDeckSlider = 26,
        UI_Gradient = 27,
        UI_ButtonScale = 28,
        UI_AddMoneyBar = 29,
        UI_Outline = 30,
        UI_Video = 31,
        UI_CustomRawImage = 32,
    }

    /// <summary>
    /// The order matters as well as the values: OnRegisterEvent treats everything from
    /// BeginDragEvent (8) up as holding a single handler, and 1 to 7 as events that collect
    /// handlers.
    /// </summary>
    public enum UIEventType
    {
        None = 0,
        ClickEvent = 1,
        DoubleClickEvent = 2,
        DownEvent = 3,
        EnterEvent = 4,
        ExitEvent = 5,
        UpEvent = 6,
        LongPressEvent = 7,
        BeginDragEvent = 8,
        DragEvent = 9,
        DropEvent = 10,
        EndDragEvent = 11,
        SelectEvent = 12,
        UpdateSelectEvent = 13,
        DeselectEvent = 14,
        CancelEvent = 15,
    }

    /// <summary>
    /// The position in this list is the panel id, so entries of released panels stay in it as null
    /// and readers must expect them.
    /// </summary>
    internal static IReadOnlyList<LuaBehaviour?> uiWindows => s_lua.Value.Windows;

    /// <summary>Registers a panel's view component; its panel id, or -1 for none.</summary>
    public int AddLuaBehaviour(LuaBehaviour? behaviour)
    {
        if (behaviour == null)
        {
            return -1;
        }

        var registry = s_lua.Value;
        var windows = registry.Windows;
        // Registering the same behaviour again gives back its present id instead of taking a
        // second slot.
        var known = windows.IndexOf(behaviour);
        if (known >= 0)
        {
            return known;
        }

        var name = behaviour.Owner.Name;
        // In this mode a panel name keeps its id across closing and reopening: the slot is found
        // through PanelPids, not by searching for a free one.
        if (UIPanelConfigManager.GetInstance().pid_only)
        {
            if (!registry.PanelPids.TryGetValue(name, out var pid))
            {
                return Append(registry, behaviour, name);
            }

            // The remembered slot is taken back only when nothing alive is in it. For example, a
            // panel first registered as 3 and then released leaves slot 3 null, and its next
            // behaviour gets 3 again.
            if (pid >= 0 && pid < windows.Count && !windows[pid].IsAlive())
            {
                windows[pid] = behaviour;
                return pid;
            }

            // Here the name's old slot is still occupied, so overwriting it would cut off a live
            // panel. The newcomer is appended and the name now points to it: with pid 3 taken and
            // 8 entries, it gets id 8 and PanelPids holds 8.
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "AddLuaBehaviour:{0} error pid:{1}  m_UIWindows.Count:{2}", name, pid, windows.Count));
            return Append(registry, behaviour, name);
        }

        // Without fixed ids, an emptied slot is refilled before the list grows; the counter avoids
        // a search when no slot was released. With [A, null, C] and a count of 1, the new
        // behaviour gets id 1 and the count drops to 0.
        if (registry.NullNumber > 0)
        {
            var free = windows.FindIndex(w => !w.IsAlive());
            if (free >= 0)
            {
                windows[free] = behaviour;
                registry.NullNumber--;
                return free;
            }
        }

        windows.Add(behaviour);
        return windows.Count - 1;
    }

    /// <summary>
    /// Releases the panel's id only; the behaviour itself is not destroyed here. A null or
    /// unregistered behaviour is ignored.
    /// </summary>
    public void DestroyLuaBehaviour(LuaBehaviour? luaBehaviour)
    {
        if (luaBehaviour == null)
        {
            return;
        }

        var registry = s_lua.Value;
        var slot = registry.Windows.IndexOf(luaBehaviour);
        if (slot < 0)
        {
            return;
        }

        // The slot is emptied, not removed, because removing it would shift each later panel to a
        // different id.
        registry.Windows[slot] = null;
        if (!UIPanelConfigManager.GetInstance().pid_only)
        {
            // Counted only when slots are shared freely; with pid_only the slot waits for the
            // panel of the same name.
            registry.NullNumber++;
        }
    }

    /// <summary>
    /// Any number may be passed: a negative id such as the -1 of a failed registration, one past
    /// the end, or one whose behaviour is no longer alive gives null.
    /// </summary>
    public LuaBehaviour? GetLuaBehaviourByID(int id)
    {
        var windows = s_lua.Value.Windows;
        return id >= 0 && id < windows.Count && windows[id].IsAlive() ? windows[id] : null;
    }

    /// <summary>
    /// Scans in id order, so if two live panels carry the same name the lower id wins. The
    /// comparison is case-sensitive.
    /// </summary>
    public LuaBehaviour? GetLuaBehaviourByName(string? panelName) =>
        string.IsNullOrEmpty(panelName) ? null : s_lua.Value.Windows.FirstOrDefault(w => w.IsAlive() && w!.Owner.Name == panelName);

    // ----- widget lookup -----

    public int GetPanelComponent(int pid, int gtype, string? subnode) =>
        GetLuaBehaviourByID(pid) is { } lua ? GetPanelComponent(lua, lua.Owner, gtype, subnode) : -1;

    /// <summary>
    /// The widget is registered with the nested control, not with the panel, so the id returned
    /// must be used with the same pid and subpid.
    /// </summary>
    public int GetPanelComponent(int pid, int subpid, int gtype, string? subnode) =>
        SubControl(pid, subpid) is { } sub ? GetPanelComponent(sub, sub.Owner, gtype, subnode) : -1;

    /// <summary>
    /// The parent_id must come from a UI_SceneObject lookup on this panel. It only moves the start
    /// of the search: the widget found is still registered with the panel.
    /// </summary>
    public int GetChildComponent(int pid, int parent_id, int gtype, string? subnode) =>
        GetLuaBehaviourByID(pid) is { } lua && lua.GetUIObjectById(parent_id) is { } parent ? GetPanelComponent(lua, parent, gtype, subnode) : -1;

    /// <summary>
    /// As above, but both parent_id and the returned id belong to the nested control.
    /// </summary>
    public int GetChildComponent(int pid, int subpid, int parent_id, int gtype, string? subnode) =>
        SubControl(pid, subpid) is { } sub && sub.GetUIObjectById(parent_id) is { } parent ? GetPanelComponent(sub, parent, gtype, subnode) : -1;

    /// <summary>Finds the widget of a kind at a child path below <paramref name="go"/> and registers it; its control id or -1.</summary>
    public int GetPanelComponent(LuaBehaviour? lua, SceneObject? go, int gtype, string? subnode)
    {
        if (lua == null || gtype < 1 || gtype > 32 || go == null)
        {
            return -1;
        }

        // These kinds do not fit the lookup by component type below, because each has its own way
        // of being found or registered.
        switch ((UIControlType)gtype)
        {
            case UIControlType.UI_Panel:
                return -1;
            case UIControlType.UI_ScrollView:
                return lua.AddScrollRect(ObjectCommonUtils.GetTransChild(go.Transform, subnode));
            case UIControlType.UI_SceneObject:
                return lua.AddUIObject(ObjectCommonUtils.GetTransChild(go.Transform, subnode)?.Owner);
            case UIControlType.UI_RichText:
                // A rich-text label is a text label whose object carries the rich-text widget: one text registry for both.
                var rich = string.IsNullOrEmpty(subnode) ? go : ObjectCommonUtils.GetChild(go, subnode, false);
                return rich?.GetComponent<UGUIRichText>() != null ? lua.AddText(rich.GetComponent<Text>()) : -1;
            case UIControlType.UI_ExControl:
                var unit = string.IsNullOrEmpty(subnode) ? go : ObjectCommonUtils.GetChild(go, subnode, false);
                if (unit == null)
                {
                    return -1;
                }

                // This lookup can change the object: a control behaviour is added when there is
                // none.
                var control = unit.GetComponent<ControlLuaBehaviour>() ?? unit.AddComponent<ControlLuaBehaviour>();
                var id = lua.AddControlLuaBehaviour(control);
                // Init needs the id, so registration has to come first; a refused control (-1) is
                // not initialised. A control that already existed is initialised again on each
                // successful lookup.
                if (id != -1)
                {
                    control.Init(id);
                }

                return id;
        }

        // The kinds from 1 to 32 that ComponentKind does not know (10, 11, 13 and 14) have already
        // returned above. A new kind needs an entry there or a case in the switch, or it ends in
        // -1.
        var type = ComponentKind(gtype);
        if (type == null)
        {
            return -1;
        }

        // An empty path means the start object itself.
        var child = string.IsNullOrEmpty(subnode) ? go : ObjectCommonUtils.GetChild(go, subnode, false);
        return child?.GetComponent(type) is { } found ? lua.Add(found, type) : -1;
    }

    /// <summary>
    /// The way back from a control id to its object. Each branch must read from the registry that
    /// GetPanelComponent wrote to for that kind, which is why rich text is looked up among the
    /// texts.
    /// </summary>
    public SceneObject? GetPanelComponentObj(LuaBehaviour? lua, int compid, int gtype)
    {
        if (lua == null || gtype < 1 || gtype > 32)
        {
            return null;
        }

        return (UIControlType)gtype switch
        {
            UIControlType.UI_Panel => null,
            UIControlType.UI_SceneObject => lua.GetUIObjectById(compid),
            UIControlType.UI_ExControl => lua.GetControlLuaBehaviourByID(compid)?.Owner,
            UIControlType.UI_ScrollView => lua.GetScrollRectById(compid)?.Owner,
            UIControlType.UI_RichText => lua.GetTextById(compid)?.Owner,
            _ => ComponentKind(gtype) is { } type ? (lua.Get<Component>(compid, type))?.Owner : null,
        };
    }

    /// <summary>
    /// Only 1 shows the object; any other number hides it.
    /// </summary>
    public void SetActive(int pid, int compid, int gtype, int active) => SetActive(GetLuaBehaviourByID(pid), compid, gtype, active == 1);

    public void SetActive(int pid, int subpid, int compid, int gtype, int active) => SetActive(SubControl(pid, subpid), compid, gtype, active == 1);

    public void SetActive(LuaBehaviour? lua, int compid, int gtype, bool active)
    {
        // Skips the call when the object already has the wanted state, and does nothing for an
        // unknown id.
        if (GetPanelComponentObj(lua, compid, gtype) is { } go && go.ActiveSelf != active)
        {
            go.SetActive(active);
        }
    }

    public int ActiveSelf(int pid, int compid, int gtype) => ActiveSelf(GetLuaBehaviourByID(pid), compid, gtype);

    public int ActiveSelf(int pid, int subpid, int compid, int gtype) => ActiveSelf(SubControl(pid, subpid), compid, gtype);

    /// <summary>
    /// Reports the object's own flag, so it can be 1 under a hidden parent; 0 also stands for an
    /// object that was not found.
    /// </summary>
    public int ActiveSelf(LuaBehaviour? lua, int compid, int gtype) => GetPanelComponentObj(lua, compid, gtype) is { ActiveSelf: true } ? 1 : 0;

    /// <summary>
    /// Only toggles, sliders and dropdowns are handled; other kinds, UI_NewSlider included, are
    /// ignored without a message.
    /// </summary>
    public void OnChangeValue(int pid, int compid, int comptype, LuaFunction? luafunc)
    {
        var lua = GetLuaBehaviourByID(pid);
        switch ((UIControlType)comptype)
        {
            case UIControlType.UI_Toggle:
                lua?.AddToggleChange(compid, luafunc);
                break;
            case UIControlType.UI_Slider:
                lua?.AddSliderChange(compid, luafunc);
                break;
            case UIControlType.UI_Dropdown:
                lua?.AddDropDownChange(compid, luafunc);
                break;
        }
    }

    /// <summary>
    /// Takes no function: removal goes by the widget's id alone.
    /// </summary>
    public void OnChangeRemove(int pid, int compid, int comptype)
    {
        var lua = GetLuaBehaviourByID(pid);
        switch ((UIControlType)comptype)
        {
            case UIControlType.UI_Toggle:
                lua?.RemoveToggleChange(compid);
                break;
            case UIControlType.UI_Slider:
                lua?.RemoveSliderChange(compid);
                break;
            case UIControlType.UI_Dropdown:
                lua?.RemoveDropDownChange(compid);
                break;
        }
    }

    /// <summary>Binds a script function to one pointer event of a panel's plain object (events 1 to 15).</summary>
    public void OnRegisterEvent(LuaBehaviour? lua, int compid, int eventType, LuaFunction? luafunc)
    {
        // The compid must be an id registered as UI_SceneObject, since only plain objects are
        // looked up.
        if (lua?.GetUIObjectById(compid) is not { } go || eventType < 1 || eventType > 15)
        {
            return;
        }

        // A missing function adds nothing to the added events, and replaces a drag or selection handler by none.
        if (luafunc is not { IsReleased: false })
        {
            if (eventType >= (int)UIEventType.BeginDragEvent)
            {
                Replace(EventTriggerListener.Get(go), (UIEventType)eventType, null);
            }

            return;
        }

        var listener = EventTriggerListener.Get(go);
        lua.KeepBound(luafunc);
        // Events 1 to 7 add to the handlers already bound, while the later ones overwrite the
        // single handler.
        switch ((UIEventType)eventType)
        {
            case UIEventType.ClickEvent:
                listener.onClick.AddListener(luafunc.Invoke);
                break;
            case UIEventType.DoubleClickEvent:
                listener.onDoubleClick.AddListener(luafunc.Invoke);
                break;
            case UIEventType.DownEvent:
                listener.onDown.AddListener(luafunc.Invoke);
                break;
            case UIEventType.EnterEvent:
                listener.onEnter.AddListener(luafunc.Invoke);
                break;
            case UIEventType.ExitEvent:
                listener.onExit.AddListener(luafunc.Invoke);
                break;
            case UIEventType.UpEvent:
                listener.onUp.AddListener(luafunc.Invoke);
                break;
            case UIEventType.LongPressEvent:
                listener.onLongPress.AddListener(luafunc.Invoke);
                break;
            case UIEventType.DragEvent:
                // Dragging has its own case because its handler also receives the movement, which
                // the one-argument handler taken by Replace cannot carry.
                listener.onDrag = (o, delta) => luafunc.Invoke(o, new Vector2(delta.X, delta.Y));
                break;
            // Reached by 8 and 10 to 15, as the range was checked on entry.
            default:
                Replace(listener, (UIEventType)eventType, luafunc.Invoke);
                break;
        }
    }

    // The drag and selection events hold one handler each: a new binding replaces the earlier one.
    private static void Replace(EventTriggerListener listener, UIEventType eventType, Action<SceneObject>? handler)
    {
        switch (eventType)
        {
            case UIEventType.BeginDragEvent:
                listener.onBeginDrag = handler;
                break;
            case UIEventType.DragEvent:
                // Only clearing arrives here, since OnRegisterEvent binds a drag function itself;
                // the handler argument is therefore not used.
                listener.onDrag = null;
                break;
            case UIEventType.DropEvent:
                listener.onDrop = handler;
                break;
            case UIEventType.EndDragEvent:
                listener.onEndDrag = handler;
                break;
            case UIEventType.SelectEvent:
                listener.onSelect = handler;
                break;
            case UIEventType.UpdateSelectEvent:
                listener.onUpdateSelect = handler;
                break;
            case UIEventType.DeselectEvent:
                listener.onDeselect = handler;
                break;
            case UIEventType.CancelEvent:
                listener.onCancel = handler;
                break;
        }
    }

    /// <summary>The component type a widget kind registers; null for the kinds whose controls this client has not got.</summary>
    internal static Type? ComponentKind(int gtype) => (UIControlType)gtype switch
    {
        UIControlType.UI_Image => typeof(Image),
        UIControlType.UI_Text => typeof(Text),
        UIControlType.UI_Button => typeof(Button),
        UIControlType.UI_RawImage => typeof(RawImage),
        UIControlType.UI_Toggle => typeof(Toggle),
        UIControlType.UI_Slider => typeof(Slider),
        UIControlType.UI_Scrollbar => typeof(Scrollbar),
        UIControlType.UI_Dropdown => typeof(Dropdown),
        UIControlType.UI_InputField => typeof(InputField),
        UIControlType.UI_RectTransform => typeof(RectTransform),
        UIControlType.UI_WarpContent => typeof(UIWarpContent),
        UIControlType.UI_TabGroup => typeof(UGUITabGroup),
        UIControlType.UI_RenderTextureAtlasIcon => typeof(UIRenderTextureAtlasIcon),
        UIControlType.UI_Sprite => typeof(UGUISprite),
        UIControlType.UI_DynamicWarpContent => typeof(UIDynamicWarpContent),
        UIControlType.UI_RawImageController => typeof(RawImageController),
        UIControlType.UI_ProgressBar => typeof(UGUIProgressbar),
        UIControlType.UI_NewSlider => typeof(UGUISlider),
        UIControlType.UI_DoubleDeckSlider => typeof(UGUIDoubleDeckSlider),
        UIControlType.UI_RichText => typeof(UGUIRichText),
        UIControlType.UI_Gradient => typeof(UGUIGradient),
        UIControlType.UI_ButtonScale => typeof(ButtonScaleForClick),
        UIControlType.UI_AddMoneyBar => typeof(AddMoneyPanel),
        UIControlType.UI_Outline => typeof(J8.UI.Outline),
        UIControlType.UI_Avatar => typeof(TovrinUIAvatar),
        UIControlType.UI_ParticleController => typeof(UIFxController),
        UIControlType.UI_Video => typeof(UIVideoWidget),
        UIControlType.UI_CustomRawImage => typeof(CustomRawImageController),
        _ => null,
    };

    /// <summary>
    /// Null when the panel id or the sub-control id leads nowhere, or when the control is no longer
    /// alive, so callers need just one test.
    /// </summary>
    public static ControlLuaBehaviour? SubControl(int pid, int subpid) =>
        GetInstance().GetLuaBehaviourByID(pid)?.GetControlLuaBehaviourByID(subpid) is { } sub && sub.IsAlive() ? sub : null;

    /// <summary>
    /// Used in pid_only mode only. Writing through the indexer lets a name that already had an id
    /// move to the new one.
    /// </summary>
    private static int Append(LuaRegistry registry, LuaBehaviour behaviour, string name)
    {
        registry.Windows.Add(behaviour);
        var id = registry.Windows.Count - 1;
        registry.PanelPids[name] = id;
        return id;
    }

    /// <summary>The script panels by panel id; it outlives scene loads and is never cleared.</summary>
    private sealed class LuaRegistry
    {
        public readonly List<LuaBehaviour?> Windows = [];
        /// <summary>
        /// Filled only in pid_only mode. Entries stay after a panel is released, which is what lets
        /// it return to its id.
        /// </summary>
        public readonly Dictionary<string, int> PanelPids = new(StringComparer.Ordinal);
        /// <summary>
        /// Slots emptied by DestroyLuaBehaviour and not yet refilled, kept only outside pid_only
        /// mode.
        /// </summary>
        public int NullNumber;
    }
}
