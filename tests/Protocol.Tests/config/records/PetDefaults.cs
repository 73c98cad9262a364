/*
 * Adds the pet defaults. The literal's type is part of the value: scale is a boxed float, the
 * counts are boxed ints and open_trans a bool, and each must match its property's type or the
 * comparison fails.
 */
namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddPet(Dictionary<string, object> d)
    {
        d["CfgPetClientInfo.scale"] = 1f;
        d["CfgPetBianyi.must_bianyi"] = 100;
        d["CfgPetBianyi.putong_luck"] = 1;
        d["CfgPetBianyi.gaoji_luck"] = 1;
        d["CfgPetBianyi.seed_min"] = -50;
        d["CfgPetBianyi.seed_max"] = 100;
        d["CfgPetBianyi.total_const"] = 100;
        d["CfgPetBianyi.bianyi_seed_total"] = 100;
        d["CfgPetZizhi.qiwang_beishu"] = 10000;
        d["CfgPetZizhiRoll.putong_rand"] = 3;
        d["CfgPetZizhiRoll.gaoji_rand"] = 1;
        d["CfgPetSkillSlot.must_open"] = 999;
        d["CfgPetTransConfig.open_trans"] = true;
    }
}
