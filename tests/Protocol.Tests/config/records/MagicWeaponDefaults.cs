/*
 * Adds defaults for CfgFabaoClientInfo and CfgZhanhunClassDropDown, whose upper and lower class
 * both start at the purple item colour.
 */
using PBProto;

namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddMagicWeapon(Dictionary<string, object> d)
    {
        d["CfgFabaoClientInfo.scale"] = 1f;
        d["CfgZhanhunClassDropDown.max_class"] = EItemColorType.EItemColor_Purple;
        d["CfgZhanhunClassDropDown.min_class"] = EItemColorType.EItemColor_Purple;
    }
}
