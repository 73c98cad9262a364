/*
 * Gives scripts the panel widgets: entity followers, money bars and raw images. Each operation is
 * registered twice under one name, once for a panel and once for a sub-panel, and both forms first
 * turn the ids into a panel through PanelManager.Panel, then call the same PanelManager method.
 */
using Tovrin.Lua;
using Tovrin.Lua.Binding;

public static partial class LuaBinder
{
    /// <summary>
    /// The sub-panel form has one more argument, sub, placed right after pid, which shifts the
    /// rest: SetRawImageGray(5, 8, true) means widget 8 of panel 5, while SetRawImageGray(5, 2, 8,
    /// true) means widget 8 of sub-panel 2.
    /// </summary>
    private static LuaClass BindWidgets(LuaClass c) => c
        .Function("InitUIEntityFollowItem", static (int pid, int entity, float x, float y, float z) => PanelManager.InitUIEntityFollowItem(PanelManager.Panel(pid), entity, x, y, z))
        .Function("InitUIEntityFollowItem", static (int pid, int sub, int entity, float x, float y, float z) => PanelManager.InitUIEntityFollowItem(PanelManager.Panel(pid, sub), entity, x, y, z))
        .Function("AddUIMoneyBar", static (int pid, int id, LuaFunction? fn) => PanelManager.AddUIMoneyBar(PanelManager.Panel(pid), id, fn))
        .Function("AddUIMoneyBar", static (int pid, int sub, int id, LuaFunction? fn) => PanelManager.AddUIMoneyBar(PanelManager.Panel(pid, sub), id, fn))
        .Function("SetRawImageRes", static (int pid, int id, string? folder, string? name) => PanelManager.SetRawImageRes(PanelManager.Panel(pid), id, folder, name))
        .Function("SetRawImageRes", static (int pid, int sub, int id, string? folder, string? name) => PanelManager.SetRawImageRes(PanelManager.Panel(pid, sub), id, folder, name))
        .Function("SetRawImage", static (int pid, int id, string? name, int isClear) => PanelManager.SetRawImage(PanelManager.Panel(pid), id, name, isClear))
        .Function("SetRawImage", static (int pid, int sub, int id, string? name, int isClear) => PanelManager.SetRawImage(PanelManager.Panel(pid, sub), id, name, isClear))
        .Function("SetRawImageGray", static (int pid, int id, bool state) => PanelManager.SetRawImageGray(PanelManager.Panel(pid), id, state))
        .Function("SetRawImageGray", static (int pid, int sub, int id, bool state) => PanelManager.SetRawImageGray(PanelManager.Panel(pid, sub), id, state));
}
