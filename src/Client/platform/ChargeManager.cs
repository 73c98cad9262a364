using System.Globalization;
using Tovrin.Engine;

/// <summary>
/// The payment addresses. Only the charge address exists until payment is built: the login road fills it
/// from the channel configuration's template once it knows the charge server.
/// </summary>
public static class ChargeManager
{
    private static readonly Owned<string> s_ChargeUrl = PlatformWorld.Own(string.Empty);

    /// <summary>Fills the channel's charge address template with the charge server's address and port.</summary>
    public static void SetChargeUrl(string charge_server_ip, int charge_server_port)
    {
        var template = ServerManager.adIDConfig.ChargeUrl;
        s_ChargeUrl.Value = string.IsNullOrEmpty(template)
            ? string.Empty
            : string.Format(CultureInfo.InvariantCulture, template, charge_server_ip, charge_server_port);
    }

    /// <summary>The payment address; "" until set.</summary>
    public static string GetChargeUrl() => s_ChargeUrl.Value;
}
