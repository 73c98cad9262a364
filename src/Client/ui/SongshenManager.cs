using Tovrin.Engine;

/// <summary>
/// The review-server mode. The review-server config is not built yet, so no gateway is listed and the flag
/// stays off; the gateway of the last scene entry is kept.
/// </summary>
public static class SongshenManager
{
    private static readonly Owned<bool> s_IsSongshen = UiWorld.Own(false);

    private static readonly Owned<int> s_lastGatewayId = UiWorld.Own(0);

    public static int lastGatewayId { get => s_lastGatewayId.Value; private set => s_lastGatewayId.Value = value; }

    public static bool IsSongshen() => s_IsSongshen.Value;

    /// <summary>Sets the flag when the gateway is listed in the review-server config (none is listed yet).</summary>
    public static void SetIsSongshen(int gateway_id)
    {
        lastGatewayId = gateway_id;
        s_IsSongshen.Value = false;
    }
}
