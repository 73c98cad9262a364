/*
 * Checks the lookups of the update, mini client, notification and adapter records. Each test
 * builds a small config in memory, and most pair a key that is present with one that is missing to
 * pin down the fallback: a default entry, a default id, zero or null. Several results rest on
 * field defaults that the test does not set, such as a monster type of 1, so changing a default
 * can break a test here.
 */
using PBProto;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Records;

public sealed class UpdateAndAdapterRecordTests
{
    /// <summary>
    /// Channel 2001 has a fixed address, while the default entry holds a template whose {0} takes
    /// the channel key. Pass false to get a platform on which unknown channels have nothing to fall
    /// back to.
    /// </summary>
    private static CfgPlatformInfo Android(bool withDefault = true)
    {
        var android = new CfgPlatformInfo { key = "android" };
        android.channel.Add(new CfgChannelInfo { key = "2001", update_url = "http://apk.example.test/own.apk" });
        if (withDefault)
        {
            android.channel.Add(new CfgChannelInfo { key = "default", update_url = "http://apk.example.test/{0}/game.apk" });
        }

        return android;
    }

    [Theory]
    [InlineData("2001", "2001", "http://apk.example.test/own.apk")]
    [InlineData("3005", "default", "http://apk.example.test/3005/game.apk")]
    public void A_channel_without_an_entry_of_its_own_is_served_by_the_default_entry(string channel, string entry, string url)
    {
        var config = new CfgUpdateConfig();
        // The ios entry comes first so that taking the first platform, instead of matching the
        // key, would fail the test.
        config.platform.Add(new CfgPlatformInfo { key = "ios" });
        config.platform.Add(Android());

        var android = config.GetPlatform()!;
        Assert.Equal(entry, android.GetChannel(channel)!.key);
        // Channel 3005 has no entry, so the default template is filled with the requested key and
        // gives ".../3005/game.apk", not ".../default/game.apk".
        Assert.Equal(url, android.GetUpdateUrl(channel));
        // Building an address must leave the stored template alone, or the next channel would get
        // the address of the previous one.
        Assert.Equal("http://apk.example.test/{0}/game.apk", android.GetChannel("default")!.update_url);
    }

    [Fact]
    public void Without_a_default_entry_an_unknown_channel_has_none()
    {
        Assert.Null(Android(withDefault: false).GetChannel("3005"));
        Assert.Null(Android(withDefault: false).GetUpdateUrl("3005"));
    }

    /// <summary>
    /// A trailing slash on the stored address must not be doubled: with and without it, version 12
    /// ends in "/res/12".
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example.test/res", "http://cdn.example.test/res/12")]
    [InlineData("http://cdn.example.test/res/", "http://cdn.example.test/res/12")]
    public void The_content_address_gets_one_slash_before_the_version(string resUrl, string expected) =>
        Assert.Equal(expected, new CfgVersionControl { res_url = resUrl }.GetResUrl(12));

    [Fact]
    public void Versions_map_app_versions_and_gateways_to_content_versions()
    {
        var config = new CfgUpdateConfig { version_control = new CfgVersionControl() };
        config.version_control.version.Add(new CfgVersionInfo { client_version = 1040, res_version = 7 });
        config.special_server.Add(new CfgSpecialInfo { gw_id = 12, res_version = 5 });

        // Both lookups return a nullable number, so a missing app version or gateway is null and
        // cannot be mistaken for content version 0.
        Assert.Equal(7, config.version_control.GetResVersion(1040));
        Assert.Null(config.version_control.GetResVersion(1000));
        Assert.Equal(5, config.GetSpecialResVersion(12));
        Assert.Null(config.GetSpecialResVersion(13));
    }

