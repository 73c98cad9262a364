using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// The screen notch the scripts report (registered manager): panels whose configuration asks for it are inset on
/// both sides by the offset. A desktop window has no notch until the scripts set one.
/// </summary>
public class ScreenAdapterManager : BaseSingle<ScreenAdapterManager>
{
    private static readonly Owned<int> s_offset = UiStatics.Own(0);

    /// <summary>The notch inset; 0 or less means no notch.</summary>
    public static int liuHaiPingOffset => s_offset.Value;

    public static bool isLiuHaiPing => s_offset.Value > 0;

    /// <summary>Records the notch offset; a notch is present exactly when it is above 0. Open panels follow at once.</summary>
    public static void SetLiuHaiPingInfo(int offset)
    {
        if (s_offset.Value == offset)
        {
            return;
        }

        s_offset.Value = offset;
        ReapplyToPanels();
    }

    /// <summary>Places the notch-sensitive panels again (after a new offset or a new screen size).</summary>
    public static void ReapplyToPanels() => PanelCoreManager.GetInstance().AdapterLiuHaiPing();

    public override void OnInit() => isInited = true;
}
