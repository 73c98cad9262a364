using System.Collections;
using System.Globalization;
using System.Text;
using GameClient;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>Where a service document was taken from.</summary>
public enum EFileSourceType
{
    EFileSource_None = 0,
    EFileSource_Web = 1,
    EFileSource_Cache = 2,
    EFileSource_Local = 3,
    EFileSource_Failed = 4,
}

/// <summary>
/// The service configuration fetched before login, in two chains whose every step starts the next from its
/// completion: the channel chain (platform address, channel id, channel list, channel configuration; it ends by
/// starting the game) and the service chain (server-list addresses, packaged resource version, update control,
/// server list). Remote documents go through <see cref="WebRequestorManager"/>, packaged ones are read from the
/// packaged content folder; each document falls back in its fixed order.
/// </summary>
public partial class ServerManager : Component
{
    public const int REQUEST_TIMEOUT = 10000;
    public const int REQUEST_TIMEOUT_DES = 5000;
    public const int SERVER_INFO_LOADED = 0;
    public const int PLATFORM_INFO_LOADED = 1;
    public const string UPDATE_CTRL_KEY = "J8.UPDATECTRL";
    public const string SERVERLIST_KEY = "J8.SERVERLIST";
    public const string ACTIVE_SERVER_ID_KEY = "J8.SERVERID";
    public const string USER_ACCOUNT_KEY = "J8.USER.LAST";
    public const string SERVER_CHAR_KEY = "J8.MyServer";

    /// <summary>Seconds between the failed first try of the update control and the second.</summary>
    public const float UPDATE_CTRL_RETRY_DELAY = 2.5f;

    public const string PlatformUrlFile = "platfrom_url.xml";
    public const string ChannelPropertiesFile = "yq_developer_config.properties";
    public const string ChannelListFile = "ch_ad.xml";
    public const string AdIdFile = "ad_id.xml";
    public const string SrvListUrlFile = "srvlist_url_release.xml";
    public const string ResVersionFile = "res_version.xml";
    public const string PackagedServiceFolder = "serverlist/";
    public const string DefaultUpdateXml = "update_control.xml";
    public const string DefaultServerListXml = "server_list.xml";

    private const string ChannelLinePrefix = "Yq_Channel=";

    private static readonly Owned<ServerManager?> s_Instance = LoginStatics.Own<ServerManager?>(null);
    private static readonly Owned<ADIDConfig> s_ADIDConfig = LoginStatics.OwnNew(static () => new ADIDConfig());
    private static readonly Owned<PlatFromURLConfig> s_PlatFromConfig = LoginStatics.OwnNew(static () => new PlatFromURLConfig());
    private static readonly Owned<ResVersion> m_ResVersion = LoginStatics.OwnNew(static () => new ResVersion());
    private static readonly Owned<SrvListSetting> m_SrvListSetting = LoginStatics.OwnNew(static () => new SrvListSetting());
    private static readonly Owned<string> s_ClientVersionKey = LoginStatics.Own(string.Empty);
    private static readonly Owned<string> s_ResVersionKey = LoginStatics.Own(string.Empty);

    private string m_channel = string.Empty;
    private PlatformSetting? m_AD;
    private string m_adidName = string.Empty;
    private string m_svrlName = string.Empty;
    private bool m_hasConfig;
    // The packaged copies ship in the service folder, so that is where the fallbacks look even without an address.
    private string m_UpdateXmlPath = PackagedServiceFolder + DefaultUpdateXml;
    private string m_SrvListXmlPath = PackagedServiceFolder + DefaultServerListXml;
    private Action<int>? onServiceDelegate;

    [OwnedBy<LoginStatics>(EFileSourceType.EFileSource_None)] public static partial EFileSourceType s_UpdateCtrlSourceType { get; internal set; }

    [OwnedBy<LoginStatics>(EFileSourceType.EFileSource_None)] public static partial EFileSourceType s_ServerSourceType { get; internal set; }

