/*
 * Enters the expected defaults of the buff, bullet and XP skill records into the given dictionary.
 */
using PBProto;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddBuff(Dictionary<string, object> d)
    {
        d["CfgBuffSheet.buff_from_type"] = EBuffFromType.EBuffFrom_None;
        // The expected value is the text "10000", not a number.
        d["CfgBuffAction.dot_pr"] = "10000";
        d["ConfBullet.effect_count"] = 1;
        d["ConfBullet.effect_cooldown"] = 1000;
        d["CfgXPSkill.scene_type"] = ESceneType.EScene_MainCity;
    }
}
