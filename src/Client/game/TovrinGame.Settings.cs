using Tovrin.Common.Resource;

public partial class TovrinGame
{
    /// <summary>The background frame rate of the common settings, once the game runs and the switch is on.</summary>
    public void SetBackGroundFrameRate()
    {
        if (Instance != null && inited && SettingMgr.GetInstance().common is { background_frame_switch: true } common)
        {
            Tovrin.Engine.Time.TargetFrameRate = common.background_frame_rate;
        }
    }

    // Start-up hands the client settings' switches to the subsystems that read them as statics.
    private static void ApplySettings()
    {
        var settings = SettingMgr.GetInstance();
        FxManager.s_UserFxMode = settings.user_fx_mode;
        FxManager.s_UserFxPlayerCnt = settings.user_fx_player_cnt;
        if (CameraControl.instance is { } camera)
        {
            LODSwitcher.customCamera = camera.m_MainCamera;
        }

        if (settings.common is { } common)
        {
            LoadingTask.s_CutsceneAsync = common.cutscene_async;
            BuffModule.s_stateBuffType = common.state_buff_type;
            BuffModule.s_CheckState = common.check_buff_type;
            UIPanelInfo.s_CreateInit = common.panel_create_init;
            PostProcessToggle.s_enable_destroy = common.post_toogle_des;
            Tovrin.Net.WebRequestor.s_useWebRequest = common.use_webrequest;
        }

        if (settings.fixed_setting is { } fixedSetting)
        {
            CharacterAnimator.s_AnimatorCullingMode = fixedSetting.animator_culling_mode;
        }
    }

    // After the entity pools: the login effects' preload and the player's own switches.
    private static void ApplyPlayerSettings()
    {
        var settings = SettingMgr.GetInstance();
        settings.ResPreLoad();
        FxManager.GetInstance().SetCacheUserSkillFx(settings.cache_user_skill_fx);
        UserEntity.s_forceFlySyncPos = settings.fly_sync_force;
    }
}
