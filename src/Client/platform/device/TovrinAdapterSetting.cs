using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// Applies the device grade's settings: the fixed budgets (loaders, messages, unloading, caches, lists) once at
/// start, and the graphics level's settings (effects, quality level, shadows, post-processing, cull distances,
/// default resolution) at start and whenever the settings screen picks another level.
/// </summary>
public static partial class TovrinAdapterSetting
{
    private static readonly Owned<bool> s_waterReflection = PlatformStatics.Own(true);

    /// <summary>The fixed settings applied at start; none before or without a record.</summary>
    [OwnedBy<PlatformStatics>(null)] public static partial CfgAdapterFixedSetting? s_HardQuality { get; private set; }

    [OwnedBy<PlatformStatics>(2)] public static partial int s_fx_level { get; private set; }

    /// <summary>The effect level the game states restore when they are entered.</summary>
    [OwnedBy<PlatformStatics>(2)] public static partial int s_fx_special_level { get; set; }

    /// <summary>The grade's default resolution height.</summary>
    [OwnedBy<PlatformStatics>(2160)] public static partial int s_DefaultRes { get; set; }

    /// <summary>Whether water draws reflections (no water surface reads it yet).</summary>
    public static bool s_enable_w_ref => s_waterReflection.Value;

    /// <summary>The device grade's name.</summary>
    public static EDeviceLevel hard_ware_level => DevicesLevel.level;

    public static void Init()
    {
        DevicesLevel.Init();
        var grade = (int)DevicesLevel.level;
        var special = DevicesLevel.s_speial_id;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DevicesQuality {0} --- speial_id = {1}", DevicesLevel.level, special));
        s_HardQuality = AdapterConfigManager.GetAdapterFixed(grade, special);
        SetQuality(s_HardQuality);
        SetCurLevel(grade);
        if (AdapterConfigManager.GetAdapterGrapic(grade, special)?.basic is { } basic)
        {
            s_DefaultRes = basic.default_height;
        }
    }

    /// <summary>Copies a fixed-settings record into the budgets it governs; none changes nothing.</summary>
    public static void SetQuality(CfgAdapterFixedSetting? fixedSetting)
    {
        if (fixedSetting is not { } f)
        {
            return;
        }

        SimpleLoaderManager.s_MaxLoadingCount = Math.Min(f.loader_max_count, SimpleLoaderManager.MAX_LOADING_CNT);
        SimpleLoaderManager.s_NormalLoadingCount = Math.Min(f.loader_nor_count, SimpleLoaderManager.MAX_LOADING_CNT);
        LoadingTaskManager.s_TaskCompletedFrameCount = f.loading_task_comp_cnt;
        if (SimpleLoaderManager.existing is { } loaders)
        {
            loaders.maxSmallResLoadingCount = f.s_loader_count;
        }

        MessageProcessHelper.s_FrameDisCount = f.msg_frame_count;
        ResourceManager.s_EnableUnload = f.enable_unload;
        ResourceManager.s_FixedUnloadTime = f.unload_fixed;
        ActorAssembleManager.s_check_assemble_interval = f.check_assemble_interval;
        FxInstance.s_enable_fx_visable = f.enable_fx_visable;
        // The cache ignores a count of 0 or less itself.
        FxResManager.GetInstance().cacheFxMaxCnt = f.fx_cache_count;

        EntityManager.GetInstance().mountCacheSwtich = f.mount_cache;
        EntityManager.GetInstance().fabaoCacheSwtich = f.fabao_cache;
        PanelCoreManager.s_unload_interval = f.ui_unload_interval;
        UIWarpContent.s_create_count_frame = f.list_frame_count;
        GameInitController.s_enableXml = f.preload_xml;
        GameInitController.s_enableInitSheet = f.preload_sheet;
        ResourceManager.s_EnableSameSceneUnLoad = f.s_unload_samescene;
        AudioResManager.s_GCTimeInternal = f.s_unload_audio_internal;
        MiniClientManager.GetInstance().InitSetting(f.mini_setting);
        SkillModule.s_EnabelSkillUIEffect = !f.disable_skill_uieffect;
        UILoadingPanel.s_EnableChangeBg = !f.disable_loadingbg;
        TovrinUISceneManager.s_DisablePreload = f.disable_uiscene_preload;
        CharacterInstance.s_enableHitEffect = !f.disable_hitEffect;
        if (f.max_ui_scene > 0)
        {
            TovrinUISceneManager.MAXSCENE = f.max_ui_scene;
        }

        if (f.low_mem_interval > 0)
        {
            ResourceManager.s_LowMemInterval = f.low_mem_interval;
            ResourceManager.RegisterLowDel();
        }

        Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "s_enable_Unload = {0}, s_fixed_time = {1}, enable_fx_visable = {2}, s_combine_vertexCount = {3} s_check_assemble_interval={4}",
            ResourceManager.s_EnableUnload,
            ResourceManager.s_FixedUnloadTime,
            FxInstance.s_enable_fx_visable,
            f.combine_vertex,
            ActorAssembleManager.s_check_assemble_interval));
    }

    /// <summary>Picks a graphics level; the lowest device grade takes level 4's settings for level 3.</summary>
    public static void SetCurLevel(int level)
    {
        if (level == 3 && DevicesLevel.level == EDeviceLevel.JiDi)
        {
            level = 4;
        }

        SetGraphicLevel(level);
    }

    public static void SetGraphicLevel(int level)
    {
        if (AdapterConfigManager.GetAdapterGrapic(level, DevicesLevel.s_speial_id) is not { } g)
        {
            return;
        }

        SetFxQuality(g.fx);
        // A graphics record without its basic part has nothing more to apply.
        if (g.basic is not { } basic)
        {
            return;
        }

        ComputeResolution(basic.default_height);
        QualitySettings.SetQualityLevel(basic.quality_level + 1, true);
        SceneResManager.existing?.SetSceneQuality((EDeviceLevel)Math.Clamp(level, 0, 4));

        EntityManager.GetInstance().showRuntimeShadow = basic.runtime_shadow;
        QualitySettings.GlobalMaximumLOD = basic.shader_lod;
        QualitySettings.GraphicsTier = basic.tier;
        PostProcessToggle.EnableAll(basic.enable_post);
        SetLayerDis(level);
        s_waterReflection.Value = basic.enable_w_ref;
        QualitySettings.DecreaseLevel(true);
    }

    public static void SetFxQuality(CfgAdapterGraphicFxInfo? fx)
    {
        if (fx is null)
        {
            return;
        }

        s_fx_special_level = fx.fx_level;
        s_fx_level = fx.fx_level;
        FxManager.s_FxLevel = fx.fx_level;
        FxManager.s_MaxActiveEffect = fx.other_active_count;
        FxManager.s_MaxSkillEffect = fx.skill_active_count;
    }

    /// <summary>The default resolution as a scale of the native screen height, stored only when none is stored yet.</summary>
    public static void ComputeResolution(int defaultHeight)
    {
        var native = AutoUIScale.instance?.src_screen_height ?? Screen.Height;
        if (native <= 0)
        {
            return;
        }

        GraphicToggleSetting.InitResolution(defaultHeight / (float)native);
    }

    public static void SetLayerDis(int level)
    {
        if (Camera.Main is not { } camera || AdapterConfigManager.LayerCullDistances(level) is not { } distances)
        {
            return;
        }

        camera.LayerCullDistances = (float[])distances.Clone();
    }
}
