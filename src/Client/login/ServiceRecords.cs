/*
 * Holds the data records that service documents are mapped onto. ServerManager turns reply text
 * into the platform address, channel list and channel configuration in one chain, and into the
 * server-list addresses, resource version and server list in another; values from an earlier
 * record decide which document is fetched next. The server list and the notice types carry both
 * XML names and protobuf member numbers, so one object can be read from XML and passed on as
 * bytes, while the role-list answer is protobuf only. Initialisers supply the value a property
 * keeps when its document leaves it out.
 */
using System.Globalization;
using System.Xml.Serialization;
using ProtoBuf;

namespace GameClient;

/// <summary>The packaged platform address: the base of the platform's configuration files (ends with "/").</summary>
[XmlRoot("PlatFromURLConfig")]
public class PlatFromURLConfig
{
    /// <summary>
    /// File names are appended with no separator, so a missing final "/" would run the last segment
    /// into the name. While this is empty, the channel list is requested with an empty address and
    /// the chain goes on to the packaged channel configuration.
    /// </summary>
    public string PlatformURL { get; set; } = string.Empty;
}

/// <summary>The platform's channel list ("ch_ad.xml").</summary>
[XmlRoot("PlatformSetting")]
public class PlatformSetting
{
    /// <summary>
    /// The attribute puts repeated ch_ad elements directly under the root, with no wrapping list
    /// element. Order matters, because the search stops at the first entry whose id matches.
    /// </summary>
    [XmlElement("ch_ad")]
    public List<ChannelAddressInfo> ch_ad { get; set; } = [];
}

/// <summary>One channel entry: its id and the file names of its configuration and server-list addresses.</summary>
public class ChannelAddressInfo
{
    /// <summary>
    /// Compared as an integer rather than as text, so "007" matches channel "7". Entries with an
    /// empty id are skipped.
    /// </summary>
    [XmlAttribute("ch_id")]
    public string ch_id { get; set; } = string.Empty;

    /// <summary>
    /// Appended to PlatformURL to fetch the channel configuration; when empty, the packaged
    /// configuration is used instead.
    /// </summary>
    [XmlAttribute("ad_id")]
    public string ad_id { get; set; } = string.Empty;

    /// <summary>
    /// Appended to PlatformURL by the service chain; when empty, the packaged server-list address
    /// document is read instead.
    /// </summary>
    [XmlAttribute("srvlist_url_release")]
    public string srvlist_url_release { get; set; } = string.Empty;
}

/// <summary>The channel configuration: login mode, account source, payment, analytics and login-server addresses.</summary>
[XmlRoot("ADIDConfig")]
public class ADIDConfig
{
    public string ADID { get; set; } = string.Empty;

    /// <summary>
    /// Becomes the suffix of the two version keys in ServerManager, so "12" gives
    /// "ClientVersionKey_12". Each key is built on its first read and then kept, so this must be
    /// set before that read.
    /// </summary>
    public string CHID { get; set; } = string.Empty;

    public string Account_from { get; set; } = string.Empty;

    /// <summary>
    /// Stays true unless the document says otherwise; the other switches in this record start as
    /// false.
    /// </summary>
    public bool J8User { get; set; } = true;

    public string Lang { get; set; } = "zh-CN";

    public bool NotPlayMp4 { get; set; }

    public bool OpenSDKUp { get; set; }

    public string ChargeUrl { get; set; } = string.Empty;

    public string NotifyURL { get; set; } = string.Empty;

    public string AnalyticsKey { get; set; } = string.Empty;

    public string VoiceAppID { get; set; } = string.Empty;

    public string VoiceAppKey { get; set; } = string.Empty;

    public string LoginServerIP { get; set; } = string.Empty;

    public string LoginServerPort { get; set; } = string.Empty;

    public string AnalyticsAppKey { get; set; } = string.Empty;

    public string IOSBundleId { get; set; } = string.Empty;

    public bool AppStoreShop { get; set; }

    /// <summary>
    /// Handed to the scripts as soon as the record is taken into use, null included when the
    /// document has no such element.
    /// </summary>
    public string? ChannelInfoUrl { get; set; }

    public string KTAppKey { get; set; } = string.Empty;

    public string KTAppSecret { get; set; } = string.Empty;

    public string VoiceLocalURL { get; set; } = string.Empty;

    /// <summary>The analytics app key under the name the game root reads.</summary>
    [XmlIgnore]
    public string StatsAppKey
    {
        // Shares its storage with AnalyticsAppKey, so setting either changes both. XmlIgnore keeps
        // the alias from becoming a second element.
        get => AnalyticsAppKey;
        set => AnalyticsAppKey = value;
    }
}

