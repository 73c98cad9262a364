/*
 * Drives ServerManager's start-up documents through a sandbox HTTP server and checks which source
 * each one ends up coming from: the service, the cached copy in Prefs or the packaged file. A test
 * first sets what the server answers, or breaks one document. It may then call LoadPlatFromInfo
 * and GetChannel and step frames until adIDConfig is filled. StartLoadServiceConf comes after that
 * and loads the server-list addresses, the update control and the server list, reporting stage
 * codes that collect in m_stages. Outcomes are read from ServerManager's state, the server's hit
 * counts and the log. The last tests call the file-name and version helpers directly, without
 * running the chain.
 */
using Tovrin.Engine;
using Tovrin.Sandbox.Http;
using Tovrin.Tests.Net.Http;

namespace Tovrin.Tests.Login.Service;

[Collection(TestWorld.Collection)]
public sealed class ServiceChainTests : HttpFixture
{
    /// <summary>
    /// Stage codes in the order the chain reports them: 1 (PLATFORM_INFO_LOADED), then 0
    /// (SERVER_INFO_LOADED). The waits use its count, so two entries mean a finished chain. xUnit
    /// creates a new instance for each test case, so it starts empty.
    /// </summary>
    private readonly List<int> m_stages = [];

    /// <summary>
    /// The order of entries carries the cases. The entry with an empty ch_id comes first and must
    /// be passed over, "abc" is the one a missing channel id falls to, and 1001 appears twice so
    /// that only the first, ad_a.xml, may win.
    /// </summary>
    private const string ChannelList = """
        <PlatformSetting>
          <ch_ad ch_id="" ad_id="ad_empty.xml" srvlist_url_release="" />
          <ch_ad ch_id="abc" ad_id="ad_zero.xml" srvlist_url_release="" />
          <ch_ad ch_id="1001" ad_id="ad_a.xml" srvlist_url_release="" />
          <ch_ad ch_id="1001" ad_id="ad_b.xml" srvlist_url_release="" />
        </PlatformSetting>
        """;

