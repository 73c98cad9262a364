using Tovrin.Common.Config;

/// <summary>One place of a skill bar: the skill in it and the records the bar and the casts read.</summary>
public class SkillSlot
{
    public int mSkillId;
    public int mSlot = -1;
    public CfgSkillSheet? mGroudConfSkill;

    /// <summary>Set by every way a slot is made; kept for the scripts' view of a slot.</summary>
    public bool m_normalSkill { get; set; }

    public void Init(int skill_id, int slot)
    {
        mSkillId = skill_id;
        mSlot = slot;
        mGroudConfSkill = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillSheet>(skill_id);
    }

    public int GetSlot() => mSlot;

    public CfgSkillSheet? GetConfSkill() => mGroudConfSkill;

    /// <summary>The record's id: 0 when the record is missing, whatever id the slot was made for.</summary>
    public int GetSkillID() => mGroudConfSkill?.id ?? 0;

    public int GetSkillStageNum() => mGroudConfSkill?.skill_stage?.Length ?? 0;

    /// <summary>The logic record of a stage; none outside the stage list.</summary>
    public CfgSkillLogicSheet? GetConfSkillLogic(int skillStage)
    {
        var stages = mGroudConfSkill?.skill_stage;
        return stages == null || skillStage < 0 || skillStage >= stages.Length ? null
            : SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillLogicSheet>(stages[skillStage]);
    }

    public ConfSkillUI? GetConfSkillUI() => mGroudConfSkill?.ui_info;

    public string GetSkillName() => mGroudConfSkill?.ui_info?.skillName ?? string.Empty;

    public string? GetIcon() => mGroudConfSkill?.ui_info?.icon;

    public string? GetUIText() => mGroudConfSkill?.ui_info?.ui_text;

    public string? GetUITextBg() => mGroudConfSkill?.ui_info?.ui_text_bg;

    public bool IsShowSkillIcon() => mGroudConfSkill?.ui_info != null;

    /// <summary>The own cooldown id of the first stage; 0 without one.</summary>
    public int GetCDId() => GetConfSkillLogic(0)?.self_cdid ?? 0;

    /// <summary>Whether the first stage's own cooldown runs on the local player.</summary>
    public bool IsCD() => EntityManager.GetInstance().userEntity is { } user && user.skillCDModule.CheckSkillCDList([GetCDId()]);

    /// <summary>The full length (milliseconds) of the first stage's cooldown, for the bar's fill.</summary>
    public float GetCDTime() => GetConfSkillLogic(0)?.show_cd_time ?? 0f;
}
