using System.Runtime.InteropServices;
using Tovrin.Engine;

/// <summary>Bridge to the native device tools. The desktop uses no expansion file and describes itself from the runtime.</summary>
public static class PluginTool
{
    private static readonly Owned<bool> s_obbAllowed = PlatformWorld.Own(false);
    private static readonly Owned<bool> s_obbPresent = PlatformWorld.Own(true);

    internal static bool s_canObb { get => s_obbAllowed.Value; set => s_obbAllowed.Value = value; }
    internal static bool s_obbExist { get => s_obbPresent.Value; set => s_obbPresent.Value = value; }

    public static bool isCanObb() => s_canObb;

    public static bool isObbExist() => s_obbExist;

    public static string GetMobilePhoneMode() => RuntimeInformation.OSDescription;

    public static string GetMobileCPUInfo() =>
        RuntimeInformation.ProcessArchitecture + " x" + Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What draws the frames (the render backend in use), or "none" headless.</summary>
    public static string GetGraphicsDeviceName() => Tovrin.Engine.EngineLoop.RenderBackend?.GetType().Name ?? "none";

    /// <summary>Memory the process may use, in megabytes.</summary>
    public static long GetMemorySize() => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    /// <summary>Free storage in megabytes where the client keeps its data; 0 when it cannot be read.</summary>
    public static long GetRomSpace()
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(Tovrin.Engine.AppPaths.DataFolder)).AvailableFreeSpace / (1024 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    /// <summary>The processor temperature in degrees Celsius from the first thermal zone, or "" when there is none.</summary>
    public static string GetMobileCPUTemp()
    {
        try
        {
            var text = File.ReadAllText("/sys/class/thermal/thermal_zone0/temp").Trim();
            return long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var milli)
                ? (milli / 1000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
                : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    /// <summary>The package version code; the desktop package has none, which reads as 0 like an error.</summary>
    public static int GetBundleVersionCode() => 0;
}

/// <summary>
/// The expansion-file downloader. The desktop ships everything in its install folder, so there is never an
/// expansion folder or file to fetch.
/// </summary>
public static class ExpansionFilePlugin
{
    public static string? GetExpansionFilePath() => null;

    public static string? GetMainOBBPath(string? expansionPath)
    {
        _ = expansionPath;
        return null;
    }

    public static void FetchOBB()
    {
    }
}
