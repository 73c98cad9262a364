using Tovrin.Common.Config;

/// <summary>
/// Player configuration lookups. Only the role-creation lists exist until the player model is built; they
/// come from the named config "chuangjue", read when asked.
/// </summary>
public static class PlayerConfigManager
{
    public const string CreatePlayerConfigName = "chuangjue";

    private static CfgCreatePlayerConfig? Config => XmlCfgManager.GetInstance().GetXmlConfigByName<CfgCreatePlayerConfig>(CreatePlayerConfigName);

    /// <summary>Every role-creation entry, or none without the config.</summary>
    public static IReadOnlyList<CfgCreatePlayerInfo>? GetCreateInfos() => Config?.create_info;

    /// <summary>The effect names preloaded for the role-creation screen, or none.</summary>
    public static IReadOnlyList<string>? GetCreatePreloadFxs() => Config?.preload_fx;
}
