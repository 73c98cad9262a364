/*
 * Drives the server manager's notice download and charge pre-order against the fixture's HTTP
 * server, and reads the results from recorded script calls. Notice tests load a one-server list
 * first, because the notice address is looked up from the selected server, then request the notice
 * and step frames until event 2010 reaches the scripts. Pre-order tests depend on a local player
 * and a charge address, and nothing is sent when either is missing. The parser for pre-order
 * answers is also fed text directly, without a request.
 */
using System.Text.Json;
using GameClient;
using ProtoBuf;
using Tovrin.Sandbox.Http;
using Tovrin.Tests.Net.Http;

namespace Tovrin.Tests.Login.Service;

[Collection(TestWorld.Collection)]
public sealed class NoticeAndChargeTests : HttpFixture
{
    /// <summary>
    /// The item text contains the word "error", which also opens the text of failed requests such
    /// as "error : web request time out!". A check for that word alone would reject this valid
    /// notice.
    /// </summary>
    private const string WebNotice = """
        <ServerNotice>
          <main_title id="1" name="news">
            <title id="9" name="maintenance">
              <content><item title="note" text="An error in the bag panel is fixed." /></content>
            </title>
          </main_title>
        </ServerNotice>
        """;

    private static ServerManager Manager => ServerManager.instance;

    /// <summary>
    /// Counts afresh on each read, which lets it serve as a wait condition. Equals compares the
    /// boxed argument by type and value, so only an int 2010 matches.
    /// </summary>
    private int NoticeEvents => LuaCalls.Count(c => c.Name == "CallMethodFromHost.PushClientEvent" && Equals(c.Args[0], 2010));

    /// <summary>
    /// The address goes into the XML attribute unescaped, so it must not hold a quote, an ampersand
    /// or an angle bracket. An empty string leaves the server without an address of its own, and
    /// the request then turns to the channel and platform configuration.
    /// </summary>
    private void SelectServerWithNotice(string noticeUrl)
    {
        Assert.True(Manager.LoadServerListXml(
            "<svr_list><server_zone zone_type=\"0\"><server server_id=\"1\" gateway_id=\"1\" notice_url=\"" + noticeUrl + "\" /></server_zone></svr_list>"));
    }

    [Fact]
    public void A_notice_that_mentions_an_error_loads_from_the_service_and_decodes_for_the_scripts()
    {
        Server.Documents.Set("/notice/server_notice.xml", WebNotice);
        SelectServerWithNotice(Url("/notice/server_notice.xml"));

        Manager.NoticeRequest();
        FramesUntil(() => NoticeEvents == 1);

        // The bytes handed to the scripts are protobuf, not the downloaded XML, so decoding them
        // shows that ids, names and text survived the conversion.
        using var bytes = new MemoryStream(Manager.GetNoticeListInfoBytes()!);
        var notice = Serializer.Deserialize<ServerNotice>(bytes);
        var title = Assert.Single(Assert.Single(notice.m_MainTitle).m_Title);
        Assert.Equal(("9", "maintenance"), (title.m_Id, title.m_Name));
        Assert.Equal("An error in the bag panel is fixed.", Assert.Single(title.m_Content!.m_Item).m_Text);
        Frames(3);
        Assert.Equal(1, NoticeEvents);
    }

    [Theory]
    [InlineData(HttpMode.Html, false)]
    [InlineData(HttpMode.Failing, true)]
    [InlineData(HttpMode.Empty, false)]
    [InlineData(HttpMode.ErrorBody, false)]
    public void A_failed_notice_falls_back_to_the_packaged_copy_with_one_event(HttpMode mode, bool requestFails)
    {
        // A request that fails as a request (not one whose body is bad) is logged at error level.
        using var failed = requestFails ? Tovrin.Testing.Logs.Expect("/notice/server_notice.xml --- error : web HTTP/1.1 500 Internal Server Error") : null;
        Server.SetMode("/notice/server_notice.xml", mode);
        SelectServerWithNotice(Url("/notice/server_notice.xml"));

        Manager.NoticeRequest();
        FramesUntil(() => NoticeEvents == 1);
        Frames(3);

        Assert.Equal(1, NoticeEvents);
        // This title belongs to the packaged notice and does not occur in WebNotice, so it tells
        // which copy was loaded.
        Assert.Equal("欢迎来到沙盒服", Manager.serverNotice!.m_MainTitle[0].m_Title[0].m_Name);
    }

    [Theory]
    [InlineData(false, true, "/notice/channel.xml")]
    [InlineData(false, false, "/notice/platform.xml")]
    [InlineData(true, true, null)]
    public void The_notice_address_is_the_servers_then_the_channels_then_the_platforms(bool noPlatform, bool channel, string? expected)
    {
        var platformNotice = noPlatform ? string.Empty : Url("/notice/platform.xml");
        // noPlatform blanks the channel address as well, so the row (true, true) ends with no
        // address at all in spite of its channel flag.
        var channelNotice = channel && !noPlatform ? Url("/notice/channel.xml") : string.Empty;
        UpdateManager.GetInstance().LoadUpdateConfig(
            "<CfgUpdateConfig><platform key=\"android\" notice_url=\"" + platformNotice + "\"><channel key=\"default\" notice_url=\"" + channelNotice + "\" /></platform></CfgUpdateConfig>");
        // Both documents are served in each row. A wrong choice would still load a notice and
        // raise the event, so only the hit count on the expected path reveals it.
        Server.Documents.Set("/notice/channel.xml", WebNotice);
        Server.Documents.Set("/notice/platform.xml", WebNotice);
        SelectServerWithNotice(string.Empty);

        Manager.NoticeRequest();
        FramesUntil(() => NoticeEvents == 1);

        if (expected == null)
        {
            // Nothing to ask: the packaged copy is read without any request.
            Assert.Empty(Server.Requests);
        }
        else
        {
            Assert.Equal(1, Server.Hits(expected));
        }
    }

