using Tovrin.Engine;

/// <summary>The channel configuration: channel id, analytics key, channel address and switches.</summary>
public class ADIDConfig
{
    public string CHID { get; set; } = string.Empty;

    public bool NotPlayMp4 { get; set; }

    public bool J8User { get; set; }

    public string ChannelInfoUrl { get; set; } = string.Empty;

    public string StatsAppKey { get; set; } = string.Empty;

    public string ADID { get; set; } = string.Empty;
}

/// <summary>The server-list address settings.</summary>
public class SrvListSetting
{
    public string SrvListUrl { get; set; } = string.Empty;

    public string UpdateControlUrl { get; set; } = string.Empty;

    public string UpdateCheckUrl { get; set; } = string.Empty;
}

/// <summary>The packaged resource version record.</summary>
public class ResVersion
{
    public int AppVersionInt { get; set; }
}

/// <summary>
/// The service configuration fetched before login. Until it is built, the channel chain ends without a channel
/// configuration and the service chain reports the packaged version (1) and then a loaded server list (0); each
/// answer arrives on a later frame, as a fetch would.
/// </summary>
public static class ServerManager
{
    private static Action<int>? s_serviceConfCallback;

    public static ADIDConfig? adIDConfig { get; internal set; }

    public static SrvListSetting? srvListSetting { get; internal set; }

    public static ResVersion? resVersion { get; internal set; }

    public static bool LoadPlatFromInfo() => false;

    public static void GetChannel() => MainThread.Post(static () => TovrinGame.Instance?.StartGame());

    public static bool StartLoadServiceConf(Action<int> callback)
    {
        s_serviceConfCallback = callback;
        MainThread.Post(static () =>
        {
            s_serviceConfCallback?.Invoke(1);
            s_serviceConfCallback?.Invoke(0);
        });
        return true;
    }

    internal static void ResetForTests()
    {
        s_serviceConfCallback = null;
        adIDConfig = null;
        srvListSetting = null;
        resVersion = null;
    }
}
