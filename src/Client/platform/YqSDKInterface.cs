using Tovrin.Engine;

/// <summary>
/// The bridge to the channel SDK. The desktop build has no channel SDK: a login never reports back, and the
/// role reports are only counted, so the login road's calls can be followed.
/// </summary>
public class YqSDKInterface
{
    private static readonly Owned<YqSDKInterface> s_instance = PlatformStatics.OwnNew(static () => new YqSDKInterface());

    public static YqSDKInterface Instance { get => s_instance.Value; private set => s_instance.Value = value; }

    /// <summary>Login success, with the SDK's result.</summary>
    public Action<SDKLoginResult?>? OnLoginSuc { get; set; }

    /// <summary>The player switched accounts in the SDK.</summary>
    public Action? OnSwitchLogout { get; set; }

    /// <summary>The player logged out in the SDK.</summary>
    public Action? OnLogout { get; set; }

    /// <summary>What the login road asked of the SDK, in order ("Login", "EnterGame 42"...).</summary>
    internal List<string> Calls { get; } = [];

    public void Init()
    {
    }

    public void InitAppkey()
    {
    }

    public void Login() => Calls.Add("Login");

    /// <summary>Shares an image file through the channel's social network; counted only on the desktop.</summary>
    public void SDKFacebookImgShare(string? filename) => Calls.Add("SDKFacebookImgShare " + filename);

    /// <summary>Shares a link; counted only on the desktop.</summary>
    public void SDKFacebookLikShare(string? filename) => Calls.Add("SDKFacebookLikShare " + filename);

    /// <summary>Shares a video file; counted only on the desktop.</summary>
    public void SDKFacebookVidShare(string? filename) => Calls.Add("SDKFacebookVidShare " + filename);

    /// <summary>Pays through the channel; the desktop has no channel to pay through, so the payment fails.</summary>
    public void Payment(YqPayParams data, string? userId)
    {
        _ = userId;
        Calls.Add("Payment " + data.gameProductId);
        Log.Error("Payment: not implemented");
    }

    /// <summary>Takes a portrait photo through the channel's camera; the desktop has none.</summary>
    public void TakePhoto() => Log.Error("TakePhoto: not implemented");

    /// <summary>Picks a portrait photo from the channel's album; the desktop has none.</summary>
    public void PickFromAlbum() => Log.Error("PickFromAlbum: not implemented");

    public void Logout() => Calls.Add("Logout");

    public void SDKExit() => Calls.Add("SDKExit");

    public void CreatRole(YqExtraGameData data) => Calls.Add("CreatRole " + data.roleId);

    public void EnterGame(YqExtraGameData data) => Calls.Add("EnterGame " + data.roleId);

    public void UpdateRole(YqExtraGameData data) => Calls.Add("UpdateRole " + data.roleId);
}