    public static ServerManager instance
    {
        get
        {
            if (!s_Instance.Value.IsAlive())
            {
                var obj = new SceneObject(nameof(ServerManager));
                SceneObject.MarkPersistent(obj);
                s_Instance.Value = obj.AddComponent<ServerManager>();
            }

            return s_Instance.Value!;
        }
    }

    public static ADIDConfig adIDConfig
    {
        get => s_ADIDConfig.Value;
        internal set => s_ADIDConfig.Value = value ?? new ADIDConfig();
    }

    public static PlatFromURLConfig platFromConfig => s_PlatFromConfig.Value;

    public static ResVersion resVersion => m_ResVersion.Value;

    public static SrvListSetting srvListSetting => m_SrvListSetting.Value;

    public static string clientVersionKey
    {
        get
        {
            if (s_ClientVersionKey.Value.Length == 0)
            {
                s_ClientVersionKey.Value = string.Format(CultureInfo.InvariantCulture, "ClientVersionKey_{0}", s_ADIDConfig.Value.CHID);
            }

            return s_ClientVersionKey.Value;
        }
    }

    public static string resVersionKey
    {
        get
        {
            if (s_ResVersionKey.Value.Length == 0)
            {
                s_ResVersionKey.Value = string.Format(CultureInfo.InvariantCulture, "ResVersionKey_{0}", s_ADIDConfig.Value.CHID);
            }

            return s_ResVersionKey.Value;
        }
    }

    /// <summary>The channel id read from the packaged properties file ("" until read).</summary>
    public string channel => m_channel;

    /// <summary>Reads the packaged platform address; false when it is unreadable, empty or marked as an error.</summary>
    public static bool LoadPlatFromInfo()
    {
        var text = ReadPackagedText(PlatformUrlFile);
        if (text == null)
        {
            return false;
        }

        var reply = Packaged(PlatformUrlFile, text);
        if (reply.Failed())
        {
            Log.Info("LoadPlatFromInfo error ");
            return false;
        }

        if (reply.Map<PlatFromURLConfig>() is { } record)
        {
            s_PlatFromConfig.Value = record;
        }

        return true;
    }

    /// <summary>Reads the channel id and starts the rest of the channel chain.</summary>
    public static void GetChannel() => instance.RunChannelChain();

    /// <summary>Keeps the callback and starts the service chain.</summary>
    public static bool StartLoadServiceConf(Action<int>? callback)
    {
        var manager = instance;
        manager.onServiceDelegate = callback;
        manager.LoadSrvListUrl();
        return true;
    }

    /// <summary>"a.b.c.d" of a packaged resource version integer.</summary>
    public static string VersionInt2String(int vs) => string.Format(
        CultureInfo.InvariantCulture,
        "{0}.{1}.{2}.{3}",
        vs / 10000000,
        vs % 10000000 / 100000,
        vs % 100000 / 1000,
        vs % 1000);

    /// <summary>"a.b.c" of an application version integer.</summary>
    public static string AppVersionInt2String(int vs)
    {
        var w = unchecked(vs * 1000);
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", w / 10000000, w % 10000000 / 100000, w % 100000 / 1000);
    }

    /// <summary>
    /// Whether a service reply failed: the request failed (its failure text starts with "error : "), the body is
    /// empty, or the service marked it with "[error]". The word "error" inside a document is no failure.
    /// </summary>
    public static bool IsFailedReply(string? text, bool requestSuc) =>
        !requestSuc || IsFailedText(text) || text!.StartsWith("error : ", StringComparison.Ordinal);

    /// <summary>The packaged document's address under the packaged content folder.</summary>
    internal static string PackagedUrl(string name) => ResourcePath.wwwStreamingAssetsPath + name;

    private static bool IsFailedText(string? text) =>
        string.IsNullOrEmpty(text) || text.Contains("[error]", StringComparison.Ordinal);

    private static string? ReadPackagedText(string name)
    {
        var bytes = ResourceManager.GetWWWBytesByUrl(PackagedUrl(name));
        return bytes == null ? null : Encoding.UTF8.GetString(bytes);
    }

