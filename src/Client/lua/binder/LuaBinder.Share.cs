using Tovrin.Lua.Binding;

public static partial class LuaBinder
{
    // Payments, share screenshots and custom portraits: class-level except the raw images they fill.
    private static LuaClass BindShare(LuaClass c) => c
        .Function("Payment", static (int chargeId, int amount, double price, string? des, string? extension, string? productId) =>
            PanelManager.Payment(chargeId, amount, price, des, extension, productId))
        .Function("Paymentoff", static (int chargeId, int amount, double price, string? des, string? extension) =>
            PanelManager.Paymentoff(chargeId, amount, price, des, extension))
        .Function("AppStorePaymentInit", static (int[]? ids) => PanelManager.AppStorePaymentInit(ids))
        .Function("TakePhoto", static (int kind, float lv) => PanelManager.TakePhoto(kind, lv))
        .Function("TakePhotoEx", static (int[]? kinds, float lv) => PanelManager.TakePhotoEx(kinds, lv))
        .Function("SetShareRawImage", static (int pid, int id) => PanelManager.SetShareRawImage(pid, id))
        .Function("ShareJump", static (int plaform, string? des) => PanelManager.ShareJump(plaform, des))
        .Function("SavaShare2Photo", static () => PanelManager.SavaShare2Photo())
        .Function("SetCustomHead", static (int pid, int id, int role, string? portrait) => PanelManager.SetCustomHead(PanelManager.Panel(pid), id, role, portrait))
        .Function("SetCustomHead", static (int pid, int sub, int id, int role, string? portrait) =>
            PanelManager.SetCustomHead(PanelManager.Panel(pid, sub), id, role, portrait));
}
