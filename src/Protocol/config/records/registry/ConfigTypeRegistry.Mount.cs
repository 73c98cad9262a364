/*
 * Appends the mount and mount growth record types to the caller's list. Row receives each type as
 * its type argument and the id as a literal, so reordering the rows renumbers nothing.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 2100-2199: mounts and mount growth.
    static partial void AddMountRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgMountSheet>(2100));
        rows.Add(Row<CfgMountClientInfo>(2101));
        rows.Add(Row<CfgMountStar>(2102));
        rows.Add(Row<CfgMountSeatInfo>(2103));
        rows.Add(Row<CfgMountSeat>(2104));
        rows.Add(Row<CfgMountConfig>(2105));
        rows.Add(Row<CfgMountShowItem>(2106));
        rows.Add(Row<CfgMountUpgradeItem>(2107));
        rows.Add(Row<CfgMountSkill>(2108));
        rows.Add(Row<CfgMountPill>(2109));
        rows.Add(Row<CfgMountPillUseLimit>(2110));
    }
}
