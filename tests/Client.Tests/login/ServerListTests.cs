/*
 * Checks how the server manager turns the server list XML into zones, chooses the active server
 * and exposes the lists as bytes for the scripts. Most tests set stored preferences or the version
 * first and then call LoadServerListXml, because the load is where zones are filtered and filled
 * and the active server is chosen. The last two tests ask a local sandbox server for an account's
 * roles and step frames until the answer has been handled.
 */
using GameClient;
using ProtoBuf;
using Tovrin.Engine;
using Tovrin.Tests.Net.Http;

namespace Tovrin.Tests.Login.Service;

[Collection(TestWorld.Collection)]
public sealed class ServerListTests : HttpFixture
{
    /// <summary>
    /// The recommended zone (type 2) and the player's own zone (type 3) arrive empty and are filled
    /// on loading. Servers 1 and 3 have state 3 and become recommended; server 2 has state 0 and
    /// does not. Gateways "07" and "7" differ only as text.
    /// </summary>
    private const string List = """
        <svr_list version="7" random_cnt="{0}" login_url="127.0.0.1:7101">
          <server_zone zone_id="100" zone_name="recommended" zone_type="2" />
          <server_zone zone_id="101" zone_name="mine" zone_type="3" />
          <server_zone zone_id="1" zone_name="ordinary" zone_type="0">
            <server server_id="1" gateway_id="11" server_state="3" server_name="one" />
            <server server_id="2" gateway_id="07" server_state="0" server_name="two" />
            <server server_id="3" gateway_id="13" server_state="3" server_name="three" notice_url="http://n/3.xml" />
          </server_zone>
          <server_zone zone_id="2" zone_name="examined" zone_type="1">
            <server server_id="4" gateway_id="7" server_state="3" server_name="four" />
          </server_zone>
        </svr_list>
        """;

    private static ServerManager Manager => ServerManager.instance;

    private static string ListWith(string randomCount) => List.Replace("{0}", randomCount, StringComparison.Ordinal);

    private static List<string> ZoneTypes() => Manager.serverZoneList!.m_ZoneInfoList.Select(z => z.m_ZoneType).ToList();

    /// <summary>
    /// Returns the ids in list order, which matters to the tests that look at the first server.
    /// First throws if no zone of that type is listed.
    /// </summary>
    private static List<string> Servers(string zoneType) =>
        Manager.serverZoneList!.m_ZoneInfoList.First(z => z.m_ZoneType == zoneType).m_ServerInfo.Select(s => s.m_ServerID).ToList();

    [Theory]
    [InlineData(false, new[] { "2", "3", "0" }, new[] { "1", "3" })]
    [InlineData(true, new[] { "2", "3", "1" }, new[] { "4" })]
    public void The_examination_check_hides_one_zone_kind_and_the_recommended_zone_is_refilled(bool examined, string[] zones, string[] recommended)
    {
        // Version 1.2.3 corresponds to 10203, that is 1 × 10000 + 2 × 100 + 3. When
        // examine_version equals it, the type 1 zone stays and the ordinary one is hidden, so
        // server 4 is recommended; with 10204 it is the other way round. Both settings must be in
        // place before the list loads.
        Application.Version = "1.2.3";
        UpdateManager.GetInstance().LoadUpdateConfig(
            "<CfgUpdateConfig><version_control><examine_version>" + (examined ? "10203" : "10204") + "</examine_version></version_control></CfgUpdateConfig>");

        Assert.True(Manager.LoadServerListXml(ListWith("0")));

        Assert.Equal(zones, ZoneTypes());
        Assert.Equal(recommended, Servers("2"));
    }

    /// <summary>
    /// Counts of 1, 0, empty or not a number leave the first candidate in front. A count of 10
    /// exceeds the two candidates, so the draw is among those two.
    /// </summary>
    [Theory]
    [InlineData("1", 0, false)]
    [InlineData("0", 0, false)]
    [InlineData("", 0, false)]
    [InlineData("x", 0, true)]
    [InlineData("10", -1, false)]
    public void The_first_recommended_server_is_drawn_among_the_first_random_cnt(string randomCount, int fixedFirst, bool notANumber)
    {
        using var refused = notANumber ? Tovrin.Testing.Logs.Expect("Not a number in the server list: " + randomCount) : null;
        Manager.random = new GameRandom(1234);
        // A second generator with the same seed repeats the manager's draw, so no drawn number is
        // written into the test. This holds only while the manager's first draw is Range(0, 2).
        var expectedIndex = fixedFirst >= 0 ? fixedFirst : new GameRandom(1234).Range(0, 2);

        Assert.True(Manager.LoadServerListXml(ListWith(randomCount)));

        var expectedFirst = new[] { "1", "3" }[expectedIndex];
        Assert.Equal(expectedFirst, Servers("2")[0]);
        // The draw changes which server comes first but removes none.
        Assert.Equal(2, Servers("2").Count);
    }

