using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>
/// The shared settings of wings, magic weapons and mounts: their born, stand and idle clips with cross-fades, the
/// default mount, and the wing skill's slot, opening level and lock data. Each config is read on first use and
/// asked for again while it is missing; without it a clip name is "" and a figure 0.
/// </summary>
public class LingqiManager : Singleton<LingqiManager>
{
    public const string MagicWeaponConfigName = "fabao_config";
    public const string MountConfigName = "mount_cfg";

    private CfgFabaoConfig? m_MagicWeaponConfig;
    private CfgMountConfig? m_MoubtConfig;

    // One reading of "wing_config" serves flight and the wing skill.
    public CfgWingConfig? WingConfig => FlyManager.GetInstance().WingConfig;

    public CfgFabaoConfig? MagicWeaponConfig => m_MagicWeaponConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgFabaoConfig>(MagicWeaponConfigName);

    public CfgMountConfig? MoubtConfig => m_MoubtConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgMountConfig>(MountConfigName);

    public string MountBornAnim => MoubtConfig?.born_anim ?? string.Empty;

    public int MountBornId => MoubtConfig?.default_mount_id ?? 0;

    public string WingStandAnim => WingConfig?.stand_anim ?? string.Empty;

    public string WingBornAnim => WingConfig?.born_anim ?? string.Empty;

    public string MagicWeaponStandAnim => MagicWeaponConfig?.stand_anim ?? string.Empty;

    public float MagicWeaponStandCrossFadeTime => MagicWeaponConfig?.stand_cross_fade_time ?? 0f;

    public string MagicWeaponIdleAnim => MagicWeaponConfig?.idle_anim ?? string.Empty;

    public float MagicWeaponIdleCrossFadeTime => MagicWeaponConfig?.idle_cross_fade_time ?? 0f;

    public string MagicWeaponBornAnim => MagicWeaponConfig?.born_anim ?? string.Empty;

    public int WingSkillSlotID => WingConfig?.skill_slot_id ?? 0;

    public int WingSkillOpenLevel => WingConfig?.skill_open_lv ?? 0;

    public int WingSkillLockSkillID => WingConfig?.lock_skill_id ?? 0;

    public int WingSkillLockMsgID => WingConfig?.lock_msg_code ?? 0;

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
}
