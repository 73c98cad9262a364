using Tovrin.Engine;

/// <summary>
/// The installed application and resource versions, kept in the preferences under the channel's keys
/// ("ClientVersionKey_{0}", "ResVersionKey_{0}"). Each is read once and cached; -1 means not read yet, and a key
/// that was never written reads 0.
/// </summary>
public static class ClientVersion
{
    private static readonly Owned<int> s_ClientVersion = UpdateStatics.Own(-1);
    private static readonly Owned<int> s_ResVersion = UpdateStatics.Own(-1);

    public static int clientVersion
    {
        get => Read(ref s_ClientVersion.Value, ServerManager.clientVersionKey);
        set => Write(ref s_ClientVersion.Value, ServerManager.clientVersionKey, value);
    }

    public static int resVersion
    {
        get => Read(ref s_ResVersion.Value, ServerManager.resVersionKey);
        set => Write(ref s_ResVersion.Value, ServerManager.resVersionKey, value);
    }

    /// <summary>"major.minor.patch" of the installed application version.</summary>
    public static string clientVersionStr => ServerManager.AppVersionInt2String(clientVersion);

    /// <summary>"major.minor.binary.resource" of the installed resource version.</summary>
    public static string resVersionStr => ServerManager.VersionInt2String(resVersion);

    private static int Read(ref int cache, string key)
    {
        if (cache == -1)
        {
            cache = Prefs.GetInt(key, 0);
        }

        return cache;
    }

    private static void Write(ref int cache, string key, int value)
    {
        cache = value;
        Prefs.SetInt(key, value);
        Prefs.Save();
    }
}