    /// <summary>
    /// With nothing usable stored, the first recommended server is taken and its id saved. A known
    /// id such as 2 wins even though that server is not recommended. An unknown 99 gives active id
    /// 0 and stays stored.
    /// </summary>
    [Theory]
    [InlineData(null, 1, "1", false)]
    [InlineData("0", 1, "1", false)]
    [InlineData("2", 2, "2", false)]
    [InlineData("99", 0, "99", false)]
    [InlineData("abc", 1, "1", true)]
    public void The_stored_server_id_selects_the_active_server(string? stored, int active, string storedAfter, bool notANumber)
    {
        using var refused = notANumber ? Tovrin.Testing.Logs.Expect("Not a number in the server list: " + stored) : null;
        if (stored != null)
        {
            Prefs.SetString(ServerManager.ACTIVE_SERVER_ID_KEY, stored);
        }

        // A random_cnt of 1 keeps server 1 first among the recommended, so the fallback id is
        // predictable.
        Assert.True(Manager.LoadServerListXml(ListWith("1")));

        Assert.Equal(active, Manager.activeServerID);
        Assert.Equal(storedAfter, Prefs.GetString(ServerManager.ACTIVE_SERVER_ID_KEY));
    }

    [Fact]
    public void Without_recommended_servers_the_first_ordinary_server_is_selected()
    {
        // Setting each state to 0 leaves nothing to recommend, so the choice falls to server 1
        // with gateway 11, the first of the ordinary zone.
        Assert.True(Manager.LoadServerListXml(ListWith("1").Replace("server_state=\"3\"", "server_state=\"0\"", StringComparison.Ordinal)));

        Assert.Empty(Servers("2"));
        Assert.Equal(1, Manager.activeServerID);
        Assert.Equal(11, Manager.activeGatewayID);
    }

    [Fact]
    public void My_servers_match_remembered_gateway_ids_against_gateway_ids()
    {
        Prefs.SetString(ServerManager.USER_ACCOUNT_KEY, "player one");
        var roles = """{"m_UserServerRoleInfoList":[{"m_GatewayID":13,"m_RoleName":"r"},{"m_GatewayID":3}]}""";
        // The remembered roles are stored per account, under the prefix plus the account name, as
        // percent-escaped JSON. Both preferences must be set before the load, which fills the type
        // 3 zone from them.
        Prefs.SetString(ServerManager.SERVER_CHAR_KEY + "player one", Uri.EscapeDataString(roles));

        Assert.True(Manager.LoadServerListXml(ListWith("1")));

        // Gateway 13 is server 3; server id 3 is no gateway of any listed server.
        Assert.Equal(["3"], Servers("3"));
    }

    /// <summary>
    /// Gateway 7 finds nothing: server 2 has the text "07", which is not equal to "7", and server
    /// 4, which does have "7", is in the zone that is not listed here.
    /// </summary>
    [Theory]
    [InlineData(7, null)]
    [InlineData(13, "3")]
    [InlineData(11, "1")]
    public void Gateway_lookup_compares_the_text(int gateway, string? server)
    {
        Assert.True(Manager.LoadServerListXml(ListWith("1")));

        Assert.Equal(server, Manager.GetServerInfoByGatewayID(gateway)?.m_ServerID);
    }

    /// <summary>
    /// The texts are empty, an error marker, well-formed markup with another root, mismatched tags
    /// and a document type with an entity. Had that entity been expanded, the version would read 9
    /// instead of 7.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[error]")]
    [InlineData("<html><body>down</body></html>")]
    [InlineData("<svr_list><server_zone zone_type=\"0\"><server server_id=\"1\"></svr_list>")]
    [InlineData("<!DOCTYPE svr_list [<!ENTITY v \"9\">]><svr_list version=\"&v;\" />")]
    public void A_text_that_does_not_load_keeps_the_previous_list_and_cache(string text)
    {
        Assert.True(Manager.LoadServerListXml(ListWith("1")));
        // Taken after the good load, so the comparison below shows that the refused text did not
        // overwrite the cache.
        var cached = Prefs.GetString(ServerManager.SERVERLIST_KEY);

        Assert.False(Manager.LoadServerListXml(text));

        Assert.Equal("7", Manager.serverZoneList!.m_ServerListVersion);
        Assert.Equal(cached, Prefs.GetString(ServerManager.SERVERLIST_KEY));
    }

