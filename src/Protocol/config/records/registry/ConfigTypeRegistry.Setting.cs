/*
 * Appends the client setting record types to the caller's list, with Row tying each one to a
 * literal id. The run has no gaps, so 212 is the first number after the last row.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 200-299: client settings.
    static partial void AddSettingRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgClientSettingConfig>(200));
        rows.Add(Row<CfgCommonSetting>(201));
        rows.Add(Row<CfgCircleSetting>(202));
        rows.Add(Row<CfgAvatarSetting>(203));
        rows.Add(Row<CfgHeadInfoSetting>(204));
        rows.Add(Row<CfgOptSetting>(205));
        rows.Add(Row<CfgLoginPanelPreLoad>(206));
        rows.Add(Row<CfgOccuPuGong>(207));
        rows.Add(Row<CfgNavmeshSetting>(208));
        rows.Add(Row<CfgClientFixedSetting>(209));
        rows.Add(Row<CfgPowerSaving>(210));
        rows.Add(Row<CfgBackgroundUpdateApp>(211));
    }
}
