/// <summary>The installed versions; none is recorded until installation is built.</summary>
public static class ClientVersion
{
    public static int resVersion { get; internal set; }

    public static string clientVersionStr { get; internal set; } = string.Empty;
}
