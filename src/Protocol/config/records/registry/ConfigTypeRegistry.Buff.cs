/*
 * Appends the buff, bullet and XP skill record types, with their literal ids, to the caller's
 * list.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 1500-1599: buffs, bullets and the XP skill.
    static partial void AddBuffRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgBuffSheet>(1500));
        rows.Add(Row<CfgBuffParam>(1501));
        rows.Add(Row<CfgBuffBianshen>(1502));
        rows.Add(Row<CfgBianshenSkill>(1503));
        rows.Add(Row<CfgBuffAction>(1504));
        rows.Add(Row<CfgBuffAttr>(1505));
        // Bullets and XP continue the buff numbering without a gap, up to 1510.
        rows.Add(Row<ConfBullet>(1506));
        rows.Add(Row<CfgBulletClientInfo>(1507));
        rows.Add(Row<ConfXP>(1508));
        rows.Add(Row<CfgXPSkill>(1509));
        rows.Add(Row<CfgXPActiveSkill>(1510));
    }
}