    private static T? Map<T>(string text)
        where T : class, new() => XmlCfgManager.GetInstance().GetXmlConfigByText<T>(text);

    /// <summary>Fetches a document; the answer comes with the document's name and address, to name a failure.</summary>
    private static void Get(string document, string url, Action<ServiceReply> callback, int timeout, bool withSuffix = false) =>
        WebRequestorManager.GetInstance().RequestOrFail(
            url, (text, ok) => callback(new ServiceReply(document, url, text, ok)), timeout, retryOnce: false, withSuffix);

    private static ServiceReply Packaged(string name, string text) => new(name, PackagedUrl(name), text, true);

    /// <summary>
    /// "serverlist/" and the last path segment of a remote address, else "serverlist/" and the default name. The
    /// segment becomes a file name under the packaged folder, so anything but a plain file name keeps the default.
    /// </summary>
    internal static string PackagedFallback(string url, string defaultName)
    {
        var path = WebAddress.ForLog(url);
        var slash = path.LastIndexOf('/');
        var name = slash <= 0 ? string.Empty : path[(slash + 1)..];
        if (name.Length == 0 || name is "." or ".." || name.Contains('\\', StringComparison.Ordinal) ||
            name.Contains('%', StringComparison.Ordinal) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            name = defaultName;
        }

        return PackagedServiceFolder + name;
    }

    // ---- Channel chain -------------------------------------------------------------------------------------

    private void RunChannelChain()
    {
        var text = ReadPackagedText(ChannelPropertiesFile);
        if (text == null)
        {
            Log.Info("yq_developer_config error  22");
        }
        else if (IsFailedText(text))
        {
            Log.Info("yq_developer_config error ");
        }
        else
        {
            foreach (var line in text.Split('\n'))
            {
                if (line.StartsWith(ChannelLinePrefix, StringComparison.Ordinal))
                {
                    m_channel = line.Replace(ChannelLinePrefix, string.Empty, StringComparison.Ordinal);
                    break;
                }
            }

            Log.Info("m_channel +++++++++++++++    " + m_channel);
        }

        LoadPlatfrom();
    }

    private void LoadPlatfrom()
    {
        // Without a platform address there is no channel list to ask for: the refused request moves the chain on
        // to the packaged configuration.
        var platform = s_PlatFromConfig.Value.PlatformURL;
        Get(ChannelListFile, string.IsNullOrEmpty(platform) ? string.Empty : platform + ChannelListFile, LoadPlatfromUrlComplete, REQUEST_TIMEOUT_DES);
    }

    private void LoadPlatfromUrlComplete(ServiceReply reply)
    {
        m_hasConfig = false;
        if (reply.Failed())
        {
            Log.Info("Load ch_ad error ");
        }
        else if (reply.Map<PlatformSetting>() is { } record)
        {
            m_AD = record;
        }

        var channelNumber = ToChannelNumber(m_channel);
        foreach (var entry in m_AD?.ch_ad ?? [])
        {
            if (string.IsNullOrEmpty(entry.ch_id))
            {
                continue;
            }

            if (ToChannelNumber(entry.ch_id) == channelNumber)
            {
                m_adidName = entry.ad_id;
                m_svrlName = entry.srvlist_url_release;
                m_hasConfig = true;
                break;
            }
        }

        LoadAdId(m_hasConfig);
    }

