/*
 * Binds the scripts' guide operations to static PanelManager methods and returns the class so that
 * the caller can go on chaining.
 */
using Tovrin.Lua.Binding;

public static partial class LuaBinder
{
    /// <summary>
    /// ShowGuide takes two flags in a row, checkIsClone and then force; swapping them still fits
    /// the signature, so check the order when changing it.
    /// </summary>
    private static LuaClass BindGuide(LuaClass c) => c
        .Function("ShowGuide", static (string? key, int layer, bool checkIsClone, bool force, int touchType) => PanelManager.ShowGuide(key, layer, checkIsClone, force, touchType))
        .Function("CloseGuide", static () => PanelManager.CloseGuide())
        .Function("CheckGuidePath", static (string? name, int layer) => PanelManager.CheckGuidePath(name, layer))
        .Function("GetGuideTargetPosition", static () => PanelManager.GetGuideTargetPosition())
        .Function("GetGuideTargetSize", static () => PanelManager.GetGuideTargetSize())
        .Function("PlayBgCyc", static () => PanelManager.PlayBgCyc())
        .Function("CountGuideTargetIsInView", static (string? key, int layer) => PanelManager.CountGuideTargetIsInView(key, layer));
}
