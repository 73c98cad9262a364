/// <summary>
/// The review-server mode. The review-server config is not built yet, so no gateway is listed and the flag
/// stays off; the gateway of the last scene entry is kept.
/// </summary>
public static class SongshenManager
{
    private static bool s_IsSongshen;

    public static int lastGatewayId { get; private set; }

    public static bool IsSongshen() => s_IsSongshen;

    /// <summary>Sets the flag when the gateway is listed in the review-server config (none is listed yet).</summary>
    public static void SetIsSongshen(int gateway_id)
    {
        lastGatewayId = gateway_id;
        s_IsSongshen = false;
    }

    internal static void ResetForTests()
    {
        s_IsSongshen = false;
        lastGatewayId = 0;
    }
}
