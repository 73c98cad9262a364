/*
 * Checks that XmlRecordMapper fills protobuf records from XML documents, matching attributes and
 * child elements to fields by name. Sample documents are mapped and compared field by field,
 * including the defaults of fields they leave out. Malformed input, a wrong root element and DTDs
 * must be refused with an exception. XmlRecordFormLogTests then goes through XmlCfgManager, where
 * the same kind of refusal becomes a null result and a logged warning.
 */
using PBProto;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Xml;

/// <summary>Service and panel documents in their XML form map onto the records by wire name.</summary>
public sealed class XmlRecordFormTests
{
    /// <summary>
    /// Mixes the accepted forms on purpose: scalars as attributes, repeated values as repeated
    /// elements, and booleans as "true", "0" and "1". It also holds an attribute and a nested
    /// element that no field matches, which must be skipped without disturbing what follows them.
    /// </summary>
    private const string UpdateControl = """
        <?xml version="1.0" encoding="utf-8"?>
        <CfgUpdateConfig>
          <version_control latest_version="1040" res_url="http://cdn.example.test/res" standy_res_url="http://backup.example.test/res"
                           download_size_warn="50" enable_mini="true" close_mini="0" retry_times="3" enable_update_app="1"
                           real_latest_version="1041" unknown_attribute="ignored">
            <examine_version>1039</examine_version>
            <examine_version>1040</examine_version>
            <version client_version="1040" res_version="7" />
            <version client_version="1039" res_version="6" />
            <not_a_field><deep /></not_a_field>
          </version_control>
          <special_server gw_id="12" res_version="5" />
          <platform key="android" notice_url="http://notice.example.test">
            <channel key="default" client_version="1040" compatible_version="1030" update_size="120" copy_res="true"
                     update_url="http://apk.example.test/{0}.apk" latest_version="1041">
              <examine_version>1038</examine_version>
            </channel>
            <channel key="2001" enable_update="false" />
          </platform>
        </CfgUpdateConfig>
        """;

    /// <summary>
    /// Internal because the log test below maps it too. Several panel attributes are left out so
    /// that their defaults can be checked.
    /// </summary>
    internal const string PanelConfig = """
        <CfgUIPanelConfig unload_fixed="1.5" pid_only="true">
          <def_panel_info name="Default" layer="1" />
          <panel_list>
            <panel_info name="BagPanel" staticUI="false" layer="1" canBackspace="true" open_audio="3001" isESC="1" ui_scene_bg="bag_bg" />
            <panel_info name="MainWindowPanel" staticUI="true" layer="0" enable_exclusion="false" change_scene_close="false" />
          </panel_list>
          <layer_list>
            <layer_info layer="1" sortingOrder="100" enable_unload="true" />
          </layer_list>
          <exclusion_info id="4">
            <panel_name>BagPanel</panel_name>
            <panel_name>ShopPanel</panel_name>
          </exclusion_info>
        </CfgUIPanelConfig>
        """;

