/*
 * Turns flat script calls, made of names, integer ids and 0/1 flags, into calls on the panel
 * manager or on one panel's component. Operations on texts, input fields, toggles and clicks first
 * turn the panel id into its component through Lua, then look up the control there; the others
 * hand their ids straight to Panels. The only state held here is the head bar flag, so panels and
 * controls are looked up again on each call.
 */
using Tovrin.Engine;
using Tovrin.Lua;

/// <summary>
/// The scripts' UI facade: panels by name, widgets by panel id and control id. Only the operations the demo's
/// panels use exist so far; each resolves its handles through the panel manager and does nothing for a handle
/// that names nothing.
/// </summary>
public static class PanelManager
{
    public const string HeadInfoRootName = "HeadInfo_Root";

    /// <summary>
    /// Holds the wanted state apart from the scene object, so it can be read even when no head bar
    /// root is found.
    /// </summary>
    private static readonly Owned<bool> s_allHeadActive = LuaWorld.Own(true);

    /// <summary>Whether the entities' head bars are meant to be shown.</summary>
    public static bool allHeadActive => s_allHeadActive.Value;

    public static void SetAllHeadActive(bool active)
    {
        // Stored before the lookup, so the choice is kept when Find returns null and SetActive is
        // skipped.
        s_allHeadActive.Value = active;
        SceneObject.Find(HeadInfoRootName)?.SetActive(active);
    }

    public static void ShowPanel(string? panelName, int show)
    {
        if (!string.IsNullOrEmpty(panelName))
        {
            // Only 1 counts as show; 0, 2 or -1 all pass false.
            Panels.ShowUIPanel(panelName, show == 1, string.Empty);
        }
    }

    public static bool IsPanelVisible(string? panelName, int realShow) =>
        !string.IsNullOrEmpty(panelName) && Panels.IsPanelActive(panelName, realShow == 1);

    public static int GetPanelComponent(int pid, int gtype, string? subnode) => Panels.GetPanelComponent(pid, gtype, subnode);

    public static int GetPanelComponent(int pid, int subpid, int gtype, string? subnode) => Panels.GetPanelComponent(pid, subpid, gtype, subnode);

    public static int GetChildComponent(int pid, int parent_id, int gtype, string? subnode) => Panels.GetChildComponent(pid, parent_id, gtype, subnode);

    public static void SetActive(int pid, int compid, int gtype, int active) => Panels.SetActive(pid, compid, gtype, active);

    public static int ActiveSelf(int pid, int compid, int gtype) => Panels.ActiveSelf(pid, compid, gtype);

    public static void ButtonAddClick(int pid, int compid, LuaFunction? luafunc) => Lua(pid)?.AddButtonClick(compid, luafunc);

    public static void ButtonRemoveClick(int pid, int compid) => Lua(pid)?.RemoveButtonClick(compid);

    public static void SetTextValue(int pid, int compid, string? content)
    {
        if (Lua(pid)?.GetTextById(compid) is { } text)
        {
            text.Content = content ?? string.Empty;
        }
    }

    /// <summary>
    /// An unknown handle and an empty text both give an empty string, so callers cannot tell them
    /// apart.
    /// </summary>
    public static string GetTextValue(int pid, int compid) => Lua(pid)?.GetTextById(compid)?.Content ?? string.Empty;

    public static void SetInputFieldValue(int pid, int compid, string? content)
    {
        if (Lua(pid)?.GetInputFieldById(compid) is { } field)
        {
            field.Text = content ?? string.Empty;
        }
    }

    public static string GetInputFieldValue(int pid, int compid) => Lua(pid)?.GetInputFieldById(compid)?.Text ?? string.Empty;

    public static void SetToggleisOn(int pid, int compid, bool ison)
    {
        if (Lua(pid)?.GetToggleById(compid) is { } toggle)
        {
            toggle.IsOn = ison;
        }
    }

    /// <summary>
    /// The pattern fails on null as well as on an off toggle, so 0 means either off or not found.
    /// </summary>
    public static int GetToggleValue(int pid, int compid) => Lua(pid)?.GetToggleById(compid) is { IsOn: true } ? 1 : 0;

    public static void OnChangeValue(int pid, int compid, int comptype, LuaFunction? luafunc) => Panels.OnChangeValue(pid, compid, comptype, luafunc);

    public static void OnChangeRemove(int pid, int compid, int comptype) => Panels.OnChangeRemove(pid, compid, comptype);

    /// <summary>
    /// The panel is resolved here but not checked, so an unknown pid reaches the manager as a null
    /// component.
    /// </summary>
    public static void OnRegisterEvent(int pid, int compid, int eventType, LuaFunction? luafunc) =>
        Panels.OnRegisterEvent(Lua(pid), compid, eventType, luafunc);

    public static void SetEventListener(int pid, int compid, LuaFunction? luafunc) => Lua(pid)?.SetEventListener(compid, luafunc);

    private static PanelCoreManager Panels => PanelCoreManager.GetInstance();

    /// <summary>
    /// A null result makes the callers' ?. chains stop before the control lookup.
    /// </summary>
    private static LuaBehaviour? Lua(int pid) => Panels.GetLuaBehaviourByID(pid);
}
