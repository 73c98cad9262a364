using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>
/// The client settings of the named config "client_setting", each with a built-in default so a missing config,
/// a missing section or (for some settings) a non-positive value never leaves a reader without a value.
/// </summary>
public sealed partial class SettingMgr : SingletonBase<SettingMgr>
{
    internal const string mConfigName = "client_setting";
    private CfgClientSettingConfig? mConfig;

    /// <summary>The config once found; a missing config is asked for again on the next read.</summary>
    public CfgClientSettingConfig? cfg_setting =>
        mConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgClientSettingConfig>(mConfigName);

    /// <summary>The common section; a fresh one with its constructor values when the config is missing.</summary>
    public CfgCommonSetting? common => cfg_setting is { } cfg ? cfg.common : new CfgCommonSetting();

    /// <summary>Gateway ids, comma-separated, on which some functions are closed for store review; empty without a common section.</summary>
    public string apple_test => Present?.apple_test ?? string.Empty;

    public CfgAvatarSetting? avatarSetting => cfg_setting?.avatar;

    public CfgHeadInfoSetting? headInfoSetting => cfg_setting?.headInfo;

    public CfgClientFixedSetting? fixed_setting => cfg_setting?.fixed_setting;

    /// <summary>The common section when the config and the section both exist.</summary>
    private CfgCommonSetting? Present => cfg_setting?.common;

    public int limit_player => Present?.limit_player_cnt is > 0 and var v ? v : 200;

    public int limit_msg => Present?.limit_msg_cnt is > 0 and var v ? v : 100;

    public bool user_fx_mode => Present?.user_fx_mode ?? false;

    public int user_fx_player_cnt => Present?.user_fx_player_cnt ?? 5;

    public float recover_auto_time => Present?.recover_auto_time ?? 0;

    public float auto_task_track_time => Present?.auto_task_track_time ?? 0;

    public float camera_follow_recover_time => Present?.camera_follow_recover_time ?? 0;

    public float camera_follow_speed => Present?.camera_follow_speed ?? 0;

    public float camera_follow_speed_fly => Present?.camera_follow_speed_fly ?? 0;

    public float camera_follow_delay => Present?.camera_follow_delay ?? 0;

    public float camera_follow_angle => Present?.camera_follow_angle ?? 0;

    public float camera_follow_stop_angle => Present?.camera_follow_stop_angle ?? 0;

    public float camera_follow_stop_angle_fly => Present?.camera_follow_stop_angle_fly ?? 0;

    public float camera_fly_angle => Present?.camera_fly_angle ?? 0;

    public float player_dialog_state_id => Present?.player_dialog_state_id ?? 0;

    public bool use_server_random_name => Present?.use_server_random_name ?? false;

    public bool preload_user_skill_fx => Present?.preload_user_skill_fx ?? false;

    public bool cache_user_skill_fx => Present?.cache_user_skill_fx ?? false;

    public float death_delay_time => Present?.delay_death_time ?? 0;

    public bool hide_ui_root => Present?.hide_ui_root ?? true;

    public float drop_height_limit => Present?.drop_height_limit ?? float.MaxValue;

    public bool new_calc_height_switch => Present?.new_calc_height_switch ?? false;

    public int close_cinemaloading_frame => Present?.close_cinemaloading_frame ?? 0;

    public bool set_mark_pos_switch => Present?.set_mark_pos_switch ?? false;

    public int height_flush_interval => Present?.height_flush_interval ?? 0;

    public bool player_height_switch => Present?.player_height_switch ?? false;

    public bool pet_height_switch => Present?.pet_height_switch ?? false;

    /// <summary>Above 0: downloaded custom portraits are not shown.</summary>
    public int customer_head_flag => Present?.customer_head_flag ?? 0;

    /// <summary>How many of the most recent lines each role's private chat log keeps.</summary>
    public int private_chat_num => Present?.private_chat_num ?? 100;

    public int max_screen_fx_cache_num => Present?.max_screen_fx_cache_num ?? 100;

    // These three read the common section through `common`: a missing config gives a fresh section's values,
    // a config without the section gives the defaults.
    public float xp_auto_time => common?.xp_auto_time ?? 1.5f;

    public bool fly_sync_force => common?.fly_sync_force ?? true;

    public int role_name_length => common?.role_name_length is > 0 and var v ? v : 12;

    public float delta_dis => cfg_setting?.opt_setting?.delta_dis ?? 0;

    public float show_dis => cfg_setting?.opt_setting?.show_dis ?? 0;

    /// <summary>Buff effects shown at once per entity; none when 0 or below.</summary>
    public int max_buff_afx_cnt => cfg_setting?.opt_setting?.max_buff_afx_cnt ?? 4;

    public float flush_interval => cfg_setting?.opt_setting?.flush_interval ?? 0.2f;

    public float head_hide_flush_interval => cfg_setting?.headInfo?.hide_flush_interval ?? 0;

    public float force_exit_time => Navmesh?.force_exit_time ?? 5;

    public float first_point_offset => Navmesh?.first_point_offset ?? 1.5f;

    public float point_offset => Navmesh?.point_offset ?? 0.1f;

    public float recalc_distance => Navmesh?.recalc_distance ?? 2;

    public bool new_block => Navmesh?.new_block ?? false;

    public float sample_dis => Navmesh?.sample_dis ?? 1;

    public int updateAppRetryTimes => cfg_setting?.update_app_setting?.retry_times ?? 1;

    public int updateAppReadStreamSize => cfg_setting?.update_app_setting?.read_stream_size ?? 256;

    public int updateAppNeedFreeSpaceSize => cfg_setting?.update_app_setting?.extra_size ?? 200;

    private CfgNavmeshSetting? Navmesh => cfg_setting?.navmesh_setting;

    public bool IsShowBuffEffect(int id) => cfg_setting?.show_buff_effect?.Contains(id) ?? false;

    public bool UseSpecailNpcHeight(int entity_type) => cfg_setting?.special_npc_height?.Contains(entity_type) ?? false;

    /// <summary>The normal-attack button images of the local player's occupation, or none.</summary>
    public CfgOccuPuGong? GetPogongBg()
    {
        var list = cfg_setting?.occu_pugong;
        if (list == null || list.Count == 0 || EntityManager.GetInstance().userEntity is not { } player)
        {
            return null;
        }

        var weapon = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(player.GodWeaponId);
        return weapon == null ? null : list.Find(p => p.occu == weapon.occu);
    }

    /// <summary>Preloads the login screen's particle effects unless the package has the login background.</summary>
    public void ResPreLoad()
    {
        var config = cfg_setting;
        if (config == null || FileList.FindStreamFileEx(LoginManager.m_LogoBgResName))
        {
            return;
        }

        foreach (var name in config.pre_load?.particle_res_list ?? [])
        {
            FxManager.GetInstance().PreloadRes(name, EFxResPreloadType.EFxResPreload_Default);
        }
    }
}
