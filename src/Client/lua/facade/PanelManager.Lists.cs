using System.Globalization;
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Lua;

/// <summary>
/// Tab groups, the two recycled lists and copies of template objects. List items and copies become
/// sub-controls of their panel, which scripts address with the sub-control form of every operation. A function
/// bound to a widget's handler replaces (and releases) the one bound there before.
/// </summary>
public static partial class PanelManager
{
    public const string ItemRegistrationError = "!!!!!!!!!!!!!!!!!InitWarpContent t_luaBeh.PanelId == -1";

    // ----- tabs -----

    /// <summary>A tab click selects the tab and calls the function with the tab's index in its group.</summary>
    public static void SetUITabClick(LuaBehaviour? lua, int compid, LuaFunction? luafunc)
    {
        if (lua is not { PanelId: not -1 } || luafunc is not { IsReleased: false } || lua.GetTabGroupById(compid) is not { } group)
        {
            return;
        }

        lua.KeepBound(group, nameof(SetUITabClick), luafunc);
        group.onClick = index => Call(luafunc, index);
    }

    /// <summary>Selects a tab without calling the click function; a negative index does nothing.</summary>
    public static void SetActiveTab(LuaBehaviour? lua, int compid, int tabIndex) => lua?.GetTabGroupById(compid)?.SetActiveTab(tabIndex);

    public static int SelectIndex(LuaBehaviour? lua, int compid) => lua?.GetTabGroupById(compid)?.selectIndex ?? -1;

    /// <summary>Shows (1) or hides (anything else) a tab's red dot.</summary>
    public static void SetTabRedPointActive(LuaBehaviour? lua, int compid, int tabIndex, int value)
    {
        if (Tab(lua, compid, tabIndex) is { HasRedPoint: true } tab)
        {
            tab.SetRedObjActive(value == 1);
        }
    }

    public static void SetTabTagActive(LuaBehaviour? lua, int compid, int tabIndex, int index)
    {
        if (Tab(lua, compid, tabIndex) is { HasTags: true } tab)
        {
            tab.SetTagActive(index);
        }
    }

    /// <summary>Copies a template into a tab group (its tab joins the group) as a new sub-control; -1 on any failure.</summary>
    public static int InstantiateTab(int pid, int template_id, int tabGroup_id) =>
        Lua(pid) is { } lua && lua.GetUIObjectById(template_id) is { } template && lua.GetTabGroupById(tabGroup_id) is { } group
            ? CloneInto(lua, template, group.Transform, null, group)
            : -1;

    // ----- fixed-size recycled lists -----

    /// <summary>Binds the item handler and fills the list with <paramref name="count"/> items (none for 0 or less).</summary>
    public static void InitWarpContent(int pid, int compid, int count, LuaFunction? luafunc)
    {
        if (Lua(pid) is { PanelId: not -1 } lua && lua.GetWarpContentById(compid) is { } list)
        {
            lua.KeepBound(list, nameof(list.onInitializeItem), luafunc);
            list.onInitializeItem = ItemHandler(lua, pid, compid, luafunc);
            list.Init(Math.Max(0, count));
        }
    }

    public static void ClearWarpContent(int pid, int compid)
    {
        if (Lua(pid) is { PanelId: not -1 } lua)
        {
            lua.GetWarpContentById(compid)?.Clear();
        }
    }

    public static void ChangeAllWarpContent(int pid, int compid) => WarpList(pid, compid)?.ChangeAllItem();

    public static void WarpContentDelItem(int pid, int compid, int dataIndex)
    {
        if (Lua(pid) is { PanelId: not -1 } lua)
        {
            lua.GetWarpContentById(compid)?.DelItem(dataIndex);
        }
    }

    public static void AddWarpItem(int pid, int compid, int count)
    {
        if (count > 0)
        {
            WarpList(pid, compid)?.AddItem(count, false);
        }
    }

    public static void SetSelectByIndex(int pid, int compid, int index) => WarpList(pid, compid)?.SetSelectByIndex(index);

    public static void MoveToStart(int pid, int compid, bool immediately) => WarpList(pid, compid)?.MoveToStart(immediately);

    public static void MoveTo(int pid, int compid, int index, bool immediately) => WarpList(pid, compid)?.MoveTo(index, immediately);

