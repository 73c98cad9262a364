using Tovrin.Common;

/// <summary>Payments, share screenshots and custom portraits for the scripts: forwards to their managers.</summary>
public static partial class PanelManager
{
    public static void Payment(int chargeId, int amount, double price, string? des, string? extension, string? productId) =>
        ChargeManager.Payment(chargeId, amount, price, des, extension, productId);

    public static void Paymentoff(int chargeId, int amount, double price, string? des, string? extension) =>
        ChargeManager.Paymentoff(chargeId, amount, price, des, extension);

    /// <summary>Passes a non-empty list of charge ids on to the store's product list.</summary>
    public static void AppStorePaymentInit(int[]? charge_ids)
    {
        if (charge_ids is { Length: > 0 })
        {
            ChargeManager.SetAppStoreShopList(charge_ids);
        }
    }

    public static void TakePhoto(int camera_type, float lv) => ShareManager.GetInstance().TakePhoto(camera_type, lv);

    public static void TakePhotoEx(int[]? camera_types, float lv) => ShareManager.GetInstance().TakePhotoEx(camera_types, lv);

    /// <summary>Loads the saved screenshot into a raw image over the next frames; nothing without the raw image.</summary>
    public static void SetShareRawImage(int pid, int compid)
    {
        if (Lua(pid)?.GetRawImageById(compid) is { } image)
        {
            CoroutineManager.Instance.StartRoutine(ShareManager.GetInstance().ReLoadShareImage(image));
        }
    }

    public static void ShareJump(int plaform, string? des) => ShareManager.GetInstance().ShareJump(plaform, des);

    /// <summary>Saves the screenshot to the album: 1 when saved, 0 otherwise.</summary>
    public static int SavaShare2Photo() => ShareManager.GetInstance().SavePhoto();

    /// <summary>Shows a role's own portrait in a custom-portrait raw image (control kind 32).</summary>
    public static void SetCustomHead(LuaBehaviour? lua, int compid, int role_id, string? portrait_id) =>
        lua?.GetCustomRawImageById(compid)?.SetCustomHead(role_id, portrait_id);
}
