/*
 * Turns a server-list text into the zones, active server and remembered choice that the client
 * works with. LoadServerListXml maps the text and UseServerList then runs the steps in a fixed
 * order: save the text, request the account's roles, drop one zone type, read the locally
 * remembered roles, fill the derived zones, choose the active server and report the stage. The
 * derived zones hold the same server objects as the ordinary ones. The role-list request is
 * answered separately: it fills its own record and raises a script event without touching the
 * zones.
 */
using System.Globalization;
using System.Text.Json;
using GameClient;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Net;
using static GameClient.ServerZoneList;

/// <summary>Remembered roles of one account per server (preference "J8.MyServer" followed by the account).</summary>
public class UserSrvInfos
{
    /// <summary>
    /// Stored JSON may set this to null; LoadRoleInfos puts an empty list in its place.
    /// </summary>
    public List<UserSrvRoleInfo> m_UserServerRoleInfoList { get; set; } = [];
}

public class UserSrvRoleInfo
{
    /// <summary>
    /// Compared with a listed server's gateway id as plain decimal text when the "my servers" zones
    /// are filled.
    /// </summary>
    public int m_GatewayID { get; set; }

    public int m_RoleLevel { get; set; }

    public int m_RoleOccu { get; set; }

    public int m_RoleGender { get; set; }

    public string m_RoleName { get; set; } = string.Empty;
}

/// <summary>The server list with its derived zones, the active server and the role list by account.</summary>
public partial class ServerManager
{
    /// <summary>The role-list address: login server, port, encoded JSON query.</summary>
    public const string m_LoginServerInfo = "http://{0}:{1}/role_list?json_data={2}";

    private const string RoleListDocument = "role_list";

