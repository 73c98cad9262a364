/*
 * Adds the one mount default: a scale of 1, not zero.
 */
namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddMount(Dictionary<string, object> d)
    {
        d["CfgMountClientInfo.scale"] = 1f;
    }
}
