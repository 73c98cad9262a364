using System.Runtime.InteropServices;

/// <summary>Bridge to the native device tools. The desktop uses no expansion file and describes itself from the runtime.</summary>
public static class PluginTool
{
    internal static bool s_canObb;
    internal static bool s_obbExist = true;

    public static bool isCanObb() => s_canObb;

    public static bool isObbExist() => s_obbExist;

    public static string GetMobilePhoneMode() => RuntimeInformation.OSDescription;

    public static string GetMobileCPUInfo() =>
        RuntimeInformation.ProcessArchitecture + " x" + Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What draws the frames (the render backend in use), or "none" headless.</summary>
    public static string GetGraphicsDeviceName() => Tovrin.Engine.EngineLoop.RenderBackend?.GetType().Name ?? "none";

    /// <summary>Memory the process may use, in megabytes.</summary>
    public static long GetMemorySize() => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    internal static void ResetForTests()
    {
        s_canObb = false;
        s_obbExist = true;
    }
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