    private static int ToChannelNumber(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private void LoadAdId(bool hasConfig)
    {
        if (hasConfig && !string.IsNullOrEmpty(m_adidName))
        {
            Get(m_adidName, s_PlatFromConfig.Value.PlatformURL + m_adidName, LoadAdidComplete, REQUEST_TIMEOUT_DES);
            return;
        }

        LoadADIDInfo();
        StartGame();
    }

    private void LoadAdidComplete(ServiceReply reply)
    {
        var record = reply.Failed() ? null : reply.Map<ADIDConfig>();
        if (record == null)
        {
            Log.Info("Load ad_id error ");
            LoadADIDInfo();
        }
        else
        {
            UseChannelConfig(record);
        }

        StartGame();
    }

    /// <summary>Reads the packaged channel configuration; false when it is unreadable, empty or marked.</summary>
    public bool LoadADIDInfo()
    {
        var text = ReadPackagedText(AdIdFile);
        if (text == null)
        {
            return false;
        }

        var reply = Packaged(AdIdFile, text);
        if (reply.Failed())
        {
            Log.Info("LoadADIDConfig error ");
            return false;
        }

        if (reply.Map<ADIDConfig>() is { } record)
        {
            UseChannelConfig(record);
        }

        return true;
    }

    private static void UseChannelConfig(ADIDConfig record)
    {
        s_ADIDConfig.Value = record;
        TovrinGame.Instance?.SetChannelUrl2Lua(record.ChannelInfoUrl);
    }

    private static void StartGame() => TovrinGame.Instance?.StartGame();

    // ---- Service chain -------------------------------------------------------------------------------------

    private void LoadSrvListUrl()
    {
        var remote = m_hasConfig && !string.IsNullOrEmpty(m_svrlName);
        var url = remote ? s_PlatFromConfig.Value.PlatformURL + m_svrlName : PackagedUrl(SrvListUrlFile);
        Get(remote ? m_svrlName : SrvListUrlFile, url, LoadSrvListUrlComplete, REQUEST_TIMEOUT);
    }

    private void LoadSrvListUrlComplete(ServiceReply reply)
    {
        if (reply.Failed())
        {
            Log.Info("Load srvlist_url error ");
        }
        else if (reply.Map<SrvListSetting>() is { } record)
        {
            m_SrvListSetting.Value = record;
        }

        Get(ResVersionFile, PackagedUrl(ResVersionFile), LoadResVersionConfig, REQUEST_TIMEOUT);
    }

    private void LoadResVersionConfig(ServiceReply reply)
    {
        if (reply.Failed())
        {
            Log.Info("LoadResVersionConfig error ! ");
        }
        else if (reply.Map<ResVersion>() is { } record)
        {
            m_ResVersion.Value = record;
        }

        onServiceDelegate?.Invoke(PLATFORM_INFO_LOADED);
        RequestUpdateControl();
    }

    private void RequestUpdateControl()
    {
        var url = m_SrvListSetting.Value.UpdateControlUrl;
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("m_SrvListSetting.Value.UpdateControlUrl == null");
            s_UpdateCtrlSourceType = EFileSourceType.EFileSource_Failed;
            RequestServerList();
            return;
        }

        m_UpdateXmlPath = PackagedFallback(url, DefaultUpdateXml);
        Get(DefaultUpdateXml, url, OnUpdateCtrlInfoResponse, REQUEST_TIMEOUT, withSuffix: true);
    }

    private void OnUpdateCtrlInfoResponse(ServiceReply reply)
    {
        if (LoadUpdateControlInfo(reply, EFileSourceType.EFileSource_Web))
        {
            return;
        }

        StartRoutine(DelayedCall(UPDATE_CTRL_RETRY_DELAY, RequestUpdateControlSecond));
    }

    private static IEnumerator DelayedCall(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    /// <summary>The second try of the update control, then its cached and packaged copies.</summary>
    public void RequestUpdateControlSecond()
    {
        var url = m_SrvListSetting.Value.UpdateControlUrl;
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("mSrvListSetting == null");
            s_UpdateCtrlSourceType = EFileSourceType.EFileSource_Failed;
            RequestServerList();
            return;
        }

        Get(DefaultUpdateXml, url, OnUpdateCtrlSecondResponse, REQUEST_TIMEOUT);
    }

    private void OnUpdateCtrlSecondResponse(ServiceReply reply)
    {
        if (LoadUpdateControlInfo(reply, EFileSourceType.EFileSource_Web))
        {
            return;
        }

        if (LoadUpdateControlInfo(ServiceReply.FromCache(DefaultUpdateXml, UPDATE_CTRL_KEY, Prefs.GetString(UPDATE_CTRL_KEY)), EFileSourceType.EFileSource_Cache))
        {
            return;
        }

        Get(m_UpdateXmlPath, PackagedUrl(m_UpdateXmlPath), OnPackUpdateControlResponse, REQUEST_TIMEOUT);
    }