/// <summary>The server-list addresses; each is unset until a document sets it.</summary>
[XmlRoot("SrvListSetting")]
public class SrvListSetting
{
    /// <summary>
    /// When null or empty, the request is still made with an empty address, and its failure leads
    /// to the cached and then the packaged list. Otherwise the last path segment also names the
    /// packaged fallback.
    /// </summary>
    public string? SrvListUrl { get; set; }

    /// <summary>
    /// When null or empty, the update control is marked as failed and the chain goes straight to
    /// the server list, without trying the cached or packaged copy.
    /// </summary>
    public string? UpdateControlUrl { get; set; }

    public string? UpdateCheckUrl { get; set; }

    public string? ZivadaReportUrl { get; set; }
}

/// <summary>The packaged resource version and the application's own version.</summary>
[XmlRoot("ResVersion")]
public class ResVersion
{
    public int Major { get; set; } = 1;

    public int Minor { get; set; }

    public int Binary { get; set; }

    public int Resource { get; set; }

    public string Release { get; set; } = string.Empty;

    [XmlIgnore]
    public int ResVersionInt => (Major * 10000000) + (Minor * 100000) + (Binary * 1000) + Resource;

    [XmlIgnore]
    public static string AppVersionStr => Tovrin.Engine.Application.Version;

    /// <summary>
    /// Leaves out the three resource digits, so it must be multiplied by 1000 before comparison
    /// with ResVersionInt, as AppVersionInt2String does before splitting it.
    /// </summary>
    [XmlIgnore]
    public int AppVersionInt => ToAppVersionInt(AppVersionStr);

    /// <summary>"a.b.c[...]" as a × 10000 + b × 100 + c; −1 when there are fewer than three decimal parts.</summary>
    public static int ToAppVersionInt(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return -1;
        }

        var parts = text.Split('.');
        // Parts after the third are ignored, so "1.2.3.beta" still gives 10203, while "1.2" gives
        // −1.
        if (parts.Length < 3)
        {
            return -1;
        }

        var values = new int[3];
        for (var i = 0; i < 3; i++)
        {
            // NumberStyles.None accepts digits only, so a sign, a space or a suffix as in "1.2.3b"
            // makes the whole version −1, as does a part too large for an int.
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
            {
                return -1;
            }
        }

        // "1.2.3" becomes 10000 + 200 + 3 = 10203. The second and third parts must stay below 100
        // for larger versions to give larger numbers.
        return (values[0] * 10000) + (values[1] * 100) + values[2];
    }
}

/// <summary>The server list: zones of servers, handed to the scripts as protobuf bytes.</summary>
[XmlRoot("svr_list")]
[ProtoContract]
public class ServerZoneList
{
    /// <summary>
    /// The member number, not the property name, identifies a field in the bytes, so renumbering
    /// breaks whatever decodes them, while the XML name can change separately.
    /// </summary>
    [XmlAttribute("version")]
    [ProtoMember(1)]
    public string m_ServerListVersion { get; set; } = string.Empty;

    [XmlAttribute("random_cnt")]
    [ProtoMember(2)]
    public string m_RandRecommendedCount { get; set; } = string.Empty;

    [XmlAttribute("all_closed")]
    [ProtoMember(3)]
    public string m_AllServerClosed { get; set; } = string.Empty;

    [XmlAttribute("login_url")]
    [ProtoMember(4)]
    public string m_LoginAddr { get; set; } = string.Empty;

    [XmlAttribute("cloud_data_url")]
    [ProtoMember(5)]
    public string m_CloudDataAddr { get; set; } = string.Empty;

    [XmlElement("server_zone")]
    [ProtoMember(6)]
    public List<ZoneInfo> m_ZoneInfoList { get; set; } = [];

    /// <summary>The selected server; not part of the document.</summary>
    [XmlIgnore]
    public ServerInfo? m_ActiveServer { get; set; }

    public enum EServerZoneType
    {
        EServerZone_Manual = 0,
        EServerZone_Examine = 1,
        EServerZone_Recommended = 2,
        EServerZone_MyList = 3,
    }
}

/// <summary>One zone of the server list.</summary>
[ProtoContract]
public class ZoneInfo
{
    [XmlAttribute("zone_id")]
    [ProtoMember(1)]
    public string m_ZoneID { get; set; } = string.Empty;

    [XmlAttribute("zone_name")]
    [ProtoMember(2)]
    public string m_ZoneName { get; set; } = string.Empty;

    [XmlAttribute("zone_type")]
    [ProtoMember(3)]
    public string m_ZoneType { get; set; } = string.Empty;

    [XmlElement("server")]
    [ProtoMember(4)]
    public List<ServerInfo> m_ServerInfo { get; set; } = [];
}

public enum EServerStateType
{
    EServerState_Normal = 0,
    EServerState_Hot = 1,
    EServerState_New = 2,
    EServerState_Recommended = 3,
    EServerState_Closed = 4,
}

