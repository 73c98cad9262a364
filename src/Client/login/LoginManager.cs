using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Net;

/// <summary>What an automatic re-login needs; always copied whole.</summary>
public struct PreLoginInfo
{
    /// <summary>No role asked yet and no channel-SDK login.</summary>
    public static readonly PreLoginInfo emptyLoginInfo = new() { m_CurRoldID = -1 };

    public int m_CurRoldID;
    public string? m_SdkUserName;
    public string? m_SdkToken;
    public string? m_SdkVersion;
    public string? m_SdkTime;
}

/// <summary>Why the server closed the connection.</summary>
public enum DisConnectRetCode
{
    Default = 0,
    EKickLoginAgain = -16110,
}

/// <summary>
/// The login road: from the login panel through the login server to the role list (this file), joining the
/// game and entering the scene, returning to login, reconnecting and switching servers, and the role
/// operations of the create-role and select-role screens. The scripts drive it; results reach them as message
/// codes, calls of <c>CallMethodFromHost</c> and client events. Every wait is a one-shot main-loop timer.
/// </summary>
public sealed partial class LoginManager : SingletonBase<LoginManager>
{
    /// <summary>The logo picture the resource manager preloads.</summary>
    public const string m_LogoResName = "login.png";

    /// <summary>When the installation package holds this file, the login panel's particle preload is skipped.</summary>
    public const string m_LogoBgResName = "loginbg.png";

    /// <summary>Seconds to wait for a reply.</summary>
    public const float DEF_TIMEOUT = 20.0f;

    /// <summary>Seconds to wait for a connection.</summary>
    public const float DEF_CONNECT_TIMEOUT = 8.0f;

    public const string ConnectingPanel = "ConnectingPanel";

    private static readonly Regex s_AccountPattern = new("^[A-Za-z0-9_]+$", RegexOptions.CultureInvariant);

    private string m_ServerIPStr = "127.0.0.1";
    private int m_ServerPortVal = 30000;
    private string m_StrPassword = string.Empty;
    private int m_ReloginTimes;
    private PreLoginInfo m_LastLoginInfo = PreLoginInfo.emptyLoginInfo;
    private PBMsgAddInGameResponse? m_GameServerInfo;
    private PBAccRoleList4Login? m_RoleInfoList;
    private SDKLoginResult? LoginRequestresult;
    private string m_UserAccount = "UnKnownUserAccount";
    private DisConnectRetCode m_DisConnectRetCode = DisConnectRetCode.Default;
    private PBAccRole4Login? m_CurrentRole;

    /// <summary>An interactive channel login is under way; the next scene entry is reported to the channel SDK once.</summary>
    public bool m_IsActiveLogin;

    /// <summary>Set by the scripts; consumed by the skill-list handler.</summary>
    public bool m_ShengbingQuickChange;

    /// <summary>Set by the scripts; read by the skill HUD.</summary>
    public int m_RightFlag;

    /// <summary>The enter-scene answer's <c>user_cmd</c>; 1 is the game-master debug mode.</summary>
    public int isDebug;

    public LoginManager() => GetAccountPrefs();

    public string userAccount => m_UserAccount;

    public PBAccRoleList4Login? roleInfoList => m_RoleInfoList;

    public int roleCount => m_RoleInfoList?.acc_role.Count ?? 0;

    public DisConnectRetCode disConnectRetCode
    {
        get => m_DisConnectRetCode;
        set => m_DisConnectRetCode = value;
    }

    public PBAccRole4Login? currentRole => m_CurrentRole;

    /// <summary>The login server being used.</summary>
    public string serverIP => m_ServerIPStr;

    public int serverPort => m_ServerPortVal;

    internal PreLoginInfo lastLoginInfo => m_LastLoginInfo;

    internal int reloginTimes => m_ReloginTimes;

    internal PBMsgAddInGameResponse? gameServerInfo => m_GameServerInfo;

    internal bool hasTypedPassword => m_StrPassword.Length > 0;

    private static bool IsChannelMode => !ServerManager.adIDConfig.J8User;

    public SDKLoginResult? GetSDKLoginResult() => LoginRequestresult;

    public string GetClientVersionStr() => ClientVersion.clientVersionStr;

    public string GetResVersionStr() => ClientVersion.resVersion.ToString(CultureInfo.InvariantCulture);

    // ----- login entries -----

