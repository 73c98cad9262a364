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

    /// <summary>The error code of a photo request the player cancelled in the chooser.</summary>
    public const int PickCancelled = 4;

    /// <summary>The longest side, in pixels, of the portrait photo kept for the upload.</summary>
    public const int PhotoSide = 512;

    /// <summary>The pictures the album's chooser offers: the kinds the video library reads as one picture.</summary>
    public static string[] PicturePatterns => ["*.png", "*.jpg", "*.jpeg", "*.webp", "*.bmp", "*.PNG", "*.JPG", "*.JPEG"];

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
                TakePhoto();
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

    /// <summary>The camera's device; the first of /dev/video0 to /dev/video9 that exists unless set.</summary>
    public string? cameraDevice { get; set; }

    /// <summary>A generated source that stands in for the camera (machines without one: tests, demos).</summary>
    internal string? generatedCamera { get; set; }

    /// <summary>
    /// The desktop's file chooser picks the photo; its picture (any kind the video library reads) becomes the fresh
    /// photo of the portrait folder, and the channel reports it as a phone does ("HeadImageCallBack" with an empty
    /// text), so the upload follows. A desktop without any chooser takes the album's newest picture instead.
    /// </summary>
    private void PickFromAlbum()
    {
        var album = albumFolder ?? DesktopAlbum.PicturesFolder();
        DesktopFileChooser.Open("选择头像图片", "图片", PicturePatterns, (outcome, path) =>
        {
            switch (outcome)
            {
                case DesktopFileChooser.Outcome.Chosen:
                    Keep("PickFromAlbum", () => StillPicture.FromFile(path!, PhotoSide, out var why) is { } png ? (png, why) : (null, "the chosen file is not a picture the game can show: " + why));
                    break;
                case DesktopFileChooser.Outcome.Cancelled:
                    Log.Info("Desktop channel: PickFromAlbum: nothing was chosen");
                    Refuse(PickCancelled, "nothing was chosen");
                    break;
                default:
                    if (DesktopAlbum.PickNewest(album, out var why) is { } picture)
                    {
                        Keep("PickFromAlbum", () => (picture, string.Empty));
                    }
                    else
                    {
                        Log.Warning("Desktop channel: PickFromAlbum: " + why);
                        Refuse(NothingPicked, why);
                    }

                    break;
            }
        });
    }

    /// <summary>A picture from the camera becomes the fresh photo, as a picked one does; no camera is refused.</summary>
    private void TakePhoto()
    {
        var generated = generatedCamera;
        var device = cameraDevice ?? Enumerable.Range(0, 10).Select(static i => "/dev/video" + i.ToString(CultureInfo.InvariantCulture)).FirstOrDefault(File.Exists);
        if (generated is null && (device is null || !File.Exists(device)))
        {
            Log.Warning("Desktop channel: TakePhoto: there is no camera");
            Refuse(NothingPicked, "there is no camera");
            return;
        }

        Keep("TakePhoto", () =>
        {
            var png = generated is null ? StillPicture.FromCamera(device!, PhotoSide, out var why) : StillPicture.FromGeneratedCamera(generated, PhotoSide, out why);
            return (png, png is null ? "the camera gave no picture: " + why : why);
        });
    }

    /// <summary>
    /// Makes the picture off the main thread (decoding a large photo or waiting for a camera takes a while), then writes
    /// it as the fresh photo and reports it, or refuses with the reason.
    /// </summary>
    private static void Keep(string what, Func<(byte[]? Png, string Why)> make)
    {
        var target = CustomHeadManager.FreshPhotoPath;
        _ = Task.Run(() =>
        {
            (byte[]? Png, string Why) made;
            try
            {
                made = make();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
            {
                made = (null, e.Message);
            }

            MainThread.Post(() => Write(what, target, made.Png, made.Why));
        });
    }

    private static void Write(string what, string target, byte[]? png, string why)
    {
        if (png is null)
        {
            Log.Warning("Desktop channel: " + what + ": " + why);
            Refuse(NothingPicked, why);
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.Write(target, png);
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            Log.Error("Desktop channel: " + what + ": the photo could not be written: " + e.Message);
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