    [Fact]
    public void The_update_control_document_maps_onto_its_record()
    {
        var config = Map<CfgUpdateConfig>(UpdateControl);

        var control = Assert.IsType<CfgVersionControl>(config.version_control);
        Assert.Equal(1040, control.latest_version);
        Assert.Equal("http://cdn.example.test/res", control.res_url);
        Assert.Equal("http://backup.example.test/res", control.standy_res_url);
        // The document has no update_mode, so 2 is the record's own default.
        Assert.Equal(2, control.update_mode);
        Assert.Equal(50, control.download_size_warn);
        Assert.True(control.enable_mini);
        // close_mini is written as "0" while enable_mini above is written as "true"; both
        // spellings must be read as booleans.
        Assert.False(control.close_mini);
        Assert.Equal(3, control.retry_times);
        Assert.True(control.enable_update_app);
        Assert.Equal(1041, control.real_latest_version);
        // Repeated elements are added in document order.
        Assert.Equal([1039, 1040], control.examine_version);
        // The version elements come after two examine_version elements, so a change of element
        // name must start filling another list.
        Assert.Equal([(1040, 7), (1039, 6)], control.version.Select(v => (v.client_version, v.res_version)));

        var special = Assert.Single(config.special_server);
        Assert.Equal((12, 5), (special.gw_id, special.res_version));

        var platform = Assert.Single(config.platform);
        Assert.Equal("android", platform.key);
        Assert.Equal("http://notice.example.test", platform.notice_url);
        Assert.Equal(2, platform.channel.Count);
        var fallback = platform.channel[0];
        Assert.Equal("default", fallback.key);
        // The first channel does not mention enable_update, so true is the default; the second one
        // turns it off explicitly.
        Assert.True(fallback.enable_update);
        Assert.Equal((1040, 1030, 120, 1041), (fallback.client_version, fallback.compatible_version, fallback.update_size, fallback.latest_version));
        Assert.True(fallback.copy_res);
        Assert.Equal("http://apk.example.test/{0}.apk", fallback.update_url);
        // The channel has its own examine_version list, separate from the one of the same name
        // under version_control.
        Assert.Equal([1038], fallback.examine_version);
        Assert.False(platform.channel[1].enable_update);
        // A repeated field with no elements is an empty list, not null.
        Assert.Empty(platform.channel[1].examine_version);
    }

    [Fact]
    public void An_update_control_document_without_version_control_keeps_it_absent()
    {
        // A missing nested record stays null, so callers can tell it from one that is present but
        // empty.
        var config = Map<CfgUpdateConfig>("<CfgUpdateConfig><platform key=\"android\" /></CfgUpdateConfig>");

        Assert.Null(config.version_control);
        Assert.Equal("android", Assert.Single(config.platform).key);
        // Any record type can be the root, and its defaults apply there too.
        Assert.Equal(2, Map<CfgVersionControl>("<CfgVersionControl latest_version=\"1\" />").update_mode);
    }

    [Fact]
    public void The_panel_configuration_maps_onto_its_record()
    {
        var config = Map<CfgUIPanelConfig>(PanelConfig);

        // update_frame is not in the document, so 10 is its default.
        Assert.Equal(10f, config.update_frame);
        Assert.Equal(1.5f, config.unload_fixed);
        Assert.True(config.pid_only);
        Assert.Equal("Default", config.def_panel_info!.name);

        var panels = config.panel_list!.panel_info;
        // Panels keep document order, which the index access below relies on.
        Assert.Equal(["BagPanel", "MainWindowPanel"], panels.Select(p => p.name));
        var bag = panels[0];
        Assert.False(bag.staticUI);
        Assert.Equal(1, bag.layer);
        Assert.True(bag.canBackspace);
        Assert.Equal(3001, bag.open_audio);
        // isESC is a number and not a boolean, so its "1" is compared as an integer.
        Assert.Equal(1, bag.isESC);
        Assert.Equal("bag_bg", bag.ui_scene_bg);
        // These three attributes are absent for BagPanel and default to true. MainWindowPanel sets
        // two of them to false, which shows that an explicit value wins over the default.
        Assert.True(bag.enable_exclusion);
        Assert.True(bag.change_scene_close);
        Assert.True(bag.task_track);
        var main = panels[1];
        Assert.True(main.staticUI);
        Assert.False(main.enable_exclusion);
        Assert.False(main.change_scene_close);

        var layer = Assert.Single(config.layer_list!.layer_info);
        Assert.Equal((1, 100, true), (layer.layer, layer.sortingOrder, layer.enable_unload));
        var group = Assert.Single(config.exclusion_info);
        Assert.Equal(4, group.id);
        Assert.Equal(["BagPanel", "ShopPanel"], group.panel_name);
    }

    /// <summary>
    /// Without pos the default is EFashionPos_Max, which is not the zero value: a written "0" gives
    /// EFashionPos_Weapon. Names and numbers are both accepted.
    /// </summary>
    [Theory]
    [InlineData("<CfgFashionInfo id=\"7\" />", EFashionPosType.EFashionPos_Max)]
    [InlineData("<CfgFashionInfo id=\"7\" pos=\"EFashionPos_Dress\" />", EFashionPosType.EFashionPos_Dress)]
    [InlineData("<CfgFashionInfo id=\"7\" pos=\"0\" />", EFashionPosType.EFashionPos_Weapon)]
    public void Enumerations_map_by_name_and_keep_their_defaults(string xml, EFashionPosType expected)
    {
        var info = Map<CfgFashionInfo>(xml);
        Assert.Equal(expected, info.pos);
        Assert.Equal(7, info.id);
    }

