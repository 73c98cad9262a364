/*
 * Enters the expected defaults of the arena's stake, schedule and battle records into the given
 * dictionary, keyed "Record.field".
 */
namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddArena(Dictionary<string, object> d)
    {
        d["CfgPkZhengbaConfig.max_yazhu"] = 30000;
        d["CfgPkZhengbaConfig.win_min_yazhu"] = 12000;
        d["CfgPkZhengbaConfig.lose_yazhu"] = 12000;
        d["CfgPkZhengbaConfig.gather_limit"] = 15;
        // This type is spelled with "PK", its neighbours with "Pk"; the registry tells the two
        // apart.
        d["CfgPKZhengbaTime.fetch_role_weekday"] = 5;
        d["CfgPKZhengbaTime.start_weekday"] = 6;
        d["CfgPkZhengbaBattle.battle_max"] = 60;
        d["CfgPkZhengbaBattle.rest"] = 10;
        d["CfgPkZhengbaBattle.revive"] = 5;
        d["CfgPkZhengbaBattle.ready"] = 10;
        d["CfgPkZhengbaBattle.ready_buff"] = 5;
    }
}
