/*
 * Appends the update control, partial-install and notification record types to the caller's list,
 * in three separately numbered groups.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 100-199: update control, partial-install defaults, notifications.
    static partial void AddUpdateRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgUpdateConfig>(100));
        rows.Add(Row<CfgVersionControl>(101));
        rows.Add(Row<CfgVersionInfo>(102));
        rows.Add(Row<CfgSpecialInfo>(103));
        rows.Add(Row<CfgPlatformInfo>(104));
        rows.Add(Row<CfgChannelInfo>(105));
        // The ids jump from 105 to 110 here and from 116 to 120 below, so position does not give
        // the id: this seventh row is 110.
        rows.Add(Row<CfgMiniClientConfig>(110));
        rows.Add(Row<CfgFashionInfos>(111));
        rows.Add(Row<CfgFashionInfo>(112));
        rows.Add(Row<CfgDefWeaponInfo>(113));
        rows.Add(Row<CfgDefNpcInfos>(114));
        rows.Add(Row<CfgDefNpcInfo>(115));
        rows.Add(Row<CfgMiniLogic>(116));
        rows.Add(Row<CfgNotificationConfig>(120));
        rows.Add(Row<CfgNotificationInfo>(121));
    }
}
