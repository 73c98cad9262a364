/*
 * Adds the UI panel, layer and exclusion record types to the caller's registry list, each under
 * its own literal id.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 600-699: UI panel configuration.
    static partial void AddPanelRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgUIPanelConfig>(600));
        rows.Add(Row<CfgUIPanelInfo>(601));
        rows.Add(Row<CfgUIPanelInfoList>(602));
        rows.Add(Row<CfgUILayerList>(603));
        rows.Add(Row<CfgUILayerInfo>(604));
        rows.Add(Row<CfgUIExclusionInfo>(605));
    }
}
