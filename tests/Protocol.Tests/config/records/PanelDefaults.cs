/*
 * Adds the panel defaults; update_frame is 10f because the comparison is by type as well as value.
 */
namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddPanel(Dictionary<string, object> d)
    {
        d["CfgUIPanelConfig.update_frame"] = 10f;
        d["CfgUIPanelInfo.enable_exclusion"] = true;
        d["CfgUIPanelInfo.change_scene_close"] = true;
        d["CfgUIPanelInfo.task_track"] = true;
    }
}
