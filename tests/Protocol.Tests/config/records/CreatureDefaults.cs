/*
 * Enters the expected defaults of the creature, control and status action records into the given
 * dictionary, keyed "Record.field". Values are boxed, so each must have the exact type of its
 * field: a float needs its suffix, and an enum member does not equal its number.
 */
using PBProto;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddCreature(Dictionary<string, object> d)
    {
        d["CfgCreatureSheet.level"] = 1;
        d["CfgCreatureSheet.monster_type"] = 1;
        d["CfgCreatureSheet.radius"] = 0.5f;
        d["CfgCreatureSheet.warn_radius"] = 8f;
        d["CfgCreatureSheet.chase_radius"] = 15f;
        d["CfgCreatureSheet.disappear_sec"] = 2500;
        d["CfgCreatureSheet.fight_mode"] = EFightModeType.EFightMode_Peace;
        d["CfgCreatureSheet.race_id"] = 2;
        d["CfgCreatureSheet.attack_type"] = ECreatureAttackType.ECreatureAttack_Passive;
        d["CfgCreatureSheet.can_attack"] = true;
        d["CfgCreatureSheet.interview_height"] = 3f;
        d["CfgCreatureClientInfo.head_type"] = EHeadType.EHead_NameOnly;
        d["CfgCreatureClientInfo.hp_bar_count"] = 5;
        d["CfgCreatureArtSheet.layer"] = -1;
        d["CfgCreatureArtSheet.dialog_default_ani_name"] = "stand";
        d["CfgCreatureArtSheet.culling_mode"] = 2;
        d["CfgControlInfo.height"] = 2f;
        // The centre is expected as stored text, not as a parsed vector.
        d["CfgControlInfo.center"] = "[0,1,0]";
        d["CfgControlInfo.radius"] = 2f;
        // This enum is nested in the record class, hence the qualified name.
        d["CfgStatusAction.action_type"] = CfgStatusAction.ENpcActionType.ENpcAction_Active;
    }
}
