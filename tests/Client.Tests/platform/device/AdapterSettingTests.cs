/*
 * Feeds hand-built device-grade records to TovrinAdapterSetting and AdapterConfigManager, then
 * reads back the static fields and singletons they are meant to change. Data is linked by id: an
 * info row maps a device level to a graphic_id, and the graphics record with that id holds the
 * values to apply. Adapter puts such a table into the fake configs installed by the constructor,
 * so it has to run before the call that reads it. The two SetQuality tests skip the table and pass
 * a fixed record straight in. xUnit builds a new instance for each test case, so the world and the
 * configs start afresh, and Dispose ends the world.
 */
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Platform;

/// <summary>The device grade's fixed and graphics settings pushed into the budgets and switches they govern.</summary>
[Collection(TestWorld.Collection)]
public sealed class AdapterSettingTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly FakeConfigs m_configs = new();

    /// <summary>
    /// Field initialisers run before this body, so the world and the fake configs already exist
    /// when the preferences are cleared and the configs are installed.
    /// </summary>
    public AdapterSettingTests()
    {
        // Saved preferences live in the data folder's file, which outlasts one test.
        Prefs.DeleteAll();
        XmlCfgManager.Use(m_configs);
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Builds rows for device levels 0 to 4, which point at graphic ids 10 to 14, and registers the
    /// table under the adapter's config name. The returned object is the registered one, so a test
    /// can still change its rows afterwards. A level whose graphics record was not passed in keeps
    /// an id that leads nowhere.
    /// </summary>
    private CfgAdapter Adapter(params CfgAdapterGraphicSetting[] graphics)
    {
        var adapter = new CfgAdapter();
        adapter.infos.AddRange(Enumerable.Range(0, 5).Select(l => new CfgAdapterInfo { device_lvl = l, fixed_id = 1, graphic_id = 10 + l }));
        adapter.graphic_setting.AddRange(graphics);
        m_configs.Configs[AdapterConfigManager.AdapterConfigName] = adapter;
        return adapter;
    }

    /// <summary>
    /// The id and the quality level both come from the level argument, so an assertion on the
    /// quality level reveals which record was applied. The two active counts differ, 11 and 12, so
    /// that swapping them would fail a test.
    /// </summary>
    private static CfgAdapterGraphicSetting Graphic(int level, int fx, int height = 1080) => new()
    {
        graphic_id = 10 + level,
        basic = new CfgAdapterGraphicBasicInfo { quality_level = level, default_height = height, runtime_shadow = 1, enable_post = true, tier = 2 },
        fx = new CfgAdapterGraphicFxInfo { fx_level = fx, other_active_count = 11, skill_active_count = 12 },
    };

    [Fact]
    public void TheFixedSettingsReachEveryOwner()
    {
        TovrinAdapterSetting.SetQuality(new CfgAdapterFixedSetting
        {
            loader_max_count = 30,
            loader_nor_count = 3,
            loading_task_comp_cnt = 4,
            msg_frame_count = 55,
            enable_unload = true,
            unload_fixed = 3f,
            check_assemble_interval = 0.5f,
            enable_fx_visable = true,
            fx_cache_count = 7,
            mount_cache = true,
            fabao_cache = true,
            ui_unload_interval = 20,
            list_frame_count = 3,
            preload_xml = true,
            preload_sheet = true,
            s_unload_samescene = true,
            s_unload_audio_internal = 120,
            disable_skill_uieffect = true,
            disable_loadingbg = true,
            disable_hitEffect = true,
            disable_uiscene_preload = true,
            max_ui_scene = 8,
            low_mem_interval = 60,
        });

        // The record asks for a maximum of 30 but 20 is expected, while the normal count of 3
        // arrives unchanged. The maximum is therefore not a plain copy of the field.
        Assert.Equal((20, 3), (SimpleLoaderManager.s_MaxLoadingCount, SimpleLoaderManager.s_NormalLoadingCount));
        Assert.Equal(4, LoadingTaskManager.s_TaskCompletedFrameCount);
        Assert.Equal(55, MessageProcessHelper.s_FrameDisCount);
        Assert.Equal((true, 3f), (ResourceManager.s_EnableUnload, ResourceManager.s_FixedUnloadTime));
        Assert.Equal(0.5f, ActorAssembleManager.s_check_assemble_interval);
        Assert.True(FxInstance.s_enable_fx_visable);
        Assert.Equal(7, FxResManager.GetInstance().cacheFxMaxCnt);
        Assert.True(EntityManager.GetInstance().mountCacheSwtich && EntityManager.GetInstance().fabaoCacheSwtich);
        Assert.Equal(20f, PanelCoreManager.s_unload_interval);
        Assert.Equal(3f, UIWarpContent.s_create_count_frame);
        Assert.True(GameInitController.s_enableXml && GameInitController.s_enableInitSheet);
        Assert.True(ResourceManager.s_EnableSameSceneUnLoad);
        Assert.Equal(120, AudioResManager.s_GCTimeInternal);
        // These three record fields say disable and their owners' switches say enable, so true
        // must arrive as false. The or inside Assert.False demands that all three switches are
        // off. The scene preload flag on the next line keeps its sense.
        Assert.False(SkillModule.s_EnabelSkillUIEffect || UILoadingPanel.s_EnableChangeBg || CharacterInstance.s_enableHitEffect);
        Assert.Equal((8, true), (TovrinUISceneManager.MAXSCENE, TovrinUISceneManager.s_DisablePreload));
        Assert.Equal(60, ResourceManager.s_LowMemInterval);
    }

    [Fact]
    public void ARecordThatOmitsFieldsAppliesTheRecordsDefaultsNotTheOwners()
    {
        // Nothing is set on the record, so what arrives are the defaults of the record type. They
        // do replace what the owners hold: the completed-task count becomes 1 here, but stays 10
        // when no settings are applied at all.
        TovrinAdapterSetting.SetQuality(new CfgAdapterFixedSetting());

        Assert.Equal(1, LoadingTaskManager.s_TaskCompletedFrameCount);
        Assert.False(ResourceManager.s_EnableUnload);
        Assert.Equal(0, AudioResManager.s_GCTimeInternal);
        Assert.Equal((5, false), (TovrinUISceneManager.MAXSCENE, TovrinUISceneManager.s_DisablePreload));
        Assert.Equal(0, ResourceManager.s_LowMemInterval);
        Assert.Equal(10, FxResManager.GetInstance().cacheFxMaxCnt);
    }

    /// <summary>
    /// A worked case: the lowest grade choosing 3 must end up with record 4, hence fx level 40 and
    /// quality level 4. The second row shows that another grade keeps 3, and the third that the
    /// lowest grade keeps 2, so neither the grade nor the level alone causes the swap.
    /// </summary>
    [Theory]
    [InlineData(EDeviceLevel.JiDi, 3, 4)]
    [InlineData(EDeviceLevel.Di, 3, 3)]
    [InlineData(EDeviceLevel.JiDi, 2, 2)]
    public void TheLowestGradeTakesLevelFoursSettingsForLevelThree(EDeviceLevel grade, int chosen, int applied)
    {
        // Each fx level is ten times its record's level, which lets one expected number check both
        // values below.
        Adapter(Graphic(2, 20), Graphic(3, 30), Graphic(4, 40));
        // The grade has to be in place before SetCurLevel, because the same chosen level gives
        // different results for different grades.
        DevicesLevel.level = grade;

        TovrinAdapterSetting.SetCurLevel(chosen);

        Assert.Equal(applied * 10, TovrinAdapterSetting.s_fx_level);
        Assert.Equal((applied * 10, 11, 12), (FxManager.s_FxLevel, FxManager.s_MaxActiveEffect, FxManager.s_MaxSkillEffect));
        Assert.Equal(applied, QualitySettings.QualityLevel);
        // Graphic supplies the tier of 2 but no level-of-detail value, so 400 has to come from
        // somewhere other than these test records.
        Assert.Equal((400, 2), (QualitySettings.GlobalMaximumLOD, QualitySettings.GraphicsTier));
    }

    /// <summary>
    /// Levels 1, 2 and 4 take the high, medium and low distance lists in that order. Level 5
    /// expects no culling distance.
    /// </summary>
    [Theory]
    [InlineData(1, 100f)]
    [InlineData(2, 50f)]
    [InlineData(4, 10f)]
    [InlineData(5, 0f)]
    public void TheLevelPicksItsCullDistances(int level, float expected)
    {
        Adapter(Graphic(1, 1), Graphic(2, 1), Graphic(4, 1), new CfgAdapterGraphicSetting { graphic_id = 15, basic = new CfgAdapterGraphicBasicInfo() });
        m_configs.Configs[AdapterConfigManager.LayerDistanceConfigName] = new CfgLayerDistanceSetting { high_dis = [100f], medium_dis = [50f], low_dis = [10f] };
        // The camera must exist before the level is set, since the distances are read back from it
        // and nothing is applied again later.
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();

        TovrinAdapterSetting.SetGraphicLevel(level);

        // A missing array and a first distance of zero both read as 0 here, so the level 5 row
        // accepts either.
        Assert.Equal(expected, camera.LayerCullDistances?[0] ?? 0f);
    }

    [Fact]
    public void InitGradesAppliesAndTakesTheDefaultHeightButNeverOverwritesAStoredScale()
    {
        SystemInfo.Override = new DeviceFacts("cpu", 8, 2400, 16000, 0, "gpu", "3.3", 8000);
        Screen.SetSize(1920, 1080);
        // Only the record for level 1 is supplied, so the default height of 720 can be found only
        // if this strong machine is graded Gao.
        Adapter(Graphic(1, 15, height: 720));

        TovrinAdapterSetting.Init();

        Assert.Equal((EDeviceLevel.Gao, 720), (DevicesLevel.level, TovrinAdapterSetting.s_DefaultRes));
        // The stored scale is the default height over the screen height, 720 / 1080, about 0.667.
        // The fallback of 1 differs from it, so a preference that was never written would fail the
        // check.
        Assert.Equal(720f / 1080f, PlayerPrefsManager.ReadLocalDatabase(GraphicToggleSetting.mResolutionKey, 1f), 4);
        GraphicToggleSetting.InitResolution(0.9f);
        Assert.Equal(720f / 1080f, PlayerPrefsManager.ReadLocalDatabase(GraphicToggleSetting.mResolutionKey, 1f), 4);
    }

    [Fact]
    public void WithoutTheAdapterConfigNothingChangesAndTheDefaultHeightStays()
    {
        // Adapter is not called, so the lookup finds no table. The values below are the starting
        // ones; a silent fallback to an empty fixed record would have turned the 10 into 1.
        TovrinAdapterSetting.Init();

        Assert.Null(TovrinAdapterSetting.s_HardQuality);
        Assert.Equal(2160, TovrinAdapterSetting.s_DefaultRes);
        Assert.Equal(10, LoadingTaskManager.s_TaskCompletedFrameCount);
    }

    [Fact]
    public void AGradeWithoutItsSpecialIdFallsBackToSpecialIdZero()
    {
        var adapter = Adapter(Graphic(2, 22));
        // The special row goes in front of the ordinary level 2 row, so a lookup that took the
        // first row with the right level would wrongly return 99 for special id 5.
        adapter.infos.Insert(0, new CfgAdapterInfo { device_lvl = 2, special_id = 9, graphic_id = 99 });

        Assert.Equal(99, AdapterConfigManager.GetAdapterInfo(2, 9)!.graphic_id);
        Assert.Equal(12, AdapterConfigManager.GetAdapterInfo(2, 5)!.graphic_id);
        // Level 7 has no row at all, so the fallback finds nothing and the answer is null.
        Assert.Null(AdapterConfigManager.GetAdapterInfo(7, 0));
    }
}
