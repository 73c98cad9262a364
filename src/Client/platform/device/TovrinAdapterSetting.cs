using Tovrin.Engine;

/// <summary>Device grading. Until grading exists every device keeps the default effect level.</summary>
public static class TovrinAdapterSetting
{
    private static readonly Owned<int> s_fxSpecialLevel = PlatformStatics.Own(0);
    private static readonly Owned<int> s_defaultRes = PlatformStatics.Own(720);

    public static int s_fx_special_level { get => s_fxSpecialLevel.Value; set => s_fxSpecialLevel.Value = value; }

    /// <summary>The device grade's name; every device is "Default" until grading exists.</summary>
    public static string hard_ware_level => "Default";

    /// <summary>
    /// Grades the device and applies the grade's fixed settings. Until grading exists nothing changes, so the
    /// init controller's preload switches keep their values.
    /// </summary>
    public static void Init()
    {
    }

    /// <summary>The grade's default resolution height.</summary>
    public static int s_DefaultRes { get => s_defaultRes.Value; set => s_defaultRes.Value = value; }
}
