/*
 * Checks the lookups of the state map, cutscene, voice, monster area, zone effect and scene
 * records. Configs are built in memory, many with a second row under the same key, because the
 * first match is meant to win and the shadowed row would give a visibly different answer. The
 * tests also pin what a miss gives: the requested value itself for state maps and voices, null for
 * rows.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Config.Records;

public sealed class WorldRecordTests
{
    /// <summary>
    /// Both lists have id 2 and map state 1, to 11 in the first and to 99 in the second. A 99 in a
    /// result means that the lists were merged or the last one was taken.
    /// </summary>
    private static CfgStateMapConfig Maps()
    {
        var config = new CfgStateMapConfig();
        var first = new CfgStateMapList { id = 2 };
        first.state.Add(new CfgStateMapItem { state_type = 1, target_type = 11 });
        first.state.Add(new CfgStateMapItem { state_type = 3, target_type = 33 });
        var shadowed = new CfgStateMapList { id = 2 };
        shadowed.state.Add(new CfgStateMapItem { state_type = 1, target_type = 99 });
        config.state_map.Add(first);
        config.state_map.Add(shadowed);
        return config;
    }

    /// <summary>
    /// State 5 is not in list 2 and map 7 does not exist; in both cases the requested state is
    /// played unchanged.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 11)]
    [InlineData(2, 3, 33)]
    [InlineData(2, 5, 5)]
    [InlineData(7, 1, 1)]
    public void A_state_map_plays_the_mapped_state_of_the_first_list_with_the_id(int mapId, int requested, int played) =>
        Assert.Equal(played, Maps().MapState(mapId, requested));

    [Fact]
    public void A_state_map_list_keeps_the_table_it_built_on_first_use()
    {
        var config = Maps();
        // This first call builds the table, so it must come before the edits below.
        Assert.Equal(11, config.MapState(2, 1));

        config.state_map[0].state[0].target_type = 12;
        config.state_map[0].state.Add(new CfgStateMapItem { state_type = 5, target_type = 55 });

        // The edited rows would give 12 and 55, but the table still says 11 for state 1 and has no
        // entry for 5, which comes back as itself. Rows must be complete before the first MapState
        // call on a list.
        Assert.Equal(11, config.MapState(2, 1));
        Assert.Equal(5, config.MapState(2, 5));
    }

    [Fact]
    public void A_cutscene_plays_only_with_a_row_and_skipping_defaults_to_allowed()
    {
        // The trip through the wire matters for enable_skip: its default is true, so the false of
        // row 2 must really be written, and row 1 must regain true on decoding.
        var config = ConfigTypeRegistry.Decode<CfgCinemaConfig>(ConfigTypeRegistry.Encode(Cinemas()));

        Assert.Null(config.GetCutscene(404));
        var first = config.GetCutscene(1)!;
        Assert.Equal("cg_first", first.res);
        Assert.True(first.enable_skip);
        Assert.False(config.GetCutscene(2)!.enable_skip);

        static CfgCinemaConfig Cinemas()
        {
            var c = new CfgCinemaConfig();
            c.cutscene.Add(new CfgCutsceneInfo { id = 1, res = "cg_first" });
            c.cutscene.Add(new CfgCutsceneInfo { id = 2, res = "cg_boss", enable_skip = false });
            // A second row with id 1 shows that GetCutscene returns the first.
            c.cutscene.Add(new CfgCutsceneInfo { id = 1, res = "cg_shadowed" });
            return c;
        }
    }

    /// <summary>
    /// Style 1 replaces "hello" but its first entry has no "bye". The second entry of that style
    /// does, yet it is not searched, so the voice keeps its own name. Style 2 has no entry and also
    /// leaves the name unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, "hello", "hello_female")]
    [InlineData(1, "bye", "bye")]
    [InlineData(2, "hello", "hello")]
    public void A_cutscene_voice_is_replaced_by_the_first_match_of_the_actor_style(int style, string voice, string played)
    {
        var config = new CfgCinemaVoiceConfig();
        var female = new CfgCinemaVoiceInfo { style = 1 };
        female.voice.Add(new CfgVoiceInfo { name = "hello", res_name = "hello_female" });
        var shadowed = new CfgCinemaVoiceInfo { style = 1 };
        shadowed.voice.Add(new CfgVoiceInfo { name = "bye", res_name = "bye_other" });
        config.voice_info.AddRange([female, shadowed]);

        Assert.Equal(played, config.GetVoiceRes(style, voice));
    }

    /// <summary>
    /// The bands are 10 to 20 and 20 to 30 with the upper level left out, so level 19 finds 3001,
    /// level 20 finds 4001 and level 30 finds nothing. Scene 9 has no monster in the band, which
    /// also gives null.
    /// </summary>
    [Theory]
    [InlineData(10, 7, 3001)]
    [InlineData(19, 7, 3001)]
    [InlineData(20, 7, 4001)]
    [InlineData(20, 9, null)]
    [InlineData(30, 7, null)]
    [InlineData(5, 7, null)]
    public void A_monster_band_includes_its_lower_level_and_excludes_its_upper(int level, int scene, int? npc)
    {
        // At most one monster fits each band and scene here, so the seed does not affect the
        // result.
        Assert.Equal(npc, Areas().FindMonster(level, scene, new GameRandom(1))?.npc_id);
    }

    [Fact]
    public void Scene_zero_draws_any_monster_of_the_band()
    {
        // One generator serves all draws. A new one with the same seed per draw would repeat the
        // same pick and could not show both monsters.
        var random = new GameRandom(7);
        var drawn = Enumerable.Range(0, 64).Select(_ => Areas().FindMonster(12, 0, random)!.npc_id).ToHashSet();
        // The ids are sorted because a set has no promised order. Both scenes' monsters must
        // appear, which shows that scene 0 does not filter.
        Assert.Equal([3001, 3002], drawn.Order());
    }

    /// <summary>
    /// Zero and negative times count as unset and give 1000; 250 is used as stored.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000f)]
    [InlineData(-3f, 1000f)]
    [InlineData(250f, 250f)]
    public void A_zone_effect_keeps_the_default_removal_time_unless_it_sets_one_above_zero(float stored, float used) =>
        Assert.Equal(used, new CfgZoneStateEffect { effect_remove_time = stored }.RemoveTime);

    /// <summary>
    /// Frames are divided by 30, so 45 gives 1.5 seconds and 15 gives 0.5. Either value above zero
    /// is enough to register an event, so a loop may begin at frame 0.
    /// </summary>
    [Theory]
    [InlineData(45, 0, true, 1.5f, 0f)]
    [InlineData(0, 0, false, 0f, 0f)]
    [InlineData(0, 15, true, 0f, 0.5f)]
    public void Animation_event_frames_count_at_thirty_per_second(int start, int loop, bool registered, float startSeconds, float loopSeconds)
    {
        var effect = new CfgStateEffect { eventStartTime = start, eventLoopInterval = loop };
        Assert.Equal((registered, startSeconds, loopSeconds), (effect.HasAnimationEvent, effect.EventStartSeconds, effect.EventLoopSeconds));
    }

    [Fact]
    public void A_zone_is_found_by_the_ground_tag_and_may_carry_no_sounds()
    {
        var effect = new CfgStateEffect { name = "run" };
        effect.zone.Add(new CfgZoneEffect { name = "Untagged", effect_id = 0 });
        effect.zone.Add(new CfgZoneEffect { name = "Water", effect_id = 12 });

        var water = effect.FindZone("Water")!;
        // A zone without sounds has an empty audio list, not null.
        Assert.Equal(12, water.effect_id);
        Assert.Empty(water.audio);
        // An effect id of 0 does not hide the zone; only an unknown tag gives null.
        Assert.Equal(0, effect.FindZone("Untagged")!.effect_id);
        Assert.Null(effect.FindZone("Sand"));
    }

    [Fact]
    public void Scene_preloads_use_the_first_entry_of_an_occupation_and_creatures_default_to_the_origin()
    {
        var scene = new CfgSceneSheet { id = 3, creatures = new CfgCreatures() };
        // Both preload entries are for occupation 1, and their different effect names show which
        // one is used.
        var first = new CfgScenePreloadFx { occ = 1 };
        first.fx_res.Add("fx_first");
        first.weapon_fx.Add(new CfgScenePreloadWeaponFx { weapon_occu = 2 });
        var second = new CfgScenePreloadFx { occ = 1 };
        second.fx_res.Add("fx_second");
        scene.preload_fx.AddRange([first, second]);
        scene.creatures.creature.Add(new CfgCreatureInfo { id = 1, sheet_id = 500 });
        scene.creatures.creature.Add(new CfgCreatureInfo { id = 2, sheet_id = 600, born_pos = new CfgBornPosition { x = 4, y = 5, z = 6 } });

        Assert.Equal(["fx_first"], scene.GetPreloadFx(1)!.fx_res);
        Assert.NotNull(scene.GetPreloadFx(1)!.GetWeaponFx(2));
        Assert.Null(scene.GetPreloadFx(3));
        // Creatures are found by sheet_id, not by id: 500 belongs to the row with id 1. That row
        // has no born_pos, so its position is the origin.
        Assert.Equal(Vector3.Zero, scene.FindCreature(500)!.BornPosition);
        Assert.Equal(new Vector3(4, 5, 6), scene.FindCreature(600)!.BornPosition);
        Assert.Null(scene.FindCreature(700));
        // A scene whose creatures section is absent answers null as well.
        Assert.Null(new CfgSceneSheet().FindCreature(500));
    }

    /// <summary>
    /// The two bands meet at level 20, so the test can show which of them owns the shared level.
    /// Scene 8 occurs only in the low band.
    /// </summary>
    private static ConfMonsterAreaConfig Areas()
    {
        var config = new ConfMonsterAreaConfig();
        var low = new ConfMonsterArea { min_lv = 10, max_lv = 20 };
        low.monster_info.Add(new ConfMonsterInfo { scene_id = 7, npc_id = 3001 });
        low.monster_info.Add(new ConfMonsterInfo { scene_id = 8, npc_id = 3002 });
        var high = new ConfMonsterArea { min_lv = 20, max_lv = 30 };
        high.monster_info.Add(new ConfMonsterInfo { scene_id = 7, npc_id = 4001 });
        config.monster_area.AddRange([low, high]);
        return config;
    }
}
