/*
 * Checks what SettingMgr and StaticStringManager answer in three situations: no config loaded, a
 * config with sections missing, and a config with values out of range. Each test opens its own
 * records through NamedConfigFixture and then reads the process-wide managers. The defaults differ
 * between a missing config, a missing common section and a missing field, so the expected values
 * must not be copied from one test to another. The last test also needs a local player and a sheet
 * record, because the attack background depends on the weapon in use.
 */
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.ContentBuilder.Config;

namespace Tovrin.Tests.Config;

/// <summary>
/// The managers and databases are process-wide, so these tests must not run in parallel with others
/// that use them.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class SettingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the world is set up before and
    /// disposed after each one.
    /// </summary>
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void WithoutAConfigEverySettingHasItsBuiltInDefault()
    {
        var s = SettingMgr.GetInstance();
        Assert.Equal((200, 100, 5, true), (s.limit_player, s.limit_msg, s.user_fx_player_cnt, s.hide_ui_root));
        // This number is float.MaxValue, so by default there is in effect no height limit.
        Assert.Equal(3.4028235e38f, s.drop_height_limit);
        Assert.Equal((0.2f, 5f, 1.5f, 0.1f, 2f, 1f), (s.flush_interval, s.force_exit_time, s.first_point_offset,
            s.point_offset, s.recalc_distance, s.sample_dis));
        Assert.Equal((0f, false, 12, 0), (s.xp_auto_time, s.fly_sync_force, s.role_name_length, s.customer_head_flag));
        Assert.Equal((100, 100, 4), (s.private_chat_num, s.max_screen_fx_cache_num, s.max_buff_afx_cnt));
        Assert.Equal((1, 256, 200), (s.updateAppRetryTimes, s.updateAppReadStreamSize, s.updateAppNeedFreeSpaceSize));
        Assert.False(s.IsShowBuffEffect(1));
        Assert.Null(s.avatarSetting);
        // Without a config, common is still an object, whereas a config that lacks the section
        // gives null.
        Assert.NotNull(s.common);
    }

    [Fact]
    public void AConfigWithoutCommonSectionGivesTheSectionDefaults()
    {
        // Only show_buff_effect is set, so the values below come from the defaults for an absent
        // common section.
        NamedConfigFixture.Open(("client_setting", new CfgClientSettingConfig { show_buff_effect = [7, 9] }));
        var s = SettingMgr.GetInstance();
        // Two of these differ from the case without a config: xp_auto_time is 1.5 instead of 0,
        // and fly_sync_force is true instead of false.
        Assert.Equal((1.5f, true, 12), (s.xp_auto_time, s.fly_sync_force, s.role_name_length));
        Assert.Equal((200, 0, true), (s.limit_player, s.customer_head_flag, s.hide_ui_root));
        Assert.True(s.IsShowBuffEffect(9));
        Assert.False(s.IsShowBuffEffect(8));
        Assert.Null(s.common);
        // The text stays empty rather than null although common itself is null here.
        Assert.Equal("", s.apple_test);
    }

    /// <summary>
    /// Zero and negative values count as unset: a limit of -5 gives 200 players and 100 messages,
    /// and a name length of -1 gives 12. A value of 1 is already accepted as it stands.
    /// </summary>
    [Theory]
    [InlineData(0, 200, 0, 12)]
    [InlineData(-5, 200, -1, 12)]
    [InlineData(1, 1, 8, 8)]
    public void NonPositiveLimitsAndNameLengthsFallBack(int limit, int expectedLimit, int nameLength, int expectedName)
    {
        NamedConfigFixture.Open(("client_setting", new CfgClientSettingConfig
        {
            common = new CfgCommonSetting { limit_player_cnt = limit, limit_msg_cnt = limit, role_name_length = nameLength },
        }));
        var s = SettingMgr.GetInstance();
        Assert.Equal(expectedLimit, s.limit_player);
        // The same input feeds both limits, but the message limit falls back to 100 and not to
        // 200.
        Assert.Equal(limit > 0 ? limit : 100, s.limit_msg);
        Assert.Equal(expectedName, s.role_name_length);
    }

    [Fact]
    public void ACommonSectionWithoutNavigationKeepsTheNavigationDefaults()
    {
        NamedConfigFixture.Open(("client_setting", new CfgClientSettingConfig
        {
            common = new CfgCommonSetting { customer_head_flag = 1, xp_auto_time = 3, hide_ui_root = false },
        }));
        var s = SettingMgr.GetInstance();
        Assert.Equal((5f, 1.5f, 0.1f, 2f, false, 1f),
            (s.force_exit_time, s.first_point_offset, s.point_offset, s.recalc_distance, s.new_block, s.sample_dis));
        // With a common section present, its own field values apply, so the unset fly_sync_force
        // reads false here although a missing section gives true.
        Assert.Equal((1, 3f, false, false), (s.customer_head_flag, s.xp_auto_time, s.hide_ui_root, s.fly_sync_force));
    }

    [Fact]
    public void TheCommonSectionAndTheStoreReviewGateways()
    {
        var s = SettingMgr.GetInstance();
        // While no config is loaded, each read of common builds a new object, so a value written
        // to one is not seen by the next read.
        Assert.NotSame(s.common, s.common);
        Assert.Equal("", s.apple_test);

        // The manager was fetched before this database was opened, so the checks below also show
        // that it reads the config at the time of the call and keeps no earlier answer.
        NamedConfigFixture.Open(("client_setting", new CfgClientSettingConfig { common = new CfgCommonSetting { apple_test = "3,7" } }));
        Assert.Equal("3,7", s.apple_test);
        // Once a record is loaded, repeated reads give the same object.
        Assert.Same(s.common, s.common);
    }

    [Fact]
    public void StaticStringsAnswerTheTextTheKeyOrNothing()
    {
        var strings = StaticStringManager.GetInstance();
        // With no string table loaded the answer is empty, not the key.
        Assert.Equal("", strings.GetStaticString(EStaticStringType.static_string, "DeleteString"));

        NamedConfigFixture.Open(("static_string", new CfgStaticString
        {
            info = { new CfgStringInfo { key = "FormatTimeDay", value = "{0}天" } },
        }));
        Assert.Equal("{0}天", strings.GetStaticString(EStaticStringType.static_string, "FormatTimeDay"));
        // Keys are case-sensitive. The lower-case key is not found in the loaded table, so the key
        // itself comes back.
        Assert.Equal("formattimeday", strings.GetStaticString(EStaticStringType.static_string, "formattimeday"));
        Assert.Equal("", strings.GetStaticString(EStaticStringType.static_string, ""));
        // The skill table was not part of the opened database, so this lookup gives an empty
        // string as in the case without a config.
        Assert.Equal("", strings.GetStaticString(EStaticStringType.static_string_skill, "SKILL_Not_Unlock"));
    }

    [Fact]
    public void PogongAndLoginPreloadFollowTheConfigAndTheLocalPlayer()
    {
        var setting = new CfgClientSettingConfig { pre_load = new CfgLoginPanelPreLoad() };
        setting.occu_pugong.Add(new CfgOccuPuGong { occu = 2, normal_attack = "atk2" });
        setting.pre_load.particle_res_list.AddRange(["fx_a", "fx_b"]);
        NamedConfigFixture.Open(("client_setting", setting));
        var s = SettingMgr.GetInstance();

        // There is no local player yet, so no occupation can be worked out.
        Assert.Null(s.GetPogongBg());
        EntityFixture.AddUser(1);
        // A player without a weapon gives null as well, because the occupation is taken from the
        // weapon's record.
        Assert.Null(s.GetPogongBg());
        // The sheet row and the type table must carry the same type id, or the reader could not
        // match the row to CfgShenbing.
        var shenbingId = ConfigTypeRegistry.FindTypeId(typeof(CfgShenbing).FullName)!.Value;
        SheetDatabase.instance.Add2DatabaseFromStream(new MemoryStream(ConfigDatabaseWriter.WriteSheetDatabase(
            GameConfigConst.SheetConfigFileName,
            [new SheetTable(GameConfigConst.IntSheetNameStr,
                [new SheetRecord(5, shenbingId, ConfigTypeRegistry.Encode(new CfgShenbing { id = 5, occu = 2 }))])],
            [(shenbingId, typeof(CfgShenbing).FullName!)])));
        // Weapon 5 leads to the CfgShenbing record with id 5, its occu is 2, and the occu_pugong
        // entry for 2 holds "atk2".
        EntityFixture.AddUser(1, weapon: 5);
        Assert.Equal("atk2", s.GetPogongBg()!.normal_attack);

        s.ResPreLoad();
        // The requests keep the order of particle_res_list.
        Assert.Equal(["fx_a", "fx_b"], FxManager.GetInstance().PreloadRequests.Select(r => r.Key));
        Assert.All(FxManager.GetInstance().PreloadRequests, r => Assert.Equal(EFxResPreloadType.EFxResPreload_Default, r.Type));
    }
}
