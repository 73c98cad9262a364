/*
 * Adds the fight timing and height defaults; they carry the f suffix because boxed values compare
 * by type, so 2 would not equal 2f.
 */
namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddFightAndText(Dictionary<string, object> d)
    {
        d["CfgFightStatic.jifei_time"] = 0.8f;
        d["CfgFightStatic.jifei_height"] = 1.5f;
        d["CfgFightStatic.jifei_height2"] = 2.8f;
        d["CfgFightStatic.passive_height"] = 0.5f;
        d["CfgFightStatic.jiluo_height"] = 0.5f;
        d["CfgFightStatic.atk_height_range"] = 2f;
    }
}
