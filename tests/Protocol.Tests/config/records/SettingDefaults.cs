/*
 * Adds the expected CfgCommonSetting defaults under "type.member" keys; the boxed type counts too,
 * since a boxed 5f does not equal a boxed 5.
 */
namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddSetting(Dictionary<string, object> d)
    {
        d["CfgCommonSetting.user_fx_player_cnt"] = 5;
        d["CfgCommonSetting.attack_reset_time"] = 5f;
        d["CfgCommonSetting.guide_auto_time"] = 5;
    }
}
