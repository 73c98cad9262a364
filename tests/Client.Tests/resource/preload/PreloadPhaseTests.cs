/*
 * Runs the preload manager one phase at a time against a shared config and reads the outcome from
 * the request lists of the effect, panel and cinema managers and from the actor, animation, bone
 * and audio caches. The constructor publishes the config; a test then adds the player or sheets
 * its phase depends on, calls the phase's entry point and compares what was requested. Those
 * managers are singletons, so requests from several calls in one test pile up in the same list,
 * and the expected values count them all.
 */
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Resource.Caches;

[Collection(TestWorld.Collection)]
public sealed class PreloadPhaseTests : CacheFixture
{
    private static PreloadResManager Preload => PreloadResManager.GetInstance();

    private static List<(string Key, EFxResPreloadType Type)> FxRequests => FxManager.GetInstance().PreloadRequests;

    private static List<string> Panels => PanelCoreManager.GetInstance().PreloadRequests;

    private static List<int> Cutscenes => CinemaManager.GetInstance().PreloadRequests;

    /// <summary>
    /// Leaving out max stores 0, as the BagPanel row does, and that row is still expected for a
    /// level 99 player.
    /// </summary>
    private static CfgPreloadRes Entry(string key, int min, int max = 0) => new() { key = key, min_lv = min, max_lv = max };

    /// <summary>The "preload_cfg" fixture: one entry of every phase.</summary>
    private static CfgPreloadConfig Config()
    {
        var config = new CfgPreloadConfig { cache_bone_res = true };
        config.sta_ui_res.Add("LoginBg");
        config.sta_fx_res.Add("login_fx");
        config.ui_res.Add(Entry("BagPanel", 2));
        // Both ends of this range count: levels 10 and 20 request the effect, 9 and 21 do not.
        config.fx_res.Add(Entry("lv_fx", 10, 20));
        // In the scene entry test only "7" leads to an actor, because it matches creature row 7
        // there; no row is opened for "boss".
        config.creature_res.AddRange([Entry("boss", 1, 99), Entry("7", 1, 99)]);
        // The two ranges part a level 15 player's keep list: npc_keep is in, npc_high starts at
        // 50.
        config.cache_npc_res.AddRange([Entry("npc_keep", 1, 99), Entry("npc_high", 50, 99)]);
        var first = new CfgTaskPreloadRes { task_id = 5 };
        var status = new CfgTaskStatusPreloadRes { task_status = 1, cinema_id = [9] };
        status.fx_res.Add("task_fx");
        // Occupation 1 and weapon 2 are the defaults of Player, so a default player gets both the
        // occupation's effect and the weapon's.
        var occFx = new CfgPreloadFxRes { occ = 1 };
        occFx.fx_res.Add("occ_fx");
        var weaponFx = new CfgPreloadWeaponFx { weapon_occu = 2 };
        weaponFx.fx_res.Add("weapon_fx");
        occFx.weapon_fx.Add(weaponFx);
        status.occu_fx.Add(occFx);
        first.status.Add(status);
        // Repeats task 5 with a status the first entry lacks. A lookup that went on past the first
        // match would request cinema 10 for status 2.
        var later = new CfgTaskPreloadRes { task_id = 5 };
        later.status.Add(new CfgTaskStatusPreloadRes { task_status = 2, cinema_id = [10] });
        config.task_preload.AddRange([first, later]);
        var ani = new CfgPreloadAni { occ = 1 };
        var one = new CfgPreloadWeaponAni { weapon_occu = 1 };
        one.anis.AddRange(["idle", "run"]);
        // Shares no name with the first weapon's list, so a swap between the two must move every
        // name.
        var two = new CfgPreloadWeaponAni { weapon_occu = 2 };
        two.anis.Add("fly");
        ani.weapon_anis.AddRange([one, two]);
        config.ani_preload.Add(ani);
        return config;
    }

    private static void OpenSheets(params (int Id, object Record)[] rows) => SheetFixture.Open(rows);