    public static void MoveToEnd(int pid, int compid, bool immediately) => WarpList(pid, compid)?.MoveToEnd(immediately);

    /// <summary>Whether the list is scrolled to its end; true also when there is no such list.</summary>
    public static bool IsMoveEnd(int pid, int compid) => WarpList(pid, compid)?.IsMoveEnd() ?? true;

    /// <summary>Handlers for dragging past the top and past the end; a nil function removes its handler.</summary>
    public static void SetWarpDragToEndEvent(int pid, int compid, LuaFunction? topLuaFunc, LuaFunction? endLuaFunc)
    {
        if (Lua(pid) is { } lua && lua.GetWarpContentById(compid) is { } list)
        {
            list.SetWarpDragToEndEvent(Notification(lua, list, "top", topLuaFunc), Notification(lua, list, "end", endLuaFunc));
        }
    }

    /// <summary>A recycled item that is a sub-control calls the function with (pid, compid, subpid, dataIndex).</summary>
    public static void SetWarpClearEvent(int pid, int compid, LuaFunction? clearLuaFunc)
    {
        if (Lua(pid) is not { } lua || lua.GetWarpContentById(compid) is not { } list)
        {
            return;
        }

        lua.KeepBound(list, nameof(list.onClearItem), clearLuaFunc);
        list.SetWarpClearItemEvent(clearLuaFunc == null ? null : (go, dataIndex) =>
        {
            if (go.GetComponent<ControlLuaBehaviour>() is { } sub && !clearLuaFunc.IsReleased)
            {
                clearLuaFunc.Call(pid, compid, sub.PanelId, dataIndex);
            }
        });
    }

    public static void SetWarpContentCellInfo(int pid, int compid, int cellWidth, int cellHeight, int cellWidthSpace, int cellHeightSpace)
    {
        if (WarpList(pid, compid) is { } list)
        {
            (list.cellWidth, list.cellHeight, list.cellWidthSpace, list.cellHeightSpace) = (cellWidth, cellHeight, cellWidthSpace, cellHeightSpace);
        }
    }

    public static void SetWarpContentMaxPerLine(int pid, int compid, int maxPerLine)
    {
        if (WarpList(pid, compid) is { } list)
        {
            list.maxPerLine = maxPerLine;
        }
    }

    public static void SetWarpContentViewCount(int pid, int compid, int viewCount)
    {
        if (WarpList(pid, compid) is { } list)
        {
            list.viewCount = viewCount;
        }
    }

    /// <summary>When the list stops scrolling it calls the function with its normalised position; nil keeps the handler.</summary>
    public static void AddMoveStopListener(int pid, int compid, LuaFunction? luaFunc)
    {
        if (luaFunc is not { IsReleased: false } || Lua(pid) is not { } lua || lua.GetWarpContentById(compid) is not { } list)
        {
            return;
        }

        lua.KeepBound(list, nameof(list.onMoveStop), luaFunc);
        list.onMoveStop = (x, y) => Call(luaFunc, x, y);
    }

    /// <summary>How many item objects every fixed-size list creates per frame; below 1 creates them all at once.</summary>
    public static void SetWarpContentCreateCountFrame(int createCountFrame) => UIWarpContent.s_create_count_frame = createCountFrame;

    // ----- variable-size recycled lists -----

    public static void InitDynamicWarpContent(int pid, int compid, int count, LuaFunction? luafunc)
    {
        if (Lua(pid) is { } lua && lua.GetDynamicWarpContentById(compid) is { } list)
        {
            lua.KeepBound(list, nameof(list.onInitializeItem), luafunc);
            list.onInitializeItem = new UIDynamicWarpContent.OnInitializeItem(ItemHandler(lua, pid, compid, luafunc));
            list.Init(count);
        }
    }

    public static void ChangeDynamicWarpContent(int pid, int compid, int count, LuaFunction? luafunc)
    {
        if (Lua(pid) is { } lua && lua.GetDynamicWarpContentById(compid) is { } list)
        {
            lua.KeepBound(list, nameof(list.onInitializeItem), luafunc);
            list.onInitializeItem = new UIDynamicWarpContent.OnInitializeItem(ItemHandler(lua, pid, compid, luafunc));
            list.ChangeAllItem(count);
        }
    }