/// <summary>One server of the list; every value is text, converted where a number is needed.</summary>
[ProtoContract]
public class ServerInfo
{
    /// <summary>
    /// A missing attribute leaves an empty string, so code converting these values to numbers must
    /// handle "".
    /// </summary>
    [XmlAttribute("server_id")]
    [ProtoMember(1)]
    public string m_ServerID { get; set; } = string.Empty;

    [XmlAttribute("gateway_id")]
    [ProtoMember(2)]
    public string m_GatewayID { get; set; } = string.Empty;

    [XmlAttribute("shard_id")]
    [ProtoMember(3)]
    public string m_ShardID { get; set; } = string.Empty;

    [XmlAttribute("server_state")]
    [ProtoMember(4)]
    public string m_ServerState { get; set; } = string.Empty;

    [XmlAttribute("server_name")]
    [ProtoMember(5)]
    public string m_ServerName { get; set; } = string.Empty;

    [XmlAttribute("login_url")]
    [ProtoMember(6)]
    public string m_LoginAddr { get; set; } = string.Empty;

    [XmlAttribute("notice_url")]
    [ProtoMember(7)]
    public string m_NoticeUrl { get; set; } = string.Empty;

    [XmlAttribute("game_id")]
    [ProtoMember(8)]
    public string m_GameID { get; set; } = string.Empty;

    [XmlAttribute("server_new")]
    [ProtoMember(9)]
    public string m_ServerNew { get; set; } = string.Empty;

    /// <summary>
    /// Numbers 1 to 10 are taken in this contract; a new field needs an unused one.
    /// </summary>
    [XmlAttribute("server_open")]
    [ProtoMember(10)]
    public string m_ServerOpen { get; set; } = string.Empty;
}

/// <summary>The role-list service's answer for one account.</summary>
[ProtoContract]
public class PlayerSrvInfos
{
    /// <summary>
    /// A field absent from the bytes reads as 0, so a zero here cannot be told from a missing code.
    /// </summary>
    [ProtoMember(1)]
    public int return_code { get; set; }

    [ProtoMember(2)]
    public List<PlayerSrvRoleInfo> role_list { get; set; } = [];
}

/// <summary>One role of an account on one server.</summary>
[ProtoContract]
public class PlayerSrvRoleInfo
{
    [ProtoMember(1)]
    public int game_id { get; set; }

    [ProtoMember(2)]
    public int gateway_id { get; set; }

    [ProtoMember(3)]
    public int role_id { get; set; }

    [ProtoMember(4)]
    public string role_name { get; set; } = string.Empty;

    [ProtoMember(5)]
    public int role_level { get; set; }

    [ProtoMember(6)]
    public int role_occup { get; set; }

    [ProtoMember(7)]
    public int login_time { get; set; }
}

/// <summary>The notice board: sections of notices of paragraphs.</summary>
[XmlRoot("ServerNotice")]
[ProtoContract]
public class ServerNotice
{
    /// <summary>
    /// The XML nests main_title, title, content and item, and each level below has its own contract
    /// with numbering from 1.
    /// </summary>
    [XmlElement("main_title")]
    [ProtoMember(1)]
    public List<ServerNoticeMainTitle> m_MainTitle { get; set; } = [];
}

[ProtoContract]
public class ServerNoticeMainTitle
{
    [XmlAttribute("id")]
    [ProtoMember(1)]
    public string m_Id { get; set; } = string.Empty;

    [XmlAttribute("name")]
    [ProtoMember(2)]
    public string m_Name { get; set; } = string.Empty;

    [XmlElement("title")]
    [ProtoMember(3)]
    public List<ServerNoticeTitle> m_Title { get; set; } = [];
}

[ProtoContract]
public class ServerNoticeTitle
{
    [XmlAttribute("id")]
    [ProtoMember(1)]
    public string m_Id { get; set; } = string.Empty;

    [XmlAttribute("name")]
    [ProtoMember(2)]
    public string m_Name { get; set; } = string.Empty;

    /// <summary>
    /// Null when the title has no content element, unlike the lists around it, which start empty;
    /// check before reading the items.
    /// </summary>
    [XmlElement("content")]
    [ProtoMember(3)]
    public ServerNoticeContent? m_Content { get; set; }
}

[ProtoContract]
public class ServerNoticeContent
{
    [XmlElement("item")]
    [ProtoMember(1)]
    public List<ServerNoticeTextItem> m_Item { get; set; } = [];
}

[ProtoContract]
public class ServerNoticeTextItem
{
    [XmlAttribute("title")]
    [ProtoMember(1)]
    public string m_Title { get; set; } = string.Empty;

    [XmlAttribute("text")]
    [ProtoMember(2)]
    public string m_Text { get; set; } = string.Empty;
}