    private static UserEntity Player(int level, int occupation = 1, int weapon = 2)
    {
        var user = EntityFixture.AddUser(1, level: level, occupation: occupation);
        user.mWeaponData.occu = weapon;
        return user;
    }

    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so each starts with
    /// the config published again.
    /// </summary>
    public PreloadPhaseTests()
    {
        NamedConfigFixture.Open((PreloadResManager.PreloadConfigName, Config()));
        // The panels of the lists load on the default row.
        PanelConfigs.Use();
    }

    [Theory]
    [InlineData(EDeviceLevel.DianYing, true)]
    [InlineData(EDeviceLevel.Gao, true)]
    [InlineData(EDeviceLevel.Zhong, true)]
    [InlineData(EDeviceLevel.Di, false)]
    [InlineData(EDeviceLevel.JiDi, false)]
    public void SceneEntryPanelsFollowTheDeviceGradeWhateverTheLevel(EDeviceLevel grade, bool preloaded)
    {
        // The grade is static and would leak into later tests, hence the restore in the finally
        // block.
        var before = DevicesLevel.level;
        DevicesLevel.level = grade;
        try
        {
            Player(level: 99);

            Preload.EnterGameScenePreloadRes();

            Assert.Equal(preloaded, Panels.Contains("BagPanel"));
        }
        finally
        {
            DevicesLevel.level = before;
        }
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void SceneEntryEffectsFollowTheRoleLevelRange(int level, bool preloaded)
    {
        Player(level);

        Preload.EnterGameScenePreloadRes();

        Assert.Equal(preloaded, FxRequests.Contains(("lv_fx", EFxResPreloadType.EFxResPreload_External)));
    }

    [Fact]
    public void SceneEntryReplacesTheCreaturesAndKeepListOfThePreviousOne()
    {
        // The rows form a chain: the key "7" is creature id 7, its art id 70 leads to the art row,
        // and that row names the prefab.
        OpenSheets((7, new CfgCreatureSheet { id = 7, client_info = new CfgCreatureClientInfo { art_id = 70 } }), (70, new CfgCreatureArtSheet { id = 70, prefab_name = "npc_7" }));
        Player(15);
        Preload.EnterGameScenePreloadRes();
        var first = Assert.Single(Preload.preloadActorList.Values);
        Assert.Equal("preload_creature_7", first.Owner.Name);
        // The preloaded actor stays hidden; it exists only to have its resources loaded.
        Assert.False(first.Owner.ActiveSelf);
        Assert.Equal(["npc_keep"], ActorPrefabResManager.instance.cacheResInfos);
        Assert.True(FxManager.GetInstance().IsPreload("lv_fx"));

        Preload.EnterGameScenePreloadRes();
        // A removed actor's object goes at the end of the frame.
        HeadlessHost.Step();

        Assert.True(first.IsDestroyed);
        var second = Assert.Single(Preload.preloadActorList.Values);
        Assert.NotSame(first, second);
        // Still one name after two entries: the list is rebuilt on each entry, not appended to.
        Assert.Equal(["npc_keep"], ActorPrefabResManager.instance.cacheResInfos);
    }

    [Fact]
    public void TheLoginListsRunOncePerRun()
    {
        Preload.LoginPreloadRes();
        Preload.LoginPreloadRes();

        Assert.Equal(["LoginBg"], Panels);
        Assert.Equal([("login_fx", EFxResPreloadType.EFxResPreload_Always)], FxRequests);
        Assert.True(ActorBoneResManager.instance.isCacheAllRes);
        Preload.Clear();
        // An effect requested as Always is still marked as preloaded after Clear, whereas the
        // skill effects in the skill test are not.
        Assert.True(FxManager.GetInstance().IsPreload("login_fx"));
    }

    [Fact]
    public void TheServerNoticeSplitsItsEffectsAtSemicolons()
    {
        // The empty piece between the semicolons is dropped, and cinema id 0 requests no cutscene.
        // The next call is the reverse: a cutscene and no effect.
        Preload.OnAIPreloadRes(0, "a;;b");
        Preload.OnAIPreloadRes(12, "");

        Assert.Equal([("a", EFxResPreloadType.EFxResPreload_Default), ("b", EFxResPreloadType.EFxResPreload_Default)], FxRequests);
        Assert.Equal([12], Cutscenes);
    }

    /// <summary>
    /// Task 5 has no status 0, its status 2 stands only in the second entry, and task 6 has no
    /// entry, so only status 1 of task 5 requests anything.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "")]
    [InlineData(5, 2, "")]
    [InlineData(5, 1, "task_fx,occ_fx,weapon_fx")]
    [InlineData(6, 1, "")]
    public void TaskEventsUseTheFirstEntryOfTheTaskOnly(int task, int status, string effects)
    {
        Player(15);
        // Obtains the manager before the push, because this test reaches it only through the event
        // and it must already be listening.
        _ = Preload;

        // Task and status travel as doubles, so the handler has to convert them before it can
        // match the config's ids.
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Task_DataChange, true, 0f, [(double)task, (double)status]);

        // The order is part of the check: the status's own effects come first, then the
        // occupation's, then the weapon's.
        Assert.Equal(effects, string.Join(",", FxRequests.Select(r => r.Key)));
        Assert.Equal(effects.Length > 0 ? [9] : [], Cutscenes);
    }

