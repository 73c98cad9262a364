using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The single reader of the combat-wide settings: "fight_setting_config" (warning and lock ranges, the static
/// combat constants, target-sort weights) and "monsterarea_config" (which monsters a task sends the player to,
/// by level band and scene). Every getter answers a built-in default when the config or the field is missing.
/// </summary>
public sealed class FightSettingConfigManager : Singleton<FightSettingConfigManager>
{
    public const float DEFAULT_WARNING_RANGE = 20f;
    public const float DEFAULT_CHANGE_TARGET_RADIUS = 6f;
    public const float DEFAULT_ATTACK_RANGE = 5f;
    public const float DEFAULT_FOLLOW_RANGE = 5f;
    public const float DEFAULT_PERCENT = 50f;

    /// <summary>The search range of a whole-scene hang-up.</summary>
    public static readonly float s_AttackMaxRange = 999999f;

    private CfgFightSetting? mDefaultFightSettingConfig;
    private ConfMonsterAreaConfig? m_monsterConfig;
    private string m_CDEndEffect = string.Empty;

    /// <summary>The cool-down-end effect name; read again until it is non-empty, then kept.</summary>
    public string cdEndEffect
    {
        get
        {
            if (m_CDEndEffect.Length == 0)
            {
                m_CDEndEffect = mDefaultFightSettingConfig?.static_setting?.cd_end_effect ?? string.Empty;
            }

            return m_CDEndEffect;
        }
    }

    /// <summary>The "monsterarea_config" record, read on first use and kept.</summary>
    public ConfMonsterAreaConfig? monsterConfig =>
        m_monsterConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<ConfMonsterAreaConfig>("monsterarea_config");

    public List<ConfMonsterArea>? monsterArea => monsterConfig?.monster_area;

    /// <summary>The farthest attack reach; until skills are read, the attack height range stands in for it.</summary>
    public float GetMaxAttackRange() => GetAtkHeightRange();

    public override void OnInit()
    {
        mDefaultFightSettingConfig = XmlCfgManager.GetInstance().GetXmlConfigByName<CfgFightSetting>("fight_setting_config");
        if (mDefaultFightSettingConfig?.static_setting is not { } setting)
        {
            return;
        }

        // Knock constants are pushed only when configured above 0; the receivers keep their own defaults otherwise.
        Push(setting.jifei_time, static v => StateCommand.mJifeiTime = v);
        Push(setting.jifei_height, static v => StateCommand.mTargetHeight = v);
        Push(setting.jifei_height2, static v => StateCommand.mTargetHeight2 = v);
        Push(setting.passive_height, static v => PassiveMove.s_Height = v);
        Push(setting.jiluo_height, static v => StateCommand.mJiLuoHeight = v);
        Push(setting.jifei_height_min, static v => StateCommand.s_jifei_height_r_min = v);
        Push(setting.jifei_height_max, static v => StateCommand.s_jifei_height_r_max = v);
        Push(setting.jifei_time_min, static v => StateCommand.s_jifei_time_r = v);

        // A skill count of 0 is taken as configured: it hides every slot.
        SkillSlotMgr.SKILL_COUNT = setting.skill_count;
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    public CfgWarning? GetWarningConf() => mDefaultFightSettingConfig?.warningInfo;

    public float GetWarningRange() => Positive(GetWarningConf()?.radius, DEFAULT_WARNING_RANGE);

    public float GetChangeTargetRadius() => Positive(GetWarningConf()?.change_target_radius, DEFAULT_CHANGE_TARGET_RADIUS);

    /// <summary>
    /// How far a hang-up looks for targets: the configured range on a point hang-up scene (0 included, which finds
    /// nothing), the whole scene otherwise.
    /// </summary>
    public float GetHangupFindRange()
    {
        var scenes = GameSceneManager.GetInstance();
        if (scenes.curSceneCfg != null && scenes.hangupType != EHangupType.EHangup_AllScene && GetWarningConf() is { } warning)
        {
            return warning.find_range;
        }

        return s_AttackMaxRange;
    }

    public float GetReturnHangupMinDis() => GetWarningConf()?.return_hangup_pos_dis_min ?? 2f;

    /// <summary>How far in height an attack reaches; 2 when the config or the setting is missing.</summary>
    public float GetAtkHeightRange() => mDefaultFightSettingConfig?.static_setting?.atk_height_range ?? 2f;

    public int GetRollAfxID() => mDefaultFightSettingConfig?.static_setting?.roll_afx_id ?? 0;

    public CfgTargetSortSetting? GetTargetSortSetting(int id)
    {
        if (mDefaultFightSettingConfig?.target_setting is not { } settings)
        {
            return null;
        }

        foreach (var setting in settings)
        {
            if (setting != null && setting.id == id)
            {
                return setting;
            }
        }

        return null;
    }

    /// <summary>The monster a task sends a player of this level to: the first band with min ≤ level &lt; max.</summary>
    public ConfMonsterInfo? GetMonsterInfo(int user_lv, int scene_id)
    {
        if (monsterArea is not { } bands)
        {
            return null;
        }

        foreach (var band in bands)
        {
            if (band != null && band.min_lv <= user_lv && user_lv < band.max_lv)
            {
                return GetMonserInfoBySceneId(band.monster_info, scene_id);
            }
        }

        return null;
    }

    /// <summary>Scene 0 picks any entry of the band at random; otherwise the first entry of that scene.</summary>
    public ConfMonsterInfo? GetMonserInfoBySceneId(List<ConfMonsterInfo>? monsterList, int scene_id)
    {
        if (monsterList == null || monsterList.Count == 0)
        {
            return null;
        }

        if (scene_id == 0)
        {
            return monsterList[GameRandom.Shared.Range(0, monsterList.Count)];
        }

        foreach (var info in monsterList)
        {
            if (info != null && info.scene_id == scene_id)
            {
                return info;
            }
        }

        return null;
    }

    private static void Push(float value, Action<float> set)
    {
        if (value > 0f)
        {
            set(value);
        }
    }

    private static float Positive(float? value, float fallback) => value is > 0f ? value.Value : fallback;
}
