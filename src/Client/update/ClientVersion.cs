using Tovrin.Engine;

/// <summary>The installed versions; none is recorded until installation is built.</summary>
public static class ClientVersion
{
    private static readonly Owned<int> s_resVersion = UpdateWorld.Own(0);
    private static readonly Owned<string> s_clientVersionStr = UpdateWorld.Own(string.Empty);

    public static int resVersion { get => s_resVersion.Value; internal set => s_resVersion.Value = value; }

    public static string clientVersionStr { get => s_clientVersionStr.Value; internal set => s_clientVersionStr.Value = value; }
}