    [Fact]
    public void The_pre_order_sends_its_json_as_one_escaped_value_and_hands_the_answer_to_the_scripts()
    {
        Assert.True(Manager.LoadServerListXml("<svr_list><server_zone zone_type=\"0\"><server server_id=\"3\" gateway_id=\"12\" /></server_zone></svr_list>"));
        // The level the game shows is the cultivation level.
        EntityFixture.AddUser(501).pbRoleMainData!.xiuwei_level = 30;
        LoginManager.GetInstance().AccId = 77;
        // The two slots take the host and port given to SetChargeUrl below. The later check that
        // the request target holds no "{" catches an unfilled slot as well as unescaped JSON.
        ServerManager.adIDConfig.ChargeUrl = "http://{0}:{1}/charge_ready";
        ServerManager.adIDConfig.Account_from = "tovrin";
        ChargeManager.SetChargeUrl(Server.Host, Server.Port);

        // If the product id went out unescaped, its "&free=1" would cut json_data short, and
        // splitting the query would give three parameters instead of json_data and time.
        Manager.ChargeReadyRequest(5, "gem pack&free=1", 600, 2);
        FramesUntil(() => LuaCalls.Any(c => c.Name == "CallMethodFromHost.ChargeReadySuc"));

        var target = Assert.Single(Server.Requests);
        Assert.DoesNotContain("{", target, StringComparison.Ordinal);
        Assert.DoesNotContain("&free", target, StringComparison.Ordinal);
        var query = target[(target.IndexOf('?', StringComparison.Ordinal) + 1)..].Split('&');
        Assert.Equal(["json_data", "time"], query.Select(q => q.Split('=')[0]));
        using var json = JsonDocument.Parse(Uri.UnescapeDataString(query[0]["json_data=".Length..]));
        // The sequences are compared in order, so moving a field in the JSON fails this check just
        // as a missing one does.
        Assert.Equal(
            ["account_id", "role_id", "game_id", "gateway_id", "product_price", "product_num", "product_id", "charge_id", "currency", "role_level", "account_from", "ch_id"],
            json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("gem pack&free=1", json.RootElement.GetProperty("product_id").GetString());
        // Each number has its own source: account 77 from the login manager, role 501 from the
        // entity, gateway 12 from the server list and level 30 from xiuwei_level. All four differ,
        // so a swapped field shows.
        Assert.Equal((77, 501, 12, 30), (json.RootElement.GetProperty("account_id").GetInt32(), json.RootElement.GetProperty("role_id").GetInt32(),
            json.RootElement.GetProperty("gateway_id").GetInt32(), json.RootElement.GetProperty("role_level").GetInt32()));
        Assert.Equal(new object?[] { 0, "sandbox-bill", 1 }, LuaCalls.Single(c => c.Name == "CallMethodFromHost.ChargeReadySuc").Args);
    }

    /// <summary>
    /// Each row supplies just one of the two preconditions, which shows that the lack of either is
    /// enough to stop the request.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_local_player_or_a_charge_address_the_pre_order_is_dropped(bool player, bool chargeAddress)
    {
        if (player)
        {
            EntityFixture.AddUser(1);
        }

        if (chargeAddress)
        {
            ServerManager.adIDConfig.ChargeUrl = "http://{0}:{1}/charge_ready";
            ChargeManager.SetChargeUrl(Server.Host, Server.Port);
        }

        Manager.ChargeReadyRequest(5, "p", 600, 1);
        // A dropped request gives no signal to wait for, so a few frames are stepped to let a
        // wrongly sent one show up.
        Frames(3);

        Assert.Empty(Server.Requests);
        Assert.DoesNotContain(LuaCalls, c => c.Name == "CallMethodFromHost.ChargeReadySuc");
    }

    /// <summary>
    /// A code may be a number or a numeric string: "7" is read as 7. A nested detail is kept as its
    /// JSON text, while an absent detail becomes null and an absent charge_id becomes 0. For
    /// refused texts only the false result is checked, so the remaining columns of those rows have
    /// no effect.
    /// </summary>
    [Theory]
    [InlineData("""{"return_code":5}""", true, 5, null, 0)]
    [InlineData("""{"return_code":"7","charge_bill_detail":{"a":1},"charge_id":9}""", true, 7, """{"a":1}""", 9)]
    [InlineData("[1]", false, 0, null, 0)]
    [InlineData("null", false, 0, null, 0)]
    [InlineData("""{"charge_id":"x"}""", false, 0, null, 0)]
    [InlineData("", false, 0, null, 0)]
    [InlineData("error : web request time out!", false, 0, null, 0)]
    public void A_pre_order_answer_must_be_an_object_with_integer_codes(string text, bool read, int code, string? detail, int id)
    {
        Assert.Equal(read, Manager.LoadChargeResult(text));
        if (read)
        {
            Assert.Equal((code, detail, id), (Manager.chargeReadyResult!.m_return_code, Manager.chargeReadyResult.m_charge_bill_detail, Manager.chargeReadyResult.m_charge_id));
        }
    }
}
