using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>
/// The combat-wide settings of the named config "fight_setting_config". Until combat reads the rest, only the
/// attack height range is answered.
/// </summary>
public sealed class FightSettingConfigManager : Singleton<FightSettingConfigManager>
{
    private CfgFightSetting? mDefaultFightSettingConfig;

    /// <summary>How far in height an attack reaches; 2 when the config or the setting is missing.</summary>
    public float GetAtkHeightRange() => Config()?.static_setting?.atk_height_range ?? 2f;

    /// <summary>How far the player must be from its hang-up point before it walks back; 2 without the warning config.</summary>
    public float GetReturnHangupMinDis() => Config()?.warningInfo is { } warning ? warning.return_hangup_pos_dis_min : 2f;

    /// <summary>
    /// How far around the hang-up point targets are looked for: the warning config's range, unless the scene hangs up
    /// everywhere (or there is no config), then the farthest attack reach.
    /// </summary>
    public float GetHangupFindRange()
    {
        var warning = Config()?.warningInfo;
        if (warning == null || GameSceneManager.GetInstance().hangupType == EHangupType.EHangup_AllScene)
        {
            return GetMaxAttackRange();
        }

        return warning.find_range;
    }

    /// <summary>The farthest attack reach; until skills are read, the attack height range stands in for it.</summary>
    public float GetMaxAttackRange() => GetAtkHeightRange();

    public override void OnInit()
    {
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

    private CfgFightSetting? Config() =>
        mDefaultFightSettingConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgFightSetting>("fight_setting_config");
}
