/*
 * Adds the championship arena's record types to the caller's list, one literal id per type.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 2000-2099: the championship arena.
    static partial void AddArenaRecords(List<Entry> rows)
    {
        // Names in this block switch between Pk and PK, which C# treats as different.
        rows.Add(Row<CfgPkZhengbaConfig>(2000));
        rows.Add(Row<CfgPKZhengbaTime>(2001));
        rows.Add(Row<CfgPKZhengbaBornPoint>(2002));
        rows.Add(Row<CfgPKZhengbaRankOrder>(2003));
        rows.Add(Row<CfgPkZhengbaBattle>(2004));
        rows.Add(Row<CfgPKZhengbaReward>(2005));
        rows.Add(Row<CfgPkZhengbaStage>(2006));
        rows.Add(Row<CfgPKZhengbaNotice>(2007));
    }
}
