/// <summary>Bridge to the native device tools. The desktop uses no expansion file.</summary>
public static class PluginTool
{
    internal static bool s_canObb;
    internal static bool s_obbExist = true;

    public static bool isCanObb() => s_canObb;

    public static bool isObbExist() => s_obbExist;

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
