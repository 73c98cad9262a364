using Tovrin.Common;
using Tovrin.Engine;

/// <summary>Adapts the UI to the screen shape (registered manager). A desktop window has no notch until a setting says so.</summary>
public class ScreenAdapterManager : BaseSingle<ScreenAdapterManager>
{
    private static readonly Owned<float> s_offset = UiStatics.Own(0f);

    /// <summary>The inset of a notched screen, in UI units; 0 or less means no notch.</summary>
    public static float liuHaiPingOffset { get => s_offset.Value; set => s_offset.Value = value; }

    public static bool isLiuHaiPing => liuHaiPingOffset > 0f;

    public override void OnInit() => isInited = true;
}
