using Tovrin.Engine;

/// <summary>
/// The bridge to the channel SDK (account login, payment, role reports, sharing, photos). Every operation calls one
/// method of the channel by name; the channel answers later with callback messages to <see cref="YqSDKCallback"/>.
/// </summary>
public abstract class YqSDKInterface
{
    private static readonly Owned<YqSDKInterface?> s_instance = PlatformStatics.Own<YqSDKInterface?>(null);

    public delegate void LoginSucHandler(SDKLoginResult data);

    public delegate void LogoutHandler();

    public delegate void SwitchLogoutHandler();

    /// <summary>The process-wide implementation; the desktop's talks to the desktop channel.</summary>
    public static YqSDKInterface Instance { get => s_instance.Value ??= new SDKInterfaceDesktop(); internal set => s_instance.Value = value; }

    /// <summary>Login success, with the SDK's result.</summary>
    public Action<SDKLoginResult?>? OnLoginSuc { get; set; }

    /// <summary>The player switched accounts in the SDK.</summary>
    public Action? OnSwitchLogout { get; set; }

    /// <summary>The player logged out in the SDK.</summary>
    public Action? OnLogout { get; set; }

    /// <summary>What was asked of the SDK, in order ("Login", "EnterGame 42"...).</summary>
    internal List<string> Calls { get; } = [];

    /// <summary>Makes the callback receiver.</summary>
    public virtual void Init() => YqSDKCallback.InitCallback();

    public abstract void InitAppkey();

    public abstract void Login();

    public abstract bool Logout();

    public abstract void SDKExit();

    public abstract void Payment(YqPayParams data, string? userId);

    public abstract void OpenCustomer();

    public abstract void OpenUserCenter(string? param);

    public abstract void CreatRole(YqExtraGameData data);

    public abstract void EnterGame(YqExtraGameData data);

    public abstract void UpdateRole(YqExtraGameData data);

    public abstract void SDKFacebookImgShare(string? filename);

    public abstract void SDKFacebookLikShare(string? filename);

    public abstract void SDKFacebookVidShare(string? filename);

    public abstract void TakePhoto();

    public abstract void PickFromAlbum();
}

/// <summary>
/// The channel SDK's methods as the system calls them: by name, with text arguments, no result. The desktop's is
/// <see cref="DesktopChannel"/>.
/// </summary>
public interface ISDKActivity
{
    /// <summary>Calls the named method; an unknown name throws <see cref="MissingMethodException"/>.</summary>
    void Call(string method, params string?[] args);
}

/// <summary>The SDK bridge over a channel object: each operation one named call; a failing call is logged and goes no further.</summary>
public sealed class SDKInterfaceDesktop : YqSDKInterface
{
    private readonly ISDKActivity m_Activity;

    public SDKInterfaceDesktop(ISDKActivity? activity = null) => m_Activity = activity ?? new DesktopChannel();

    public ISDKActivity activity => m_Activity;

    public override void InitAppkey() => Call("initSDK");

    public override void Login()
    {
        Calls.Add("Login");
        Call("SDKLogin");
    }

    public override bool Logout()
    {
        Calls.Add("Logout");
        Call("SDKLogout");
        return true;
    }

    public override void SDKExit()
    {
        Calls.Add("SDKExit");
        Call("SDKExit");
    }

    public override void Payment(YqPayParams data, string? userId)
    {
        ArgumentNullException.ThrowIfNull(data);
        Calls.Add("Payment " + data.gameProductId);
        Call("SDKPay", data.ToJson(), userId);
    }

    public override void OpenCustomer() => Call("SDKService");

    public override void OpenUserCenter(string? param) => Call("SDKUserCenter", param);

    public override void CreatRole(YqExtraGameData data) => Report("CreatRole", "SDKCreateRole", data);

    public override void EnterGame(YqExtraGameData data) => Report("EnterGame", "SDKEnterGame", data);

    public override void UpdateRole(YqExtraGameData data) => Report("UpdateRole", "SDKUpdateRoleInfo", data);

    public override void SDKFacebookImgShare(string? filename) => Share("SDKFacebookImgShare", "shareFBPicture", filename);

    public override void SDKFacebookLikShare(string? filename) => Share("SDKFacebookLikShare", "shareFBUrl", filename);

    public override void SDKFacebookVidShare(string? filename) => Share("SDKFacebookVidShare", "shareFBVideo", filename);

    public override void TakePhoto() => Call("TakePhoto");

    public override void PickFromAlbum() => Call("PickFromAlbum");

    private void Report(string name, string method, YqExtraGameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Calls.Add(name + " " + data.roleId);
        Call(method, data.ToJson());
    }

    private void Share(string name, string method, string? filename)
    {
        Calls.Add(name + " " + filename);
        Call(method, filename);
    }

    private void Call(string method, params string?[] args)
    {
        try
        {
            m_Activity.Call(method, args);
        }
        catch (Exception e)
        {
            Log.Error("SDK call " + method + " failed: " + e.Message);
        }
    }
}

/// <summary>An SDK that does nothing: the account, payment and photo operations fail as not implemented.</summary>
public sealed class SDKInterfaceDefault : YqSDKInterface
{
    public override void InitAppkey()
    {
    }

    public override void Login() => throw new NotImplementedException();

    public override bool Logout() => throw new NotImplementedException();

    public override void SDKExit() => throw new NotImplementedException();

    public override void Payment(YqPayParams data, string? userId) => throw new NotImplementedException();

    public override void OpenCustomer()
    {
    }

    public override void OpenUserCenter(string? param)
    {
    }

    public override void CreatRole(YqExtraGameData data)
    {
    }

    public override void EnterGame(YqExtraGameData data)
    {
    }

    public override void UpdateRole(YqExtraGameData data)
    {
    }

    public override void SDKFacebookImgShare(string? filename)
    {
    }

    public override void SDKFacebookLikShare(string? filename)
    {
    }

    public override void SDKFacebookVidShare(string? filename)
    {
    }

    public override void TakePhoto() => throw new NotImplementedException();

    public override void PickFromAlbum() => throw new NotImplementedException();
}
