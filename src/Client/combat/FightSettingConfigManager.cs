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
