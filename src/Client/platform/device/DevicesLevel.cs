using Tovrin.Engine;

/// <summary>Device grades, from the best (cinema) to the lowest.</summary>
public enum EDeviceLevel
{
    DianYing = 0,
    Gao = 1,
    Zhong = 2,
    Di = 3,
    JiDi = 4,
}

/// <summary>The device's grade. Until grading exists every desktop counts as a high-grade device.</summary>
public static class DevicesLevel
{
    private static readonly Owned<EDeviceLevel> s_level = PlatformStatics.Own(EDeviceLevel.Gao);
    private static readonly Owned<int> s_specialId = PlatformStatics.Own(0);
    private static readonly Owned<string> s_calculateTrack = PlatformStatics.Own(string.Empty);

    public static EDeviceLevel level { get => s_level.Value; internal set => s_level.Value = value; }

    public static int s_speial_id { get => s_specialId.Value; internal set => s_specialId.Value = value; }

    /// <summary>How the grade was worked out, for the device report.</summary>
    public static string s_CalculateTrack { get => s_calculateTrack.Value; internal set => s_calculateTrack.Value = value; }
}