    public static void ClearDynamicWarpContent(int pid, int compid) => DynamicList(pid, compid)?.Clear();

    public static void SetWarpContentItemSize(int pid, int compid, int index, int size) => DynamicList(pid, compid)?.SetItemSizeData(index, size);

    public static void DynamicMoveToStart(int pid, int compid, bool immediately) => DynamicList(pid, compid)?.MoveToStart(immediately);

    public static void DynamicMoveTo(int pid, int compid, int index, bool immediately) => DynamicList(pid, compid)?.MoveTo(index, immediately);

    public static void DynamicMoveToEnd(int pid, int compid, bool immediately) => DynamicList(pid, compid)?.MoveToEnd(immediately);

    public static bool IsDynamicMoveEnd(int pid, int compid) => DynamicList(pid, compid)?.IsMoveEnd() ?? true;

    public static void SetDynamicWarpDragToEndEvent(int pid, int compid, LuaFunction? topLuaFunc, LuaFunction? endLuaFunc)
    {
        if (Lua(pid) is { } lua && lua.GetDynamicWarpContentById(compid) is { } list)
        {
            list.SetWarpDragToEndEvent(Notification(lua, list, "top", topLuaFunc), Notification(lua, list, "end", endLuaFunc));
        }
    }

    /// <summary>
    /// The list asks the function for item sizes: its first result read as a number; none, nil or a text that is
    /// not a number is 0.
    /// </summary>
    public static void SetDynamicWarpGetItemSize(int pid, int compid, LuaFunction? getItemSizeFunc)
    {
        if (Lua(pid) is not { } lua || lua.GetDynamicWarpContentById(compid) is not { } list)
        {
            return;
        }

        lua.KeepBound(list, nameof(list.onGetItemSize), getItemSizeFunc);
        list.SetWarpGetItemSize(getItemSizeFunc == null ? null : dataIndex =>
        {
            var first = getItemSizeFunc.IsReleased ? null : getItemSizeFunc.Call(dataIndex) is [var r, ..] ? r : null;
            var text = Convert.ToString(first, CultureInfo.InvariantCulture);
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) ? size : 0f;
        });
    }

    public static void SetDynamicWarpClearEvent(int pid, int compid, LuaFunction? clearLuaFunc)
    {
        if (Lua(pid) is not { } lua || lua.GetDynamicWarpContentById(compid) is not { } list)
        {
            return;
        }

        lua.KeepBound(list, nameof(list.onClearItem), clearLuaFunc);
        list.SetWarpClearItemEvent(clearLuaFunc == null ? null : dataIndex => Call(clearLuaFunc, dataIndex));
    }

    // ----- copies and children -----

    /// <summary>Copies a template under a parent as a new sub-control; -1 on any failure.</summary>
    public static int GetPanelCloneObject(int pid, int template_id, int parent_id) => GetPanelCloneObjectSetName(pid, template_id, parent_id, null);

    /// <summary>As <see cref="GetPanelCloneObject"/>, naming the copy.</summary>
    public static int GetPanelCloneObjectSetName(int pid, int template_id, int parent_id, string? obj_name) =>
        Lua(pid) is { } lua && lua.GetUIObjectById(template_id) is { } template && lua.GetUIObjectById(parent_id) is { } parent
            ? CloneInto(lua, template, parent.Transform, obj_name, null)
            : -1;

    /// <summary>Inside a sub-control, copies one of its objects under another, named and shown; the copy is not registered.</summary>
    public static void CloneSubObject(int pid, int sub_pid, int template_id, int parent_id, string? name)
    {
        if (Panel(pid, sub_pid) is { } sub && sub.GetUIObjectById(template_id) is { } template && sub.GetUIObjectById(parent_id) is { } parent)
        {
            Place(SceneObject.Instantiate(template, parent.Transform), name);
        }
    }

    public static int GetChildCount(int pid, int parent_id) => Lua(pid)?.GetUIObjectById(parent_id)?.Transform.ChildCount ?? 0;

    public static void DestroyChildren(int pid, int parent_id) => DestroyChildren(Lua(pid)?.GetUIObjectById(parent_id));

    /// <summary>Destroys the children of the object at a name or slash path below the panel; a path that names nothing does nothing.</summary>
    public static void DestroyChildren(int pid, string? path)
    {
        if (!string.IsNullOrEmpty(path) && Lua(pid) is { } lua)
        {
            DestroyChildren(ObjectCommonUtils.GetChild(lua.Owner, path, false));
        }
    }

    private static void DestroyChildren(SceneObject? parent)
    {
        if (parent == null)
        {
            return;
        }

        for (int i = parent.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.Transform.GetChild(i);
            child.SetParent(null);
            DestroyCopy(child.Owner);
        }
    }

    /// <summary>
    /// Destroys a copy the scripts made and frees the ids of the sub-controls in it now rather than when the
    /// destruction comes at the end of the frame, so that copies made again in the same frame take their slots.
    /// </summary>
    private static void DestroyCopy(SceneObject copy)
    {
        foreach (var sub in copy.GetComponentsInChildren<ControlLuaBehaviour>(includeInactive: true))
        {
            sub.Release();
        }

        SceneObject.Destroy(copy);
    }

    private static UGUITab? Tab(LuaBehaviour? lua, int compid, int tabIndex) =>
        lua?.GetTabGroupById(compid) is { } group && tabIndex >= 0 && tabIndex < group.Count ? group.tabs[tabIndex] : null;

    private static UIWarpContent? WarpList(int pid, int compid) => Lua(pid)?.GetWarpContentById(compid);

    private static UIDynamicWarpContent? DynamicList(int pid, int compid) => Lua(pid)?.GetDynamicWarpContentById(compid);

    // Registers each bound item object as a sub-control of the panel and hands it to the script; a script error
    // for one item is logged and the list goes on with the next.
    private static UIWarpContent.OnInitializeItem ItemHandler(LuaBehaviour panel, int pid, int compid, LuaFunction? luafunc) => (go, dataIndex) =>
    {
        if (!go.IsAlive())
        {
            return;
        }

        var sub = go.GetComponent<ControlLuaBehaviour>() ?? go.AddComponent<ControlLuaBehaviour>();
        var subpid = panel.AddControlLuaBehaviour(sub);
        if (subpid == -1)
        {
            Log.Error(ItemRegistrationError);
        }

        sub.Init(pid, subpid);
        if (luafunc is { IsReleased: false })
        {
            try
            {
                luafunc.Call(pid, compid, subpid, dataIndex);
            }
            catch (LuaException e)
            {
                Log.Error(e.Message);
            }
        }
    };

    private static UIWarpContent.OnDragNotification? Notification(LuaBehaviour lua, object list, string slot, LuaFunction? fn)
    {
        lua.KeepBound(list, slot, fn);
        return fn == null ? null : () => Call(fn);
    }

    private static int CloneInto(LuaBehaviour panel, SceneObject template, Transform parent, string? name, UGUITabGroup? group)
    {
        var copy = SceneObject.Instantiate(template, parent);
        Place(copy, name);
        if (group != null && copy.GetComponent<UGUITab>() is { } tab)
        {
            tab.tabGroup = group;
        }

        var sub = copy.GetComponent<ControlLuaBehaviour>() ?? copy.AddComponent<ControlLuaBehaviour>();
        var id = panel.AddControlLuaBehaviour(sub);
        if (id != -1)
        {
            // The panel is kept with the copy, so that the copy frees its id when it goes.
            sub.Init(panel.PanelId, id);
        }

        return id;
    }

    private static void Place(SceneObject copy, string? name)
    {
        if (name != null)
        {
            copy.Name = name;
        }

        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.SetActive(true);
    }

    private static void Call(LuaFunction fn)
    {
        if (!fn.IsReleased)
        {
            fn.Invoke();
        }
    }

    /// <summary>Calls a bound function unless released; its script error is logged, not thrown into the caller.</summary>
    private static void TryCall(LuaFunction fn)
    {
        if (fn.IsReleased)
        {
            return;
        }

        try
        {
            fn.Invoke();
        }
        catch (LuaException e)
        {
            Log.Error(e.Message);
        }
    }

    private static void Call<T>(LuaFunction fn, T argument)
    {
        if (!fn.IsReleased)
        {
            fn.Invoke(argument);
        }
    }

    private static void Call<T1, T2>(LuaFunction fn, T1 a, T2 b)
    {
        if (!fn.IsReleased)
        {
            fn.Invoke(a, b);
        }
    }
}