    [Fact]
    public void The_server_list_bytes_decode_to_the_same_zones_and_servers()
    {
        // Before a list is loaded there are no bytes, only null.
        Assert.Null(Manager.GetServerListInfoBytes());
        Prefs.SetString(ServerManager.USER_ACCOUNT_KEY, "a");
        // Gateway 11 belongs to server 1, so the player's own zone is not empty and its filled-in
        // server is carried through the bytes as well.
        Prefs.SetString(ServerManager.SERVER_CHAR_KEY + "a", Uri.EscapeDataString("""{"m_UserServerRoleInfoList":[{"m_GatewayID":11}]}"""));
        Assert.True(Manager.LoadServerListXml(ListWith("1")));

        using var bytes = new MemoryStream(Manager.GetServerListInfoBytes()!);
        var decoded = Serializer.Deserialize<ServerZoneList>(bytes);

        Assert.Equal("7", decoded.m_ServerListVersion);
        var expected = Manager.serverZoneList!.m_ZoneInfoList;
        Assert.Equal(expected.Select(z => (z.m_ZoneID, z.m_ZoneType)), decoded.m_ZoneInfoList.Select(z => (z.m_ZoneID, z.m_ZoneType)));
        // Each zone's servers are joined into one string, so a difference in order, number or any
        // of the four fields fails the comparison.
        Assert.Equal(
            expected.Select(z => string.Join(",", z.m_ServerInfo.Select(s => s.m_ServerID + "/" + s.m_GatewayID + "/" + s.m_ServerName + "/" + s.m_NoticeUrl))),
            decoded.m_ZoneInfoList.Select(z => string.Join(",", z.m_ServerInfo.Select(s => s.m_ServerID + "/" + s.m_GatewayID + "/" + s.m_ServerName + "/" + s.m_NoticeUrl))));
        Assert.Equal(["1"], decoded.m_ZoneInfoList.Single(z => z.m_ZoneType == "3").m_ServerInfo.Select(s => s.m_ServerID));
    }

    [Fact]
    public void The_role_list_is_asked_with_an_escaped_query_and_decodes_back_for_the_scripts()
    {
        UseSandboxLoginServer();
        // The account name has spaces, quotes and a non-ASCII character, so both the JSON and the
        // URL escaping have work to do.
        Server.Accounts.AddRole("li \"ming\" 明", new Tovrin.Sandbox.SandboxRole(1, 11, 501, "剑客", 30, 2, 1700000000));
        Manager.SendURLGetRoleList("li \"ming\" 明", "tovrin");
        FramesUntil(() => Manager.playerSrvInfos != null);

        var target = Assert.Single(Server.Requests, r => r.StartsWith("/role_list", StringComparison.Ordinal));
        // The quote is escaped twice: JSON makes it \" and the URL then makes that %5C%22. A space
        // becomes %20 and 明 its three UTF-8 bytes, while colons and commas stay as they are.
        Assert.Equal(
            "/role_list?json_data=%7B%22account_union_id%22:%22li%20%5C%22ming%5C%22%20%E6%98%8E%22,%22account_from%22:%22tovrin%22%7D",
            target);
        Assert.Contains(LuaCalls, c => c.Name == "CallMethodFromHost.PushClientEvent" && c.Args.SequenceEqual(new object?[] { 2020, true, 0 }));

        using var bytes = new MemoryStream(Manager.GetServerRoleListInfoBytes()!);
        var decoded = Serializer.Deserialize<PlayerSrvInfos>(bytes);
        var role = Assert.Single(decoded.role_list);
        Assert.Equal((11, 501, "剑客", 30, 2, 1700000000), (role.gateway_id, role.role_id, role.role_name, role.role_level, role.role_occup, role.login_time));
    }

    /// <summary>
    /// An empty object counts as an answer and gives return code 0 and no roles. The marked failure
    /// is ignored without a log entry, while the other two texts are logged as unreadable.
    /// </summary>
    [Theory]
    [InlineData("{}", true, null)]
    [InlineData("[error]", false, null)]
    [InlineData("not json", false, "'not json' is an invalid JSON literal")]
    [InlineData("[1,2]", false, "The JSON value could not be converted to GameClient.PlayerSrvInfos")]
    public void A_role_list_answer_is_read_as_json_or_ignored(string answer, bool read, string? unreadable)
    {
        // An answer the service marked as failed is no error of ours; one that is not the expected json is.
        using var refused = unreadable == null ? null : Tovrin.Testing.Logs.Expect("LoadServerRoleListXml error +  " + unreadable);
        UseSandboxLoginServer();
        Server.RoleListOverride = answer;
        Manager.SendURLGetRoleList("nobody", "tovrin");
        // A fixed number of frames is stepped because a refused answer leaves no change to wait
        // for. The hit count below then shows that the request did arrive, and only once.
        Frames(5);

        Assert.Equal(1, Server.Hits("/role_list"));
        Assert.Equal(read, Manager.playerSrvInfos != null);
        if (read)
        {
            Assert.Equal(0, Manager.playerSrvInfos!.return_code);
            Assert.Empty(Manager.playerSrvInfos.role_list);
        }

        // The scripts are told only when an answer was read.
        Assert.Equal(read, LuaCalls.Any(c => c.Name == "CallMethodFromHost.PushClientEvent"));
    }

    /// <summary>
    /// Points the login address at the test's own server. It must run before SendURLGetRoleList;
    /// the port is kept as text, so it is formatted without regard to the machine's culture.
    /// </summary>
    private void UseSandboxLoginServer()
    {
        ServerManager.adIDConfig.LoginServerIP = Server.Host;
        ServerManager.adIDConfig.LoginServerPort = Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