    /// <summary>
    /// In order: an unclosed element, the root of another record, text that is not a number for a
    /// float, a DTD with an internal entity, and a DTD that points to an external file.
    /// </summary>
    [Theory]
    [InlineData("<CfgUIPanelConfig><panel_list></CfgUIPanelConfig>")]
    [InlineData("<CfgUpdateConfig />")]
    [InlineData("<CfgUIPanelConfig update_frame=\"fast\" />")]
    [InlineData("<!DOCTYPE CfgUIPanelConfig [<!ENTITY x \"y\">]><CfgUIPanelConfig />")]
    [InlineData("<!DOCTYPE CfgUIPanelConfig SYSTEM \"http://example.test/panel.dtd\"><CfgUIPanelConfig />")]
    public void Documents_that_are_malformed_of_another_record_or_carry_a_DTD_are_refused(string xml) =>
        Assert.ThrowsAny<Exception>(() => Map<CfgUIPanelConfig>(xml));

    [Fact]
    public void An_npc_behaviour_document_maps_onto_its_records()
    {
        const string xml = """
            <CfgNPCBehaviourConfig>
              <npc_info npc_sheet_id="3001" map_id_list="1001,1002">
                <task task_id="12" task_status="2">
                  <action action_type="ENpcAction_Bubble" posX="1.5" active="true" />
                  <action map_id="1002" />
                </task>
              </npc_info>
            </CfgNPCBehaviourConfig>
            """;

        var config = XmlRecordMapper.Map<CfgNPCBehaviourConfig>(new StringReader(xml));

        var npc = Assert.Single(config.npc_info);
        Assert.Equal(3001, npc.npc_sheet_id);
        Assert.Equal("1001,1002", npc.map_id_list);
        var task = Assert.Single(npc.task);
        Assert.Equal((12, 2), (task.task_id, task.task_status));
        // The second action names no action_type, so ENpcAction_Active is its default. Collection
        // also demands exactly two actions, in this order.
        Assert.Collection(
            task.action,
            a => Assert.Equal((CfgStatusAction.ENpcActionType.ENpcAction_Bubble, 1.5f, true), (a.action_type, a.posX, a.active)),
            a => Assert.Equal((CfgStatusAction.ENpcActionType.ENpcAction_Active, 1002), (a.action_type, a.map_id)));
    }

    /// <summary>
    /// The type argument chooses the expected record, and a document with another root name is
    /// refused.
    /// </summary>
    private static T Map<T>(string xml)
        where T : class, new()
    {
        using var reader = new StringReader(xml);
        return XmlRecordMapper.Map<T>(reader);
    }
}

/// <summary>The named-config service answers none for a refused document and says why in the log.</summary>
[Collection(TestWorld.Collection)]
public sealed class XmlRecordFormLogTests
{
    [Fact]
    public void A_refused_document_gives_none_through_the_named_config_service()
    {
        // The sink must exist before the call, or the warning would not be captured.
        using var log = new Tovrin.Engine.CaptureLogSink();
        // The service turns the refusal into null, so its callers need a null check rather than a
        // catch.
        Assert.Null(XmlCfgManager.GetInstance().GetXmlConfigByText<CfgUIPanelConfig>("<!DOCTYPE x [<!ENTITY a \"b\">]><CfgUIPanelConfig />"));
        Assert.Contains(log.Entries, e => e.Level == Tovrin.Engine.LogLevel.Warning && e.Message.Contains("DTD", StringComparison.Ordinal));
        // A valid document maps through the same manager afterwards, so the refusal leaves no
        // lasting effect.
        Assert.NotNull(XmlCfgManager.GetInstance().GetXmlConfigByText<CfgUIPanelConfig>(XmlRecordFormTests.PanelConfig));
    }
}
