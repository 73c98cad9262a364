/*
 * Turns script calls into operations on the panel manager, with panels given by name or by numeric
 * pid, and controls by compid, in some calls below a subpid. The yes-or-no queries by name answer
 * false for a null or empty name without asking the manager, while calls by number pass their ids
 * straight on. Input field access first finds the panel's LuaBehaviour through Lua and then asks
 * it for the field, so either step may find nothing. ShowPanel completes a short name through
 * PanelName, but queries such as IsInitOver use the name as written and need the full one.
 */
using System.Globalization;
using Tovrin.Engine;
using Tovrin.Lua;

/// <summary>
/// The scripts' UI facade: panels by name, widgets by panel id and control id, one file per family of
/// operations. Each resolves its handles through the panel manager and gives the default result (no effect,
/// -1, "", false or 0, nil) for a handle that names nothing.
/// </summary>
public static partial class PanelManager
{
    public const string HeadInfoRootName = "HeadInfo_Root";

    /// <summary>
    /// Starts as true, so allHeadActive answers true until another value is set.
    /// </summary>
    private static readonly Owned<bool> s_allHeadActive = LuaStatics.Own(true);

    /// <summary>Whether the entities' head bars are meant to be shown.</summary>
    public static bool allHeadActive => s_allHeadActive.Value;

    /// <summary>Opens (1) or closes (anything else) a panel; scripts may leave off the "Panel" suffix ("MainWindow").</summary>
    public static void ShowPanel(string? panelName, int show)
    {
        // The check must come before PanelName, which would turn an empty name into "Panel" and
        // send that to the manager.
        if (!string.IsNullOrEmpty(panelName))
        {
            // "MainWindow" becomes "MainWindowPanel", and "PanelShop" stays as it is. The match is
            // case-sensitive, so "mainpanel" becomes "mainpanelPanel". Only 1 opens: a show of 2
            // closes, just like 0.
            Panels.ShowUIPanel(PanelName(panelName), show == 1, string.Empty);
        }
    }

    /// <summary>The configured name a script's panel name stands for: unchanged when it holds "Panel" anywhere.</summary>
    public static string PanelName(string panelName) =>
        panelName.Contains("Panel", StringComparison.Ordinal) ? panelName : panelName + "Panel";

    public static void ShowShareCanvas(bool show) => Panels.ShowShareCanvas(show);

    public static bool IsShowMainRoot() => Panels.isShowMainRoot;

    public static bool IsShowPopRoot() => Panels.isShowPopRoot;

    public static bool IsInitOver(string? panelName) => !string.IsNullOrEmpty(panelName) && Panels.IsInited(panelName);

    public static bool IsActiveAndEnabled(string? panelName) => !string.IsNullOrEmpty(panelName) && Panels.IsActiveAndEnabled(panelName);

    /// <summary>
    /// A null target is sent on as an empty string, so only a missing panel name gives false
    /// without asking the manager.
    /// </summary>
    public static bool IsChildActiveAndEnabled(string? panelName, string? target) =>
        !string.IsNullOrEmpty(panelName) && Panels.IsChildActiveAndEnabled(panelName, target ?? string.Empty);

    /// <summary>
    /// Gives 1 when the path finds an object and 0 when it does not. Lua treats 0 as true, so
    /// scripts must compare the number instead of testing it directly.
    /// </summary>
    public static int GetUIObjForPath(string? panelName) => Panels.GetUIObjByPath(panelName) is null ? 0 : 1;

    /// <summary>
    /// The 1 is fixed and says only that the call returned, not that any panel was closed.
    /// </summary>
    public static int CloseAllUI()
    {
        Panels.ChangeSceneCloseAllUI(false);
        return 1;
    }

    public static int CloseAllUIByGuide(string? panelName)
    {
        Panels.CloseAllUIByGuide(panelName ?? string.Empty, false);
        return 1;
    }

    public static bool IsPanelLayerVisible(int layer) => Panels.IsPanelLayerVisible(layer);

