/*
 * Turns the scripts' static analytics calls into events that UmengDataManager records for the
 * session and passes on to the analytics log. Most calls go through the private Send, which builds
 * the parameter map; the two general event calls hand their key and value arrays to
 * UmengDataManager instead. The account lives in UmengDataManager's static property, not here, so
 * AnalyticsSetAccount has to run before a property setter has any effect.
 */
using System.Globalization;
using Tovrin.Common;

/// <summary>
/// The scripts' analytics: events, the account and its properties, purchases, item use, missions, charges and
/// rewards. Each goes to the analytics log as an event of its own kind.
/// </summary>
public class UmengDataManagerToLua : Singleton<UmengDataManagerToLua>
{
    private static UmengDataManager Analytics => UmengDataManager.GetInstance();

    /// <summary>The account's id; none before one was set.</summary>
    public static string? account => UmengDataManager.account?.accountId;

    public static string gameServer => UmengDataManager.account?.gameServer ?? string.Empty;

    /// <summary>
    /// 0 stands both for no account and for an account whose level was not set yet.
    /// </summary>
    public static int accountLevel => UmengDataManager.account?.level ?? 0;

    /// <summary>
    /// When no complete pair is left, UmengDataManager adds its default pair, unlike
    /// AnalyticsOnEvent below.
    /// </summary>
    public static void OnEvent(string name, string?[]? keys, string?[]? values) => Analytics.OnEvent(name, keys, values);

    /// <summary>An event with exactly the pairs where neither side is missing; no default pair.</summary>
    public static void AnalyticsOnEvent(string name, string?[]? keys, object?[]? values) =>
        Analytics.Send("event", name, UmengDataManager.Pairs(keys, values));

    public static void OnBuy(string? item, int count, double price) => AnalyticsOnPurchase(item, count, price);

    public static void AnalyticsOnPurchase(string? item, int count, double price) =>
        Send("purchase", item, ("count", Text(count)), ("price", Text(price)));

    public static void AnalyticsOnUse(string? item, int count) => Send("use", item, ("count", Text(count)));

    /// <summary>
    /// A null id keeps the current account and sends nothing. Any other id, even the current one,
    /// replaces the whole object, so level, age, names and the rest fall back to 0 or empty until
    /// set again.
    /// </summary>
    public static void AnalyticsSetAccount(string? accountId)
    {
        if (accountId is null)
        {
            return;
        }

        UmengDataManager.account = new AnalyticsAccount(accountId);
        Send("account", accountId);
    }

    public static void AnalyticsSetLevel(int level) => SetProperty(a => a.level = level, "level", Text(level));

    public static void AnalyticsSetAccountName(string? name) => SetProperty(a => a.accountName = name ?? string.Empty, "accountName", name ?? string.Empty);

    public static void AnalyticsSetAccountType(int type) => SetProperty(a => a.accountType = type, "accountType", Text(type));

    public static void AnalyticsSetAge(int age) => SetProperty(a => a.age = age, "age", Text(age));

    public static void AnalyticsSetGender(int gender) => SetProperty(a => a.gender = gender, "gender", Text(gender));

    public static void AnalyticsSetGameServer(string? server) => SetProperty(a => a.gameServer = server ?? string.Empty, "gameServer", server ?? string.Empty);

    public static void AnalyticsTaskOnBegin(string? missionId) => Send("mission_begin", missionId);

    public static void AnalyticsTaskOnCompleted(string? missionId) => Send("mission_completed", missionId);

    public static void AnalyticsTaskOnFailed(string? missionId, string? cause) => Send("mission_failed", missionId, ("cause", cause ?? string.Empty));

    public static void AnalyticsChargeRequest(string? orderId, string? productId, double currencyAmount, double virtualCurrencyAmount) =>
        Send("charge_request", orderId, ("iapId", productId ?? string.Empty), ("currencyAmount", Text(currencyAmount)), ("currencyType", "CNY"),
            ("virtualCurrencyAmount", Text(virtualCurrencyAmount)), ("paymentType", "CommonPay"));

    /// <summary>
    /// Carries only the order id; product and amounts are found in the charge_request event of the
    /// same order.
    /// </summary>
    public static void AnalyticsChargeSuccess(string? orderId) => Send("charge_success", orderId);

    public static void AnalyticsOnReward(double virtualCurrencyAmount, string? reason) =>
        Send("reward", reason, ("virtualCurrencyAmount", Text(virtualCurrencyAmount)));

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect() => Clear();

    public override void Clear()
    {
    }

    /// <summary>
    /// Without an account the change is dropped, not queued. Otherwise the account is updated first
    /// and then reported under its id: level 12 on account "a7" sends kind "account_level", name
    /// "a7", parameter level = "12".
    /// </summary>
    private static void SetProperty(Action<AnalyticsAccount> set, string key, string value)
    {
        if (UmengDataManager.account is not { } a)
        {
            return;
        }

        set(a);
        Send("account_" + key, a.accountId, (key, value));
    }

    private static void Send(string kind, string? name, params (string Key, string Value)[] pairs)
    {
        // A new map for each call, because UmengDataManager keeps this very object in its session
        // list; a reused one would change events already recorded.
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in pairs)
        {
            map[key] = value;
        }

        Analytics.Send(kind, name ?? string.Empty, map);
    }

    /// <summary>
    /// Fifteen significant digits hide binary rounding, so 0.1 + 0.2 gives "0.3"; from 1E+15
    /// upwards the text turns to exponent form. The invariant culture keeps the decimal point
    /// whatever the system's language.
    /// </summary>
    private static string Text(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
