using Tovrin.Engine;

/// <summary>
/// The analytics account. There is no analytics service on the desktop, so the account is only kept, which
/// is what the login road and the scripts set and read.
/// </summary>
public static class UmengDataManagerToLua
{
    private static readonly Owned<string?> s_account = PlatformStatics.Own<string?>(null);
    private static readonly Owned<string> s_gameServer = PlatformStatics.Own(string.Empty);
    private static readonly Owned<int> s_accountLevel = PlatformStatics.Own(0);

    /// <summary>The account name of the last accepted login; none before one.</summary>
    public static string? account { get => s_account.Value; private set => s_account.Value = value; }

    public static string gameServer { get => s_gameServer.Value; private set => s_gameServer.Value = value; }

    public static int accountLevel { get => s_accountLevel.Value; private set => s_accountLevel.Value = value; }

    public static void AnalyticsSetAccount(string? name) => account = name;

    /// <summary>Sets the game server of the analytics account when one exists.</summary>
    public static void AnalyticsSetGameServer(string? server)
    {
        if (account != null)
        {
            gameServer = server ?? string.Empty;
        }
    }

    /// <summary>Sets the level of the analytics account when one exists.</summary>
    public static void AnalyticsSetLevel(int level)
    {
        if (account != null)
        {
            accountLevel = level;
        }
    }
}
