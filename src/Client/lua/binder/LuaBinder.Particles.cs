/*
 * Binds UI particle operations to PanelManager, each in two forms: one finds the panel by pid, the
 * other by pid and sub.
 */
using Tovrin.Lua.Binding;

public static partial class LuaBinder
{
    /// <summary>
    /// The argument count separates the forms: RemoveUIParticle(5, 12) uses Panel(5) and id 12,
    /// RemoveUIParticle(5, 1, 12) uses Panel(5, 1) and the same id. An extra int on a short form
    /// would make it look like the long one.
    /// </summary>
    private static LuaClass BindParticles(LuaClass c) => c
        .Function("PlayUIParticle", static (int pid, int id, string? name) => PanelManager.PlayUIParticle(PanelManager.Panel(pid), id, name))
        .Function("PlayUIParticle", static (int pid, int sub, int id, string? name) => PanelManager.PlayUIParticle(PanelManager.Panel(pid, sub), id, name))
        .Function("RemoveUIParticle", static (int pid, int id) => PanelManager.RemoveUIParticle(PanelManager.Panel(pid), id))
        .Function("RemoveUIParticle", static (int pid, int sub, int id) => PanelManager.RemoveUIParticle(PanelManager.Panel(pid, sub), id))
        .Function("ClearUIParticle", static (int pid, int id) => PanelManager.ClearUIParticle(PanelManager.Panel(pid), id))
        .Function("ClearUIParticle", static (int pid, int sub, int id) => PanelManager.ClearUIParticle(PanelManager.Panel(pid, sub), id))
        .Function("PreloadUIParticle", static (int pid, int id) => PanelManager.PreloadUIParticle(PanelManager.Panel(pid), id))
        .Function("PreloadUIParticle", static (int pid, int sub, int id) => PanelManager.PreloadUIParticle(PanelManager.Panel(pid, sub), id));
}
