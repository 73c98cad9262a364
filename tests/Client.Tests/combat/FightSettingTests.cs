/*
 * Checks how FightSettingConfigManager answers with its config missing, partly filled or complete,
 * and what it pushes into static fields of SkillSlotMgr, StateCommand and PassiveMove. The
 * constructor installs FakeConfigs, Load stores a setting there and only then fetches the manager,
 * so configs must be in place before Load is called. What counts as unset differs by value: some
 * take a configured 0 as it is, others accept only positive numbers.
 */
using Tovrin.Engine;
using Tovrin.Common.Config;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Combat;

[Collection(TestWorld.Collection)]
public sealed class FightSettingTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly FakeConfigs m_configs = new();

    public FightSettingTests() => XmlCfgManager.Use(m_configs);

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Null leaves the config absent, which is how the tests reach the defaults.
    /// </summary>
    private FightSettingConfigManager Load(CfgFightSetting? setting)
    {
        if (setting != null)
        {
            m_configs.Configs["fight_setting_config"] = setting;
        }

        return FightSettingConfigManager.GetInstance();
    }

    [Fact]
    public void A_missing_config_answers_every_default()
    {
        var fight = Load(null);
        Assert.Null(fight.GetWarningConf());
        Assert.Equal(20f, fight.GetWarningRange());
        Assert.Equal(6f, fight.GetChangeTargetRadius());
        // With neither a config nor a scene set, the range is the same 999999 that a whole-scene
        // hang-up gets.
        Assert.Equal(999999f, fight.GetHangupFindRange());
        Assert.Equal(2f, fight.GetReturnHangupMinDis());
        Assert.Equal(2f, fight.GetAtkHeightRange());
        Assert.Equal(0, fight.GetRollAfxID());
        Assert.Equal(string.Empty, fight.cdEndEffect);
        Assert.Null(fight.GetTargetSortSetting(1));
        Assert.Null(fight.GetMonsterInfo(10, 0));
        Assert.Equal(6, SkillSlotMgr.SKILL_COUNT);
    }

    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(-3f, 20f)]
    [InlineData(12f, 12f)]
    public void Only_a_positive_warning_radius_overrides_the_default(float radius, float expected) =>
        Assert.Equal(expected, Load(new CfgFightSetting { warningInfo = new CfgWarning { radius = radius } }).GetWarningRange());

    /// <summary>
    /// Both cases configure find_range as 0. The point type returns that 0 instead of falling back
    /// to a default, while the whole-scene type ignores it.
    /// </summary>
    [Theory]
    [InlineData(EHangupType.EHangup_Point, 0f)] // a point hang-up configured to 0 finds nothing
    [InlineData(EHangupType.EHangup_AllScene, 999999f)]
    public void The_hang_up_range_follows_the_scene_type(EHangupType type, float expected)
    {
        var fight = Load(new CfgFightSetting { warningInfo = new CfgWarning { find_range = 0f } });
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1, hangup_type = type };
        Assert.Equal(expected, fight.GetHangupFindRange());
    }

    [Fact]
    public void The_static_record_sets_the_skill_count_even_to_zero_and_keeps_its_other_values()
    {
        // Zero is a real value for skill_count and atk_height_range here, replacing the defaults 6
        // and 2. Two sort settings share ID 2, and the first one, with weights 1 and 5, is the one
        // found.
        var fight = Load(new CfgFightSetting
        {
            static_setting = new CfgFightStatic { skill_count = 0, atk_height_range = 0f, roll_afx_id = 9, cd_end_effect = "cd_end" },
            target_setting = { new CfgTargetSortSetting { id = 2, weight = [1, 5] }, new CfgTargetSortSetting { id = 2 } },
        });
        Assert.Equal(0, SkillSlotMgr.SKILL_COUNT);
        Assert.Equal(0f, fight.GetAtkHeightRange());
        Assert.Equal(9, fight.GetRollAfxID());
        Assert.Equal("cd_end", fight.cdEndEffect);
        Assert.Equal([1, 5], fight.GetTargetSortSetting(2)!.weight);
    }

    [Fact]
    public void The_static_record_pushes_only_positive_knock_constants_and_the_arc_follows_them()
    {
        Load(new CfgFightSetting
        {
            static_setting = new CfgFightStatic
            {
                jifei_time = 1.2f,
                jifei_height = 0f,
                jifei_height2 = 3.5f,
                passive_height = 0.9f,
                jiluo_height = -1f,
                jifei_height_min = 0.5f,
                jifei_height_max = 1.5f,
                jifei_time_min = 0.6f,
            },
        });
        // jifei_height = 0 and jiluo_height = -1 are not pushed, so mTargetHeight keeps 1.5 and
        // mJiLuoHeight keeps 1; the other six take the configured numbers. The 1.5 in second place
        // is that kept default, not jifei_height_max.
        Assert.Equal(
            (1.2f, 1.5f, 3.5f, 0.9f, 1f, 0.5f, 1.5f, 0.6f),
            (StateCommand.mJifeiTime, StateCommand.mTargetHeight, StateCommand.mTargetHeight2, PassiveMove.s_Height,
                StateCommand.mJiLuoHeight, StateCommand.s_jifei_height_r_min, StateCommand.s_jifei_height_r_max, StateCommand.s_jifei_time_r));

        // A buff without its own time or height now arcs for the configured 1.2 s, its time factor drawn from [0.6, 1].
        var drawn = new List<(float, float)>();
        // Replaces the random draw with one that records its bounds and returns the upper one. The
        // time factor is then 1, so 1.2 s × 1 gives exactly 1.2, and the list shows the time drawn
        // before the height.
        var command = new StateCommand { random = (min, max) => { drawn.Add((min, max)); return max; } };
        HeadlessHost.Step(0.1f);
        command.SetJiFeiParam(2000, 2000, 0, 0, 0f, 0f);
        Assert.Equal(1.2f, command.jifei_show_time, 5);
        Assert.Equal([(0.6f, 1f), (0.5f, 1.5f)], drawn);
    }

    /// <summary>
    /// A band includes its lower level and excludes its upper one: level 9 falls in 1 to 10, level
    /// 10 in 10 to 20, and level 30 in none. Scene 0 accepts any scene of the band, while a scene
    /// the band does not list, such as 8, gives null.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 100)]
    [InlineData(10, 0, 200)] // the upper bound belongs to the next band
    [InlineData(10, 7, 201)]
    [InlineData(10, 8, 0)]
    [InlineData(30, 0, 0)]
    public void A_task_monster_comes_from_the_level_band_and_scene(int level, int scene, int expectedNpc)
    {
        // The monster areas are a config of their own, so the fight setting can stay missing.
        m_configs.Configs["monsterarea_config"] = new ConfMonsterAreaConfig
        {
            monster_area =
            {
                new ConfMonsterArea { min_lv = 1, max_lv = 10, monster_info = { new ConfMonsterInfo { scene_id = 5, npc_id = 100 } } },
                new ConfMonsterArea { min_lv = 10, max_lv = 20, monster_info = { new ConfMonsterInfo { scene_id = 6, npc_id = 200 }, new ConfMonsterInfo { scene_id = 7, npc_id = 201 } } },
            },
        };
        var info = Load(null).GetMonsterInfo(level, scene);
        if (expectedNpc == 0)
        {
            Assert.Null(info);
        }
        else if (scene == 0)
        {
            // Without a scene, level 10 has two candidates, and the test accepts either.
            Assert.Contains(info!.npc_id, level < 10 ? [100] : new[] { 200, 201 });
        }
        else
        {
            Assert.Equal(expectedNpc, info!.npc_id);
        }
    }
}
