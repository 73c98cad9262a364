/*
 * Adds the expected CfgWingClientInfo defaults under "type.member" keys. The default ranges are
 * ordered, 12 to 14 for hiding and 4 to 6 for showing.
 */
namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddWing(Dictionary<string, object> d)
    {
        d["CfgWingClientInfo.min_hide_time"] = 12f;
        d["CfgWingClientInfo.min_show_time"] = 4f;
        d["CfgWingClientInfo.appear_anim_time"] = 1f;
        d["CfgWingClientInfo.disappear_anim_time"] = 1f;
        d["CfgWingClientInfo.ride_type"] = -1;
        d["CfgWingClientInfo.max_hide_time"] = 14f;
        d["CfgWingClientInfo.max_show_time"] = 6f;
        d["CfgWingClientInfo.scale"] = 1f;
    }
}
