/*
 * Registers the script-callable functions that place, scale and size panel widgets, set up input
 * fields and drive buttons. Each static lambda captures nothing: it takes numeric ids from the
 * script, in most cases resolves them through PanelManager.Panel, and forwards the rest to the
 * PanelManager method of the same name. The lookup runs anew on every call, so no panel reference
 * is held here between calls. The three input-field entries differ: they hand the raw panel id to
 * PanelManager and have no sub-control form. Both methods return the result of their registration
 * chain, so a caller can go on chaining from it.
 */
using Tovrin.Lua;
using Tovrin.Lua.Binding;

public static partial class LuaBinder
{
    // Panel form (pid, compid, ...) first, then the sub-control form (pid, subpid, compid, ...): the count decides.
    private static LuaClass BindLayout(LuaClass c) => c
        .Function("SetLocalPosition", static (int pid, int id, float x, float y, float z) => PanelManager.SetLocalPosition(PanelManager.Panel(pid), id, x, y, z))
        .Function("SetLocalPosition", static (int pid, int sub, int id, float x, float y, float z) => PanelManager.SetLocalPosition(PanelManager.Panel(pid, sub), id, x, y, z))
        .Function("SetLocalPosX", static (int pid, int id, float x) => PanelManager.SetLocalPosX(PanelManager.Panel(pid), id, x))
        .Function("SetLocalPosX", static (int pid, int sub, int id, float x) => PanelManager.SetLocalPosX(PanelManager.Panel(pid, sub), id, x))
        .Function("SetLocalPosY", static (int pid, int id, float y) => PanelManager.SetLocalPosY(PanelManager.Panel(pid), id, y))
        .Function("SetLocalPosY", static (int pid, int sub, int id, float y) => PanelManager.SetLocalPosY(PanelManager.Panel(pid, sub), id, y))
        .Function("SetPosition", static (int pid, int id, float x, float y, float z) => PanelManager.SetPosition(PanelManager.Panel(pid), id, x, y, z))
        .Function("SetPosition", static (int pid, int sub, int id, float x, float y, float z) => PanelManager.SetPosition(PanelManager.Panel(pid, sub), id, x, y, z))
        .Function("SetLocalScale", static (int pid, int id, float x, float y, float z) => PanelManager.SetLocalScale(PanelManager.Panel(pid), id, x, y, z))
        .Function("SetLocalScale", static (int pid, int sub, int id, float x, float y, float z) => PanelManager.SetLocalScale(PanelManager.Panel(pid, sub), id, x, y, z))
        .Function("SetDeltaSize", static (int pid, int id, float x, float y) => PanelManager.SetDeltaSize(PanelManager.Panel(pid), id, x, y))
        // The sub-control form takes whole numbers: fractions are cut off toward zero.
        .Function("SetDeltaSize", static (int pid, int sub, int id, int x, int y) => PanelManager.SetDeltaSize(PanelManager.Panel(pid, sub), id, x, y))
        .Function("GetArchoredPosition", static (int pid, int id) => PanelManager.GetArchoredPosition(PanelManager.Panel(pid), id))
        .Function("GetArchoredPosition", static (int pid, int sub, int id) => PanelManager.GetArchoredPosition(PanelManager.Panel(pid, sub), id))
        .Function("GetLocalPosition", static (int pid, int id) => PanelManager.GetLocalPosition(PanelManager.Panel(pid), id))
        .Function("GetLocalPosition", static (int pid, int sub, int id) => PanelManager.GetLocalPosition(PanelManager.Panel(pid, sub), id))
        .Function("GetPosition", static (int pid, int id) => PanelManager.GetPosition(PanelManager.Panel(pid), id))
        .Function("GetPosition", static (int pid, int sub, int id) => PanelManager.GetPosition(PanelManager.Panel(pid, sub), id))
        .Function("GetLocalScale", static (int pid, int id) => PanelManager.GetLocalScale(PanelManager.Panel(pid), id))
        .Function("GetLocalScale", static (int pid, int sub, int id) => PanelManager.GetLocalScale(PanelManager.Panel(pid, sub), id))
        .Function("GetDeltaSize", static (int pid, int id) => PanelManager.GetDeltaSize(PanelManager.Panel(pid), id))
        .Function("GetDeltaSize", static (int pid, int sub, int id) => PanelManager.GetDeltaSize(PanelManager.Panel(pid, sub), id))
        .Function("AddInputFieldValue", static (int pid, int id, string? content) => PanelManager.AddInputFieldValue(pid, id, content))
        .Function("SetInputLimit", static (int pid, int id, int len) => PanelManager.SetInputLimit(pid, id, len))
        .Function("SetInputType", static (int pid, int id, int itype) => PanelManager.SetInputType(pid, id, itype));

