/*
 * Enters the expected defaults of the animation state records into the given dictionary, keyed
 * "Record.field".
 */
namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddAnimation(Dictionary<string, object> d)
    {
        // The suffix matters: a boxed 1f does not equal a boxed 1.
        d["ConfFSMStateInfo.ani_speed"] = 1f;
        d["ConfFSMStateInfo.audio_weight"] = 100;
        d["CfgDongZuoState.fly_up_state"] = -1;
        d["CfgDongZuoState.drop_state_type"] = -1;
        d["CfgDongZuoState.drop_up_state_type"] = -1;
        d["CfgDongZuoState.gliding_state_type"] = -1;
    }
}
