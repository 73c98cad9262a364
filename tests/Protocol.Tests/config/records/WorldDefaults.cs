/*
 * Adds the expected cutscene default: skipping is allowed unless a row turns it off.
 */
namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddWorld(Dictionary<string, object> d)
    {
        d["CfgCutsceneInfo.enable_skip"] = true;
    }
}
