/*
 * Adds the expected defaults of the skill records to the dictionary it is handed, under
 * "type.member" keys. Values are boxed as int, float, bool or string, so a literal must keep its
 * suffix: a boxed 1f does not equal a boxed 1.
 */
namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddSkill(Dictionary<string, object> d)
    {
        // As bits, 253 is a full byte without bit 1, 30 is bits 1 to 4, and 6 is bits 1 and 2.
        d["CfgSkillLogicSheet.canntbe_mask"] = 253;
        d["CfgSkillLogicSheet.entity_type_mask"] = 6;
        d["CfgSkillLogicSheet.die_status_mask"] = 2;
        d["CfgSkillLogicSheet.creature_type_mask"] = 30;
        d["CfgSkillLogicSheet.relation_mask"] = 4;
        d["CfgSkillLogicSheet.use_auto_fight"] = true;
        d["CfgNeedCDInfo.common_cd_id"] = 100001;
        d["CfgNeedCDInfo.yingzhi_cd_id"] = 100002;
        d["CfgNeedCDInfo.show_cd_id"] = 100011;
        // The three ids repeat those of CfgNeedCDInfo above.
        d["CfgTriggerCDInfo.common_cd_id"] = 100001;
        d["CfgTriggerCDInfo.common_cd_ms"] = 200;
        d["CfgTriggerCDInfo.yingzhi_cd_id"] = 100002;
        d["CfgTriggerCDInfo.show_cd_id"] = 100011;
        d["CfgSkillTargetActionInfo.entity_type_mask"] = 6;
        d["CfgSkillTargetActionInfo.die_status_mask"] = 2;
        d["CfgSkillTargetActionInfo.creature_type_mask"] = 30;
        d["CfgSkillTargetActionInfo.relation_mask"] = 4;
        d["CfgSkillExpressSheet.hurt_hit_color"] = "[160,160,160,1]";
        d["CfgSkillExpressSheet.hurt_hit_time"] = 0.15f;
        d["ConfFlyAnimationFxSet.targetStickOffestPos"] = "[0,0,0]";
        d["CfgSExpressAni.stateType"] = -1;
        d["CfgSExpressAni.crossFadeTime"] = 200;
        d["CfgSExpressAni.speed"] = 1f;
    }
}
