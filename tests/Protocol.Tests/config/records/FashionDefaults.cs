/*
 * Adds the fashion area's defaults; the enumeration is boxed as itself, since its bare number
 * would not compare equal.
 */
using PBProto;

namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddFashion(Dictionary<string, object> d)
    {
        d["CfgFashionBaseInfo.fashion_pos"] = EFashionPosType.EFashionPos_Max;
        d["CfgOccuShenbingOrder.occu_state"] = true;
    }
}