    public static LuaBehaviour? GetLuaBehaviourByID(int pid) => Lua(pid);

    /// <summary>
    /// Taking a long keeps large ids exact in the log: 9007199254740993 is written as
    /// "number9007199254740993", a value a double cannot hold. The invariant culture keeps the text
    /// the same on every device.
    /// </summary>
    public static void Print64Numb(long num64) => Log.Info("number" + num64.ToString(CultureInfo.InvariantCulture));

    public static void ReplacePanelBg(string? panelName, string? bgName) => Panels.ReplacePanelBg(panelName, bgName);

    public static void RemovePanelBg(string? panelName) => Panels.RemovePanelBg(panelName);

    public static void RemoveAllPanelBg() => Panels.RemoveAllPanelBg();

    /// <summary>
    /// Only a realShow of 1 asks the manager with true; 0, 2 or any other number asks with false.
    /// </summary>
    public static bool IsPanelVisible(string? panelName, int realShow) =>
        !string.IsNullOrEmpty(panelName) && Panels.IsPanelActive(panelName, realShow == 1);

    public static int GetPanelComponent(int pid, int gtype, string? subnode) => Panels.GetPanelComponent(pid, gtype, subnode);

    /// <summary>
    /// The overloads differ by the subpid in second place, and the number of arguments picks
    /// between them.
    /// </summary>
    public static int GetPanelComponent(int pid, int subpid, int gtype, string? subnode) => Panels.GetPanelComponent(pid, subpid, gtype, subnode);

    public static int GetChildComponent(int pid, int parent_id, int gtype, string? subnode) => Panels.GetChildComponent(pid, parent_id, gtype, subnode);

    public static int GetChildComponent(int pid, int subpid, int parent_id, int gtype, string? subnode) =>
        Panels.GetChildComponent(pid, subpid, parent_id, gtype, subnode);

    /// <summary>
    /// The active number is handed on unconverted, so its meaning is decided by the panel manager,
    /// not by a comparison with 1 as in ShowPanel.
    /// </summary>
    public static void SetActive(int pid, int compid, int gtype, int active) => Panels.SetActive(pid, compid, gtype, active);

    /// <summary>
    /// With ints throughout, a forgotten argument silently selects the shorter overload:
    /// SetActive(7, 2, 30, 1) reads 2 as the control and 30 as its type.
    /// </summary>
    public static void SetActive(int pid, int subpid, int compid, int gtype, int active) => Panels.SetActive(pid, subpid, compid, gtype, active);

    public static int ActiveSelf(int pid, int compid, int gtype) => Panels.ActiveSelf(pid, compid, gtype);

    public static int ActiveSelf(int pid, int subpid, int compid, int gtype) => Panels.ActiveSelf(pid, subpid, compid, gtype);

    public static void SetInputFieldValue(int pid, int compid, string? content)
    {
        if (Lua(pid)?.GetInputFieldById(compid) is { } field)
        {
            // Null content clears the field instead of leaving the old text.
            field.Text = content ?? string.Empty;
        }
    }

    /// <summary>
    /// An empty result means either an empty field or a missing panel or field; scripts cannot tell
    /// these apart here.
    /// </summary>
    public static string GetInputFieldValue(int pid, int compid) => Lua(pid)?.GetInputFieldById(compid)?.Text ?? string.Empty;

    public static void OnChangeValue(int pid, int compid, int comptype, LuaFunction? luafunc) => Panels.OnChangeValue(pid, compid, comptype, luafunc);

    /// <summary>
    /// Takes the same pid, compid and comptype as OnChangeValue but no function, so a script cannot
    /// name one listener to remove.
    /// </summary>
    public static void OnChangeRemove(int pid, int compid, int comptype) => Panels.OnChangeRemove(pid, compid, comptype);

    private static PanelCoreManager Panels => PanelCoreManager.GetInstance();

    private static LuaBehaviour? Lua(int pid) => Panels.GetLuaBehaviourByID(pid);
}