    private void OnPackUpdateControlResponse(ServiceReply reply)
    {
        if (LoadUpdateControlInfo(reply, EFileSourceType.EFileSource_Local))
        {
            return;
        }

        Log.Info("OnPackUpdateControlResponse error ! ");
        s_UpdateCtrlSourceType = EFileSourceType.EFileSource_Failed;
        RequestServerList();
    }

    /// <summary>Loads an update-control text, caches it and goes on to the server list; false (and named) when it does not load.</summary>
    private bool LoadUpdateControlInfo(ServiceReply reply, EFileSourceType source)
    {
        if (reply.Failed())
        {
            return false;
        }

        if (!UpdateManager.GetInstance().TryLoadUpdateConfig(reply.Text, out var reason))
        {
            reply.Fail("it does not load as the update control: " + reason);
            return false;
        }

        s_UpdateCtrlSourceType = source;
        Prefs.SetString(UPDATE_CTRL_KEY, reply.Text);
        Prefs.Save();
        RequestServerList();
        return true;
    }

    private void RequestServerList()
    {
        var url = m_SrvListSetting.Value.SrvListUrl;
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("mSrvListSetting == null");
            Get(DefaultServerListXml, string.Empty, OnServerListResponseEx, REQUEST_TIMEOUT);
            return;
        }

        m_SrvListXmlPath = PackagedFallback(url, DefaultServerListXml);
        Get(DefaultServerListXml, url, OnServerListResponseEx, REQUEST_TIMEOUT, withSuffix: true);
    }

    /// <summary>A second try at the server list, handed to the same response handler.</summary>
    public void RequestServerListAgain()
    {
        var url = m_SrvListSetting.Value.SrvListUrl;
        if (string.IsNullOrEmpty(url))
        {
            Get(DefaultServerListXml, string.Empty, OnServerListResponseEx, REQUEST_TIMEOUT);
            return;
        }

        NewWebRequest.Instance.Get(url + WebRequestorManager.extendUrl, result =>
            OnServerListResponseEx(new ServiceReply(DefaultServerListXml, url, result.succeeded ? result.text : "error : " + result.error, result.succeeded)));
    }

    private void OnServerListResponseEx(ServiceReply reply)
    {
        if (LoadServerListFrom(reply, EFileSourceType.EFileSource_Web))
        {
            return;
        }

        if (LoadServerListFrom(ServiceReply.FromCache(DefaultServerListXml, SERVERLIST_KEY, Prefs.GetString(SERVERLIST_KEY)), EFileSourceType.EFileSource_Cache))
        {
            return;
        }

        var packaged = PackagedUrl(m_SrvListXmlPath);
        Log.Info("m_SrvListXmlPath url ! " + WebAddress.ForLog(packaged));
        Get(m_SrvListXmlPath, packaged, OnDownloadServerListResponse, REQUEST_TIMEOUT);
    }

    private void OnDownloadServerListResponse(ServiceReply reply)
    {
        if (LoadServerListFrom(reply, EFileSourceType.EFileSource_Local))
        {
            return;
        }

        Log.Info("OnDowloadServerListResponse error ! ");
        s_ServerSourceType = EFileSourceType.EFileSource_Failed;

        // Nothing else can move start-up on: show the failure and let the player try the whole list again.
        UILoadingPanel.Init();
        UILoadingPanel.s_Instance!.ShowRetry(MsgCodeDefine.STARTUP_FAILED_CODE, RequestServerList);
    }

    private bool LoadServerListFrom(ServiceReply reply, EFileSourceType source)
    {
        if (reply.Failed() || reply.Map<ServerZoneList>() is not { } list)
        {
            return false;
        }

        // The source is known before the loader's last step reports the stage code.
        s_ServerSourceType = source;
        UseServerList(list, reply.Text!);
        return true;
    }
}
