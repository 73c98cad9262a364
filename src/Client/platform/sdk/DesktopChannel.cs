using System.Globalization;
using System.Security.Cryptography;
using Tovrin.Engine;

/// <summary>
/// The publishing channel of the desktop: answers the SDK's methods the way a channel does, through callback
/// messages to the receiver. Its account is the desktop user's, its user id this installation's identifier, and
/// each login gets a fresh random token. Role reports are kept (the last of each kind); a payment is answered as
/// paid in the sandbox, since the desktop sells nothing.
/// </summary>
public sealed class DesktopChannel : ISDKActivity
{
    public const string ChannelId = "desktop";

    /// <summary>The error code of a photo request that found nothing to pick (no pictures folder, none the game can show, no camera).</summary>
    public const int NothingPicked = 1;

    /// <summary>The error code of a picked photo that could not be kept for the upload (2 is a refused payment).</summary>
    public const int PhotoNotKept = 3;

    private readonly Dictionary<string, string> m_Roles = new(StringComparer.Ordinal);
    private bool m_LoggedIn;
    private int m_Orders;

    /// <summary>The account name the channel logs in with; the desktop user's name by default.</summary>
    public string account { get; set; } = "desktop_" + (string.IsNullOrEmpty(Environment.UserName) ? "player" : Environment.UserName);

    public bool loggedIn => m_LoggedIn;

    /// <summary>The last role JSON of each report ("SDKCreateRole", "SDKEnterGame", "SDKUpdateRoleInfo").</summary>
    public IReadOnlyDictionary<string, string> roleReports => m_Roles;

    public void Call(string method, params string?[] args)
    {
        switch (method)
        {
            case "initSDK":
                Send("OnInitSuc");
                break;
            case "SDKLogin":
                m_LoggedIn = true;
                Send("OnLoginSuc", SDKJson.Write(w =>
                {
                    w.WriteNumber("resultCode", 0);
                    w.WriteString("uid", DeviceInfo.GetDeviceIdentifier());
                    w.WriteString("token", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
                    w.WriteString("channelId", ChannelId);
                    w.WriteString("pwgameId", account);
                    w.WriteString("ext", string.Empty);
                }));
                break;
            case "SDKLogout":
                if (m_LoggedIn)
                {
                    m_LoggedIn = false;
                    Send("OnLogout");
                }

                break;
            case "SDKExit":
                m_LoggedIn = false;
                break;
            case "SDKPay":
                Pay(Arg(args, 0), Arg(args, 1));
                break;
            case "SDKCreateRole" or "SDKEnterGame" or "SDKUpdateRoleInfo":
                m_Roles[method] = Arg(args, 0) ?? string.Empty;
                Log.Info("Desktop channel: " + method);
                break;
            case "SDKService" or "SDKUserCenter":
                Log.Info("Desktop channel: " + method + " has no page on the desktop");
                break;
            case "shareFBPicture" or "shareFBUrl" or "shareFBVideo":
                // The desktop has no social network to post to: the share is declined, as a cancelled share is.
                Send("FBShareFunc", string.Empty);
                break;
            case "TakePhoto":
                Refuse(NothingPicked, "TakePhoto has no camera on the desktop");
                break;
            case "PickFromAlbum":
                PickFromAlbum();
                break;
            default:
                throw new MissingMethodException("DesktopChannel", method);
        }
    }

    private void Pay(string? orderJson, string? userId)
    {
        if (!m_LoggedIn || SDKJson.ReadObject(orderJson) is not { } order)
        {
            Send("OnError", SDKJson.Write(w =>
            {
                w.WriteNumber("errorCode", 2);
                w.WriteString("message", m_LoggedIn ? "the order is not readable" : "not logged in");
            }));
            return;
        }

        var orderId = string.Format(CultureInfo.InvariantCulture, "desktop-{0}-{1}", SystemClock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture), ++m_Orders);
        order.TryGetValue("amount", out var amount);
        Send("OnPaySuc", SDKJson.Write(w =>
        {
            w.WriteString("userId", userId ?? string.Empty);
            w.WriteString("orderId", orderId);
            w.WriteString("orderProduct", order.GetValueOrDefault("productId", string.Empty));
            w.WriteString("orderInfo", order.GetValueOrDefault("sdkProductName", string.Empty));
            w.WriteString("orderTime", SystemClock.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            w.WriteString("platformPrice", amount ?? string.Empty);
            w.WriteString("gamePrice", amount ?? string.Empty);
            w.WriteString("state", "1");
            w.WriteString("game_role_id", order.GetValueOrDefault("ext", string.Empty));
            w.WriteString("game_area_id", order.GetValueOrDefault("serverId", string.Empty));
            w.WriteString("is_sandbox", "1");
        }));
    }

    /// <summary>Where the album is; the user's pictures folder unless set.</summary>
    public string? albumFolder { get; set; }

    /// <summary>
    /// The album's newest picture becomes the fresh photo of the portrait folder, and the channel reports it as a
    /// phone does ("HeadImageCallBack" with an empty text), so the upload follows.
    /// </summary>
    private void PickFromAlbum()
    {
        if (DesktopAlbum.PickNewest(albumFolder ?? DesktopAlbum.PicturesFolder(), out var why) is not { } picture)
        {
            Log.Warning("Desktop channel: PickFromAlbum: " + why);
            Refuse(NothingPicked, why);
            return;
        }

        try
        {
            Directory.CreateDirectory(CustomHeadManager.HeadFolder);
            AtomicFile.Write(CustomHeadManager.FreshPhotoPath, picture);
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            Log.Error("Desktop channel: PickFromAlbum: the photo could not be written: " + e.Message);
            Refuse(PhotoNotKept, "the photo could not be written");
            return;
        }

        Send("HeadImageCallBack", string.Empty);
    }

    private static void Refuse(int code, string message) => Send("OnError", SDKJson.Write(w =>
    {
        w.WriteNumber("errorCode", code);
        w.WriteString("message", message);
    }));

    private static string? Arg(string?[] args, int i) => i < args.Length ? args[i] : null;

    private static void Send(string message, string? argument = null) => YqSDKCallback.InitCallback().Post(message, argument);
}
