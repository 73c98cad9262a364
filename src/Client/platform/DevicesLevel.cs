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
    public static EDeviceLevel level { get; internal set; } = EDeviceLevel.Gao;

    public static int s_speial_id { get; internal set; }

    /// <summary>How the grade was worked out, for the device report.</summary>
    public static string s_CalculateTrack { get; internal set; } = string.Empty;
}
