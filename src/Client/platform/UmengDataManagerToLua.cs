/// <summary>
/// The analytics account. There is no analytics service on the desktop, so the account is only kept, which
/// is what the login road and the scripts set and read.
/// </summary>
public static class UmengDataManagerToLua
{
    /// <summary>The account name of the last accepted login; none before one.</summary>
    public static string? account { get; private set; }

    public static string gameServer { get; private set; } = string.Empty;

    public static int accountLevel { get; private set; }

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

    internal static void ResetForTests()
    {
        account = null;
        gameServer = string.Empty;
        accountLevel = 0;
    }
}