    /// <summary>
    /// Reads numbers written as strings too, so "12" fills an int with 12; nesting deeper than 16
    /// levels raises a JsonException, which the readers treat as unreadable JSON.
    /// </summary>
    private static readonly ServiceJson s_ServiceJson = new(new JsonSerializerOptions
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        MaxDepth = 16,
    });

    // Query JSON keeps non-ASCII text as it is; the whole text is escaped as one query value afterwards.
    private static readonly ServiceJson s_QueryJson = new(new JsonSerializerOptions
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    /// <summary>
    /// Null until a list has mapped; until then the ids read as 0, the lookups find nothing and
    /// selecting a server does nothing.
    /// </summary>
    private ServerZoneList? m_ServerZoneList;
    private PlayerSrvInfos? m_PlayerSrvInfos;
    private UserSrvInfos m_UserSrvInfos = new();
    private string m_UserAccount = string.Empty;

    public int serverId { get; set; }

    public string serverName { get; set; } = string.Empty;

    public uint gameId { get; set; }

    /// <summary>The draws of the recommended pick; tests seed it.</summary>
    public GameRandom random { get; set; } = GameRandom.Shared;

    public ServerZoneList? serverZoneList => m_ServerZoneList;

    public PlayerSrvInfos? playerSrvInfos => m_PlayerSrvInfos;

    public UserSrvInfos userSrvInfos => m_UserSrvInfos;

    /// <summary>The active server's id; writing it selects a server and remembers the id.</summary>
    public int activeServerID
    {
        // Gives 0 both without a list and without an active server.
        get => m_ServerZoneList?.m_ActiveServer is { } active ? ToNumber(active.m_ServerID) : 0;
        set => SetActiveServer(value);
    }

    public int activeGatewayID => m_ServerZoneList?.m_ActiveServer is { } active ? ToNumber(active.m_GatewayID) : 0;

    public string activeSrvNoticeUrl => m_ServerZoneList?.m_ActiveServer?.m_NoticeUrl ?? string.Empty;

    /// <summary>Loads a server-list text from any source; false when it is empty, marked or does not map.</summary>
    public bool LoadServerListXml(string? xmlStr)
    {
        if (IsFailedText(xmlStr))
        {
            return false;
        }

        var list = Map<ServerZoneList>(xmlStr!);
        if (list == null)
        {
            return false;
        }

        UseServerList(list, xmlStr!);
        return true;
    }

    /// <summary>Takes a server list that mapped: keeps its text, asks for the account's roles, fills the zones, reports the stage.</summary>
    private void UseServerList(ServerZoneList list, string xmlStr)
    {
        // Must be set before activeServerID is written below, since that setter returns at once
        // while this field is null.
        m_ServerZoneList = list;
        // The text is saved as received, not the list as changed below, so loading it again
        // derives the zones afresh.
        Prefs.SetString(SERVERLIST_KEY, xmlStr);
        Prefs.Save();

        var user = PlayerPrefsManager.ReadLocalDatabase("USER", string.Empty);
        if (!string.IsNullOrEmpty(user) && s_ADIDConfig.Value.J8User)
        {
            // The answer lands in m_PlayerSrvInfos; the "my servers" zones below are built from
            // the locally remembered roles and do not wait for it.
            SendURLGetRoleList(user, s_ADIDConfig.Value.Account_from);
        }

        // One of the two ordinary zone types is dropped: the manual zones while the examine server
        // is shown, the examine zones otherwise. This has to precede the filling below, which
        // collects servers from both types and would otherwise bring the hidden ones back.
        var hidden = UpdateManager.GetInstance().IsShowExamineServer() ? EServerZoneType.EServerZone_Manual : EServerZoneType.EServerZone_Examine;
        UpdateZoneList(list, (int)hidden);
        LoadRoleInfos();
        UpdateMyServers(list, m_UserSrvInfos.m_UserServerRoleInfoList.Select(r => r.m_GatewayID.ToString(CultureInfo.InvariantCulture)).ToList());
        UpdateRecommendedServers(list, random);
        // Comes after the zones are filled, because a missing or unreadable id becomes 0 and then
        // picks the first server of the recommended zone.
        activeServerID = ToNumber(Prefs.GetString(ACTIVE_SERVER_ID_KEY));
        // Called last, so listeners find the zones and the active server already settled.
        onServiceDelegate?.Invoke(SERVER_INFO_LOADED);
    }

    /// <summary>The zones of the list in order, without the "my servers" zones; null without a list.</summary>
    public List<ZoneInfo>? GetZoneInfoList() =>
        m_ServerZoneList?.m_ZoneInfoList.Where(z => ZoneType(z) != EServerZoneType.EServerZone_MyList).ToList();

    /// <summary>
    /// Matches as text, so gateway 7 finds "7" but not "07"; the first match in zone order wins.
    /// </summary>
    public ServerInfo? GetServerInfoByGatewayID(int gatewayID)
    {
        var text = gatewayID.ToString(CultureInfo.InvariantCulture);
        return GetZoneInfoList()?.SelectMany(z => z.m_ServerInfo).FirstOrDefault(s => s.m_GatewayID == text);
    }

    /// <summary>
    /// Matches as numbers, unlike the gateway lookup: 7 finds "07" too, and an empty or unreadable
    /// id counts as 0.
    /// </summary>
    public ServerInfo? GetServerInfoByServerID(int serverID) =>
        GetZoneInfoList()?.SelectMany(z => z.m_ServerInfo).FirstOrDefault(s => ToNumber(s.m_ServerID) == serverID);

    public byte[]? GetServerListInfoBytes() => ToBytes(m_ServerZoneList);

    public byte[]? GetServerRoleListInfoBytes() => ToBytes(m_PlayerSrvInfos);

    /// <summary>Asks the login server's role-list service which roles the account has, with the query escaped as data.</summary>
    public void SendURLGetRoleList(string? userName, string? chid)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["account_union_id"] = userName ?? string.Empty,
            ["account_from"] = chid ?? string.Empty,
        }, s_QueryJson.DictionaryStringString);
        var url = GetLoginServerURL(UrlEncode(json));
        if (url.Length == 0)
        {
            return;
        }

        WebRequestorManager.GetInstance().StartWebRequest(
            url, (text, ok) => OnServerRoleListResponse(new ServiceReply(RoleListDocument, url, text, ok)), REQUEST_TIMEOUT, false);
    }

    /// <summary>
    /// Inserts the query text as it stands, so the caller must have escaped it already; empty text
    /// gives an empty address, which SendURLGetRoleList takes as nothing to send.
    /// </summary>
    public string GetLoginServerURL(string? json_str) => string.IsNullOrEmpty(json_str)
        ? string.Empty
        : string.Format(CultureInfo.InvariantCulture, m_LoginServerInfo, s_ADIDConfig.Value.LoginServerIP, s_ADIDConfig.Value.LoginServerPort, json_str);

    /// <summary>Escapes a query value (see <see cref="WebAddress.EscapeQueryValue"/>).</summary>
    public static string UrlEncode(string? text) => WebAddress.EscapeQueryValue(text);

    /// <summary>The number a list text stands for: 0 when empty, 0 and a logged error when not a decimal number.</summary>
    internal static int ToNumber(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        // A sign and surrounding spaces are accepted, so " -3 " gives -3; "1.5" and "3000000000",
        // which does not fit an int, are logged and give 0.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        Log.Error("Not a number in the server list: " + text);
        return 0;
    }

    internal static void UpdateZoneList(ServerZoneList list, int hideZoneType)
    {
        // Runs from the end because RemoveAt moves later zones down: going forward, the second of
        // two adjacent hidden zones would be skipped.
        for (var i = list.m_ZoneInfoList.Count - 1; i >= 0; i--)
        {
            if ((int)ZoneType(list.m_ZoneInfoList[i]) == hideZoneType)
            {
                list.m_ZoneInfoList.RemoveAt(i);
            }
        }
    }

    /// <summary>Fills every "my servers" zone with the listed servers whose gateway id is among <paramref name="gatewayIds"/>.</summary>
    internal static void UpdateMyServers(ServerZoneList list, List<string>? gatewayIds)
    {
        // Null leaves the zones as they came, whereas an empty list empties them.
        if (gatewayIds == null)
        {
            return;
        }

        // Copied into a list once, before any zone is changed; all "my servers" zones then share
        // that one list, so a change through one shows in the others.
        var mine = OrdinaryServers(list).Where(s => gatewayIds.Contains(s.m_GatewayID)).ToList();
        foreach (var zone in list.m_ZoneInfoList.Where(z => ZoneType(z) == EServerZoneType.EServerZone_MyList))
        {
            zone.m_ServerInfo = mine;
        }
    }

    /// <summary>Fills every recommended zone with the recommended servers, one of the first random_cnt drawn to the front.</summary>
    internal static void UpdateRecommendedServers(ServerZoneList list, GameRandom random)
    {
        var recommended = OrdinaryServers(list)
            .Where(s => ToNumber(s.m_ServerState) == (int)EServerStateType.EServerState_Recommended)
            .ToList();
        if (recommended.Count > 0)
        {
            // With five servers A B C D E and a count of 3, one of A, B and C is drawn; drawing C
            // gives C A B D E. A count above the number of servers is cut to it, and one of 0 or
            // less leaves the order alone.
            var n = Math.Min(ToNumber(list.m_RandRecommendedCount), recommended.Count);
            if (n >= 1)
            {
                var index = random.Range(0, n);
                var first = recommended[index];
                recommended.RemoveAt(index);
                recommended.Insert(0, first);
            }
        }

        // Runs even when no server is recommended, which empties these zones instead of keeping
        // what the list text held.
        foreach (var zone in list.m_ZoneInfoList.Where(z => ZoneType(z) == EServerZoneType.EServerZone_Recommended))
        {
            zone.m_ServerInfo = recommended;
        }
    }

    /// <summary>
    /// Looks only into the first zone of the type: if that one is empty the result is null, even
    /// when a later zone of the same type has servers.
    /// </summary>
    internal static ServerInfo? GetFirstServerInZone(ServerZoneList list, EServerZoneType zoneType) =>
        list.m_ZoneInfoList.FirstOrDefault(z => ZoneType(z) == zoneType)?.m_ServerInfo.FirstOrDefault();

    /// <summary>
    /// An empty or unreadable type counts as 0, and a number outside the enum passes through
    /// without an exception.
    /// </summary>
    private static EServerZoneType ZoneType(ZoneInfo zone) => (EServerZoneType)ToNumber(zone.m_ZoneType);

    /// <summary>
    /// Leaves out the recommended and "my servers" zones because they are filled from this result.
    /// It is evaluated lazily, so callers copy it with ToList before assigning to zones.
    /// </summary>
    private static IEnumerable<ServerInfo> OrdinaryServers(ServerZoneList list) => list.m_ZoneInfoList
        .Where(z => ZoneType(z) is EServerZoneType.EServerZone_Manual or EServerZoneType.EServerZone_Examine)
        .SelectMany(z => z.m_ServerInfo);

    private static byte[]? ToBytes<T>(T? record)
        where T : class
    {
        if (record == null)
        {
            return null;
        }

        using var memory = new MemoryStream();
        ProtoBuf.Serializer.Serialize(memory, record);
        return memory.ToArray();
    }

    private void SetActiveServer(int value)
    {
        // Without a list neither the selection nor the remembered id changes, so an earlier stored
        // choice survives.
        var list = m_ServerZoneList;
        if (list == null)
        {
            return;
        }

        // 0 stands for no choice and is replaced by the first server found in the recommended,
        // then manual, then examine zone; it stays 0 when all three give none.
        if (value == 0)
        {
            var first = GetFirstServerInZone(list, EServerZoneType.EServerZone_Recommended)
                ?? GetFirstServerInZone(list, EServerZoneType.EServerZone_Manual)
                ?? GetFirstServerInZone(list, EServerZoneType.EServerZone_Examine);
            value = first == null ? 0 : ToNumber(first.m_ServerID);
        }

        var match = list.m_ZoneInfoList.SelectMany(z => z.m_ServerInfo).FirstOrDefault(s => ToNumber(s.m_ServerID) == value);
        // An id that is not listed keeps the current active server, while the id is still stored
        // below.
        if (match != null)
        {
            list.m_ActiveServer = match;
        }

        Prefs.SetString(ACTIVE_SERVER_ID_KEY, value.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    private void LoadRoleInfos()
    {
        // Cleared first, so each early return and the unreadable-JSON case leave no roles from an
        // earlier load.
        m_UserSrvInfos.m_UserServerRoleInfoList.Clear();
        if (!Prefs.HasKey(USER_ACCOUNT_KEY))
        {
            return;
        }

        m_UserAccount = Prefs.GetString(USER_ACCOUNT_KEY);
        string json;
        try
        {
            // The roles are stored percent-escaped under a key ending in the account, so they are
            // unescaped before the JSON is read.
            json = Uri.UnescapeDataString(Prefs.GetString(SERVER_CHAR_KEY + m_UserAccount));
        }
        catch (UriFormatException)
        {
            return;
        }

        if (json.Length == 0)
        {
            return;
        }

        try
        {
            if (JsonSerializer.Deserialize(json, s_ServiceJson.UserSrvInfos) is { } infos)
            {
                // A JSON null for the list would otherwise make the gateway id selection in
                // UseServerList throw.
                infos.m_UserServerRoleInfoList ??= [];
                m_UserSrvInfos = infos;
            }
        }
        catch (JsonException)
        {
            // Unreadable remembered roles count as none.
        }
    }

    /// <summary>
    /// Each failure path returns before the event and keeps the role list of an earlier answer.
    /// </summary>
    private void OnServerRoleListResponse(ServiceReply reply)
    {
        if (reply.Failed())
        {
            return;
        }

        try
        {
            // The JSON text null parses without an exception but yields no object, so it is
            // refused here.
            if (JsonSerializer.Deserialize(reply.Text!, s_ServiceJson.PlayerSrvInfos) is not { } infos)
            {
                reply.Fail("the answer is null");
                return;
            }

            infos.role_list ??= [];
            m_PlayerSrvInfos = infos;
        }
        catch (JsonException e)
        {
            Log.Error("LoadServerRoleListXml error +  " + e.Message);
            reply.Fail("it is not the role-list JSON: " + e.Message);
            return;
        }

        // Raised after the field is set, so a script that then asks for GetServerRoleListInfoBytes
        // gets the new roles.
        ClientEventManager.PushEventToLua(ClientEventID.CE_RoleLoad_End, true, 0);
    }
}