    /// <summary>
    /// Ids are compared as numbers, so "001001" finds 1001. Without a Yq_Channel line the id counts
    /// as 0, which matches "abc" because that does not parse either, hence "zero". An empty string
    /// writes an empty file, while null means there is no file at all.
    /// </summary>
    public static TheoryData<string?, string> Channels => new()
    {
        { "Yq_Channel=1001\r\nOther=1\r\n", "a" },
        { "Other=1\nYq_Channel=001001\n", "a" },
        { "Other=1\n", "zero" },
        { string.Empty, "zero" },
        { null, "zero" },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void The_channel_id_picks_the_first_matching_channel_entry(string? properties, string expected)
    {
        var file = Path.Combine(PackagedFolder, ServerManager.ChannelPropertiesFile);
        // Without the properties file its read fails, logged at error level.
        using var missing = properties == null ? Tovrin.Testing.Logs.Expect("GetWWWBytesByUrl Error : no file: " + file) : null;
        if (properties == null)
        {
            File.Delete(file);
        }
        else
        {
            WritePackaged(ServerManager.ChannelPropertiesFile, properties);
        }

        Server.Documents.Set("/platform/ch_ad.xml", ChannelList);
        // All four configurations are served, so a wrong pick shows up as a different ADID and a
        // hit on the wrong address instead of a failed request.
        foreach (var name in new[] { "empty", "zero", "a", "b" })
        {
            Server.Documents.Set("/platform/ad_" + name + ".xml", "<ADIDConfig><ADID>" + name + "</ADID></ADIDConfig>");
        }

        Assert.True(ServerManager.LoadPlatFromInfo());
        ServerManager.GetChannel();
        FramesUntil(() => ServerManager.adIDConfig.ADID == expected);

        Assert.Equal(1, Server.Hits("/platform/ad_" + expected + ".xml"));
        // Zero hits on ad_b.xml shows that the duplicate 1001 entry is not fetched as well, which
        // the final ADID alone could not tell.
        Assert.Equal(0, Server.Hits("/platform/ad_empty.xml") + Server.Hits("/platform/ad_b.xml"));
    }

    /// <summary>
    /// The first two rows break the channel list and the third breaks the configuration one step
    /// later. In each case the ADID must be the packaged "tovrin.demo".
    /// </summary>
    [Theory]
    [InlineData("/platform/ch_ad.xml", HttpMode.Slow, "/platform/ch_ad.xml --- error : web request time out!")]
    [InlineData("/platform/ch_ad.xml", HttpMode.Html, null)]
    [InlineData("/platform/ad_id.xml", HttpMode.ErrorBody, null)]
    public void A_failed_channel_list_or_configuration_uses_the_packaged_copies(string path, HttpMode mode, string? requestError)
    {
        // A request that fails as a request (not one whose body is bad) is logged at error level.
        using var failed = requestError == null ? null : Tovrin.Testing.Logs.Expect(requestError);
        // The service's own ADID differs from the packaged one, so reading "web" below would mean
        // the packaged copy was not used.
        Server.Documents.Set("/platform/ad_id.xml", "<ADIDConfig><ADID>web</ADID><CHID>1001</CHID></ADIDConfig>");
        Server.SetMode(path, mode);

        ServerManager.LoadPlatFromInfo();
        ServerManager.GetChannel();
        // At 0.1 s a step, 80 steps allow 8 s of game time. That leaves room for the slow case,
        // which needs about 50 steps to reach its time-out.
        for (var i = 0; i < 80 && ServerManager.adIDConfig.ADID.Length == 0; i++)
        {
            // Slow answers are never waited for: their time-out runs on game time.
            HeadlessHost.Step(0.1f);
            Tovrin.Net.HttpTransfer.WaitForAll(mode == HttpMode.Slow ? TimeSpan.Zero : TimeSpan.FromSeconds(10));
        }

        Assert.Equal("tovrin.demo", ServerManager.adIDConfig.ADID);
        // The slow request may not be given up before 5 s of game time, and the fallback must
        // follow within one more second. The other modes fail without waiting for a time-out, so
        // their lower bound is 0.
        Assert.InRange(Time.GameTime, mode == HttpMode.Slow ? 5f : 0f, 6f);
        Server.ReleaseSlow();

        // Without a channel list no entry matches, so the packaged server-list addresses follow; a matched
        // entry still names the service's own.
        StartServiceChain();
        FramesUntil(() => m_stages.Count == 2);
        Assert.Equal([ServerManager.PLATFORM_INFO_LOADED, ServerManager.SERVER_INFO_LOADED], m_stages);
        Assert.Equal(path.EndsWith("ch_ad.xml", StringComparison.Ordinal) ? 0 : 1, Server.Hits("/platform/srvlist_url_release.xml"));
        Server.ReleaseSlow();
    }

    [Fact]
    public void The_whole_chain_loads_every_document_from_the_service()
    {
        Server.Documents.Set("/platform/ad_id.xml", "<ADIDConfig><ADID>web</ADID><CHID>1001</CHID><LoginServerIP>127.0.0.1</LoginServerIP></ADIDConfig>");
        ServerManager.LoadPlatFromInfo();
        ServerManager.GetChannel();
        FramesUntil(() => ServerManager.adIDConfig.ADID == "web");

        // Starts at -1 so that the later check for 0 also fails if stage 1 was not reported.
        var updateHitsAtStage1 = -1;
        ServerManager.StartLoadServiceConf(code =>
        {
            m_stages.Add(code);
            // The hits are counted inside the callback because only there can it be seen that
            // stage 1 comes before the update control is requested. After the wait that request
            // has already been made.
            if (code == ServerManager.PLATFORM_INFO_LOADED)
            {
                updateHitsAtStage1 = Server.Hits("/serverlist/update_control.xml");
            }
        });
        FramesUntil(() => m_stages.Count == 2);

        Assert.Equal([1, 0], m_stages);
        Assert.Equal(0, updateHitsAtStage1);
        Assert.Equal(EFileSourceType.EFileSource_Web, ServerManager.s_UpdateCtrlSourceType);
        Assert.Equal(EFileSourceType.EFileSource_Web, ServerManager.s_ServerSourceType);
        Assert.Equal(1, Server.Hits("/platform/srvlist_url_release.xml"));
        Assert.Equal(10000001, ServerManager.resVersion.ResVersionInt);
        // The suffix is the CHID from the ad_id.xml set above.
        Assert.Equal("ClientVersionKey_1001", ServerManager.clientVersionKey);
        // A copy fetched from the service is stored unchanged, ready to be the cache for a later
        // start.
        Assert.Equal(Prefs.GetString(ServerManager.UPDATE_CTRL_KEY), System.Text.Encoding.UTF8.GetString(Server.Documents.Get("/serverlist/update_control.xml")!));
        // Further frames give a repeated stage report time to appear, since the wait above stops
        // at the second code.
        Frames(30);
        Assert.Equal(2, m_stages.Count);
    }

    /// <summary>
    /// Both service requests fail in either row, so the source depends only on whether Prefs holds
    /// a copy. The cached copy has latest_version 3 and the packaged one 10000, which proves the
    /// content was used and not just the source recorded.
    /// </summary>
    [Theory]
    [InlineData(true, EFileSourceType.EFileSource_Cache)]
    [InlineData(false, EFileSourceType.EFileSource_Local)]
    public void The_update_control_tries_the_service_twice_then_the_cache_then_the_packaged_copy(bool cached, EFileSourceType source)
    {
        if (cached)
        {
            Prefs.SetString(ServerManager.UPDATE_CTRL_KEY, "<CfgUpdateConfig><version_control latest_version=\"3\" /></CfgUpdateConfig>");
        }

        using var failed = Tovrin.Testing.Logs.Expect("/serverlist/update_control.xml --- error : web HTTP/1.1 500 Internal Server Error");
        Server.SetMode("/serverlist/update_control.xml", HttpMode.Failing);
        StartServiceChain();

        var hitTimes = new List<float>();
        for (var i = 0; i < 100 && m_stages.Count < 2; i++)
        {
            Frame();
            // Notes the game time once per new hit. A loop is used so that two hits within one
            // frame would still give two entries, with a gap of 0 that fails the range check
            // below.
            while (hitTimes.Count < Server.Hits("/serverlist/update_control.xml"))
            {
                hitTimes.Add(Time.GameTime);
            }
        }

        Assert.Equal(2, hitTimes.Count);
        // Each of the two failed requests logs the expected line once.
        Assert.Equal(2, failed.Lines.Count);
        var gap = hitTimes[1] - hitTimes[0];
        // The retry must not come before the delay has passed. The extra 0.35 s is needed because
        // the request starts on a later frame and its hit is noticed only after a frame has run.
        Assert.InRange(gap, ServerManager.UPDATE_CTRL_RETRY_DELAY, ServerManager.UPDATE_CTRL_RETRY_DELAY + 0.35f);
        Assert.Equal(source, ServerManager.s_UpdateCtrlSourceType);
        Assert.Equal([1, 0], m_stages);
        Assert.Equal(cached ? 3 : 10000, UpdateManager.GetInstance().updateConfig!.version_control.latest_version);
    }

    /// <summary>
    /// In these modes an answer arrives but its body is unusable. Unlike the update control, the
    /// server list is not asked for again, so one hit is expected before the cache or the packaged
    /// copy, whose version is "1", takes over.
    /// </summary>
    [Theory]
    [InlineData(HttpMode.Html, true, EFileSourceType.EFileSource_Cache)]
    [InlineData(HttpMode.Empty, false, EFileSourceType.EFileSource_Local)]
    [InlineData(HttpMode.ErrorBody, false, EFileSourceType.EFileSource_Local)]
    public void The_server_list_tries_the_service_once_then_the_cache_then_the_packaged_copy(HttpMode mode, bool cached, EFileSourceType source)
    {
        if (cached)
        {
            Prefs.SetString(ServerManager.SERVERLIST_KEY, "<svr_list version=\"cached\" />");
        }

        Server.SetMode("/serverlist/server_list.xml", mode);
        StartServiceChain();
        FramesUntil(() => m_stages.Count == 2);

        Assert.Equal(1, Server.Hits("/serverlist/server_list.xml"));
        Assert.Equal(source, ServerManager.s_ServerSourceType);
        Assert.Equal(cached ? "cached" : "1", ServerManager.instance.serverZoneList!.m_ServerListVersion);

        // Whatever loaded becomes the cached copy.
        Assert.Contains("version=\"" + (cached ? "cached" : "1") + "\"", Prefs.GetString(ServerManager.SERVERLIST_KEY), StringComparison.Ordinal);
    }

    // Whatever is wrong with a document, one warning names it, its address without the query, and why;
    // nothing else about it is logged at warning level or above, and no stack trace.
    [Theory]
    [InlineData("/serverlist/update_control.xml", HttpMode.Empty, "update_control.xml", "the body is empty", null)]
    [InlineData("/serverlist/server_list.xml", HttpMode.Empty, "server_list.xml", "the body is empty", null)]
    [InlineData("/serverlist/server_list.xml", HttpMode.ErrorBody, "server_list.xml", "the service marked it \"[error]\"", null)]
    [InlineData("/serverlist/server_list.xml", HttpMode.Html, "server_list.xml", "it does not map onto ServerZoneList: There is an error in XML document", null)]
    [InlineData("/serverlist/server_list.xml", HttpMode.EntityExpansion, "server_list.xml", "DTD is prohibited", null)]
    [InlineData("/serverlist/server_list.xml", HttpMode.Missing, "server_list.xml", "web HTTP/1.1 404 Not Found", "/serverlist/server_list.xml --- error : web HTTP/1.1 404 Not Found")]
    [InlineData("/serverlist/update_control.xml", HttpMode.Html, "update_control.xml", "it does not load as the update control:", null)]
    [InlineData("/serverlist/update_control.xml", HttpMode.Endless, "update_control.xml", "web the body is larger than 4194304 bytes", "/serverlist/update_control.xml --- error : web the body is larger than 4194304 bytes")]
    [InlineData("/platform/srvlist_url_release.xml", HttpMode.EntityExpansion, "srvlist_url_release.xml", "DTD is prohibited", null)]
    public void A_failed_document_is_named_in_one_line_with_its_address_and_the_reason(string path, HttpMode mode, string document, string reason, string? requestError)
    {
        // A request that fails as a request (not one whose body came but is bad) is also logged at error level.
        using var failed = requestError == null ? null : Tovrin.Testing.Logs.Expect(requestError);
        Server.SetMode(path, mode);
        Server.Documents.Set("/platform/ad_id.xml", "<ADIDConfig><ADID>web</ADID><CHID>1001</CHID></ADIDConfig>");
        ServerManager.LoadPlatFromInfo();
        ServerManager.GetChannel();
        FramesUntil(() => ServerManager.adIDConfig.ADID == "web");
        StartServiceChain();
        // The wait also ends when no server list could be loaded, because the second stage code is
        // not reported then.
        FramesUntil(() => m_stages.Count == 2 || ServerManager.s_ServerSourceType == EFileSourceType.EFileSource_Failed);

        // The prefix has " failed: " directly after the plain address, so a line that kept the
        // query would not be found here and the count below would not match.
        var named = Logs.Entries.Where(e => e.Message.StartsWith("Service document " + document + " from " + Url(path) + " failed: ", StringComparison.Ordinal)).ToList();
        // One line for each fetch that failed (the update control is asked twice).
        Assert.Equal(Server.Hits(path), named.Count);
        Assert.All(named, line =>
        {
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(reason, line.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("?t=", line.Message, StringComparison.Ordinal);
        });
        // .NET begins each stack trace frame with "   at ", so this text would give away a logged
        // trace.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("   at ", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Warning && !named.Contains(e) && e.Message.Contains("XML", StringComparison.Ordinal));
    }

    /// <summary>
    /// The service fails, the packaged file is deleted and nothing is cached, so the chain stops
    /// after stage 1 with the source marked Failed and a message code on the loading panel.
    /// </summary>
    [Fact]
    public void When_every_server_list_source_fails_the_player_is_offered_a_retry()
    {
        using var webFailed = Tovrin.Testing.Logs.Expect("/serverlist/server_list.xml --- error : web HTTP/1.1 500 Internal Server Error");
        using var packagedMissing = Tovrin.Testing.Logs.Expect("/serverlist/server_list.xml --- error : web Cannot open file: server_list.xml");
        Server.SetMode("/serverlist/server_list.xml", HttpMode.Failing);
        File.Delete(Path.Combine(PackagedFolder, "serverlist", "server_list.xml"));
        StartServiceChain();
        FramesUntil(() => ServerManager.s_ServerSourceType == EFileSourceType.EFileSource_Failed);

        var panel = UILoadingPanel.s_Instance!;
        Assert.Equal(Tovrin.Net.MsgCodeDefine.STARTUP_FAILED_CODE, panel.messageCode);
        Assert.Equal([1], m_stages);

        // The server must answer normally before Retry is called. The packaged file stays deleted,
        // so the second attempt can succeed only through the service.
        Server.ClearModes();
        panel.Retry();
        // One more code completes the list, so the retry reports to the callback given at the
        // start and does not repeat stage 1.
        FramesUntil(() => m_stages.Count == 2);

        Assert.Equal(0, panel.messageCode);
        Assert.Equal(EFileSourceType.EFileSource_Web, ServerManager.s_ServerSourceType);
        Assert.Equal(2, Server.Hits("/serverlist/server_list.xml"));
    }

    [Fact]
    public void Without_a_server_list_address_the_packaged_server_list_is_read_from_the_service_folder()
    {
        // The address document is refused, so no server-list address is known and the packaged copy must serve:
        // the one in the service folder, where it ships, not a stray copy at the top of the packaged folder.
        WritePackaged(ServerManager.PackagedServiceFolder + ServerManager.DefaultServerListXml, "<svr_list version=\"shipped\" />");
        WritePackaged(ServerManager.DefaultServerListXml, "<svr_list version=\"stray\" />");
        Server.SetMode("/platform/srvlist_url_release.xml", HttpMode.EntityExpansion);
        Server.Documents.Set("/platform/ad_id.xml", "<ADIDConfig><ADID>web</ADID><CHID>1001</CHID></ADIDConfig>");
        ServerManager.LoadPlatFromInfo();
        ServerManager.GetChannel();
        FramesUntil(() => ServerManager.adIDConfig.ADID == "web");
        StartServiceChain();
        FramesUntil(() => m_stages.Count == 2 || ServerManager.s_ServerSourceType == EFileSourceType.EFileSource_Failed);

        Assert.Equal([ServerManager.PLATFORM_INFO_LOADED, ServerManager.SERVER_INFO_LOADED], m_stages);
        Assert.Equal(EFileSourceType.EFileSource_Local, ServerManager.s_ServerSourceType);
        Assert.Equal("shipped", ServerManager.instance.serverZoneList!.m_ServerListVersion);
        // No request can be made because the address came from the refused document, so the list
        // goes straight to the packaged copy.
        Assert.Equal(0, Server.Hits("/serverlist/server_list.xml"));
    }

    /// <summary>
    /// No callback is passed with the second request. The third code in m_stages shows that the one
    /// given to StartLoadServiceConf is still in use.
    /// </summary>
    [Fact]
    public void A_second_attempt_at_the_server_list_goes_to_the_same_handler()
    {
        StartServiceChain();
        FramesUntil(() => m_stages.Count == 2);
        // Replaced only after the first load has finished, so the version "again" can come from
        // nothing but the second request.
        Server.Documents.Set("/serverlist/server_list.xml", "<svr_list version=\"again\" />");

        ServerManager.instance.RequestServerListAgain();
        FramesUntil(() => m_stages.Count == 3);

        Assert.Equal("again", ServerManager.instance.serverZoneList!.m_ServerListVersion);
        Assert.Equal(EFileSourceType.EFileSource_Web, ServerManager.s_ServerSourceType);
    }

    [Fact]
    public void The_resource_version_stage_is_reported_once_even_without_its_document()
    {
        using var missing = Tovrin.Testing.Logs.Expect("/" + ServerManager.ResVersionFile + " --- error : web Cannot open file: " + ServerManager.ResVersionFile);
        File.Delete(Path.Combine(PackagedFolder, ServerManager.ResVersionFile));
        StartServiceChain();
        FramesUntil(() => m_stages.Count == 2);

        Assert.Equal([1, 0], m_stages);
        Assert.Equal(10000000, ServerManager.resVersion.ResVersionInt);
    }

    [Theory]
    [InlineData("http://h/dir/update_v2.xml", "update_control.xml", "serverlist/update_v2.xml")]
    [InlineData("http://h/dir/list.xml?x=1", "server_list.xml", "serverlist/list.xml")]
    [InlineData("update_v2.xml", "update_control.xml", "serverlist/update_control.xml")]
    [InlineData("/x.xml", "server_list.xml", "serverlist/server_list.xml")]
    [InlineData("http://h/dir/", "server_list.xml", "serverlist/server_list.xml")]
    [InlineData("http://h/dir/..", "server_list.xml", "serverlist/server_list.xml")]
    [InlineData("http://h/dir/%2e%2e%2fsecret", "server_list.xml", "serverlist/server_list.xml")]
    public void The_packaged_fallback_is_the_addresss_last_plain_file_name(string url, string fallback, string expected) =>
        Assert.Equal(expected, ServerManager.PackagedFallback(url, fallback));

    /// <summary>
    /// The parts are packed as major × 10000 + minor × 100 + third, so "1.2.3" gives 10000 + 200 +
    /// 3 = 10203. A fourth part is ignored, and fewer than three parts or one that is not a number
    /// gives -1.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 10203)]
    [InlineData("1.2", -1)]
    [InlineData("1.2.x", -1)]
    [InlineData("1.2.3.4", 10203)]
    [InlineData("", -1)]
    public void The_app_version_integer_takes_three_decimal_parts(string text, int expected) =>
        Assert.Equal(expected, GameClient.ResVersion.ToAppVersionInt(text));

    [Fact]
    public void Version_integers_and_texts_are_inverse()
    {
        var version = new GameClient.ResVersion { Major = 1, Minor = 2, Binary = 3, Resource = 4 };

        // Packed as 1 × 10000000 + 2 × 100000 + 3 × 1000 + 4. Minor and Binary therefore have two
        // digits each and Resource three; a larger value would spill into the part before it.
        // Without the last three digits this is the app version, 10203.
        Assert.Equal(10203004, version.ResVersionInt);
        Assert.Equal("1.2.3.4", ServerManager.VersionInt2String(10203004));
        Assert.Equal("1.2.3", ServerManager.AppVersionInt2String(10203));
    }

    /// <summary>
    /// Runs only the part of the chain after the channel configuration. A test that needs the
    /// service's ad_id.xml must load it and wait for it before calling this.
    /// </summary>
    private void StartServiceChain() => ServerManager.StartLoadServiceConf(m_stages.Add);
}