    /// <summary>Starts a login to the given login server; in channel mode account and password are not used.</summary>
    public void LoginEntrance(string? strAccount, string? strPassword, string? ip, string? port)
    {
        SetLoginIP(ip, port);
        if (IsChannelMode)
        {
            SDKRequestLogin();
            PlayerPrefsManager.SaveLocalDatabase("USER", m_UserAccount);
            return;
        }

        var account = GetAccountPrefs().UpdateAccountPrefs(strAccount, strPassword, ServerManager.instance.activeServerID, true);
        if (account == null)
        {
            Log.Error("Update Account Info Failed");

            // The player pressed login with nothing typed: say so rather than do nothing.
            if (string.IsNullOrEmpty(strAccount))
            {
                ShowMsgCode(MsgCodeDefine.LOGIN_ACCOUNT_NULL);
            }

            return;
        }

        Prefs.Save();
        StartLogin(account);
    }

    /// <summary>Account login with a remembered account.</summary>
    public void StartLogin(PlayerAccountInfo? accountInfo)
    {
        if (accountInfo == null)
        {
            return;
        }

        m_UserAccount = accountInfo.playerName;
        PlayerPrefsManager.SaveLocalDatabase("USER", accountInfo.playerName);
        PlayerPrefsManager.SaveLocalDatabase(PlayerPrefsManager.SecretKey, accountInfo.playerPassword);
        RequestLogin(accountInfo.playerName, accountInfo.playerPassword);
    }

    /// <summary>Checks the account and connects to the login server.</summary>
    public void RequestLogin(string? accountStr, string? passwordStr)
    {
        if (string.IsNullOrEmpty(accountStr))
        {
            ShowMsgCode(MsgCodeDefine.LOGIN_ACCOUNT_NULL);
            return;
        }

        if (!s_AccountPattern.IsMatch(accountStr))
        {
            ShowMsgCode(MsgCodeDefine.LOGIN_ACCOUNT_INVALID);
            return;
        }

        m_StrPassword = passwordStr ?? string.Empty;
        m_UserAccount = accountStr;
        SDKRequestLogin();
    }

    /// <summary>Connects to the login server with the account and password already held.</summary>
    public void SDKRequestLogin()
    {
        ShowConnecting(true);
        UmengDataManager.GetInstance().OnEvent("_04_连接登录服务器");
        NetManager.GetInstance().Connect(m_ServerIPStr, m_ServerPortVal, OnConnectLogin);
        StartTimer(DEF_CONNECT_TIMEOUT, OnConnectLoginTimeout);
    }

    public void Lua_SDKRequestLogin() => SDKRequestLogin();

    /// <summary>Starts an interactive channel-SDK login (channel mode only).</summary>
    public void LoginSDKEntrance()
    {
        if (!IsChannelMode)
        {
            return;
        }

        SDKStartLogin();
        m_IsActiveLogin = true;
    }

    /// <summary>Asks the channel SDK to log in and installs the login road's callbacks.</summary>
    public void SDKStartLogin()
    {
        var sdk = YqSDKInterface.Instance;
        sdk.Login();
        sdk.OnLoginSuc = OnLoginSuc;
        sdk.OnSwitchLogout = OnSwitchLogout;
        sdk.OnLogout = () =>
        {
            ScriptCalls.CallMethod("CallMethodFromHost", "SetSDKLoginState", 0);
            OnLogout();
        };
    }

    /// <summary>The same SDK login with callbacks that only inform the scripts.</summary>
    public void Lua_SDKStartLogin()
    {
        var sdk = YqSDKInterface.Instance;
        sdk.Login();
        sdk.OnLoginSuc = result =>
        {
            LoginRequestresult = result;
            ScriptCalls.CallMethod("CallMethodFromHost", "OnLoginSuc", true, result?.uid, result?.pwgameId, result?.token);
        };
        sdk.OnSwitchLogout = () => ScriptCalls.CallMethod("CallMethodFromHost", "OnSwitchLogout");
        sdk.OnLogout = () => ScriptCalls.CallMethod("CallMethodFromHost", "SetSDKLoginState", 0);
    }

    /// <summary>The channel SDK's login success: the account and token are kept; the scripts connect afterwards.</summary>
    public void OnLoginSuc(SDKLoginResult? result)
    {
        if (result == null)
        {
            return;
        }

        TakeSdkAccount(result.pwgameId);
        LoginRequestresult = result;
        m_LastLoginInfo.m_SdkUserName = result.pwgameId;
        m_LastLoginInfo.m_SdkToken = result.token;
        if (IsChannelMode)
        {
            ServerManager.instance.SendURLGetRoleList(result.pwgameId, ServerManager.adIDConfig.Account_from);
        }

        ClientEventManager.PushEventToLua(ClientEventID.CE_SDK_Login_Suc, true, 0, true, result.pwgameId);
    }

