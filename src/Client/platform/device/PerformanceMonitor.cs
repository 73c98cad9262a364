using Tovrin.Engine;

/// <summary>The frame-rate statistics. Until they are gathered only their switch exists (off while a scene loads).</summary>
public static class PerformanceMonitor
{
    private static readonly Owned<bool> s_checkStatistics = PlatformStatics.Own(true);

    public static bool s_CheckStatistics { get => s_checkStatistics.Value; set => s_checkStatistics.Value = value; }
}
