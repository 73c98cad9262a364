using Tovrin.Common.Config;

/// <summary>The wing slot's preview: before the wing skill is learned, from its opening level, the slot shows the locked skill's icon.</summary>
public partial class UISkillBarItem
{
    public void RefreshWingSkill(int slotID)
    {
        var wing = LingqiManager.GetInstance();
        if (slotID != wing.WingSkillSlotID)
        {
            return;
        }

        if (GameSceneManager.s_forbid_use_wing_skill || EntityManager.GetInstance().userEntity is { } user && user.IsTransform())
        {
            Owner.SetActive(false);
            return;
        }

        if (m_SkillData is not null || CallLuaMethodManager.GetUserLevel() < wing.WingSkillOpenLevel)
        {
            return;
        }

        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillSheet>(wing.WingSkillLockSkillID)?.ui_info is not { } preview)
        {
            return;
        }

        ShowNamed(m_Icon, preview.icon);
        SetSweep(0f);
        SetSeconds("");
        Owner.SetActive(true);
    }
}
