using Tovrin.Common;

/// <summary>
/// The login flow: account, role list, current role, disconnect reason. Until the login flow is built only its
/// fixed names exist.
/// </summary>
public sealed partial class LoginManager : SingletonBase<LoginManager>
{
    /// <summary>The logo picture the resource manager preloads.</summary>
    public const string m_LogoResName = "login.png";

    /// <summary>When the installation package holds this file, the login panel's particle preload is skipped.</summary>
    public const string m_LogoBgResName = "loginbg.png";
}