    [Fact]
    public void The_mini_client_defaults_stand_in_for_missing_content()
    {
        var mini = new CfgMiniClientConfig { free_space_size = 300, def_npcs = new CfgDefNpcInfos { def_npc_id = 900 } };
        mini.def_weapon.Add(new CfgDefWeaponInfo { occu = 1, id = 11 });
        mini.def_npcs.npc.Add(new CfgDefNpcInfo { creature_type = ECreatureType.ECreature_Monster, id = 501 });
        mini.def_npcs.npc.Add(new CfgDefNpcInfo { creature_type = ECreatureType.ECreature_Monster, monster_type = 2, id = 502 });

        // The setting counts in units of 1024 * 1024 bytes, so 300 becomes 314,572,800.
        Assert.Equal(300L * 1024 * 1024, mini.FreeSpaceBytes);
        Assert.Equal(11, mini.GetDefWeapon(1));
        Assert.Equal(0, mini.GetDefWeapon(2));
        // Row 501 sets no monster_type and matches 1 through the field's default; row 502 has the
        // same creature type and differs only by its monster type 2.
        Assert.Equal(501, mini.GetDefNpc(ECreatureType.ECreature_Monster, 1));
        Assert.Equal(502, mini.GetDefNpc(ECreatureType.ECreature_Monster, 2));
        // No row has this creature type, so def_npc_id 900 is used. Without a def_npcs section
        // there is no such id either, and the result is 0.
        Assert.Equal(900, mini.GetDefNpc(ECreatureType.ECreature_Npc, 1));
        Assert.Equal(0, new CfgMiniClientConfig().GetDefNpc(ECreatureType.ECreature_Npc, 1));
    }

    /// <summary>
    /// Null means the field is left unassigned, so the record keeps its default "All" and matches
    /// any weekday. Otherwise the comma-separated list must contain the day's name.
    /// </summary>
    [Theory]
    [InlineData(null, DayOfWeek.Sunday, true)]
    [InlineData("Monday,Friday", DayOfWeek.Friday, true)]
    [InlineData("Monday,Friday", DayOfWeek.Tuesday, false)]
    public void A_one_time_notification_is_scheduled_on_its_weekdays_or_every_day(string? dayweek, DayOfWeek day, bool scheduled)
    {
        var info = new CfgNotificationInfo();
        if (dayweek != null)
        {
            info.dayweek = dayweek;
        }

        Assert.Equal(scheduled, info.IsScheduledOn(day));
        Assert.False(info.RepeatsDaily);
    }

    /// <summary>
    /// Grade 2 with special id 7 has two rows and the first wins, giving 21. Special id 3 has no
    /// row, so the row with special id 0 gives 20. Grade 4 has no rows at all; the fallback stays
    /// within the grade and the result is null.
    /// </summary>
    [Theory]
    [InlineData(2, 7, 21)]
    [InlineData(2, 3, 20)]
    [InlineData(4, 7, null)]
    public void An_adapter_row_falls_back_to_special_id_zero_of_the_grade(int grade, int special, int? fixedId)
    {
        var adapter = new CfgAdapter();
        adapter.infos.Add(new CfgAdapterInfo { device_lvl = 2, special_id = 0, fixed_id = 20 });
        adapter.infos.Add(new CfgAdapterInfo { device_lvl = 2, special_id = 7, fixed_id = 21 });
        adapter.infos.Add(new CfgAdapterInfo { device_lvl = 2, special_id = 7, fixed_id = 22 });
        adapter.fixed_setting.Add(new CfgAdapterFixedSetting { fixed_id = 21, msg_frame_count = 60 });

        Assert.Equal(fixedId, adapter.GetAdapterInfo(grade, special)?.fixed_id);
        Assert.Equal(60, adapter.GetFixedSetting(21)!.msg_frame_count);
        Assert.Equal(40, new CfgAdapterFixedSetting().msg_frame_count);
        Assert.Null(adapter.GetGraphicSetting(1));
    }

    /// <summary>
    /// Grades 0 and 1 read the high list, 2 the medium one, 3 and 4 the low one. An unfilled
    /// setting gives an empty list, not null, so callers must check the length before indexing.
    /// </summary>
    [Theory]
    [InlineData(0, 100f)]
    [InlineData(1, 100f)]
    [InlineData(2, 60f)]
    [InlineData(3, 30f)]
    [InlineData(4, 30f)]
    public void Layer_distances_follow_the_grade_band(int grade, float first)
    {
        var distances = new CfgLayerDistanceSetting { high_dis = [100], medium_dis = [60], low_dis = [30] };
        Assert.Equal(first, distances.GetDistances(grade)[0]);
        Assert.Empty(new CfgLayerDistanceSetting().GetDistances(grade));
    }
}
