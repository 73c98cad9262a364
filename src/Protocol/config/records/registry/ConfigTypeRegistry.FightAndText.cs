/*
 * Appends the record types for fight settings, static text, random names and atlases to the
 * caller's list. These loosely related groups share one unbroken run of literal ids, so 511
 * follows the last row.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 500-599: fight setting, static text, random names, atlases.
    static partial void AddFightAndTextRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgFightSetting>(500));
        rows.Add(Row<CfgWarning>(501));
        rows.Add(Row<CfgFightStatic>(502));
        rows.Add(Row<CfgTargetSortSetting>(503));
        rows.Add(Row<CfgStaticString>(504));
        rows.Add(Row<CfgStringInfo>(505));
        rows.Add(Row<CfgRandomNameConfig>(506));
        rows.Add(Row<CfgNameInfo>(507));
        rows.Add(Row<CfgAtlasGroupConfig>(508));
        rows.Add(Row<CfgAtlasGroup>(509));
        rows.Add(Row<CfgAtlasLevel>(510));
    }
}