    [Fact]
    public void AWeaponChangeSwapsTheAlwaysKeptAnimations()
    {
        var animations = ActorAnimResManager.instance;

        Preload.PreLoadAniByWeapon(1, 1, "hero");
        // Repeating the same occupation and weapon must not add the names a second time.
        Preload.PreLoadAniByWeapon(1, 1, "hero");
        Assert.Equal(["hero/idle", "hero/run"], animations.alwaysResList);

        Preload.PreLoadAniByWeapon(1, 2, "hero");

        Assert.Equal(["hero/fly"], animations.alwaysResList);
        // The replaced names are not just dropped from the kept list; they move to the useless
        // list.
        Assert.Equal(["hero/idle", "hero/run"], animations.uselessResList);
        // This list holds the bare animation names, while the manager's lists put the model name
        // in front, as in "hero/fly".
        Assert.Equal(["fly"], Preload.userPreloadAni);

        // A weapon without an entry ends the keep; going back to the previous weapon keeps its names again.
        Preload.PreLoadAniByWeapon(1, 9, "hero");
        Assert.Empty(animations.alwaysResList);
        Preload.PreLoadAniByWeapon(1, 2, "hero");
        Assert.Equal(["hero/fly"], animations.alwaysResList);
    }

    [Fact]
    public void SkillsArePreloadedOncePerSkillUntilTheNextClear()
    {
        var logic = new CfgSkillLogicSheet { id = 4, skill_show_id = 6 };
        var express = new CfgSkillExpressSheet { id = 6, hit_animationFx = new ConfAnimationFxSet() };
        express.effect_list.Add(new CfgSExpressEffect { effect = new ConfEffect { fx_Name = "skill_fx" } });
        express.audio_list.Add(new CfgSExpressAudio { audio = new ConfAudio { audio_name = "skill_snd" } });
        express.hit_animationFx.effect_list.Add(new ConfEffect { fx_Name = "hit_fx" });
        // Skill 3 names stage 4, the logic row 4 names show id 6, and the express row 6 holds the
        // effects and the sound. A missing link would leave nothing to preload.
        OpenSheets((3, new CfgSkillSheet { id = 3, skill_stage = [4] }), (4, logic), (6, express));

        Preload.PreLoadSkillRes(3);
        Preload.PreLoadSkillRes(3);

        // Two names after two calls: the second call for skill 3 adds nothing. The row's own
        // effect precedes its hit effect.
        Assert.Equal(["skill_fx", "hit_fx"], FxRequests.Select(r => r.Key));
        Assert.True(AudioResManager.instance.IsCacheAudio("skill_snd"));
        Preload.Clear();
        Assert.False(FxManager.GetInstance().IsPreload("skill_fx"));
        Preload.PreLoadSkillRes(3);
        // Clear forgets which skills were done but does not empty the request list, so the two new
        // requests join the two old ones.
        Assert.Equal(4, FxRequests.Count);
    }

