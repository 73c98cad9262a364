using System.Globalization;
using Tovrin.Common;
using Tovrin.Net;
using Tovrin.Engine;

/// <summary>
/// The purchase front end: the two charge addresses the login road fills once it knows the charge server, a
/// purchase through the channel SDK (<see cref="Payment"/>) and a purchase reported straight to the charge-notify
/// address (<see cref="Paymentoff"/>). The desktop's channel SDK refuses payments, so the first road ends in its
/// error; the second needs the charge server's request signature, a setting that is empty until the deployment
/// sets it (<see cref="NotifySign"/>), and is never logged. The store product list waits for a store to sell in.
/// </summary>
public static class ChargeManager
{
    /// <summary>How long one charge-notify attempt may take, in milliseconds; it is tried twice.</summary>
    public const int NotifyTimeout = 1000;

    private const string SignMember = "&sign=";

    private static readonly Owned<string> s_ChargeUrl = PlatformStatics.Own(string.Empty);
    private static readonly Owned<string> s_ChargePushUrl = PlatformStatics.Own(string.Empty);
    private static readonly Owned<string> s_notifySign = PlatformStatics.Own(string.Empty);

    /// <summary>The signature the charge server expects on every charge-notify request; "" sends none.</summary>
    public static string NotifySign { get => s_notifySign.Value; set => s_notifySign.Value = value ?? string.Empty; }

    /// <summary>
    /// Fills the channel's charge and charge-notify address templates with the charge server's address and port.
    /// The channel configuration always exists (its defaults until the channel file is read).
    /// </summary>
    public static void SetChargeUrl(string charge_server_ip, int charge_server_port)
    {
        var config = ServerManager.adIDConfig;
        s_ChargeUrl.Value = Fill(config.ChargeUrl, charge_server_ip, charge_server_port);
        s_ChargePushUrl.Value = Fill(config.NotifyURL, charge_server_ip, charge_server_port);
    }

    /// <summary>The pre-order address; "" until set.</summary>
    public static string GetChargeUrl() => s_ChargeUrl.Value;

    /// <summary>The charge-notify address; "" until set.</summary>
    public static string GetLocalChargeUrl() => s_ChargePushUrl.Value;

    /// <summary>Buys <paramref name="chargeId"/> through the channel SDK; dropped without a player or channel login.</summary>
    public static void Payment(int chargeId, int amount, double price, string? des, string? extension, string? productId)
    {
        if (chargeId == 0)
        {
            LogNoCharge();
            return;
        }

        var login = LoginManager.GetInstance().GetSDKLoginResult();
        if (EntityManager.GetInstance().userEntity == null || login == null)
        {
            return;
        }

        ReportChargeRequest(amount, price, des, extension);
        var data = new YqPayParams
        {
            gameId = login.pwgameId,
            productId = productId,
            gameProductId = extension,
            sdkProductName = des,
            sdkProductDes = des,
            amount = General(price),
            diamondAmount = amount.ToString(CultureInfo.InvariantCulture),
            serverId = ServerManager.instance.activeGatewayID.ToString(CultureInfo.InvariantCulture),
            ext = extension,
        };
        YqSDKInterface.Instance.Payment(data, login.uid);
    }

    /// <summary>Reports a purchase of <paramref name="chargeId"/> to the charge-notify address; dropped without a player.</summary>
    public static void Paymentoff(int chargeId, int amount, double price, string? des, string? extension)
    {
        if (chargeId == 0)
        {
            LogNoCharge();
            return;
        }

        if (EntityManager.GetInstance().userEntity is not { } player)
        {
            return;
        }

        ReportChargeRequest(amount, price, des, extension);
        if (NotifySign.Length == 0)
        {
            Log.Warning("Paymentoff: no charge-notify signature is set; the purchase is not reported");
            return;
        }

        var address = GetLocalChargeUrl() + "?" + NotifyQuery(chargeId, price, extension, player);
        Log.Info("Local url ++++ :" + address);
        WebRequestorManager.GetInstance().StartWebRequest(address + SignMember + NotifySign, OnChargeSucResponse, NotifyTimeout, true);
    }

    /// <summary>The charge server's answer to a charge-notify request; only a refusal leaves a trace.</summary>
    public static void OnChargeSucResponse(string? response, bool requestSuc)
    {
        if (!LoadChargeResult(response))
        {
            Log.Info("OnChargeSucResponse FAIL ! ");
        }
    }

    /// <summary>Whether a charge-notify answer counts as accepted: any text that does not contain "FAIL".</summary>
    public static bool LoadChargeResult(string? slText) =>
        !string.IsNullOrEmpty(slText) && !slText.Contains("FAIL", StringComparison.Ordinal);

    /// <summary>The store's product list; no store sells on the desktop, so the list is not used.</summary>
    public static void SetAppStoreShopList(int[] charge_ids) => _ = charge_ids;

    /// <summary>
    /// The charge-notify query without its signature, members in the charge server's order. The values go in as
    /// the server reads them, unescaped; the script-supplied extension is the order's own text.
    /// </summary>
    internal static string NotifyQuery(int chargeId, double price, string? extension, PlayerEntity player)
    {
        var config = ServerManager.adIDConfig;
        var channel = int.TryParse(config.CHID, NumberStyles.Integer, CultureInfo.InvariantCulture, out var chid) ? chid : 0;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"productID={chargeId}&orderId={TimeManager.cur_time_seconds}&userID={player.entityID}&channelID={channel}" +
            $"&gameID={ServerManager.instance.gameId}&serverID={ServerManager.instance.activeGatewayID}&money={General(price * 100)}" +
            $"&currency=RMB&extension={extension}&roleID={player.roleID}&signType=MD5");
    }

    private static string Fill(string template, string ip, int port) =>
        string.IsNullOrEmpty(template) ? string.Empty : string.Format(CultureInfo.InvariantCulture, template, ip, port);

    // Fifteen significant digits: 0.1 × 100 is written 10, not 10.000000000000002.
    private static string General(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    private static void LogNoCharge() => Log.Info("chargeId ++++++++++++  " + 0);

    private static void ReportChargeRequest(int amount, double price, string? des, string? extension) =>
        UmengDataManager.GetInstance().OnEvent(
            "charge_request",
            ["orderId", "iapId", "currencyAmount", "currencyType", "virtualCurrencyAmount", "paymentType"],
            [extension ?? string.Empty, des ?? string.Empty, General(price), "CNY", amount.ToString(CultureInfo.InvariantCulture), "CommonPay"]);
}
