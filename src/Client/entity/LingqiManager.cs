using Tovrin.Common;

/// <summary>
/// The shared settings of wings, magic weapons and mounts; so far the wing skill's: its slot on the skill bar, the
/// level from which its preview shows, the skill the preview shows and the message of the still locked slot.
/// Every figure is 0 without the wing config.
/// </summary>
public class LingqiManager : Singleton<LingqiManager>
{
    // One reading of "wing_config" serves flight and the wing skill.
    private static Tovrin.Common.Config.CfgWingConfig? WingConfig => FlyManager.GetInstance().WingConfig;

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