    [Fact]
    public void WithoutTheConfigEveryPhaseIsANoOpAndAsksAgainLater()
    {
        // The constructor has already published the config, so both the database and the
        // remembered config must be dropped before the phases run.
        XmlDatabase.instance.ResetData();
        XmlCfgManager.Forget();
        Player(15);

        Preload.EnterGameScenePreloadRes();
        Preload.OnTaskPreloadRes(5, 1);
        Assert.Empty(FxRequests);

        NamedConfigFixture.Open((PreloadResManager.PreloadConfigName, Config()));
        // The panels of the lists load on the default row.
        PanelConfigs.Use();
        // The earlier failed lookup is not remembered: once the config exists, the same call with
        // the same arguments finds task 5, status 1.
        Preload.OnTaskPreloadRes(5, 1);
        Assert.NotEmpty(FxRequests);
    }
    [Fact]
    public void TheRoleCreationPreloadLoadsModelsAnimationsAndEffectSets()
    {
        var create = new CfgCreatePlayerConfig();
        create.create_info.Add(new CfgCreatePlayerInfo { prefab = "hero_model", animation = "show", afx_id = 11 });
        create.preload_fx.Add("create_fx");
        NamedConfigFixture.Open((PreloadResManager.PreloadConfigName, Config()), (PlayerConfigManager.CreatePlayerConfigName, create));
        // The set holds one effect directly and names another by id 12, which has its own sheet
        // row. Both are requested, the direct one first.
        var set = new ConfAnimationFxSet { id = 11, effectID_list = [12] };
        set.effect_list.Add(new ConfEffect { fx_Name = "afx_a" });
        set.audioID_list.Add(new ConfAudio { audio_name = "afx_snd" });
        OpenSheets((11, set), (12, new ConfEffect { id = 12, fx_Name = "afx_b" }));

        Preload.PreLoadCreatePlayerRes();

        Assert.True(ActorPrefabResManager.instance.HasTask("hero_model"));
        Assert.True(ActorAnimResManager.instance.HasTask("hero_model/show"));
        Assert.Equal([("afx_a", EFxResPreloadType.EFxResPreload_Default), ("afx_b", EFxResPreloadType.EFxResPreload_Default),
            ("create_fx", EFxResPreloadType.EFxResPreload_External)], FxRequests);
        Assert.True(AudioResManager.instance.IsCacheAudio("afx_snd"));
    }

    [Fact]
    public void ASceneLoadPreloadsItsListsAndThoseOfThePlayersOccupationAndWeapon()
    {
        var scene = new CfgSceneSheet { scene_type = ESceneType.EScene_Solo, preload_cinema_id = [3] };
        scene.preload_fx_res.Add("scene_fx");
        var other = new CfgScenePreloadFx { occ = 2 };
        other.fx_res.Add("other_occ_fx");
        var mine = new CfgScenePreloadFx { occ = 1 };
        mine.fx_res.Add("occ_fx");
        var weapon = new CfgScenePreloadWeaponFx { weapon_occu = 2 };
        weapon.fx_res.Add("weapon_fx");
        mine.weapon_fx.Add(weapon);
        // A second entry for occupation 1. Its effect must not appear, since only the first match
        // is used.
        var later = new CfgScenePreloadFx { occ = 1 };
        later.fx_res.Add("later_fx");
        scene.preload_fx.AddRange([other, mine, later]);
        scene.preload_cinema.Add(new CfgScenePreloadCinema { occ = 1, cinema_id = [4, 5] });
        GameSceneManager.GetInstance().curSceneCfg = scene;

        Preload.LoadSceneToPreloadRes();
        // With no player yet there is no occupation to match, so only the scene's general lists
        // are requested.
        Assert.Equal(["scene_fx"], FxRequests.Select(r => r.Key));
        Player(15);
        Preload.LoadSceneToPreloadRes();

        // The first scene_fx comes from the call without a player. The second call requests it
        // again and adds the occupation's and the weapon's effects.
        Assert.Equal(["scene_fx", "scene_fx", "occ_fx", "weapon_fx"], FxRequests.Select(r => r.Key));
        Assert.All(FxRequests, r => Assert.Equal(EFxResPreloadType.EFxResPreload_Default, r.Type));
        // Cinema 3 comes from both calls; 4 and 5 come from the occupation's entry once the player
        // exists.
        Assert.Equal([3, 3, 4, 5], Cutscenes);
    }
}