    /// <summary>A channel login result obtained by the scripts: kept, then the login server is connected.</summary>
    public void SDKLoginFinished(string? userName, string? token, string? sdkVersion, string? unixTime)
    {
        TakeSdkAccount(userName);
        m_LastLoginInfo.m_SdkUserName = userName;
        m_LastLoginInfo.m_SdkToken = token;
        m_LastLoginInfo.m_SdkVersion = sdkVersion;
        m_LastLoginInfo.m_SdkTime = unixTime;
        SDKRequestLogin();
    }

    /// <summary>Sets the login server; a port text that is not an integer gives port 0.</summary>
    public void SetLoginIP(string? ip, string? port)
    {
        m_ServerIPStr = ip ?? string.Empty;
        m_ServerPortVal = int.TryParse(port, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    /// <summary>Makes the server the active one (an id that is not a number gives 0).</summary>
    public void SelectServer(string? srv_id, string? srv_name)
    {
        var id = int.TryParse(srv_id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
        var servers = ServerManager.instance;
        servers.activeServerID = id;
        servers.serverId = id;
        servers.serverName = srv_name ?? string.Empty;
    }

    public void SendURLRoleList(string? userID) =>
        ServerManager.instance.SendURLGetRoleList(userID, ServerManager.adIDConfig.Account_from);

    public void SetOpLoginState(bool state) => m_IsActiveLogin = state;

    public void OnQuitGame() => YqSDKInterface.Instance.SDKExit();

    // ----- the login server -----

    private void OnConnectLogin(bool result)
    {
        vp_Timer.Cancel(OnConnectLoginTimeout);
        if (!result)
        {
            ShowConnecting(false);
            ShowMsgCode(MsgCodeDefine.LOGIN_CONNECT_ERROR);
            EndFailedRelogin("the login server refused the connection");
            return;
        }

        NetManager.GetInstance().RegisterDisconnectDelegate(OnLoginServerDisconnected);
        LoginMsgHandler.SendLoginDataRequest(BuildLoginDataRequest());

        // The request is queued; the password it was made from is not kept any longer than that.
        m_StrPassword = string.Empty;
        UmengDataManager.GetInstance().OnEvent("_05_请求登录");
        StartTimer(DEF_TIMEOUT, OnLoginTimeout);
    }

    private void OnLoginServerDisconnected()
    {
    }

    /// <summary>The login-data request. It carries the password digest and the token, so it is never logged.</summary>
    internal PBMsgLoginDataRequest BuildLoginDataRequest()
    {
        var channel = ServerManager.adIDConfig;
        var sdk = LoginRequestresult;
        var account = sdk != null ? sdk.pwgameId : m_UserAccount;
        var token = sdk != null ? sdk.token : m_LastLoginInfo.m_SdkToken;
        var uid = sdk != null ? sdk.uid : m_UserAccount;
        var channelId = IsChannelMode ? channel.CHID : string.Empty;
        var device = DeviceInfo.GetDeviceIdentifier();
        return new PBMsgLoginDataRequest
        {
            user_name = account ?? string.Empty,
            password = IsChannelMode ? string.Empty : PasswordDigest(account, m_StrPassword),
            other_uid = uid ?? string.Empty,
            other_token = token ?? string.Empty,
            channel_id = channelId ?? string.Empty,
            modle_version = DeviceInfo.GetDeviceSystemInfo(),
            ldid = device,
            device_mac = device,
            device_id = device,
            client_version = GameClient.ResVersion.AppVersionStr,
            plat_code = channelId ?? string.Empty,
            advertise_id = channel.ADID ?? string.Empty,
            client_type = 2,
            other_login_time = int.TryParse(m_LastLoginInfo.m_SdkTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var time) ? time : 0,
            gateway_id = (uint)ServerManager.instance.activeGatewayID,
            account_from = channel.Account_from ?? string.Empty,
        };
    }

    /// <summary>MD5 of "account password" (UTF-8) as 32 upper-case hexadecimal digits; empty when it cannot be made.</summary>
    internal static string PasswordDigest(string? account, string? password)
    {
        try
        {
            return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes((account ?? string.Empty) + " " + (password ?? string.Empty))));
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException)
        {
            Log.Error("The password digest cannot be computed: " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>The login answer: the role list, sorted by last login, then CreateRole or SelectRole.</summary>
    public void OnLoginDataResponse(int msgId, PBMsgLoginDataResponse? pb)
    {
        AnswerArrived("_06_登录消息回复", OnLoginTimeout);
        if (pb == null)
        {
            ShowMsgCode(MsgCodeDefine.LOGIN_FAILED);
            PushSdkLoginResult(false);
            return;
        }

        if (!HandleReturnCode(pb.return_code))
        {
            PushSdkLoginResult(false);
            ScriptCalls.CallMethod("CallMethodFromHost", "LoginFail");
            EndFailedRelogin("the login server refused the login");
            return;
        }

        var roles = pb.acc_role_list;
        if (roles == null)
        {
            // An accepted login with no list is an account without roles, not a reason to stay silent.
            Log.Warning("The login answer has no role list: the account is taken to have no roles");
            roles = new PBAccRoleList4Login();
        }

        ServerManager.instance.gameId = pb.game_id;
        ScriptCalls.CallMethod("CallMethodFromHost", "SetGameID", pb.game_id);
        AccId = pb.acc_id;

        // Most recent first; a stable sort keeps equal times in the order the server sent them.
        var sorted = roles.acc_role.OrderByDescending(static r => r.last_login_sec).ToList();
        roles.acc_role.Clear();
        roles.acc_role.AddRange(sorted);
        SetRoleList(roles);
        if (!string.IsNullOrEmpty(pb.user_name))
        {
            m_UserAccount = pb.user_name;
        }

        UmengDataManagerToLua.AnalyticsSetAccount(m_UserAccount);
        UmengDataManagerToLua.AnalyticsSetGameServer(ServerManager.instance.activeGatewayID.ToString(CultureInfo.InvariantCulture));
        NetManager.GetInstance().StopAutoReconnect();
        if (m_ReloginTimes > 0)
        {
            m_ReloginTimes--;
            Log.Error("DoRelogin " + SystemClock.TickCount64.ToString(CultureInfo.InvariantCulture));
            RequestJoinGame(m_LastLoginInfo.m_CurRoldID);
            return;
        }

        if (roleCount == 0)
        {
            ClientStateMgr.GetInstance().EnterState(EGameStateType.CreateRole);
        }
        else if (!StartMiniClientDownload())
        {
            ClientStateMgr.GetInstance().EnterState(EGameStateType.SelectRole);
        }
    }

    /// <summary>
    /// On a partial install with a role above the download level, downloads all content before role selection;
    /// true when that download started.
    /// </summary>
    private bool StartMiniClientDownload()
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient || SongshenManager.IsSongshen())
        {
            return false;
        }

        mini.ClearForceDownloadInfo();
        var threshold = MiniClientResManager.GetInstance().download_all_lv;
        var first = m_RoleInfoList?.acc_role.FirstOrDefault(r => r.role_lv > threshold);
        if (first == null || !mini.CheckLocalSpaceEnough(mini.needDownloadSize, true) || !mini.ForceDownloadAllRes(OnMiniResUpdateComplete))
        {
            return false;
        }

        // The loading screen of scene 0 with its bar held while the whole install downloads.
        UILoadingPanel.Init();
        UILoadingPanel.s_Instance?.Show(0, true);
        return true;
    }

    private void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
        MiniClientManager.GetInstance().ClearForceDownloadInfo();
        UILoadingPanel.s_Instance?.Close(false);
        ClientStateMgr.GetInstance().EnterState(EGameStateType.SelectRole);
    }

    private void OnConnectLoginTimeout(float deltaTime)
    {
        WarnNoAnswer("login connection", m_ServerIPStr, m_ServerPortVal, DEF_CONNECT_TIMEOUT, MsgCodeDefine.LOGIN_CONNECT_TIMEOUT);
        NetManager.GetInstance().DisConnect(0, true);
        ShowConnecting(false);
        ShowMsgCode(MsgCodeDefine.LOGIN_CONNECT_TIMEOUT);
        EndFailedRelogin("no login connection");
    }

    // The wait only tells the player. The connection stays open, so an answer that still comes on it is taken:
    // the server has logged the account in by then. A new login first closes this connection, so an attempt the
    // player has given up can never answer into the next one.
    private void OnLoginTimeout(float deltaTime)
    {
        WarnNoAnswer("login request", m_ServerIPStr, m_ServerPortVal, DEF_TIMEOUT, MsgCodeDefine.GET_LOGIN_INFO_TIMEOUT);
        ShowConnecting(false);
        ShowMsgCode(MsgCodeDefine.GET_LOGIN_INFO_TIMEOUT);
        EndFailedRelogin("no login answer");
    }

    // At the login panel a failed login leaves the player where they can try again; an automatic re-login that fails
    // would leave them in a world without a connection, so it returns to login with the message just shown.
    private void EndFailedRelogin(string what)
    {
        if (m_ReloginTimes <= 0)
        {
            return;
        }

        Log.Warning("The automatic re-login failed (" + what + "): back to login");
        Return2Login(ReturnCodeReloginFailed);
    }

    // ----- role reports to the channel SDK -----

    public void UpdateRoleLevel(int level)
    {
        var user = EntityManager.GetInstance().userEntity;
        if (user == null)
        {
            return;
        }

        UmengDataManagerToLua.AnalyticsSetLevel(level);
        var role = user.pbEntityData?.role_main_data;
        ReportRole(YqSDKInterface.Instance.UpdateRole, user.roleID, role?.role_name, level, role?.vip_level ?? 0, role?.bangpai_name);
    }

    public void UpdateRoleVipLevel(int level)
    {
        var user = EntityManager.GetInstance().userEntity;
        if (user != null)
        {
            var role = user.pbEntityData?.role_main_data;
            ReportRole(YqSDKInterface.Instance.UpdateRole, user.roleID, role?.role_name, user.roleLevel, level, role?.bangpai_name);
        }
    }

    private void ReportRole(Action<YqExtraGameData> send, int roleId, string? roleName, int roleLevel, int vipLevel, string? guild)
    {
        var sdk = LoginRequestresult;
        if (!ServerManager.adIDConfig.OpenSDKUp || sdk == null)
        {
            return;
        }

        var servers = ServerManager.instance;
        var balance = ScriptCalls.CallMethod("CallMethodFromHost", "GetYuanBao");
        send(new YqExtraGameData
        {
            userId = sdk.uid,
            serverId = servers.serverId.ToString(CultureInfo.InvariantCulture),
            serverName = servers.serverName,
            roleId = roleId.ToString(CultureInfo.InvariantCulture),
            roleName = roleName ?? string.Empty,
            roleLevel = roleLevel,
            vipLevel = vipLevel,
            roleBalance = ToInt(balance).ToString(CultureInfo.InvariantCulture),
            roleUnion = guild ?? string.Empty,
        });
    }

    // ----- shared steps -----

    private void TakeSdkAccount(string? name)
    {
        m_UserAccount = name ?? string.Empty;
        m_StrPassword = string.Empty;
        if (!string.Equals(name, m_LastLoginInfo.m_SdkUserName, StringComparison.Ordinal))
        {
            m_ReloginTimes = 0;
        }
    }

    private void PushSdkLoginResult(bool success)
    {
        if (IsChannelMode)
        {
            ClientEventManager.PushEventToLua(ClientEventID.CE_SDK_Login_Suc, true, 0, success, m_UserAccount);
        }
    }

    private static bool HandleReturnCode(int code) => NetManager.HandleReturnCode?.Invoke([code]) ?? code == 0;

    // A wait of the road ran out: the log names the step, the server (its address only: the road's addresses
    // carry no credentials) and the code the scripts are shown, so a run without a screen says where it stuck.
    private static void WarnNoAnswer(string step, string host, int port, float seconds, int code) =>
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"No answer to the {step} from {host}:{port} within {seconds} s: message code {code}"));

    internal static void ShowMsgCode(int code, params object?[] args) => CallLuaMethodManager.ParseMsgCode([code, .. args]);

    /// <summary>An awaited answer came: analytics hear of it, its wait ends and the connecting panel goes.</summary>
    private static void AnswerArrived(string analyticsEvent, vp_Timer.Callback timeout)
    {
        UmengDataManager.GetInstance().OnEvent(analyticsEvent);
        vp_Timer.Cancel(timeout);
        ShowConnecting(false);
    }

    private static void ShowConnecting(bool show) => PanelCoreManager.GetInstance().ShowUIPanel(ConnectingPanel, show, null);

    /// <summary>One pending timer per kind: a pending one of the same callback is cancelled first.</summary>
    private static void StartTimer(float delay, vp_Timer.Callback callback)
    {
        vp_Timer.Cancel(callback);
        vp_Timer.In(delay, callback);
    }

    private static int ToInt(object?[]? results, int index = 0)
    {
        if (results is null || index >= results.Length || results[index] == null)
        {
            return 0;
        }

        try
        {
            return Convert.ToInt32(results[index], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }
}
