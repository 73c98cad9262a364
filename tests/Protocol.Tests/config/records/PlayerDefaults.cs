/*
 * Adds the one player default, a property type starting at EProperty_Hp.
 */
using PBProto;

namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddPlayer(Dictionary<string, object> d)
    {
        d["CfgBasicProperty.prop_type"] = EPropertyType.EProperty_Hp;
    }
}
