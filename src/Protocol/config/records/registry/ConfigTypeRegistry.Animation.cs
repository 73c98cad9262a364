/*
 * Appends the animation, emote action and flight record types to the caller's registry list, each
 * tied by Row to a literal id.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 1300-1399: animation state machines, emote actions, flight.
    static partial void AddAnimationRecords(List<Entry> rows)
    {
        rows.Add(Row<ConfFSMInfo>(1300));
        rows.Add(Row<ConfFSMStateInfo>(1301));
        rows.Add(Row<CfgSimpleAniFsm>(1302));
        rows.Add(Row<CfgSimpleAniState>(1303));
        rows.Add(Row<CfgAniSpeedSheet>(1304));
        rows.Add(Row<CfgAniSpeedInfo>(1305));
        rows.Add(Row<CfgAniDisableWing>(1306));
        rows.Add(Row<CfgAniDisableWingInfo>(1307));
        // From here to 1311 the spelling alternates between DongZuo and DuoZuo; each row must
        // match its type's name exactly.
        rows.Add(Row<CfgDongZuoSheet>(1308));
        rows.Add(Row<CfgDuoZuoClient>(1309));
        rows.Add(Row<CfgDongZuoState>(1310));
        rows.Add(Row<CfgDuoZuoConfig>(1311));
        rows.Add(Row<CfgFlyConfig>(1312));
        rows.Add(Row<CfgFlyHudConfig>(1313));
    }
}