    /// <summary>
    /// Every name is registered as a pair whose second form inserts the sub id after pid, so the
    /// two differ by exactly one argument. SetButtonGray(4, 9, true) has three and reaches control
    /// 9 of Panel(4); SetButtonGray(4, 2, 9, true) has four and reaches control 9 of Panel(4, 2).
    /// Adding a parameter to a panel form alone would give it the same count as its sub-control
    /// form, and the count could no longer tell them apart, so extend both together. The listener
    /// functions are nullable and passed on unchecked, which leaves the handling of null to
    /// PanelManager. Scripts call by the quoted names, so renaming one breaks its callers.
    /// </summary>
    private static LuaClass BindButtons(LuaClass c) => c
        .Function("SetButtonValue", static (int pid, int id, string? content) => PanelManager.SetButtonValue(PanelManager.Panel(pid), id, content))
        .Function("SetButtonValue", static (int pid, int sub, int id, string? content) => PanelManager.SetButtonValue(PanelManager.Panel(pid, sub), id, content))
        .Function("GetButtonValue", static (int pid, int id) => PanelManager.GetButtonValue(PanelManager.Panel(pid), id))
        .Function("GetButtonValue", static (int pid, int sub, int id) => PanelManager.GetButtonValue(PanelManager.Panel(pid, sub), id))
        .Function("SetButtonInteractable", static (int pid, int id, bool on) => PanelManager.SetButtonInteractable(PanelManager.Panel(pid), id, on))
        .Function("SetButtonInteractable", static (int pid, int sub, int id, bool on) => PanelManager.SetButtonInteractable(PanelManager.Panel(pid, sub), id, on))
        .Function("SetButtonGray", static (int pid, int id, bool state) => PanelManager.SetButtonGray(PanelManager.Panel(pid), id, state))
        .Function("SetButtonGray", static (int pid, int sub, int id, bool state) => PanelManager.SetButtonGray(PanelManager.Panel(pid, sub), id, state))
        .Function("ButtonAddClick", static (int pid, int id, LuaFunction? fn) => PanelManager.ButtonAddClick(PanelManager.Panel(pid), id, fn))
        .Function("ButtonAddClick", static (int pid, int sub, int id, LuaFunction? fn) => PanelManager.ButtonAddClick(PanelManager.Panel(pid, sub), id, fn))
        .Function("ButtonRemoveClick", static (int pid, int id) => PanelManager.ButtonRemoveClick(PanelManager.Panel(pid), id))
        .Function("ButtonRemoveClick", static (int pid, int sub, int id) => PanelManager.ButtonRemoveClick(PanelManager.Panel(pid, sub), id))
        .Function("SetEventListener", static (int pid, int id, LuaFunction? fn) => PanelManager.SetEventListener(PanelManager.Panel(pid), id, fn))
        .Function("SetEventListener", static (int pid, int sub, int id, LuaFunction? fn) => PanelManager.SetEventListener(PanelManager.Panel(pid, sub), id, fn))
        .Function("SetEventListenerLock", static (int pid, int id, bool locked) => PanelManager.SetEventListenerLock(PanelManager.Panel(pid), id, locked))
        .Function("SetEventListenerLock", static (int pid, int sub, int id, bool locked) => PanelManager.SetEventListenerLock(PanelManager.Panel(pid, sub), id, locked))
        .Function("SetLongPressEventListener", static (int pid, int id, LuaFunction? fn) => PanelManager.SetLongPressEventListener(PanelManager.Panel(pid), id, fn))
        .Function("SetLongPressEventListener", static (int pid, int sub, int id, LuaFunction? fn) => PanelManager.SetLongPressEventListener(PanelManager.Panel(pid, sub), id, fn))
        .Function("SetPastEventListener", static (int pid, int id, LuaFunction? fn) => PanelManager.SetPastEventListener(PanelManager.Panel(pid), id, fn))
        .Function("SetPastEventListener", static (int pid, int sub, int id, LuaFunction? fn) => PanelManager.SetPastEventListener(PanelManager.Panel(pid, sub), id, fn))
        .Function("OnRegisterEvent", static (int pid, int id, int type, LuaFunction? fn) => PanelManager.OnRegisterEvent(PanelManager.Panel(pid), id, type, fn))
        .Function("OnRegisterEvent", static (int pid, int sub, int id, int type, LuaFunction? fn) => PanelManager.OnRegisterEvent(PanelManager.Panel(pid, sub), id, type, fn));
}
